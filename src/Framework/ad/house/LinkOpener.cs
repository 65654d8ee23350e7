using System.ComponentModel;
using System.Diagnostics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace KestrelBasic.AD.KestrelAD;

/// <summary>
/// Opens a promotion's link with the desktop's own opener. Only absolute http and https links are ever opened; the
/// link travels as one argument, never through a shell. One per world; tests replace <see cref="Launch"/>.
/// </summary>
public sealed class LinkOpener
{
    /// <summary>The opener of the current world.</summary>
    public static LinkOpener Current => World.Current.Services.GetOrAdd(static () => new LinkOpener());

    /// <summary>Hands a checked link to the desktop; true when the opener started.</summary>
    public Func<Uri, bool> Launch = DesktopLaunch;

    /// <summary>True for an absolute http or https link.</summary>
    public static bool IsOpenable(string? url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    public bool Open(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            EngineLog.Warning($"LinkOpener: \"{url}\" is not an http or https link and was not opened");
            return false;
        }
        return Launch(uri);
    }

    private static bool DesktopLaunch(Uri uri)
    {
        var info = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"LinkOpener: the desktop could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
