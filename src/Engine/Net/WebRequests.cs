using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace PatrolCity.Engine.Net;

/// <summary>How the web layer talks to servers; tests change these before the first request.</summary>
public sealed class WebSettings
{
    /// <summary>Default time limit of one request, first byte to last, in real seconds.</summary>
    public const double DEFAULT_TIMEOUT_SECONDS = 15;
    /// <summary>Default size limit of one answer, in bytes.</summary>
    public const long DEFAULT_MAX_BYTES = 8L * 1024 * 1024;
    /// <summary>Redirects followed before a request fails.</summary>
    public const int MAX_REDIRECTS = 3;

    /// <summary>Time limit of a request that does not give its own.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(DEFAULT_TIMEOUT_SECONDS);
    /// <summary>Size limit of an answer when a request does not give its own.</summary>
    public long MaxBytes { get; set; } = DEFAULT_MAX_BYTES;
    /// <summary>Plain http is refused unless this is set (tests of a local server may set it).</summary>
    public bool AllowInsecureHttp { get; set; }
    /// <summary>
    /// One more certificate to trust beside the system store, as a root or as the server's own
    /// certificate (a test's self-signed server). The host name must still match.
    /// </summary>
    public X509Certificate2? ExtraTrustedCertificate { get; set; }
}

/// <summary>
/// One web request. It runs in the background and finishes on its own; the main thread polls
/// <see cref="IsDone"/> (a routine waits with <c>WaitUntil(() =&gt; request.IsDone)</c>) and then reads
/// <see cref="Error"/> or the answer. Nothing here ever throws on the main thread.
/// </summary>
public sealed class WebRequest
{
    private volatile bool _isDone;
    private readonly CancellationTokenSource _cancel = new();

    internal WebRequest(Uri? url) => Url = url;

    public Uri? Url { get; }
    public bool IsDone => _isDone;
    /// <summary>Why the request failed (transport, status, time or size limit), or null after success.</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The answer's bytes after success; empty otherwise.</summary>
    public byte[] Bytes { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    public bool Succeeded => IsDone && Error is null;

    /// <summary>Stops waiting for the answer; the request ends with an error.</summary>
    public void Cancel() => _cancel.Cancel();

    internal CancellationToken Token => _cancel.Token;

    internal void Finish(byte[] bytes, int status)
    {
        Bytes = bytes;
        StatusCode = status;
        _isDone = true;
    }

    internal void Fail(string error, int status = 0)
    {
        Error = error;
        StatusCode = status;
        _isDone = true;
    }
}

/// <summary>
/// The engine's web client, one per runtime: GET requests over HttpClient with a time limit and a size
/// limit, https only unless <see cref="WebSettings.AllowInsecureHttp"/>, trusting the system store plus
/// <see cref="WebSettings.ExtraTrustedCertificate"/>.
/// </summary>
public sealed class WebClient : IDisposable
{
    private const int READ_CHUNK = 64 * 1024;

    private HttpClient? _http;
    private int _running;

    public WebSettings Settings { get; } = new();

    /// <summary>Requests started and not yet finished.</summary>
    public int Running => Volatile.Read(ref _running);

    /// <summary>Starts a GET of <paramref name="address"/>; limits left null take the settings' values.</summary>
    public WebRequest Get(string? address, long? maxBytes = null, TimeSpan? timeout = null)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var url))
        {
            var bad = new WebRequest(null);
            bad.Fail($"'{address}' is not an absolute web address");
            return bad;
        }
        var request = new WebRequest(url);
        if (url.Scheme != Uri.UriSchemeHttps && !(url.Scheme == Uri.UriSchemeHttp && Settings.AllowInsecureHttp))
        {
            request.Fail($"only https addresses are fetched, not {url.Scheme}://{url.Host}");
            return request;
        }
        long limit = maxBytes ?? Settings.MaxBytes;
        var time = timeout ?? Settings.Timeout;
        Interlocked.Increment(ref _running);
        // Even the start of a request (making the client, the first call's code) runs off the frame.
        _ = Task.Run(() => RunAsync(request, limit, time));
        return request;
    }

    public void Dispose()
    {
        _http?.Dispose();
        _http = null;
    }

    private async Task RunAsync(WebRequest request, long maxBytes, TimeSpan timeout)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(request.Token);
        timer.CancelAfter(timeout);
        int status = 0;
        try
        {
            var http = Client();
            using var answer = await http.GetAsync(request.Url, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            status = (int)answer.StatusCode;
            if (!answer.IsSuccessStatusCode)
            {
                request.Fail($"HTTP {status} {answer.ReasonPhrase}", status);
                return;
            }
            if (answer.Content.Headers.ContentLength is long announced && announced > maxBytes)
            {
                request.Fail($"answer of {announced} bytes is over the limit of {maxBytes}", status);
                return;
            }
            await using var stream = await answer.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[READ_CHUNK];
            while (true)
            {
                int read = await stream.ReadAsync(chunk, timer.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                if (buffer.Length + read > maxBytes)
                {
                    request.Fail($"answer is over the limit of {maxBytes} bytes", status);
                    return;
                }
                buffer.Write(chunk, 0, read);
            }
            request.Finish(buffer.ToArray(), status);
        }
        catch (OperationCanceledException)
        {
            request.Fail(request.Token.IsCancellationRequested ? "cancelled" : $"no answer within {timeout.TotalSeconds:0.###} s", status);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or System.Security.Authentication.AuthenticationException)
        {
            request.Fail(Describe(e), status);
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null)
            inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private readonly object _clientLock = new();

    private HttpClient Client()
    {
        lock (_clientLock)
            return _http ??= MakeClient();
    }

    private HttpClient MakeClient()
    {
        var extra = Settings.ExtraTrustedCertificate;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = WebSettings.MAX_REDIRECTS,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = Settings.Timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) => IsTrusted(certificate, errors, extra),
            },
        };
        // Redirects from https to http are refused by the handler itself; the time limit is ours per request.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// The system store decides; failing that, the extra certificate presented itself, or a chain that
    /// ends in it, is trusted too, each only within its dates.
    /// </summary>
    internal static bool IsTrusted(X509Certificate? certificate, SslPolicyErrors errors, X509Certificate2? extra)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (extra is null || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
            return false;
        using var presented = new X509Certificate2(certificate);
        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (presented.RawDataMemory.Span.SequenceEqual(extra.RawDataMemory.Span))
        {
            // The pinned certificate itself: whoever issued it need not be known, but it must be within its dates.
            chain.ChainPolicy.VerificationFlags = X509VerificationFlags.AllowUnknownCertificateAuthority;
            return chain.Build(presented);
        }
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(extra);
        return chain.Build(presented);
    }
}

/// <summary>
/// Work handed to the thread pool (decoding an image, reading or writing a file) so that a frame never
/// waits for it; the main thread polls <see cref="IsDone"/> from a routine and then reads the result.
/// The work must not touch scene objects.
/// </summary>
public sealed class BackgroundJob<T>
{
    private volatile bool _isDone;

    private BackgroundJob() { }

    public bool IsDone => _isDone;
    public T? Result { get; private set; }
    /// <summary>What the work threw, or null.</summary>
    public Exception? Error { get; private set; }

    public static BackgroundJob<T> Run(Func<T> work)
    {
        var job = new BackgroundJob<T>();
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (j, w) = ((BackgroundJob<T>, Func<T>))state!;
            try
            {
                j.Result = w();
            }
            catch (Exception e)
            {
                j.Error = e;
            }
            j._isDone = true;
        }, (job, work));
        return job;
    }
}
