using System.Diagnostics;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Opens an address in the system browser. The address is passed as one argument, never through a
/// shell, so nothing in it can become a command. The link service has already checked the scheme.
/// </summary>
internal static class BrowserOpener
{
    public static void Open(Uri uri)
    {
        // Each system's opener hands an address to the default browser.
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener);
        info.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(info);
    }
}
