using System.Diagnostics;
using Engine;

namespace Platform.Desktop;

/// <summary>
/// Opens web addresses with the desktop's opener. Only absolute http and https addresses are opened,
/// and the address is handed over as one argument of <c>xdg-open</c>, never through a shell, so no
/// text of it can become a command, an option or a local file.
/// </summary>
public sealed class UrlOpener
{
    public const string Program = "xdg-open";

    private readonly Action<ProcessStartInfo> _start;

    public UrlOpener(Action<ProcessStartInfo> start) => _start = start;

    /// <summary>True when the address was handed to the opener.</summary>
    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("Not opened: only http and https addresses are opened (" + url + ")");
            return false;
        }
        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        try
        {
            _start(info);
            Log.Info("Opened " + url);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("Opener " + Program + " failed for " + url + ": " + e.Message);
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        url is not null
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host)
        && !url.StartsWith('-');
}
