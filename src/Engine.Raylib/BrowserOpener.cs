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
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            // On Windows the shell is what resolves an address to the default browser.
            info = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var process = Process.Start(info);
    }
}
