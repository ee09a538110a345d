using System.Diagnostics;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Services;

/// <summary>
/// Hands web and mail links to the system. Only http, https and mailto are opened; the address travels as one
/// argument to the system's opener, never through a shell, so nothing in it can run as a command.
/// </summary>
public sealed class SystemLinks : ILinkOpener
{
    private readonly ILog _log;

    public SystemLinks(ILog log) { _log = log; }

    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (char c in url) if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeMailto) return false;
        uri = u;
        return true;
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            _log.Warning($"Link refused (only http, https and mailto open): '{url}'");
            return false;
        }
        var address = uri!.AbsoluteUri;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(address);
            }
            using var p = Process.Start(psi);
            _log.Info($"Opened link {address}");
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"Could not open link {address}: {e.Message}");
            return false;
        }
    }
}
