using System.Diagnostics;

namespace Engine.Device;

/// <summary>
/// Opens web and mail addresses in the user's programs. Only http, https and mailto are let
/// through, and the address goes to the opener as one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] Allowed = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    /// <summary>What hands the checked address to the system; replaced in tests.</summary>
    public static Action<string> Launcher { get; set; } = LaunchWithSystemOpener;

    /// <summary>Opens the address; answers false (and logs) when it is refused or the opener fails.</summary>
    public static bool Open(string? url)
    {
        if (!TryNormalise(url, out var checkedUrl))
        {
            Log.Warning("UrlOpener: refused " + Describe(url));
            return false;
        }
        try
        {
            Launcher(checkedUrl);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("UrlOpener: could not open " + checkedUrl + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The escaped absolute form of an allowed address, or false.</summary>
    public static bool TryNormalise(string? url, out string normalised)
    {
        normalised = string.Empty;
        if (string.IsNullOrWhiteSpace(url) || url.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            return false;
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || !Allowed.Contains(uri.Scheme))
        {
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }
        normalised = uri.AbsoluteUri;
        return true;
    }

    private static string Describe(string? url) => url == null ? "(null)" : "\"" + (url.Length > 80 ? url[..80] + "..." : url) + "\"";

    private static void LaunchWithSystemOpener(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        // The opener hands over and exits on its own; the frame does not wait for it.
        using var p = Process.Start(start) ?? throw new InvalidOperationException(opener + " did not start");
    }
}
