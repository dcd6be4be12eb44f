/*
 * Keeps progress in two records of the same shape: localRecoder, loaded from KV_Data, and
 * remoteRecoder, whose Level comes from the social cloud. InitData fills them and belongs before
 * any win is booked, because the win handlers compare against both. SetSelectedLevel sets the
 * theme and sub-level pair from which the selection properties are derived. The normal and daily
 * win handlers snapshot the state, grant hints, send analytics, raise the records and then ask for
 * the interstitial; a fetched puzzle leaves the records alone. The generic MeData methods are a
 * separate typed route to other stored keys.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using AnalysisCore;
using Engine;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The player's progress: the reached normal level, the daily marks, the level selected for
/// play, and the booking of a won level into progress, hint rewards, analytics and the
/// level-end interstitial. The local record is the truth; the cloud copy follows it.
/// </summary>
public sealed class Player
{
    public const int ModeNormal = 0;
    public const int ModeDaily = 1;
    public const int ModeFetched = 2;

    /// <summary>
    /// The cloud field name for both reading and posting the level; a changed name would no longer
    /// find the progress already stored.
    /// </summary>
    private const string CloudLevel = "Level";
    private const string SyncTag = "levelend";

    /// <summary>
    /// Numbers are parsed and written culture-free, so "1.5" means the same under a device locale
    /// with a decimal comma.
    /// </summary>
    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    private readonly LevelMgr _levelMgr;

    // The reached level counts from 1 and is always stored once the first run is set up.
    static Player() => KV_Data.ExpectValues(GameConst.AppRecorder, static (key, text) => key switch
    {
        RecordKey.Level => KV_Data.IsInt(text, 1),
        RecordKey.DailyTopReachedLevel or RecordKey.DailyTopFinishedLevel => KV_Data.IsInt(text),
        _ => true,
    }, RecordKey.Level);

    public bool _win_main_panel_test;
    public bool _win_all_panel_test;
    public bool _rate_test;
    public bool _qu_test;
    public bool _non_invitable_friends_test;

    /// <summary>
    /// Starts at level 1 and keeps that when there is no connection; GetRemoteRecoder replaces only
    /// its Level.
    /// </summary>
    public PlayerRecoder remoteRecoder = new();
    public PlayerRecoder localRecoder = new();
    /// <summary>
    /// Keyed by category + "_" + key, the same field name GetMeRemoteData uses in the cloud.
    /// </summary>
    public Dictionary<string, DataEntity> remoteCache = [];
    private LevelWinInfo? _lastLevelWinInfo;
    /// <summary>
    /// Theme and sub-level both count from 1. Until a level is selected they are 0, and
    /// SelectedLevel then works out to -5.
    /// </summary>
    public int selectedMainLevel;
    public int selectedSubLevel;
    private string? _fetchedPuzzleID;
    private LevelStruct? _fetchedPuzzle;

    /// <summary>
    /// Links both ways: the manager gets this instance as its player, so constructing a second
    /// Player on the same manager replaces the first there.
    /// </summary>
    public Player(LevelMgr levelMgr)
    {
        _levelMgr = levelMgr;
        levelMgr.player = this;
    }

    /// <summary>One copy of the progress record.</summary>
    public sealed class PlayerRecoder
    {
        public int Level = 1;
        public int DailyTopReachedLevel = 1;
        public int DailyTopFinishedLevel;

        /// <summary>
        /// Five levels make a theme, both counted from 1. Level 7 gives (7 - 1) / 5 + 1 = 2 here
        /// and (7 - 1) % 5 + 1 = 2 as sub-level; level 5 is still theme 1, sub-level 5.
        /// SelectedLevel is the inverse and must change together with these two.
        /// </summary>
        public int MainLevel => (Level - 1) / 5 + 1;

        public int SubLevel => (Level - 1) % 5 + 1;
    }

    /// <summary>A cloud value as text, with the game's conversions.</summary>
    public sealed class DataEntity
    {
        public string? value;

        public DataEntity(string? value) => this.value = value;

        /// <summary>
        /// Accepts "1" or "true" in any letter case; null and any other text, "yes" for example,
        /// are false.
        /// </summary>
        public bool AsBool => value != null && (value == "1" || value.ToLowerInvariant() == "true");

        /// <summary>
        /// Null, empty text, an overflowing number or a fraction such as "7.5" give 0 rather than
        /// an exception.
        /// </summary>
        public int AsInt => int.TryParse(value, NumberStyles.Integer, Culture, out var v) ? v : 0;

        public float AsFloat => float.TryParse(value, NumberStyles.Float, Culture, out var v) ? v : 0f;

        public string? AsString => value;
    }

    /// <summary>The summary of one booked win.</summary>
    public sealed class LevelWinInfo
    {
        /// <summary>
        /// One of the Mode constants. The daily handler fills only the mode and selected_level, the
        /// fetched one only the mode, so the remaining fields keep their zero values there.
        /// </summary>
        public int mode;
        public int selected_level;
        public int selected_sub_level;
        public int selected_main_level;
        public bool is_new_level;
        public bool is_main_level_finished;
        public bool is_all_level_finished;
        public bool has_main_level_reward;
        public int[] score = new int[2];
    }

    public LevelMgr levelMgr => _levelMgr;

    public LevelWinInfo? lastLevelWinInfo => _lastLevelWinInfo;

    public int TopLevel => localRecoder.Level;

    public int TopMainLevel => localRecoder.MainLevel;

    public int TopSubLevel => localRecoder.SubLevel;

    /// <summary>
    /// The higher of the two records counts, so a mark known to only one of them is not lost to
    /// readers.
    /// </summary>
    public int DailyTopReachedLevel => Math.Max(localRecoder.DailyTopReachedLevel, remoteRecoder.DailyTopReachedLevel);

    public int DailyTopFinishedLevel => Math.Max(localRecoder.DailyTopFinishedLevel, remoteRecoder.DailyTopFinishedLevel);

    public int SelectedMainLevel
    {
        get => selectedMainLevel;
        set => selectedMainLevel = value;
    }

    public int SelectedSubLevel
    {
        get => selectedSubLevel;
        set => selectedSubLevel = value;
    }

    /// <summary>
    /// Turns the pair back into the running level: theme 2, sub-level 2 gives 2 * 5 + 2 - 5 = 7.
    /// </summary>
    public int SelectedLevel => selectedMainLevel * 5 + selectedSubLevel - 5;

    public string SelectMainLevelName => KV_Localization.GetText("MainLevelN" + selectedMainLevel.ToString(Culture), (string?)null);

    /// <summary>
    /// With level 7 reached, selecting 7 is new and selecting 6 is a replay. Booking the win raises
    /// the reached level, so this has to be read before IncreaseLevel.
    /// </summary>
    public bool IsNewLevel => SelectedLevel >= localRecoder.Level;

    public bool IsMainLevelFinished => _levelMgr.IsLastSubLevel(SelectedLevel);

    public bool IsAllLevelFinished => SelectedLevel >= _levelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL);

    public string? fetchedPuzzleID
    {
        get => _fetchedPuzzleID;
        set => _fetchedPuzzleID = value;
    }

    public LevelStruct? fetchedPuzzle
    {
        get => _fetchedPuzzle;
        set => _fetchedPuzzle = value;
    }

    /// <summary>The puzzle code as a number; -1 when it holds a foreign symbol, 0 when there is none.</summary>
    public int fetchedPuzzleID_Base10 => GameUtils.Base32To10(_fetchedPuzzleID ?? "");

    public string? fbId => KV_Facebook.me?.fbId;

    public bool IsFBConnected => KV_Facebook.IsConnected();

    public void SetSelectedLevel(int level) => LevelMgr.ConvertLevel(level, out selectedMainLevel, out selectedSubLevel);

    /// <summary>
    /// The remote copy is asked for first and the local record is read once that attempt ends,
    /// successful or not, so a failed connection still leaves local progress loaded. The callback
    /// belongs to the remote route and gets its success; the purely local route finishes
    /// synchronously and does not invoke it.
    /// </summary>
    public void InitData(bool requireRemote, Action<bool>? callback)
    {
        if (!requireRemote)
        {
            GetLocalRecoder();
            return;
        }
        GetRemoteRecoder(ok =>
        {
            GetLocalRecoder();
            callback?.Invoke(ok);
        });
    }

    /// <summary>
    /// FirstRun holds true once the first setup is done. The starting values are written only when
    /// both that flag and the stored level are absent; testing the flag alone would reset a
    /// player's level to 1. The record is then read back from storage in either case.
    /// </summary>
    public void GetLocalRecoder()
    {
        // A lost or unreadable flags file is no first run while the progress file still holds a level.
        if (!KV_Data.GetBool(GameConst.EventRecorder, RecordKey.FirstRun, false)
            && !KV_Data.GetAllKeys(GameConst.AppRecorder).Contains(RecordKey.Level))
        {
            KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstRun, true, true);
            KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, 1, true);
            KV_Data.SetInt(GameConst.AppRecorder, RecordKey.DailyTopReachedLevel, _levelMgr.InitTopReachedLevel, true);
            KV_Data.SetInt(GameConst.AppRecorder, RecordKey.DailyTopFinishedLevel, _levelMgr.InitTopFinishedLevel, true);
        }
        localRecoder.Level = KV_Data.GetInt(GameConst.AppRecorder, RecordKey.Level, 1);
        localRecoder.DailyTopReachedLevel = KV_Data.GetInt(GameConst.AppRecorder, RecordKey.DailyTopReachedLevel, _levelMgr.InitTopReachedLevel);
        localRecoder.DailyTopFinishedLevel = KV_Data.GetInt(GameConst.AppRecorder, RecordKey.DailyTopFinishedLevel, _levelMgr.InitTopFinishedLevel);
    }

    /// <summary>
    /// Without a connection remoteRecoder stays as it was and the callback gets false. An answer
    /// that cannot be read resets the remote level to 1, also with false. A readable answer without
    /// the level field gives 0 and still reports true.
    /// </summary>
    public void GetRemoteRecoder(Action<bool>? callback)
    {
        KV_Facebook.CheckConnect(connected =>
        {
            if (!connected)
            {
                callback?.Invoke(false);
                return;
            }
            // Captured once, so the answer is looked up under the same id that was requested.
            var id = fbId ?? "";
            KV_Api.GetFBData([id], [CloudLevel], answer =>
            {
                var root = ParseAnswer(answer);
                if (root == null)
                {
                    remoteRecoder.Level = 1;
                    callback?.Invoke(false);
                    return;
                }
                remoteRecoder.Level = IntOf(root["response"]?[id]?[CloudLevel]);
                callback?.Invoke(true);
            });
        });
    }

    /// <summary>
    /// The first two writes pass false for saving and the last passes true, so the three values go
    /// out in one save; a value added here belongs before the last write.
    /// </summary>
    public void SaveRecoderToLocal()
    {
        KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, localRecoder.Level, false);
        KV_Data.SetInt(GameConst.AppRecorder, RecordKey.DailyTopReachedLevel, localRecoder.DailyTopReachedLevel, false);
        KV_Data.SetInt(GameConst.AppRecorder, RecordKey.DailyTopFinishedLevel, localRecoder.DailyTopFinishedLevel, true);
    }

    /// <summary>Posts the count of finished levels for the signed-in social user; nothing without one.</summary>
    public void PostRecoderToRemote()
    {
        var id = KV_Facebook.GetUserId();
        if (string.IsNullOrEmpty(id))
        {
            return;
        }
        // A reached level of 7 is posted as 6 finished. The number comes from remoteRecoder, so
        // callers update that record before calling.
        KV_Api.SetLargeFBData(id, new Dictionary<string, int> { [CloudLevel] = remoteRecoder.Level - 1 }, SyncTag, "");
    }

    /// <summary>
    /// Moves the selection on by count and lifts the reached level only if the selection passes it:
    /// with 9 reached, replaying 3 selects 4 and leaves 9 stored. With saveNow false, the records
    /// change in memory only and saving is left to the caller.
    /// </summary>
    public void IncreaseLevel(int count, bool saveNow)
    {
        var before = SelectedLevel;
        SetSelectedLevel(before + count);
        if (localRecoder.Level < SelectedLevel)
        {
            localRecoder.Level = SelectedLevel;
            if (saveNow)
            {
                SaveRecoderToLocal();
            }
        }
        // Any difference is settled in favour of the local level, even when the remote one was
        // higher.
        if (remoteRecoder.Level != localRecoder.Level)
        {
            remoteRecoder.Level = localRecoder.Level;
            if (saveNow)
            {
                PostRecoderToRemote();
            }
        }
        // The stored level may pass the last level (all won); there is no level to select past it.
        var levelCount = _levelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL);
        // With 100 levels, winning level 100 stores 101 but selects 100 again. A count of 0 skips
        // the clamp, and a selection already past the end goes back to where it was, not lower.
        if (levelCount > 0 && SelectedLevel > levelCount)
        {
            SetSelectedLevel(Math.Max(levelCount, before));
        }
    }

    /// <summary>
    /// Books a won normal level. The summary, the reward check and both analytics events depend on
    /// the selection and reached level as they stood at the win, so they all come before
    /// IncreaseLevel, which changes both.
    /// </summary>
    public LevelWinInfo HandleNormalLevelUp(int tryPressCount, float packRewardAlertDelay, int difficult)
    {
        var info = new LevelWinInfo
        {
            mode = ModeNormal,
            selected_level = SelectedLevel,
            selected_sub_level = selectedSubLevel,
            selected_main_level = selectedMainLevel,
            is_new_level = IsNewLevel,
            is_main_level_finished = IsMainLevelFinished,
            is_all_level_finished = IsAllLevelFinished,
        };
        // The reward needs a first-time win that completes a theme, so replays earn nothing, and
        // neither does the win that completes the whole game.
        if (!info.is_all_level_finished && info.is_new_level && info.is_main_level_finished
            && IsRewardedTheme(ParamsUtils.GetString(ParamsUtils.LEVELUP_REWARD_PER), selectedMainLevel))
        {
            info.has_main_level_reward = true;
            var n = ParamsUtils.GetInt(ParamsUtils.LEVELUP_REWARD);
            HintMgr.IncreaseHint(n, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN, n.ToString(Culture) + "_0", packRewardAlertDelay);
        }
        KV_GTA.TrackeventLevelEnd(1, difficult, tryPressCount, SelectedLevel);
        if (info.is_new_level && info.is_main_level_finished)
        {
            // The theme being unlocked is the one after the current top: a first win of level 10
            // has TopMainLevel 2 and reports theme 3. After IncreaseLevel the same sum would give
            // 4.
            var k = (TopMainLevel + 1).ToString(Culture);
            var stageId = k + "_" + KV_Localization.GetText("MainLevelN" + k, "FinishGame");
            KV_GTA.TrackeventStageUnlock(stageId, "0", "2");
        }
        IncreaseLevel(1, true);
        // Requested only after progress has been saved, so quitting during the ad does not cost
        // the win.
        ADHelper.ShowADInterstitial();
        _lastLevelWinInfo = info;
        return info;
    }

    /// <summary>
    /// Whether completing theme m earns the reward under "levelup_reward_per": the first
    /// rewarded theme c and then every b-th, written "c-b" (c alone means b = c).
    /// </summary>
    public static bool IsRewardedTheme(string? rewardPer, int m)
    {
        var pieces = (rewardPer ?? "").Split('-', StringSplitOptions.RemoveEmptyEntries);
        int c = 1, b = 1;
        if (pieces.Length >= 1)
        {
            c = b = PieceValue(pieces[0]);
        }
        if (pieces.Length >= 2)
        {
            b = PieceValue(pieces[1]);
        }
        // Zero, negative and unreadable pieces become 1, which also keeps the remainder below from
        // dividing by zero.
        c = c < 2 ? 1 : c;
        b = b < 2 ? 1 : b;
        return m >= c && (m == c || (m - c) % b == 0);
    }

    public LevelWinInfo HandleDailyLevelWin(int dailyLevel, int mapSize, int tryPressCount, int difficult)
    {
        var info = new LevelWinInfo { mode = ModeDaily, selected_level = dailyLevel };
        // Must be asked before SaveDailyTopFinishedLevel raises the marks; afterwards the answer
        // would be false and the hint lost.
        if (isRewardDailyLevel(dailyLevel))
        {
            var n = ParamsUtils.GetInt(ParamsUtils.DP_REWARD_HINT);
            HintMgr.IncreaseHint(n, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN, n.ToString(Culture) + "_0", 0.017f);
        }
        SaveDailyTopFinishedLevel(dailyLevel);
        KV_GTA.TrackeventLevelEnd(1, difficult, tryPressCount, 0);
        ADHelper.ShowADInterstitial();
        _lastLevelWinInfo = info;
        return info;
    }

    /// <summary>
    /// Books a fetched puzzle by reporting its id as passed; it grants no hint and leaves both
    /// records unchanged.
    /// </summary>
    public LevelWinInfo HandleCreateFetchLevelWin(int mapSize, int tryPressCount, int difficult)
    {
        var info = new LevelWinInfo { mode = ModeFetched };
        KV_GTA.TrackeventLevelEnd(1, difficult, tryPressCount, 0);
        KV_Puzzle.PassPuzzle(fetchedPuzzleID, null);
        ADHelper.ShowADInterstitial();
        _lastLevelWinInfo = info;
        return info;
    }

    public bool IsCurrentDailyLevelUnReached => localRecoder.DailyTopReachedLevel < _levelMgr.CurrentDailyLevel;

    /// <summary>
    /// The current daily level lies behind the one already reached, for instance 10 after 12.
    /// </summary>
    public bool IsCurrentDailyLevelStrange => _levelMgr.CurrentDailyLevel < localRecoder.DailyTopReachedLevel;

    /// <summary>
    /// Each record is checked on its own, so one that is already up to date does not stop the other
    /// from being raised.
    /// </summary>
    public void SaveDailyTopReachedLevel()
    {
        var d = _levelMgr.CurrentDailyLevel;
        if (localRecoder.DailyTopReachedLevel < d)
        {
            localRecoder.DailyTopReachedLevel = d;
            SaveRecoderToLocal();
        }
        if (remoteRecoder.DailyTopReachedLevel < d)
        {
            remoteRecoder.DailyTopReachedLevel = d;
            PostRecoderToRemote();
        }
    }

    /// <summary>
    /// Both records must lie below the level, so a daily level finished according to either one is
    /// not rewarded again.
    /// </summary>
    public bool isRewardDailyLevel(int dailyLevel) =>
        localRecoder.DailyTopFinishedLevel < dailyLevel && remoteRecoder.DailyTopFinishedLevel < dailyLevel;

    public void SaveDailyTopFinishedLevel(int dailyLevel)
    {
        if (localRecoder.DailyTopFinishedLevel < dailyLevel)
        {
            localRecoder.DailyTopFinishedLevel = dailyLevel;
            SaveRecoderToLocal();
        }
        if (remoteRecoder.DailyTopFinishedLevel < dailyLevel)
        {
            remoteRecoder.DailyTopFinishedLevel = dailyLevel;
            PostRecoderToRemote();
        }
    }

    /// <summary>
    /// The first matching test decides, so the order matters: 3 for an unreasonable level; for an
    /// effective one 0 if not yet reached, else 1; then 4 when the current level lies behind the
    /// reached one; otherwise 2 if finished and 5 if not.
    /// </summary>
    public int GetDailyLevelState()
    {
        if (!_levelMgr.IsReasonableDailyLevel)
        {
            return 3;
        }
        if (_levelMgr.IsEffectiveDailyLevel)
        {
            return IsCurrentDailyLevelUnReached ? 0 : 1;
        }
        if (IsCurrentDailyLevelStrange)
        {
            return 4;
        }
        return _levelMgr.IsCurrentLevelFinished ? 2 : 5;
    }

    /// <summary>Runs the action once per install, then marks the event done.</summary>
    public void ConditionEvent(string eventName, Action? action)
    {
        if (KV_Data.GetBool(GameConst.EventRecorder, eventName, false))
        {
            return;
        }
        // Runs before the mark is stored, so an action that throws leaves the event open for the
        // next call. A null action still marks it.
        action?.Invoke();
        KV_Data.SetBool(GameConst.EventRecorder, eventName, true, true);
    }

    /// <summary>Marks the event done, once per install, the first time the condition holds.</summary>
    public void ConditionEvent(string eventName, Func<bool> condition, int unused)
    {
        if (KV_Data.GetBool(GameConst.EventRecorder, eventName, false))
        {
            return;
        }
        // A false condition stores nothing, so later calls test it again; once marked, the
        // condition is no longer evaluated.
        if (condition())
        {
            KV_Data.SetBool(GameConst.EventRecorder, eventName, true, true);
        }
    }

    /// <summary>Typed read by T (bool, int, float or string); any other T reads as its zero value.</summary>
    public T GetMeData<T>(string category, string key, T defaultValue)
    {
        // The casts pass through object because C# has no direct cast between an open T and a
        // concrete type.
        object? value = defaultValue;
        if (typeof(T) == typeof(bool))
        {
            value = KV_Data.GetBool(category, key, (bool)(object)defaultValue!);
        }
        else if (typeof(T) == typeof(int))
        {
            value = KV_Data.GetInt(category, key, (int)(object)defaultValue!);
        }
        else if (typeof(T) == typeof(float))
        {
            value = KV_Data.GetFloat(category, key, (float)(object)defaultValue!);
        }
        else if (typeof(T) == typeof(string))
        {
            value = KV_Data.GetDataClass(category)?.GetString(key, defaultValue as string) ?? defaultValue as string;
        }
        else
        {
            return default!;
        }
        return (T)value!;
    }

    /// <summary>Typed write by T (bool, int, float or string); any other T writes nothing.</summary>
    public void SetMeData<T>(string category, string key, T value, bool saveNow)
    {
        if (typeof(T) == typeof(bool))
        {
            KV_Data.SetBool(category, key, (bool)(object)value!, saveNow);
        }
        else if (typeof(T) == typeof(int))
        {
            KV_Data.SetInt(category, key, (int)(object)value!, saveNow);
        }
        else if (typeof(T) == typeof(float))
        {
            KV_Data.SetFloat(category, key, (float)(object)value!, saveNow);
        }
        else if (typeof(T) == typeof(string))
        {
            KV_Data.SetString(category, key, value as string, saveNow);
        }
    }

    /// <summary>
    /// A null answer reports false with T's zero value. When the response holds no entries, the
    /// default is cached, written to the cloud and returned as a success. Otherwise the field's
    /// text is converted by T, and an absent field gives false, 0 or null, not defaultValue.
    /// </summary>
    public void GetMeRemoteData<T>(string category, string key, T defaultValue, Action<bool, T> callback)
    {
        var field = category + "_" + key;
        var id = fbId ?? "";
        KV_Api.GetFBData([id], [field], answer =>
        {
            if (answer == null)
            {
                callback(false, default!);
                return;
            }
            var root = ParseAnswer(answer);
            var response = root?["response"];
            if (response is not JsonObject { Count: > 0 } entries)
            {
                // Booleans are written as "1" or "0", which AsBool reads back; other types use
                // culture-free text to match AsInt and AsFloat.
                var text = defaultValue is bool b ? (b ? "1" : "0") : Convert.ToString(defaultValue, Culture) ?? "";
                UpdateRemoteCache(field, text);
                KV_Api.SetFBData(id, new Dictionary<string, string> { [field] = text }, SyncTag, "");
                callback(true, defaultValue);
                return;
            }
            var entity = new DataEntity(TextOf(entries[id]?[field]));
            object? value = typeof(T) == typeof(bool) ? entity.AsBool
                : typeof(T) == typeof(int) ? entity.AsInt
                : typeof(T) == typeof(float) ? entity.AsFloat
                : typeof(T) == typeof(string) ? entity.AsString
                : null;
            callback(true, value is T t ? t : default!);
        });
    }

    public void UpdateRemoteCache(string key, string? value)
    {
        if (remoteCache.TryGetValue(key, out var entity))
        {
            entity.value = value;
        }
        else
        {
            remoteCache[key] = new DataEntity(value);
        }
    }

    private static int PieceValue(string piece) => int.TryParse(piece, NumberStyles.Integer, Culture, out var v) ? v : 0;

    // A cloud answer that is missing or does not parse counts as no answer.
    private static JsonNode? ParseAnswer(string? answer)
    {
        if (string.IsNullOrEmpty(answer))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(answer);
        }
        catch (JsonException e)
        {
            Log.Warning("Player: cloud answer is no JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Strings come back without their JSON quotes and other nodes as JSON text, so 7 and "7" both
    /// yield the text 7 and IntOf reads them alike.
    /// </summary>
    private static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    private static int IntOf(JsonNode? node) => new DataEntity(TextOf(node)).AsInt;
}
