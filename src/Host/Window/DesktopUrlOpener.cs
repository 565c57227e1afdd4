using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// Opens addresses the app asks for with the desktop's handler (xdg-open). The address goes to
/// the handler as one argument, never through a shell, and only absolute web or mail addresses
/// are passed on, so app text cannot become a command or an option.
/// </summary>
internal static class DesktopUrlOpener
{
    private static readonly string[] Schemes = ["http", "https", "mailto"];

    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Schemes.Contains(uri.Scheme))
        {
            ConsoleLog.Warning($"not opening \"{url}\": only http, https and mailto addresses are handed to the desktop");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            ConsoleLog.Warning($"cannot open \"{url}\": {ex.Message}");
        }
    }
}
