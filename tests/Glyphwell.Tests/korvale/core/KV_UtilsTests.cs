/*
 * Checks the SDK's general helpers: lenient JSON reading, time and date texts, play time, device
 * class and identifiers, hashing, links, response status and the SDK's own translated texts. Many
 * tests compare a plain call with a fixed result. The others first prepare the state the helper
 * reads, such as stored values, the clock, the device profile, a native class or resource files,
 * and then call it. Each test gets a fresh environment, and the base URL is cleared before that
 * environment is disposed.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_UtilsTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();

    public void Dispose()
    {
        KV_Const.SetBaseUrl(null);
        _env.Dispose();
    }

    /// <summary>
    /// Broken text gives an empty object when safely is true and null when it is false. The JSON
    /// text null parses to a null node, so it takes the same fallback as missing text. Valid JSON
    /// of another kind, such as an array, comes back as it is.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", true, "{\"a\":1}")]
    [InlineData("[1,2]", false, "[1,2]")]
    [InlineData("{broken", true, "{}")]
    [InlineData("{broken", false, null)]
    [InlineData("null", true, "{}")]
    [InlineData(null, true, "{}")]
    public void GetJsonMapFallsBackToAnEmptyObjectWhenSafe(string? text, bool safely, string? expected) =>
        Assert.Equal(expected, KV_Utils.GetJsonMap(text, safely)?.ToJsonString());

    /// <summary>
    /// The fallback here is an empty array, but a valid object still passes through unchanged, so a
    /// caller can't take the result to be an array.
    /// </summary>
    [Theory]
    [InlineData("{broken", true, "[]")]
    [InlineData("{broken", false, null)]
    [InlineData("{\"a\":1}", true, "{\"a\":1}")]
    public void GetJsonArrayFallsBackToAnEmptyArrayWhenSafe(string text, bool safely, string? expected) =>
        Assert.Equal(expected, KV_Utils.GetJsonArray(text, safely)?.ToJsonString());

    [Fact]
    public void SecondsSince1970AreSixtyFourBit()
    {
        var after2038 = new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // From 1970 to 2040 there are 70 years with 17 leap days, so 25567 days of 86400 seconds
        // make 2208988800. That is above the 32-bit limit of 2147483647.
        Assert.Equal(2208988800L, KV_Utils.GetUtcDtSec(after2038));
        Assert.Equal(after2038, KV_Utils.GetReadableTime(2208988800L));
        var now = KV_Utils.GetUtcDtSec();
        Assert.InRange(now, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2);
        Assert.InRange(now - KV_Utils.GetTodayFirstUtcSec(), 0, 86400);
    }

    [Fact]
    public void DateTextsUseOnePatternWithAnAsciiSpace()
    {
        var t = new DateTime(2026, 3, 7, 17, 4, 9, DateTimeKind.Utc);
        // Month, day and hour carry no leading zero, minutes and seconds have two digits, and 17
        // o'clock becomes 5 PM.
        Assert.Equal("3/7/2026 5:04:09 PM", KV_Utils.DateTimeToText(t));
        Assert.True(KV_Utils.TryParseDateTimeText("3/7/2026 5:04:09 PM", out var back));
        Assert.Equal(t, back);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, back.Kind);
        // Texts written by culture data that puts a narrow space before the AM/PM mark.
        Assert.True(KV_Utils.TryParseDateTimeText("3/7/2026 5:04:09\u202FPM", out back));
        Assert.Equal(t, back);
        // Empty or unreadable text is reported by the return value and must not throw.
        Assert.False(KV_Utils.TryParseDateTimeText("", out _));
        Assert.False(KV_Utils.TryParseDateTimeText("yesterday", out _));
    }

    [Fact]
    public void PlaySecondsAddTheRunningSession()
    {
        KV_Data.SetInt("sys", "playseconds", 100, false);
        // With no session start stored, only the saved total counts.
        Assert.Equal(100, KV_Utils.GetPlaySeconds());
        KV_Data.SetString("sys", "time_session_start", KV_Utils.DateTimeToText(DateTime.UtcNow.AddSeconds(-30)), false);
        // 100 saved seconds plus about 30 running ones. The stored start has whole seconds only
        // and time passes during the test, so one second either way is allowed.
        Assert.InRange(KV_Utils.GetPlaySeconds(), 129, 131);
    }

    [Fact]
    public void PlaySecondsNeverShrinkWhenTheClockWentBackDuringTheSession()
    {
        var now = new DateTime(2026, 12, 31, 23, 0, 0, DateTimeKind.Utc);
        Clock.SetSource(() => now);
        KV_Data.SetInt("sys", "playseconds", 100, false);
        // The session began, then the device clock was set back a day: the running session adds nothing.
        KV_Data.SetString("sys", "time_session_start", KV_Utils.DateTimeToText(now.AddDays(1)), false);
        // The start lies a day ahead of the clock, so the plain difference would be -86400 and the
        // total -86300. The result must stay at the saved 100.
        Assert.Equal(100, KV_Utils.GetPlaySeconds());
    }

    /// <summary>
    /// The first two rows are nearly equal in width, about 2.6 and 2.5 inches, but their diagonals
    /// are about 5.2 and 6.0 inches, and only the second counts as a tablet. A dpi of 0 gives no
    /// physical size and is expected to yield tablet. Orientation is 1 when the height is larger
    /// and 2 when the width is.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, "mobile", 1, 1)]
    [InlineData(1000, 2200, 400f, "tablet", 2, 1)]
    [InlineData(2048, 1536, 264f, "tablet", 2, 2)]
    [InlineData(1080, 1920, 0f, "tablet", 2, 1)]
    public void DeviceClassAndOrientationFollowTheScreen(int w, int h, float dpi, string device, int type, int orientation)
    {
        DeviceProfile.Current = new DeviceProfile { screenWidth = w, screenHeight = h, dpi = dpi };
        Assert.Equal(device, KV_Utils.GetDevice());
        Assert.Equal(type, KV_Utils.GetDeviceType());
        Assert.Equal(orientation, KV_Utils.GetOrientationType());
    }

    [Fact]
    public void StoreTargetIsGoogle()
    {
        Assert.Equal(2, KV_Utils.GetTargetType());
        Assert.Equal("google", KV_Utils.GetStoreTarget());
    }

    [Fact]
    public void TheDeviceIdIsTheBaseLibrarysAndIsKeptOnceRead()
    {
        KorvaleTestEnv.UseDeviceId("abc");
        Assert.Equal("abc", KV_Utils.GetDeviceId());
        // The base library forgets its id and the device reports another: the SDK keeps the first.
        Engine.Device.DeviceProfile.Current.deviceUniqueIdentifier = "later";
        QoBase.Utils.QoAppBaseInfo.ResetCache();
        // The base library also keeps its id in this file, so both the cached and the stored copy
        // must go before it reads the device again. The last check proves that it did, and so that
        // the SDK's answer came from its own copy.
        File.Delete(Path.Combine(_env.DataDir, QoBase.Utils.QoAppBaseInfo.FILE_NAME));
        Assert.Equal("abc", KV_Utils.GetDeviceId());
        Assert.Equal("later", QoBase.Utils.QoAppBaseInfo.Did);
    }

    [Fact]
    public void TheAdvertisingIdIsAskedAgainUntilTheNativeSideAnswersOne()
    {
        var info = new AdvertisingInfo("", "abc", "later");
        _env.UseNative(KV_Android.nativeInfoClassName, info);
        Assert.Equal("", KV_Utils.GetDeviceUuid());
        Assert.Equal("abc", KV_Utils.GetDeviceUuid());
        Assert.Equal("abc", KV_Utils.GetDeviceUuid());
        // The empty first answer is not kept, so the second call asks again and gets abc. The
        // third call is served from the kept value, which leaves the count at 2 and the answer
        // "later" unused.
        Assert.Equal(2, info.Asked);
    }

    /// <summary>A phone whose advertising id becomes known only after a while.</summary>
    public sealed class AdvertisingInfo(params string[] answers)
    {
        public int Asked { get; private set; }

        /// <summary>
        /// Each call takes the next answer in order, and a call beyond the last one throws.
        /// </summary>
        public string GetGoogleAdvertiseID() => answers[Asked++];
    }

    /// <summary>
    /// The accented letter pins the encoding: UTF-8 turns it into the two bytes C3 A9, and another
    /// encoding would give a different hash.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Md5SumIsLowerHexOfUtf8(string text, string expected) => Assert.Equal(expected, KV_Utils.Md5Sum(text));

    [Fact]
    public void UrlPairsAreEscapedAndKeepOrder()
    {
        Assert.Equal("", KV_Utils.ArrayToUrlValuePair([]));
        // Keys and values are both escaped, with a space written as a plus. The pairs stay in the
        // order given and are not sorted, so b comes before a.
        Assert.Equal("b=1&a+k=x%26y%3Dz", KV_Utils.ArrayToUrlValuePair([new("b", "1"), new("a k", "x&y=z")]));
    }

    [Fact]
    public void AdLinkGoesToTheLandingPathOnlyWithAServer()
    {
        var opened = _env.Opened;
        var ad = new Dictionary<string, string> { ["adid"] = "7", ["aid"] = "12", ["ad_method"] = "sas" };
        KV_Utils.OpenAdUrl(ad);
        // Without a base URL the complete ad opens nothing.
        Assert.Empty(opened);

        KV_Const.SetBaseUrl("http://127.0.0.1:9/");
        KV_Utils.OpenAdUrl(new Dictionary<string, string> { ["adid"] = "7" });
        // A server alone is not enough either: an ad that carries only its adid is not opened.
        Assert.Empty(opened);
        KV_Utils.OpenAdUrl(ad);
        var url = Assert.Single(opened);
        Assert.StartsWith("http://127.0.0.1:9/l/?d=", url);
        // The ad's own values 7, 12 and sas reappear in the link, and a field without a value is
        // still sent, with nothing after its equals sign.
        Assert.Contains("&ad=7&t=2&m=Desktop+Phone&dv=1&fa=&ta=12&am=sas", url);
    }

    /// <summary>
    /// The status line needs three parts. "HTTP/1.1 500" has two and is refused although 500 is a
    /// number, while "abc" stands in the right place but doesn't parse. Both give -1, each with its
    /// own message.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 404 Not Found", 404, null)]
    [InlineData("HTTP/1.1 200 OK", 200, null)]
    [InlineData("HTTP/1.1 abc OK", -1, "[utils]:invalid response code: abc")]
    [InlineData("HTTP/1.1 500", -1, "[utils]:invalid response status: HTTP/1.1 500")]
    public void ResponseCodeComesFromTheStatusLine(string status, int code, string? error)
    {
        // The tag must be on before the call, or the expected error line would not reach the
        // captured log.
        _env.EnableLogTags("utils");
        Assert.Equal(code, KV_Utils.GetResponseCode(new Dictionary<string, string> { ["STATUS"] = status }));
        Assert.Equal(error == null ? [] : [error], _env.NativeLines.Select(l => l.Line));
    }

    [Fact]
    public void ResponseCodeWithoutHeadersFails()
    {
        _env.EnableLogTags("utils");
        Assert.Equal(-1, KV_Utils.GetResponseCode((IReadOnlyDictionary<string, string>?)null));
        Assert.Equal(-1, KV_Utils.GetResponseCode(new Dictionary<string, string>()));
        // Null and empty headers share the result -1, so only the messages, in the order of the
        // calls, tell them apart.
        Assert.Equal(["[utils]:no response headers.", "[utils]:response headers has no STATUS."], _env.NativeLines.Select(l => l.Line));
    }

    /// <summary>
    /// Everything that is not a hex digit is dropped and the case of the rest is kept. Null stays
    /// null and does not become empty text.
    /// </summary>
    [Theory]
    [InlineData("a1-B2:zz", "a1B2")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ReplaceNoneHexKeepsHexDigits(string? text, string? expected) => Assert.Equal(expected, KV_Utils.ReplaceNoneHex(text));

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("0000", true)]
    [InlineData("0010", false)]
    public void NullEmptyOrAllZero(string? text, bool expected) => Assert.Equal(expected, KV_Utils.IsStringNullEmptyOrAllZero(text));

    [Fact]
    public void SdkTextsFollowTheStoredLanguage()
    {
        _env.WriteResource("KVLanguage/en.json", "{\"btn_ok\":\"OK\",\"fb_account_msg\":\"Hi {0}\"}");
        _env.WriteResource("KVLanguage/de.json", "{\"btn_ok\":\"Gut\"}");
        Assert.Equal("en", KV_LocalizationForKV.currentLanguage);
        Assert.Equal("OK", KV_LocalizationForKV.GetText("btn_ok", "d"));
        Assert.Equal("Hi Ann", KV_LocalizationForKV.GetFormatText("fb_account_msg", "Ann"));
        // A key missing from the table gives empty text, not an exception or the key itself.
        Assert.Equal("", KV_LocalizationForKV.GetFormatText("missing"));

        KV_LocalizationForKV.ChangeLanguage("de");
        Assert.Equal("Gut", KV_LocalizationForKV.GetText("btn_ok", "d"));
        KorvaleTestEnv.ResetAll();
        // The caches were dropped by the restart, so the language can only have come back from
        // storage.
        Assert.Equal("de", KV_LocalizationForKV.currentLanguage);

        KV_LocalizationForKV.ChangeLanguage("xx");
        // No file exists for this language, so the caller's default is returned; the English text
        // is not used in its place.
        Assert.Equal("d", KV_LocalizationForKV.GetText("btn_ok", "d"));
    }

    [Fact]
    public void PackagedSdkTextsHoldEveryKeyTheSdkAsksFor()
    {
        // Reads the file shipped beside the test binaries, not the environment's temporary
        // resource folder.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "KVLanguage", "en.json"));
        var table = JsonNode.Parse(text)!.AsObject();
        string[] keys = ["btn_ok", "reward_ad_title", "reward_ad_msg", "notify_open_settings_title", "notify_open_settings_msg",
            "notify_open_settings_ok", "notify_open_settings_cancel", "fb_account_title", "fb_account_msg", "tw_account_title", "tw_account_msg"];
        // An absent key reads as null through the indexer, so missing and empty texts both fail
        // here.
        Assert.All(keys, k => Assert.False(string.IsNullOrEmpty((string?)table[k])));
    }
}
