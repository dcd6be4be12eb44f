/*
 * Turns game happenings into analytics events and supplies the signed record that goes with each.
 * A typical builder formats its arguments as text and passes them to Send, which assembles the
 * event object and calls TrackEvent; that moves the counters through HandleEvent and then comes
 * back to BuildRecord for the record to upload. Arguments are evaluated before Send runs, so an
 * event's fields show the state before HandleEvent, while the record's state keys show it
 * afterwards. The parameter object behind Params() is shared with the rest of the class, and stage
 * passes and the last attribution source are stored in it here rather than in HandleEvent. The
 * description table only names the fields of events; sending does not consult it.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Korvale.Public;

/// <summary>
/// The event builders: each takes plain values, adds what analytics knows itself (items, coins,
/// the click origin, level counters) read before the event's counters move, and hands the event
/// to <see cref="TrackEvent"/>. A text given as null is sent as "".
/// </summary>
public static partial class KV_GTA
{
    // ---- record and signature ----

    /// <summary>The signed record of an event: the state keys, the event's keys ("event_name" as "e"), then "s".</summary>
    internal static JsonObject BuildRecord(JsonObject eventJson)
    {
        var p = Params();
        // TrackEvent calls HandleEvent first, so these keys hold the counters after the event: an
        // "open" that raises open_count from 4 to 5 is sent with "o" as "5". Insertion order
        // matters, because the signature joins the values in that order.
        var record = new JsonObject
        {
            ["v"] = Str(p["app_ver"]),
            ["t"] = Text(GetUtcDtSec()),
            ["c"] = Text(TrackeventGetCurLevel()),
            ["m"] = Text(TrackeventGetMaxLevel()),
            ["o"] = Text(GetOpenCount()),
            ["p"] = Text(GetCurrentPlaySeconds()),
            ["isc"] = Str(p[IscKey] ??= "0"),
        };
        foreach (var (key, value) in eventJson)
        {
            // A key that the record holds already would be overwritten in place, so event fields
            // must not reuse the state keys above; "v1", "v2" and so on do not clash with "v".
            record[key == "event_name" ? "e" : key] = Str(value);
        }
        // Signed before "s" exists, so the checksum covers every value above it and not itself. A
        // key added after this line would travel outside the checksum.
        record["s"] = GetEventSign(record);
        return record;
    }

    /// <summary>
    /// The record's checksum: MD5 of app id, device id, store code and every record value in order.
    /// It has no key: it identifies a record in the queue and proves nothing about who sent it.
    /// </summary>
    public static string GetEventSign(JsonObject rtParams)
    {
        var b = GetBaseParams();
        var sb = new StringBuilder();
        sb.Append(Str(b["aid"])).Append(Str(b["did"])).Append(Str(b["st"]));
        // Only values enter the text, not their keys: renaming a key leaves the checksum as it
        // was, while reordering fields or changing a value's text form changes it. A null value
        // adds nothing.
        foreach (var (_, value) in rtParams)
        {
            sb.Append(Str(value));
        }
        return KV_Utils.Md5Sum(sb.ToString());
    }

    /// <summary>
    /// Builds the event with its name first and the fields in the order passed. That order carries
    /// over into the record and so into its checksum, so swapping two fields in a caller is a
    /// change of format. Failures inside TrackEvent are logged there and do not reach the builder.
    /// </summary>
    private static void Send(string name, params (string Key, string? Value)[] fields)
    {
        var e = new JsonObject { ["event_name"] = name };
        foreach (var (key, value) in fields)
        {
            e[key] = value ?? "";
        }
        TrackEvent(e);
    }

    private static string Origin() => TrackeventGetEventFrom();

    // ---- description table ----

    public static void InitTrackeventDescTable()
    {
        JsonObject Row(params string[] pairs)
        {
            var o = new JsonObject();
            // Takes the arguments two at a time as key and meaning; an odd last one is ignored.
            // With no arguments the row is an empty object, which still counts as a row, so
            // TrackeventGetDescTable returns it rather than null.
            for (var i = 0; i + 1 < pairs.Length; i += 2)
            {
                o[pairs[i]] = pairs[i + 1];
            }
            return o;
        }
        // Replaces the whole table, so rows that TrackeventSetDescTable added before Init are
        // dropped. The keys of a row have to match what the builder sends: "item_use" skips "v4"
        // here just as TrackeventItemUse does.
        paramsTrans = new JsonObject
        {
            ["install"] = Row("v1", "is_update", "v2", "model", "v3", "sys_ver", "v4", "language", "v5", "timezone", "v6", "last_ver", "v7", "country"),
            ["close"] = Row("v1", "items", "v2", "coins", "v3", "session_seconds", "v4", "today_seconds", "v5", "event_from", "v6", "sys_ver", "v7", "language", "v8", "timezone"),
            ["open"] = Row("v1", "items", "v2", "coins", "v3", "is_resume", "v4", "today_open_times"),
            ["level_begin"] = Row("v1", "items", "v2", "coins", "v3", "level_difficulty", "v4", "level_num_played", "v5", "level_answer"),
            ["level_end"] = Row("v1", "level_passed", "v2", "items_used", "v3", "level_difficulty", "v4", "level_num_succ", "v5", "level_num_fail", "v6", "level_seconds", "v7", "level_trynum", "v8", "level_score"),
            ["screen_enter"] = Row("v1", "scene", "v2", "pre_scene"),
            ["start_click"] = Row("v1", "btn_name"),
            ["stage_begin"] = Row("v1", "stage_id", "v2", "items", "v3", "coins"),
            ["stage_end"] = Row("v1", "stage_id", "v2", "items", "v3", "coins"),
            ["stage_unlock"] = Row("v1", "stage_id", "v2", "price", "v3", "item_get_method", "v4", "event_from"),
            ["item_got"] = Row("v1", "item_id", "v2", "item_num", "v3", "item_get_method", "v4", "event_from"),
            ["item_use"] = Row("v1", "item_id", "v2", "item_use_num", "v3", "item_held", "v5", "item_use_tag", "v6", "level_status"),
            ["share"] = Row("v1", "event_from", "v2", "share_type", "v3", "share_content", "v4", "puzzle_id"),
            ["coin_got"] = Row("v1", "coins", "v2", "coin_num", "v3", "coin_get_method", "v4", "event_from", "v5", "price"),
            ["set"] = Row("v1", "set_id"),
            ["ad_view"] = Row("v1", "ad_provider", "v2", "ad_tag"),
            ["ad_click"] = Row("v1", "ad_provider", "v2", "ad_tag"),
            ["shop_view"] = Row("v1", "event_from", "v2", "type"),
            ["shop_click"] = Row("v1", "event_from", "v2", "btn_name"),
            ["all_done"] = Row(),
            ["more_click"] = Row("v1", "event_from"),
            ["more_show"] = Row("v1", "event_from"),
            ["rate_view"] = Row("v1", "event_from"),
            ["rate_click"] = Row("v1", "event_from", "v2", "btn_name"),
            ["task_show"] = Row("v1", "event_from"),
            ["task_click"] = Row("v1", "event_from", "v2", "btn_name"),
            ["fb_conn_begin"] = Row(),
            ["fb_conn_end"] = Row("v1", "fb_conn", "v2", "fb_id", "v3", "fb_friends_num"),
        };
    }

    /// <summary>A copy of the event's description row; null when it has none.</summary>
    public static JsonObject? TrackeventGetDescTable(string eventName)
    {
        paramsTrans ??= new JsonObject();
        // Cloned so that a caller can change the row, or attach it to another JSON tree, without
        // touching the table.
        return paramsTrans[eventName] is JsonObject row ? row.DeepClone().AsObject() : null;
    }

    /// <summary>
    /// Adds a row only where the event has none: the first description stays, a later one is
    /// ignored, and null does nothing.
    /// </summary>
    public static void TrackeventSetDescTable(string eventName, JsonObject? paramsDesc)
    {
        paramsTrans ??= new JsonObject();
        if (paramsTrans[eventName] == null && paramsDesc != null)
        {
            // A JsonNode can have only one parent, so a row that already belongs to another object
            // could not be assigned directly; the clone also keeps later edits by the caller out
            // of the table.
            paramsTrans[eventName] = paramsDesc.DeepClone();
        }
    }

    // ---- level and stage ----

    public static void TrackeventLevelBegin(int levelNum, int levelDifficulty, string? levelAnswer)
    {
        // Has to come first: the counter lookup below, HandleEvent and the record's "c" all work
        // on the current level, not on levelNum.
        TrackeventSetCurrLevel(levelNum);
        // Read before HandleEvent adds this play, so the first begin of a level sends "0" and
        // leaves 1 stored. The same event also starts the level clock and clears the used items,
        // unless they were reserved.
        var played = ReadCounter(GetEventLevelInfo(TrackeventGetCurLevel()), "num_played");
        Send("level_begin", ("v1", GetItems()), ("v2", Text(GetCoins())), ("v3", Text(levelDifficulty)), ("v4", Text(played)), ("v5", levelAnswer));
    }

    /// <summary>A level's end: 1 a win, 0 a loss, 2 the player left it (counted as neither).</summary>
    public static void TrackeventLevelEnd(int levelPassed, int levelDifficulty, int levelTrynum, int levelScore)
    {
        // The level is the one set by the last TrackeventLevelBegin or TrackeventSetCurrLevel. The
        // win and loss counts below are those before this result; HandleEvent adds it afterwards,
        // so a first win sends "0" as "v4".
        var level = TrackeventGetCurLevel();
        var info = GetEventLevelInfo(level);
        var succ = ReadCounter(info, "num_succ");
        var fail = ReadCounter(info, "num_fail");
        var seconds = 0;
        // Time is known only if a begin was tracked for this same level; otherwise 0 is sent. The
        // total is what earlier pauses banked plus the stretch since the last begin or resume: 40
        // banked and 15 running give 55.
        if (currentLevelInfo != null && Int(currentLevelInfo["level_id"]) == level)
        {
            seconds = Int(currentLevelInfo["play_seconds"]) + SecondsSince(Int(currentLevelInfo["level_begin_time"]), GetUtcDtSec());
        }
        // Ends the level clock, so a second end without a new begin sends 0 seconds. The used
        // items stay until the next begin and can still be read for "v2".
        currentLevelInfo = null;
        Send("level_end", ("v1", Text(levelPassed)), ("v2", GetItemsUsed()), ("v3", Text(levelDifficulty)), ("v4", Text(succ)), ("v5", Text(fail)),
            ("v6", Text(seconds)), ("v7", Text(levelTrynum)), ("v8", Text(levelScore)));
    }

    public static void TrackeventDailyLevelEnter(string? state, string? source) => Send("daily", ("v1", state), ("v2", source));

    public static void TrackeventScreenEnter(string? sceneName)
    {
        // Moves the current screen to previous before both are read. Going from "menu" to "game"
        // sends "game" and "menu"; the first screen of a run sends "" as the previous one.
        TrackeventSetCurrScene(sceneName);
        Send("screen_enter", ("v1", getCurrentSceneName()), ("v2", getPreviousSceneName()));
    }

    public static void TrackeventStartClick(string? btnName) => Send("start_click", ("v1", btnName));

    public static void TrackeventStageBegin(string? stageId) => Send("stage_begin", ("v1", stageId), ("v2", GetItems()), ("v3", Text(GetCoins())));

    /// <summary>The first pass of a stage sends "stage_end"; later passes only count.</summary>
    public static void TrackeventStageEnd(string? stageId)
    {
        // Passes are kept per stage in the parameter object, which is written to disk at pause and
        // quit, so a stage passed in an earlier run does not send "stage_end" again. A null id
        // counts under "stageid_".
        var key = "stageid_" + (stageId ?? "");
        var p = Params();
        if (p[key] is JsonObject stage && stage["num_pass"] != null)
        {
            // From the second pass on only the count moves, for example from "1" to "2".
            // HandleEvent has no case for stages, so it has to be done here.
            stage["num_pass"] = Text(Int(stage["num_pass"]) + 1);
            return;
        }
        // An object stored without "num_pass" is kept and completed; anything else under the key
        // is replaced by a new object.
        if (p[key] is not JsonObject created)
        {
            p[key] = created = new JsonObject();
        }
        created["num_pass"] = "1";
        Send("stage_end", ("v1", stageId), ("v2", GetItems()), ("v3", Text(GetCoins())));
    }

    /// <summary>
    /// A null or empty method is sent as "1", unlike the other texts, where an empty one goes out
    /// empty.
    /// </summary>
    public static void TrackeventStageUnlock(string? stageId, string? price, string? itemGetMethod) =>
        Send("stage_unlock", ("v1", stageId), ("v2", price), ("v3", string.IsNullOrEmpty(itemGetMethod) ? "1" : itemGetMethod), ("v4", Origin()));

    // ---- items, coins, share ----

    public static void TrackeventItemGot(string? itemId, int itemNum, int itemGetMethod) =>
        Send("item_got", ("v1", itemId), ("v2", Text(itemNum)), ("v3", Text(itemGetMethod)), ("v4", Origin()));

    /// <summary>
    /// The held count in "v3" comes from KV_ItemMgr, not from the analytics item map. HandleEvent
    /// then adds itemUseNum to the level's used items, and lowers the map's own count only when the
    /// map knows the id.
    /// </summary>
    public static void TrackeventItemUse(string? itemId, int itemUseNum, string? levelStatus, string? itemUseTag) =>
        Send("item_use", ("v1", itemId), ("v2", Text(itemUseNum)), ("v3", HeldCount(itemId)), ("v5", itemUseTag), ("v6", levelStatus));

    private static string HeldCount(string? itemId)
    {
        if (string.IsNullOrEmpty(itemId))
        {
            return "0";
        }
        // Safe logs an exception and yields 0, so a failing item lookup still lets the event go
        // out.
        return Text(Safe(() => KV_ItemMgr.GetItemCount(itemId)));
    }

    public static void TrackeventShare(string? shareType, string? shareContent, string? puzzleId) =>
        Send("share", ("v1", Origin()), ("v2", shareType), ("v3", shareContent), ("v4", puzzleId));

    /// <summary>
    /// "v1" must be the balance before the gain, because HandleEvent stores "v1" plus "v2" as the
    /// new one: 100 held and 20 got are sent as "100" and "20" and leave 120. Sending the new
    /// balance here would count the coins twice.
    /// </summary>
    public static void TrackeventCoinGot(int coinNum, string? price, string? coinGetMethod) =>
        Send("coin_got", ("v1", Text(GetCoins())), ("v2", Text(coinNum)), ("v3", coinGetMethod), ("v4", Origin()), ("v5", price));

    /// <summary>Spends coins in the analytics balance; sends nothing.</summary>
    public static void TrackeventCoinUse(int coinNum) => SetInfo(new JsonObject { ["coins"] = Text(GetCoins() - coinNum) });

    // ---- settings ----

    public static void TrackeventSet(string? setId) => Send("set", ("v1", setId));

    /// <summary>
    /// The fixed texts from here to "exit" all travel in one "set" event and are told apart by "v1"
    /// alone. They report a choice and store nothing, as HandleEvent has no case for "set".
    /// </summary>
    public static void TrackeventSetMusicOn() => TrackeventSet("music_on");

    public static void TrackeventSetMusicOff() => TrackeventSet("music_off");

    public static void TrackeventSetSoundOn() => TrackeventSet("sound_on");

    public static void TrackeventSetSoundOff() => TrackeventSet("sound_off");

    public static void TrackeventSetNotificationsOn() => TrackeventSet("notifications_on");

    public static void TrackeventSetNotificationsOff() => TrackeventSet("notifications_off");

    public static void TrackeventSetRestart() => TrackeventSet("restart");

    public static void TrackeventSetEnter() => TrackeventSet("enter");

    public static void TrackeventSetExit() => TrackeventSet("exit");

    // ---- ads ----

    /// <summary>The code of the first entry of the "ad" map named adKey whose name the text contains; null for none.</summary>
    public static string? TrackeventGetAdData(string? adKey, string? adType)
    {
        // Reads paramsJson directly, so a call before Init gives null and does not create the
        // default parameters.
        if (adKey == null || adType == null || paramsJson?["ad"]?[adKey] is not JsonObject map)
        {
            return null;
        }
        var text = adType.ToLowerInvariant();
        // Entries are tried in the order Init built them, and the first hit wins: "Reward_Video"
        // gives "rv", while a text holding both "screen" and "banner" gives "s". A name contained
        // in another one would have to stand after it.
        foreach (var (name, code) in map)
        {
            if (text.Contains(name.ToLowerInvariant(), StringComparison.Ordinal))
            {
                return Str(code);
            }
        }
        return null;
    }

    public static void TrackeventAdView(string? adType, string? adProvider, string? adTag) => SendAd("ad_view", adType, adProvider, adTag);

    public static void TrackeventAdClick(string? adType, string? adProvider, string? adTag) => SendAd("ad_click", adType, adProvider, adTag);

    private static void SendAd(string prefix, string? adType, string? adProvider, string? adTag)
    {
        var type = TrackeventGetAdData("ad_type", adType);
        var provider = TrackeventGetAdData("ad_provider", adProvider);
        // The type goes into the event's name and the provider into "v1". "Banner" from "VideoNet"
        // becomes "ad_view_b" with "vn"; an unknown type leaves plain "ad_view", and an unknown
        // provider is sent as given.
        Send(type == null ? prefix : prefix + "_" + type, ("v1", provider ?? adProvider), ("v2", adTag));
    }

    /// <summary>
    /// Unlike SendAd, passes type and provider on as given, without looking up their short codes.
    /// </summary>
    public static void TrackeventAdDebug(string? debugType, string? adProvider, string? adTag) =>
        Send("ad_debug", ("v1", debugType), ("v2", adProvider), ("v3", adTag));

    // ---- shop, tutorial, more, rate, task, survey ----

    public static void TrackeventShopView(string? type) => Send("shop_view", ("v1", Origin()), ("v2", type));

    public static void TrackeventShopClick(string? btnName)
    {
        // Null means there was no button to report and sends nothing; an empty name is still sent.
        // The rate and task clicks follow the same rule.
        if (btnName != null)
        {
            Send("shop_click", ("v1", Origin()), ("v2", btnName));
        }
    }

    public static void TrackeventTutorialView(string? type, string? btnName) => Send("tour", ("v1", type), ("v2", btnName));

    public static void TrackeventMoreClick() => Send("more_click", ("v1", Origin()));

    public static void TrackeventMoreShow() => Send("more_show", ("v1", Origin()));

    public static void TrackeventRateView() => Send("rate_view", ("v1", Origin()));

    public static void TrackeventTaskView() => Send("task_show", ("v1", Origin()));

    public static void TrackeventQuestionnaireBegin() => Send("qu_begin", ("v1", Origin()));

    public static void TrackeventRateClick(string? btnName)
    {
        if (btnName != null)
        {
            Send("rate_click", ("v1", Origin()), ("v2", btnName));
        }
    }

    public static void TrackeventTaskClick(string? btnName)
    {
        if (btnName != null)
        {
            Send("task_click", ("v1", Origin()), ("v2", btnName));
        }
    }

    /// <summary>
    /// A null button does not hold this event back as it does in TrackeventRateClick; it is sent as
    /// "" beside the star count.
    /// </summary>
    public static void TrackeventRateStar(int starCount, int rateBCount, string? btnName) =>
        Send("rate_star", ("v1", Origin()), ("v2", Text(starCount)), ("v3", Text(rateBCount)), ("v4", btnName));

    public static void TrackeventRateStar2(string? dialogName, string? btnName) => Send("rate_star2", ("v1", Origin()), ("v2", dialogName), ("v3", btnName));

    /// <summary>
    /// The fields do not follow the argument order: closeBtn "x", 4 answers and isAllCompleted 0
    /// are sent as "v2" = "0", "v3" = "x", "v4" = "4".
    /// </summary>
    public static void TrackeventQuestionnaireEnd(string? closeBtn, int AnswerCount, int isAllCompleted) =>
        Send("qu_complete", ("v1", Origin()), ("v2", Text(isAllCompleted)), ("v3", closeBtn), ("v4", Text(AnswerCount)));

    public static void TrackeventQuestionnaireItem(int questionIndex, int answerIndex) =>
        Send("qu_item", ("v1", Origin()), ("v2", Text(questionIndex)), ("v3", Text(answerIndex)));

    // ---- social network ----

    public static void TrackeventFbConnBegin() => Send("fb_conn_begin", ("v1", Origin()));

    public static void TrackeventFbConnEnd(int fbConn, string? fbId, int fbFriendsNum)
    {
        // Any nonzero value is sent as it is, with id and friend count; 0 blanks both, whatever
        // was passed. The user id has to stay in "v2", the field that Remember masks in the log
        // for this event.
        if (fbConn != 0)
        {
            Send("fb_conn_end", ("v1", Text(fbConn)), ("v2", fbId), ("v3", Text(fbFriendsNum)));
        }
        else
        {
            Send("fb_conn_end", ("v1", "0"), ("v2", ""), ("v3", ""));
        }
    }

    public static void TrackeventFbConnEndSucc(string? fbId, int fbFriendsNum) => TrackeventFbConnEnd(1, fbId, fbFriendsNum);

    public static void TrackeventFbConnEndFail() => TrackeventFbConnEnd(0, "", 0);

    public static void TrackeventFbInvite() => Send("fb_invite", ("v1", Origin()));

    public static void TrackeventFbAsk() => Send("fb_ask", ("v1", Origin()));

    public static void TrackeventFbSend() => Send("fb_send", ("v1", Origin()));

    public static void TrackeventFbShare() => Send("fb_share", ("v1", Origin()));

    public static void TrackeventFbDisconnect() => Send("fb_disconnect", ("v1", Origin()));

    public static void TrackeventFbLike() => Send("fb_like", ("v1", Origin()));

    // ---- user puzzles ----

    public static void TrackeventPuzzleCreate(string? puzzleId, int result, string? puzzleInfo) =>
        Send("puzzle_create", ("v1", Origin()), ("v2", puzzleId), ("v3", Text(result)), ("v4", puzzleInfo));

    public static void TrackeventPuzzleFetch(string? puzzleId, int result, string? puzzleInfo) =>
        Send("puzzle_fetch", ("v1", Origin()), ("v2", puzzleId), ("v3", Text(result)), ("v4", puzzleInfo));

    public static void TrackeventPuzzleEnd(string? puzzleId, int result) => Send("puzzle_end", ("v1", Origin()), ("v2", puzzleId), ("v3", Text(result)));

    // ---- SDK ----

    public static void TrackeventSupportView() => Send("support_view", ("v1", Origin()));

    public static void TrackeventSupportClose() => Send("support_close", ("v1", Origin()));

    public static void TrackeventSyncUpBegin(string? syncTag, string? syncData) => Send("sync_up_begin", ("v1", syncTag), ("v2", syncData));

    /// <summary>
    /// Success is a bool here and becomes "1" or "0", whereas TrackeventSyncDownEnd takes an int
    /// and sends whatever number it gets.
    /// </summary>
    public static void TrackeventSyncUpEnd(string? syncTag, string? syncData, bool success) =>
        Send("sync_up_end", ("v1", syncTag), ("v2", syncData), ("v3", success ? "1" : "0"));

    public static void TrackeventSyncDownBegin(string? syncTag) => Send("sync_down_begin", ("v1", syncTag));

    public static void TrackeventSyncDownEnd(string? syncTag, string? syncData, int success, string? localData, string? overrideData) =>
        Send("sync_down_end", ("v1", syncTag), ("v2", syncData), ("v3", Text(success)), ("v4", localData), ("v5", overrideData));

    /// <summary>Marks this device as a test device; counts as an open of the day and goes to the debug path at once.</summary>
    public static void TrackeventMarkTestDevice() =>
        Send("mark_test", ("v1", GetItems()), ("v2", Text(GetCoins())), ("v3", "0"), ("v4", Text(GetTodayOpenTimes())));

    public static void TrackeventOverflow(int overflowCount) => Send("overflow", ("v1", Text(overflowCount)));

    /// <summary>An attribution, sent once per distinct source text.</summary>
    public static void TrackeventAdjust(string? eventFrom, string? adid, string? networkAndCreative, string? adgroup, string? campaign,
        string? clickLabel, string? trackerName, string? trackerToken)
    {
        var p = Params();
        // Compares with the last stored source only, so A, A, B, A sends three events. The null
        // test tells "nothing stored yet" from a stored "": a first call without a source is sent,
        // a second one is not.
        if (p["adjust_type"] != null && Str(p["adjust_type"]) == (eventFrom ?? ""))
        {
            return;
        }
        // Stored before sending, because GetBaseParams puts it into the upload as "sc"; this event
        // then already carries its own source.
        p["adjust_type"] = eventFrom ?? "";
        Send("adjust", ("v1", eventFrom), ("v2", adid), ("v3", networkAndCreative), ("v4", adgroup), ("v5", campaign), ("v6", clickLabel),
            ("v7", trackerName), ("v8", trackerToken));
    }
}
