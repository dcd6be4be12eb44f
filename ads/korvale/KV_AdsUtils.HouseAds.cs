/*
 * Keeps the current house-ad catalogue in memory and turns it into one advert to show. SetAdsData
 * stores and adopts a server catalogue, while SetAdsPriorityData(null) tries the stored one, then
 * its previous version, then the packaged one. A pick passes through GetAdData, FilterAdData,
 * GetAvaiableAdData and GetRandomAd, working on clones so that removals leave the catalogue whole.
 * The Record methods stamp times into "screen_showed", and GetAvaiableAdData reads those stamps to
 * hold an entry back. ShowMessageBox runs the whole path for message boxes and pauses the game
 * until the box closes.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// The house-ad catalogue the SDK server sends: its storage in "/ads.jsn" with a packaged
/// fall-back, the filters of usable entries, the shown and clicked records, the weighted picks,
/// the click link and the message-box house ad.
/// </summary>
public static partial class KV_AdsUtils
{
    public const string adsFilePath = "/ads.jsn";

    /// <summary>
    /// Marks a side of the date range as open. DateTime has no year 0, so this text must be
    /// compared before any parse is tried.
    /// </summary>
    private const string EmptyDate = "0000-00-00 00:00:00";
    private const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    private static JsonObject? adsJsonData;
    private static AdsMethod bannerAds = new(["bam"]);
    /// <summary>
    /// Raised when a box opens and lowered by whichever button closes it; ShowMessageBox opens no
    /// second box while it is above 0.
    /// </summary>
    private static int adAlertDialogCount;

    /// <summary>Message boxes on screen.</summary>
    public static int AdAlertDialogCount => adAlertDialogCount;

    /// <summary>Stores a new catalogue (absent counts as empty) and uses it.</summary>
    public static void SetAdsData(JsonNode? ads)
    {
        // Anything but a JSON object is stored as {}. Such an empty catalogue does not displace
        // the one in memory; at the next load it sends SetAdsPriorityData to the packaged one.
        var obj = ads as JsonObject ?? new JsonObject();
        // Written safely: a kill mid-write must not leave a torn catalogue behind.
        KV_File.WriteToFileSafe(adsFilePath, obj.ToJsonString(), true);
        SetAdsPriorityData((JsonObject)obj.DeepClone());
    }

    /// <summary>The catalogue's text under a top-level key; "" without a catalogue or key.</summary>
    public static string GetAdsData(string key)
    {
        var node = adsJsonData?[key];
        if (node == null)
        {
            return "";
        }
        // A string comes back bare and any other node as JSON text, so the number 5 gives "5" and
        // an array keeps its brackets.
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
    }

    /// <summary>Makes a catalogue current; none loads the stored one, else the packaged one.</summary>
    public static void SetAdsPriorityData(JsonObject? data)
    {
        if (data == null)
        {
            data = ReadStoredCatalogue();
            if (data == null || data.Count == 0)
            {
                var packaged = string.Format(CultureInfo.InvariantCulture, "AdsData/ads_{0}_{1}", KV_Utils.GetStoreTarget(), KV_Utils.GetDevice());
                data = KV_Utils.GetJsonMap(KV_File.ReadFromResources(packaged), true) as JsonObject;
            }
        }
        if (data != null && data.Count > 0)
        {
            adsJsonData = data;
            KV_DebugForKV.Log(logTag, "SetAdsPriorityData: " + data.ToJsonString());
        }
        // Without a "banner" array the picker keeps the list it had, even when the rest of the
        // catalogue has changed.
        if (data?["banner"] is JsonArray banner)
        {
            bannerAds.SetAdsData((JsonArray)banner.DeepClone());
        }
    }

    /// <summary>A copy of a category of the catalogue, filtered; none when the category is absent.</summary>
    public static JsonArray? GetAdData(string category)
    {
        if (adsJsonData?[category] is not JsonArray list)
        {
            return null;
        }
        // The filters delete from the array they are given, so they get a clone; the catalogue
        // must still hold an entry whose begin date lies ahead.
        return FilterAdData((JsonArray)list.DeepClone(), category);
    }

    /// <summary>Drops the entries that are out of date, for an installed app, rewarded where none may be, or not a task.</summary>
    public static JsonArray FilterAdData(JsonArray adData, string category)
    {
        var now = Clock.LocalNow;
        // Backward, because RemoveAt shifts the later entries down and a forward walk would skip
        // one. This pass also drops whatever is not an object, which the casts in the passes below
        // depend on.
        for (var i = adData.Count - 1; i >= 0; i--)
        {
            if (adData[i] is not JsonObject entry || !InDates(entry, now))
            {
                adData.RemoveAt(i);
            }
        }
        // The "more" list is cut by date alone; installed and rewarded apps stay in it.
        if (category == "more")
        {
            return adData;
        }
        var aids = KV_Data.GetString(Sys, "aids", "");
        KV_DebugForKV.Log(logTag, "FilterAdData FilterAdData: " + aids);
        if (aids.Length > 0)
        {
            var installed = aids.Split(',');
            for (var i = adData.Count - 1; i >= 0; i--)
            {
                var entry = (JsonObject)adData[i]!;
                // Ids are compared whole and untrimmed against the comma-separated list. An "rrw"
                // entry stays even when its app is installed.
                if (entry["aid"] != null && installed.Contains(Text(entry, "aid")) && Text(entry, "ad_method") != "rrw")
                {
                    adData.RemoveAt(i);
                }
            }
        }
        var ios = KV_Utils.GetTargetType() == KV_Utils.TARGET_IOS;
        // "screen" or "message" forms one pattern, so the iOS condition covers both categories,
        // while "rate" drops rewarded entries on any target.
        if (category == "rate" || (ios && category is "screen" or "message"))
        {
            for (var i = adData.Count - 1; i >= 0; i--)
            {
                var entry = (JsonObject)adData[i]!;
                if (entry["reward_count"] != null && Int(entry, "reward_count") > 0)
                {
                    adData.RemoveAt(i);
                }
            }
        }
        if (category == "task")
        {
            var tasks = ios ? new[] { "tvg", "tfs", "tfc", "tfi", "tts" } : ["tap", "trw", "tvg", "tfs", "tfc", "tfi", "tts"];
            for (var i = adData.Count - 1; i >= 0; i--)
            {
                if (!tasks.Contains(Text((JsonObject)adData[i]!, "ad_method")))
                {
                    adData.RemoveAt(i);
                }
            }
        }
        return adData;
    }

    /// <summary>The usable entries of a category: filtered, minus those withheld after a show or a click.</summary>
    public static JsonArray? GetAvaiableAdData(string category)
    {
        var list = GetAdData(category);
        // Null means nothing to offer, but the list returned at the end can also be empty, when
        // its entries are all held back; GetRandomAd accepts both.
        if (list == null || list.Count == 0)
        {
            return null;
        }
        if (KV_Data.GetJsonNode(Sys, "screen_showed") is not JsonObject stored || stored.Count == 0)
        {
            KV_DebugForKV.Log(logTag, "GetAvaiableAdData avaiableAdData: " + list.ToJsonString());
            return list;
        }
        var showed = (JsonObject)stored.DeepClone();
        var now = KV_Utils.GetUtcDtSec();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var entry = (JsonObject)list[i]!;
            var adid = Text(entry, "adid");
            if (adid.Length == 0 || showed[adid] is not JsonObject record)
            {
                continue;
            }
            // A missing stamp reads as 0, the year 1970, so it holds nothing back under an
            // ordinary interval.
            long t = Int(record, "time");
            long tc = Int(record, "click_time");
            entry["ad_interval"] ??= "0";
            entry["ad_interval_c"] ??= "0";
            var interval = Int(entry, "ad_interval");
            var intervalC = Int(entry, "ad_interval_c");
            KV_DebugForKV.LogFormat(logTag, "GetAvaiableAdData: adid:{0} curTime:{1} adTime:{2} adInterval:{3} adIntervalC:{4}", adid, now, t, interval, intervalC);
            // Show and click have separate intervals, and either can withhold the entry. With time
            // 1000 and ad_interval 60 it is withheld up to 1059 and free at 1060; an interval of 0
            // withholds nothing.
            if (HeldBack(now, t, interval) || HeldBack(now, tc, intervalC))
            {
                list.RemoveAt(i);
            }
            else
            {
                // Both intervals have run out, so the record has no more use and is dropped, which
                // keeps the stored map small. Records of ids that this list lacks stay.
                showed.Remove(adid);
            }
        }
        KV_Data.SetJsonNode(Sys, "screen_showed", showed, true);
        return list;
    }

    /// <summary>
    /// loc is "*" for any tag, or tags parted by "|" and compared whole: "Home_i|resume" admits
    /// "resume" but not "Home". An entry without loc is admitted nowhere.
    /// </summary>
    public static bool IsShowInLocal(JsonObject adData, string? adTag)
    {
        var loc = Text(adData, "loc");
        if (loc.Length == 0)
        {
            return false;
        }
        return loc == "*" || loc.Split('|').Contains(adTag ?? "");
    }

    /// <summary>
    /// A weighted pick among the entries admitted for the tag (the others are removed from the
    /// array). The draw is 1 ≤ r &lt; total on purpose: the last entry's odds are (priority − 1)/(total − 1).
    /// </summary>
    public static JsonObject? GetRandomAd(JsonArray? adData, string? adTag)
    {
        if (adData == null || adData.Count == 0)
        {
            return null;
        }
        var total = 0;
        for (var i = adData.Count - 1; i >= 0; i--)
        {
            if (adData[i] is JsonObject entry && IsShowInLocal(entry, adTag))
            {
                // The same pass sums the admitted entries and removes the others, so the walk
                // below meets just the weights counted here.
                total += Int(entry, "priority");
            }
            else
            {
                adData.RemoveAt(i);
            }
        }
        // Missing or unreadable priorities count as 0, so a list without usable weights gives no
        // advert.
        if (total <= 0)
        {
            return null;
        }
        // Next excludes its upper bound. With priorities 3 and 2 the total is 5 and r runs from 1
        // to 4: 1 to 3 fall to the first entry and 4 to the second, a chance of 1 in 4.
        var r = total == 1 ? 1 : Random.Shared.Next(1, total);
        foreach (var node in adData)
        {
            var entry = (JsonObject)node!;
            r -= Int(entry, "priority");
            if (r <= 0)
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>
    /// Keeps the listed methods, editing the array in place. A null or empty array gives null, and
    /// an empty method list leaves the array as it was.
    /// </summary>
    public static JsonArray? FilterAdMethod(JsonArray? adData, IReadOnlyList<string> methods) => KeepWhere(adData, methods, true);

    public static JsonArray? RemoveAdMethod(JsonArray? adData, IReadOnlyList<string> methods) => KeepWhere(adData, methods, false);

    /// <summary>
    /// Stamps the show time that ad_interval is measured from; the click time from RecordAdClicked
    /// serves ad_interval_c.
    /// </summary>
    public static void RecordAdShowed(string? adType, JsonObject? adData) => StampRecord(adData, "time");

    public static void RecordAdClicked(JsonObject? adData) => StampRecord(adData, "click_time");

    /// <summary>
    /// KV_AdsMgr.ShowInterstitial passes a null adData: the view is then tracked, but no record is
    /// stamped.
    /// </summary>
    public static void RecordScreenAdShowed(JsonObject? adData, string? adProvider, string? adTag)
    {
        RecordAdShowed("screen", adData);
        KV_GTA.TrackeventAdView("screen", adProvider, adTag);
    }

    public static void RecordScreenAdClicked(JsonObject? adData, string? adProvider, string? adTag)
    {
        RecordAdClicked(adData);
        KV_GTA.TrackeventAdClick("screen", adProvider, adTag);
    }

    public static void RecordMessageAdShowed(JsonObject adData, string? adTag)
    {
        RecordAdShowed("message", adData);
        KV_GTA.TrackeventAdView("message", Text(adData, "ad_method"), adTag);
    }

    public static void RecordMessageAdClicked(JsonObject adData, string? adTag)
    {
        RecordAdClicked(adData);
        KV_GTA.TrackeventAdClick("message", Text(adData, "ad_method"), adTag);
    }

    public static void RecordReardVideoAdShowed(string? adProvider, string? adTag) => KV_GTA.TrackeventAdView("reward_video", adProvider, adTag);

    /// <summary>Opens the server's click link of a house ad in the browser.</summary>
    public static void OpenAdUrl(JsonObject adData)
    {
        var pairs = new List<KeyValuePair<string, string>>
        {
            new("d", KV_Utils.GetDeviceId()),
            new("ad", Text(adData, "adid")),
            new("t", KV_Utils.GetTargetType().ToString(CultureInfo.InvariantCulture)),
            new("m", DeviceProfile.Current.deviceModel),
            new("dv", KV_Utils.GetDeviceType().ToString(CultureInfo.InvariantCulture)),
            new("fa", KV_Data.GetString(KV_Const.CATEG_CFG, "aid", "")),
            new("ta", Text(adData, "aid")),
            new("am", Text(adData, "ad_method")),
        };
        if (KV_Const.baseUrl.Length == 0)
        {
            KV_DebugForKV.LogWarning(logTag, "OpenAdUrl: no server address");
            return;
        }
        var url = KV_Const.linkUrl + "?" + KV_Utils.ArrayToUrlValuePair(pairs);
        // The query carries the device id: the log keeps only the path.
        KV_DebugForKV.Log(logTag, "OpenAdUrl\n" + KV_Const.linkUrl + "?");
        UrlOpener.Open(url);
    }

    /// <summary>Offers a message-box house ad; true when one is up or was opened.</summary>
    public static bool ShowMessageBox(string adTag)
    {
        // Tested before the placement rule, because AdTagShouldShow advances the turn counter;
        // this way a box already up uses no turn.
        if (adAlertDialogCount > 0)
        {
            KV_DebugForKV.Log(logTag, "ShowMessageBox: return adAlertDialogCount > 0");
            return true;
        }
        if (AdTagShouldShow(AD_TYPE_MESSAGE, adTag) != 0)
        {
            return false;
        }
        // The turn is already counted by now, even if no entry is left to show.
        var entry = GetRandomAd(GetAvaiableAdData("message"), adTag);
        if (entry == null)
        {
            return false;
        }
        KV_DebugForKV.Log(logTag, "ShowMessageBox " + entry.ToJsonString());
        ShowAdAlertDialog(entry, adTag);
        return true;
    }

    public static void ShowAdAlertDialog(JsonObject adData, string adTag)
    {
        // Without a msg object the texts are empty and neither button has a command, yet the box
        // still opens.
        var msg = adData["msg"] as JsonObject ?? [];
        var title = Text(msg, "title");
        var content = Text(msg, "content");
        var cancel = Text(msg, "button1_title");
        var ok = Text(msg, "button2_title");
        // Turns a command such as "installapp,1234" into an action that opens the link for app
        // 1234. Any other command gives null, and its button then just closes the box.
        Action? Install(string cmdKey)
        {
            var parts = Text(msg, cmdKey).Split(',');
            // An install command without its app id has nothing to open.
            if (parts[0] != "installapp" || parts.Length < 2 || parts[1].Trim().Length == 0)
            {
                return null;
            }
            var appId = parts[1].Trim();
            return () =>
            {
                KV_DebugForKV.Log(logTag, "KV_Korvale updateApp action");
                RecordMessageAdClicked(adData, adTag);
                KV_Utils.OpenAdUrl(new Dictionary<string, string> { ["adid"] = "0", ["aid"] = appId, ["ad_method"] = "" });
            };
        }
        void Close()
        {
            ResumeGame("game");
            adAlertDialogCount--;
        }
        // Button 1 is the cancel button and button 2 the confirming one, so the first callback
        // below runs button2 and the second button1.
        var button1 = Install("button1_cmd");
        var button2 = Install("button2_cmd");
        PauseGame("game");
        adAlertDialogCount++;
        RecordMessageAdShowed(adData, adTag);
        KV_Utils.OpenAlertDialogNoBlod(title, content, ok, cancel, () =>
        {
            button2?.Invoke();
            Close();
        }, () =>
        {
            button1?.Invoke();
            Close();
        });
    }

    /// <summary>Entries with their supported methods and a weighted pick among them.</summary>
    public sealed class AdsMethod
    {
        public AdsMethod(IEnumerable<string> methods)
        {
            foreach (var m in methods)
            {
                if (!supportAds.Contains(m))
                {
                    supportAds.Add(m);
                }
            }
        }

        public List<string> supportAds { get; } = [];

        public JsonArray? adsData { get; private set; }

        /// <summary>
        /// Keeps the array itself, not a copy; SetAdsPriorityData therefore hands in a clone.
        /// </summary>
        public void SetAdsData(JsonArray? data) => adsData = data;

        /// <summary>
        /// The draw is 0 ≤ r &lt; total and the first running sum ≥ r wins, on purpose: the first
        /// entry carries one draw more than its weight. Without a supported entry the first one is returned.
        /// </summary>
        public JsonObject? GetRandomAd()
        {
            if (adsData == null || adsData.Count == 0)
            {
                KV_DebugForKV.Log(logTag, "GetRandomAd adsData null");
                return null;
            }
            var total = 0;
            foreach (var node in adsData)
            {
                if (node is JsonObject e && supportAds.Contains(Text(e, "ad_method")) && e["priority"] != null)
                {
                    total += Int(e, "priority");
                }
            }
            // With priorities 3 and 2, r runs from 0 to 4: 0 to 3 pick the first entry and 4 the
            // second. A total of 0 gives r = 0, which the first supported entry meets at once.
            var r = total > 0 ? Random.Shared.Next(0, total) : 0;
            var sum = 0;
            foreach (var node in adsData)
            {
                if (node is not JsonObject e || !supportAds.Contains(Text(e, "ad_method")))
                {
                    continue;
                }
                if (e["priority"] != null)
                {
                    sum += Int(e, "priority");
                }
                if (sum >= r)
                {
                    KV_DebugForKV.Log(logTag, "GetRandomAd retAdData: " + e.ToJsonString());
                    return e;
                }
            }
            // Reached when no entry has a supported method. The result may carry a different
            // ad_method, so the caller has to check it, as ShowADBanner does.
            return adsData[0] as JsonObject;
        }
    }

    // The stored catalogue, or its previous version when the current one does not parse.
    private static JsonObject? ReadStoredCatalogue()
    {
        // None stored yet (a first run): nothing to read, and nothing worth a warning.
        if (!KV_File.IsStored(adsFilePath))
        {
            return null;
        }
        var text = KV_File.ReadFromFile(adsFilePath);
        if (KV_Utils.GetJsonMap(text, false) is JsonObject current)
        {
            return current;
        }
        if (text != null)
        {
            KV_DebugForKV.LogWarning(logTag, "SetAdsPriorityData: " + adsFilePath + " does not parse; reading its previous version");
        }
        // This can be null as well; SetAdsPriorityData then turns to the packaged catalogue.
        return KV_Utils.GetJsonMap(KV_File.ReadPreviousVersion(adsFilePath), true) as JsonObject;
    }

    // A date that does not parse makes the entry unusable rather than ending the app.
    private static bool InDates(JsonObject entry, DateTime now)
    {
        var begin = entry["begin_date"] == null ? EmptyDate : Text(entry, "begin_date");
        var end = entry["end_date"] == null ? EmptyDate : Text(entry, "end_date");
        if (begin != EmptyDate)
        {
            if (!DateTime.TryParseExact(begin, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var b))
            {
                KV_DebugForKV.LogWarning(logTag, "FilterAdData: bad begin_date " + begin);
                return false;
            }
            if (b > now)
            {
                return false;
            }
        }
        if (end != EmptyDate)
        {
            if (!DateTime.TryParseExact(end, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var e))
            {
                KV_DebugForKV.LogWarning(logTag, "FilterAdData: bad end_date " + end);
                return false;
            }
            // Dates hold whole seconds but the clock has fractions, so the end second counts in
            // full: with an end of 12:00:00, 12:00:00.9 still passes and 12:00:01 does not.
            if (now > e.AddSeconds(1).AddTicks(-1))
            {
                return false;
            }
        }
        return true;
    }

    private static JsonArray? KeepWhere(JsonArray? adData, IReadOnlyList<string> methods, bool keepListed)
    {
        if (adData == null || adData.Count == 0)
        {
            return null;
        }
        if (methods.Count == 0)
        {
            return adData;
        }
        for (var i = adData.Count - 1; i >= 0; i--)
        {
            var listed = adData[i] is JsonObject e && methods.Contains(Text(e, "ad_method"));
            // One comparison serves both directions: with keepListed true the unlisted entries go,
            // with false the listed ones.
            if (listed != keepListed)
            {
                adData.RemoveAt(i);
            }
        }
        return adData;
    }

    /// <summary>
    /// Writes the current UTC second into one field of the advert's record and saves the map. The
    /// other field survives, so a click after a show keeps the show time.
    /// </summary>
    private static void StampRecord(JsonObject? adData, string field)
    {
        if (adData == null)
        {
            return;
        }
        var showed = KV_Data.GetJsonNode(Sys, "screen_showed") is JsonObject stored ? (JsonObject)stored.DeepClone() : [];
        var adid = Text(adData, "adid");
        if (showed[adid] is not JsonObject record)
        {
            record = [];
            showed[adid] = record;
        }
        record[field] = KV_Utils.GetUtcDtSec().ToString(CultureInfo.InvariantCulture);
        KV_Data.SetJsonNode(Sys, "screen_showed", showed, true);
    }

    /// <summary>
    /// Reads a value as text whatever its JSON type: a missing or null value gives "", and the
    /// number 5 gives "5" just like the string "5".
    /// </summary>
    private static string Text(JsonObject obj, string key) => obj[key] switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        var n => n.ToJsonString(),
    };

    /// <summary>
    /// Takes numbers and numeric strings alike through Text; a missing, fractional or out-of-range
    /// value becomes 0 instead of an exception.
    /// </summary>
    private static int Int(JsonObject obj, string key) =>
        int.TryParse(Text(obj, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}

public static partial class KV_AdsUtils
{
    /// <summary>Picture bytes (PNG or JPEG) as a sprite over the whole picture, pivot in the centre; none when they do not decode.</summary>
    public static Engine.Rendering.Sprite? CreateSprite(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }
        // The four exception types listed below count as a picture that does not decode; any other
        // still reaches the caller.
        try
        {
            var texture = Engine.Rendering.Pictures.Decode(bytes);
            return texture == null ? null : new Engine.Rendering.Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), default, new System.Numerics.Vector2(0.5f, 0.5f));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }
}
