/*
 * Checks the engine's view of the device: its profile, the opening of links and the clipboard.
 * Profile tests work on objects of their own, while the link and clipboard tests swap a static
 * launcher or backend and put the old one back. Bad settings, refused addresses and failing
 * backends must end in a default, false or an empty string, not in an exception.
 */
using System.Globalization;
using Engine.Device;

namespace Engine.Tests.Device;

public class DeviceProfileTests
{
    [Fact]
    public void Defaults_AreAPortraitPhoneWithoutDeviceId()
    {
        var p = new DeviceProfile();
        Assert.Equal(DevicePlatform.Android, p.platform);
        Assert.False(p.isEditor);
        Assert.Equal((1080, 1920), (p.screenWidth, p.screenHeight));
        Assert.Equal(ScreenOrientation.Portrait, p.orientation);
        Assert.Equal(new Rect(0, 0, 1080, 1920), p.safeArea);
        Assert.Equal(string.Empty, p.deviceUniqueIdentifier);
        // The language comes from the machine running the test, so only the length of its code can
        // be checked.
        Assert.Equal(2, p.languageCode.Length);
    }

    [Fact]
    public void SystemLanguage_IsTheStartCulture_NotTheProcessCulture()
    {
        var before = new DeviceProfile().systemLanguage;
        var old = CultureInfo.CurrentCulture;
        var oldUi = CultureInfo.CurrentUICulture;
        try
        {
            // Picks a culture whose language differs from the starting one, French if that is
            // German; with the same language the comparison would prove nothing.
            var other = before == "German" ? "fr-FR" : "de-DE";
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(other);
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(other);
            Assert.Equal(before, new DeviceProfile().systemLanguage);
        }
        finally
        {
            // Restored even when the assertion fails, so code that runs later does not format with
            // the wrong culture.
            CultureInfo.CurrentCulture = old;
            CultureInfo.CurrentUICulture = oldUi;
        }
    }

    [Fact]
    public void Settings_OverrideDefaults_BadValuesAreSkipped()
    {
        var p = new DeviceProfile();
        // Each entry stands alone: a text for dpi, an unknown orientation and an unknown key are
        // passed over while the rest still apply. The platform name matches regardless of case.
        p.Apply("""
        {
          "platform": "iphoneplayer",
          "appVersion": "2.3.4",
          "language": "fr-CA",
          "internetReachability": "NotReachable",
          "screenWidth": 720, "screenHeight": 1600,
          "dpi": "high",
          "orientation": "sideways",
          "deviceModel": "Pixel Stand-in",
          "unknown": 1
        }
        """);
        Assert.Equal(DevicePlatform.IPhonePlayer, p.platform);
        Assert.Equal("2.3.4", p.appVersion);
        // The single language setting fills three properties: fr-CA becomes French, fr and CA.
        Assert.Equal(("French", "fr", "CA"), (p.systemLanguage, p.languageCode, p.country));
        Assert.Equal(NetworkReachability.NotReachable, p.internetReachability);
        // No safe area is given, so it follows the new screen size instead of staying at 1080 by
        // 1920.
        Assert.Equal(new Rect(0, 0, 720, 1600), p.safeArea);
        Assert.Equal(420f, p.dpi);
        Assert.Equal(ScreenOrientation.Portrait, p.orientation);
        Assert.Equal("Pixel Stand-in", p.deviceModel);
    }

