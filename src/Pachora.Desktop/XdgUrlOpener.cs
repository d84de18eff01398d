using System.ComponentModel;
using System.Diagnostics;
using Pachora.Engine;

namespace Pachora.Desktop;

/// <summary>
/// Opens web addresses in the system browser through xdg-open, started directly with the address as its one
/// argument (no shell, so nothing in the address is interpreted).
/// </summary>
internal sealed class XdgUrlOpener(DebugLog log) : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException("Only http and https addresses can be opened.", nameof(url));
        var info = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            var process = Process.Start(info);
            if (process == null) return;
            // Nobody waits for the browser; the handle goes when it exits.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // The path and query may carry a token: the log gets the host only.
            log.Info($"Opened a page on {uri.Host} in the browser.");
        }
        catch (Win32Exception e)
        {
            log.Warning($"Could not open a page on {uri.Host}: xdg-open is not available.");
            // The caller tells the player: a page said to be open that is not would leave a payment waiting for nothing.
            throw new InvalidOperationException("No browser could be started: xdg-open is not available.", e);
        }
    }
}
