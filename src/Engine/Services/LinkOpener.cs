using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Services;

/// <summary>Opens web addresses in the system browser; only http and https addresses are opened.</summary>
public sealed class LinkOpener
{
    private readonly Runtime _runtime;

    internal LinkOpener(Runtime runtime) => _runtime = runtime;

    /// <summary>Does the actual opening; the window host sets one that starts the browser. Headless only records.</summary>
    public Action<Uri>? Opener { get; set; }

    public List<Uri> Opened { get; } = [];

    public bool Open(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _runtime.Log.Warning($"Not opening '{address}': only http and https addresses are opened.");
            return false;
        }
        Opened.Add(uri);
        try
        {
            Opener?.Invoke(uri);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _runtime.Log.Error($"Could not open {uri}: {e.Message}");
            return false;
        }
        return true;
    }
}
