/*
 * Hands a web address to the platform's own opener; a refused address or failed start ends in a
 * logged warning.
 */
using System.Diagnostics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>Opens web addresses in the system's browser; anything but an http or https address is refused.</summary>
internal static class OsBrowser
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Not a web address, not opened: " + url);
            return;
        }
        try
        {
            // Windows needs the shell to resolve an address to a browser; elsewhere it goes as one
            // argument to the opener.
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false };
            // Start may return null when a running process takes the address; disposing frees the
            // handle without closing the browser.
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("The browser could not be started: " + e.Message);
        }
    }
}
