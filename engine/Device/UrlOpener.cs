using System.Diagnostics;

namespace Engine.Device;

/// <summary>
/// Opens web and mail addresses in the user's programs. Only http, https and mailto are let
/// through (a mail link with its subject and body alone), and the address goes to the opener as
/// one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    [ProcessConstant("filled once with the schemes handed on")]
    private static readonly string[] Allowed = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    /// <summary>What hands the checked address to the system; replaced in tests.</summary>
    [field: SetByHost("the system's opener, or a test's")]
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
        normalised = uri.Scheme == Uri.UriSchemeMailto ? SubjectAndBodyOnly(uri.AbsoluteUri) : uri.AbsoluteUri;
        return true;
    }

    // A mail link keeps its addresses, subject and body; any other field ("attach=", "cc=", ...) is dropped,
    // since some mail programs would act on it (attach a file of the user's) without asking.
    private static string SubjectAndBodyOnly(string mailto)
    {
        var question = mailto.IndexOf('?');
        if (question < 0)
        {
            return mailto;
        }
        var kept = mailto[(question + 1)..].Split('&').Where(field =>
        {
            var name = Uri.UnescapeDataString(field.Split('=', 2)[0]).Trim();
            return name.Equals("subject", StringComparison.OrdinalIgnoreCase) || name.Equals("body", StringComparison.OrdinalIgnoreCase);
        }).ToList();
        return mailto[..question] + (kept.Count > 0 ? "?" + string.Join('&', kept) : "");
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
