using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Tests.Ads;

/// <summary>One advert entry of a test catalogue.</summary>
internal sealed record Entry(string SlotId, long UpdateTime, string Package, string Image, bool Active = true, string? Link = null);

/// <summary>
/// A cross-promotion server on loopback for one test: Kestrel over HTTPS with a self-signed certificate
/// made for the test run, serving catalogue files and advert images from what the test puts in, and
/// counting the requests of every path.
/// </summary>
internal sealed class CatalogueServer : IDisposable
{
    public const string IMAGE_FOLDER = "/uploads/adverts/";

    private static readonly Lazy<X509Certificate2> ServerCertificate = new(() => MakeCertificate(expired: false));
    private static readonly Lazy<X509Certificate2> ExpiredCertificate = new(() => MakeCertificate(expired: true));
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();

    /// <param name="expired">Whether the server presents a certificate whose dates are over.</param>
    public CatalogueServer(bool expired = false)
    {
        var certificate = (expired ? ExpiredCertificate : ServerCertificate).Value;
        Certificate = X509CertificateLoader.LoadCertificate(certificate.RawData);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Path.GetTempPath() });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        _app = builder.Build();
        _app.Run(Serve);
        _app.StartAsync().GetAwaiter().GetResult();
        string bound = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = "https://127.0.0.1:" + new Uri(bound).Port;
    }

    /// <summary>The certificate a client must be given to trust this server (its public part).</summary>
    public static X509Certificate2 TrustedCertificate => X509CertificateLoader.LoadCertificate(ServerCertificate.Value.RawData);

    /// <summary>The public part of the certificate this server presents.</summary>
    public X509Certificate2 Certificate { get; }

    public string Address { get; }
    public ConcurrentDictionary<string, int> Hits { get; } = new(StringComparer.Ordinal);

    public int HitsOf(string path) => Hits.GetValueOrDefault(path);

    public void Text(string path, string text, int status = 200) => _routes[path] = async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json";
        await c.Response.WriteAsync(text, c.RequestAborted);
    };

    public void Bytes(string path, byte[] bytes) => _routes[path] = async c =>
    {
        c.Response.ContentType = "image/png";
        c.Response.ContentLength = bytes.Length;
        await c.Response.Body.WriteAsync(bytes, c.RequestAborted);
    };

    /// <summary>Says the answer is <paramref name="length"/> bytes long and sends none of them.</summary>
    public void Announce(string path, long length) => _routes[path] = async c =>
    {
        c.Response.ContentType = "image/png";
        c.Response.ContentLength = length;
        await c.Response.StartAsync(c.RequestAborted);
        await c.Response.Body.FlushAsync(c.RequestAborted);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, _stopping.Token);
        try
        {
            await Task.Delay(Timeout.Infinite, both.Token);
        }
        catch (OperationCanceledException)
        {
            // The client gave up on reading the header, or the test ended.
        }
    };

    /// <summary>Holds the answers of <paramref name="path"/> (as served now) until the returned source is set.</summary>
    public TaskCompletionSource Hold(string path)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var served = _routes[path];
        _routes[path] = async c =>
        {
            await gate.Task.WaitAsync(_stopping.Token);
            await served(c);
        };
        return gate;
    }

    /// <summary>Answers nothing until the client gives up.</summary>
    public void Hang(string path) => _routes[path] = async c =>
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, _stopping.Token);
        try
        {
            await Task.Delay(Timeout.Infinite, both.Token);
        }
        catch (OperationCanceledException)
        {
            // The client gave up, or the test ended.
        }
    };

    /// <summary>Streams <paramref name="megabytes"/> MB without saying the length first.</summary>
    public void Huge(string path, int megabytes) => _routes[path] = async c =>
    {
        c.Response.ContentType = "image/png";
        var chunk = new byte[1024 * 1024];
        try
        {
            for (int i = 0; i < megabytes; i++)
                await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client stopped reading at its limit.
        }
    };

    /// <summary>Serves a catalogue at <paramref name="path"/> and a fresh image for every entry.</summary>
    public void Catalogue(IEnumerable<Entry> entries, string path = "/ad/1.json")
    {
        var list = entries.ToList();
        Text(path, CatalogueJson(list));
        foreach (var e in list)
        {
            string route = IMAGE_FOLDER + e.Image.Split('?')[0];
            if (!_routes.ContainsKey(route))
                Bytes(route, Png(e.Image));
        }
    }

    public string CatalogueJson(IEnumerable<Entry> entries) => JsonSerializer.Serialize(new
    {
        slots = entries.Select(e => new
        {
            slotid = e.SlotId,
            updatetime = e.UpdateTime,
            active = e.Active,
            adurl = e.Link ?? "https://play.google.com/store/apps/details?id=" + e.Package + "&hl=en",
            imgurl = Address + IMAGE_FOLDER + e.Image,
        }),
        containers = Array.Empty<object>(),
    });

    /// <summary>A small PNG whose colour depends on its name, so two images tell apart.</summary>
    public static byte[] Png(string seed, int size = 8)
    {
        var texture = new Texture2D(size, size);
        int hash = seed.Aggregate(17, (h, ch) => h * 31 + ch);
        var color = Color.FromBytes((byte)hash, (byte)(hash >> 8), (byte)(hash >> 16), 255);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
                texture.SetPixel(x, y, color);
        }
        return texture.EncodePng();
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private async Task Serve(HttpContext c)
    {
        string path = c.Request.Path.Value ?? "";
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (_routes.TryGetValue(path, out var route))
        {
            await route(c);
            return;
        }
        c.Response.StatusCode = 404;
        await c.Response.WriteAsync("not here", Encoding.UTF8, c.RequestAborted);
    }

    private static X509Certificate2 MakeCertificate(bool expired)
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = expired ? request.CreateSelfSigned(now.AddDays(-30), now.AddDays(-1)) : request.CreateSelfSigned(now.AddDays(-1), now.AddDays(2));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