    [Fact]
    public void Load_ReadsTheSettingsFile_OrKeepsDefaults()
    {
        var dir = Directory.CreateTempSubdirectory("glyph-device").FullName;
        try
        {
            var file = Path.Combine(dir, "device.json");
            // The file does not exist yet, so this is the default version.
            Assert.Equal("1.0.0", DeviceProfile.Load(file).appVersion);
            File.WriteAllText(file, """{"appVersion":"9.9.9","safeArea":{"x":0,"y":60,"width":1080,"height":1780}}""");
            var p = DeviceProfile.Load(file);
            Assert.Equal("9.9.9", p.appVersion);
            Assert.Equal(new Rect(0, 60, 1080, 1780), p.safeArea);
            File.WriteAllText(file, "{not json");
            // Malformed JSON gives the defaults again, and the 9.9.9 of the previous load does not
            // carry over.
            Assert.Equal("1.0.0", DeviceProfile.Load(file).appVersion);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Puts a list in place of the launcher, so no program is started and each address handed over can
/// be inspected. Launcher is static, hence the restore in Dispose.
/// </summary>
[Collection("UrlOpener")]
public sealed class UrlOpenerTests : IDisposable
{
    private readonly List<string> _opened = [];
    private readonly Action<string> _old = UrlOpener.Launcher;

    public UrlOpenerTests() => UrlOpener.Launcher = _opened.Add;

    public void Dispose() => UrlOpener.Launcher = _old;

    /// <summary>
    /// Web addresses come out with scheme and host in lower case, a slash for an empty path and
    /// spaces escaped; the case of the path stays. In mail links a field name is judged after
    /// decoding, so %61ttach counts as attach, but an escaped &amp; inside a value does not split
    /// it: a%26attach%3Dx stays one subject.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/support?id=1&x=a b", "https://example.org/support?id=1&x=a%20b")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("mailto:help@example.org?subject=Hi", "mailto:help@example.org?subject=Hi")]
    [InlineData("HTTPS://Example.org/A", "https://example.org/A")]
    // A mail link carries its subject and body alone: other fields are dropped, however they are written.
    [InlineData("mailto:help@example.org?subject=Hi&attach=/home/u/.ssh/id_rsa&body=Text", "mailto:help@example.org?subject=Hi&body=Text")]
    [InlineData("mailto:help@example.org?ATTACH=x&Attachment=y&%61ttach=z", "mailto:help@example.org")]
    [InlineData("mailto:help@example.org?cc=a@example.org&bcc=b@example.org&to=c@example.org&BODY=b", "mailto:help@example.org?BODY=b")]
    [InlineData("mailto:?attach=%2Fetc%2Fpasswd&subject=S", "mailto:?subject=S")]
    [InlineData("mailto:help@example.org?subject=a%26attach%3Dx", "mailto:help@example.org?subject=a%26attach%3Dx")]
    public void AllowedSchemes_ReachTheLauncherNormalised(string url, string expected)
    {
        Assert.True(UrlOpener.Open(url));
        // Exactly one launch, with the normalised text and not the text passed in.
        Assert.Equal([expected], _opened);
    }

    /// <summary>
    /// Other schemes, text without a scheme, a line break, a missing host, empty and null all
    /// return false, and the launcher is not called.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("https://example.org/\nrm -rf /")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("https:///nohost")]
    public void OtherAddresses_AreRefused(string? url)
    {
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(_opened);
    }

    [Fact]
    public void LauncherFailure_IsReportedNotThrown()
    {
        UrlOpener.Launcher = _ => throw new InvalidOperationException("no opener");
        // The launcher's exception is turned into the same false that a refused address gives.
        Assert.False(UrlOpener.Open("https://example.org/"));
    }
}

public class ClipboardTests
{
    /// <summary>
    /// Fails on reading and on writing, so both directions of the clipboard are tried.
    /// </summary>
    private sealed class Broken : IClipboardBackend
    {
        public string GetText() => throw new IOException("gone");

        public void SetText(string text) => throw new IOException("gone");
    }

    [Fact]
    public void MemoryClipboard_RoundTrips_AndAFailingBackendIsContained()
    {
        var old = Clipboard.Backend;
        try
        {
            Clipboard.Backend = new MemoryClipboard();
            Clipboard.text = "ÅBC 123";
            Assert.Equal("ÅBC 123", Clipboard.text);
            // Writing null is allowed and reads back as an empty string.
            Clipboard.text = null!;
            Assert.Equal(string.Empty, Clipboard.text);
            Clipboard.Backend = new Broken();
            Clipboard.text = "x";
            // The failed write threw nothing, and the failed read gives an empty string instead of
            // "x" or the earlier text.
            Assert.Equal(string.Empty, Clipboard.text);
        }
        finally
        {
            Clipboard.Backend = old;
        }
    }
}
