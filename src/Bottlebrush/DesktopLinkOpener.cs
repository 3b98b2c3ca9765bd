using System.Diagnostics;
using Bottlebrush.Engine;

namespace Bottlebrush;

/// <summary>Hands http and https addresses to the desktop's opener (xdg-open).</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly DebugLog _log;
    private readonly string _opener;

    public DesktopLinkOpener(DebugLog log, string opener = "xdg-open")
    {
        _log = log;
        _opener = opener;
    }

    public bool Open(Uri address)
    {
        // Checked here as well as by the device: nothing else may reach the opener.
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)) return false;
        var start = new ProcessStartInfo(_opener)
        {
            // One argv element, no shell: the address cannot become an option or a command.
            ArgumentList = { address.AbsoluteUri },
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warn($"could not start {_opener}: {e.Message}");
            return false;
        }
    }
}
