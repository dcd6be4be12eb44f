using System.Text.Json.Nodes;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>
/// Sessions: the install or update event and the open at start, close and open around every
/// pause, a close at quit, and the close of the day's play time shortly before midnight UTC.
/// </summary>
public static partial class KV_GTA
{
    public const string TestCloseKey = "tclose";

    private static JsonObject? recDt;
    private static int checkIntevalSec = 10;
    private static bool testTarget;

    // A pause closes the session; a quit after it, before any resume, must not close it (and count its seconds) again.
    private static bool sessionOpen;

    /// <summary>Clocks, the install and open events, the lifecycle hooks and the rollover tick.</summary>
    public static void BindSysEvent()
    {
        recDt = DailyTarget();
        checkIntevalSec = 10;
        SetCurrentPlaySeconds(false);
        SetCurrPlaySeconds(GetUtcDtSec());
        if (appInstallInfo == "install")
        {
            TrackeventInstall(0);
        }
        else if (appInstallInfo == "update")
        {
            TrackeventInstall(1);
        }
        TrackeventOpen(0);
        sessionOpen = true;
        // Stored at once: a process killed before its first pause must not count as a new install again.
        WriteParamsInfo();
        KV_Helper.AddOnSystem("gta", OnSystem, 1);
        KV_Helper.AddOnQuit(OnQuit);
        KV_Helper.PerformWithDelay(checkIntevalSec, RolloverTick, -1);
    }

    private static JsonObject DailyTarget() => new() { ["hour"] = "23", ["min"] = "59", ["sec"] = "59" };

    public static void TrackeventInstall(int is_update) =>
        Send("install", ("v1", Text(is_update)), ("v2", GetModel()), ("v3", GetSysVer()), ("v4", Safe(KV_Utils.GetLanguage)), ("v5", GetTimezone()),
            ("v6", is_update != 0 ? GetLastVer() : ""), ("v7", GetLocaleCountry()));

    public static void TrackeventOpen(int isResume) =>
        Send("open", ("v1", GetItems()), ("v2", Text(GetCoins())), ("v3", Text(isResume)), ("v4", Text(GetTodayOpenTimes())));

    public static void TrackeventClose() =>
        Send("close", ("v1", GetItems()), ("v2", Text(GetCoins())), ("v3", Text(GetCurrPlaySeconds())), ("v4", Text(GetTodayPlaySeconds())), ("v5", Origin()),
            ("v6", GetSysVer()), ("v7", Safe(KV_Utils.GetLanguage)), ("v8", GetTimezone()));

    private static void OnSystem(bool pause)
    {
        if (pause)
        {
            SetCurrentPlaySeconds(true);
            SetCurrLevelPlaySeconds(true);
            CloseSession();
            WriteParamsInfo();
            // The close record is in the journal on disk already; a pause is often the quit's first step.
            KV_GTA_Uploader.SecureQueue();
        }
        else
        {
            SetCurrentPlaySeconds(false);
            SetCurrLevelPlaySeconds(false);
            SetCurrPlaySeconds(GetUtcDtSec());
            TrackeventOpen(1);
            sessionOpen = true;
        }
    }

    private static void OnQuit()
    {
        CloseSession();
        WriteParamsInfo();
        KV_GTA_Uploader.WaitForPostsAtQuit();
        KV_GTA_Uploader.SecureQueue();
    }

    private static void CloseSession()
    {
        if (!sessionOpen)
        {
            return;
        }
        sessionOpen = false;
        TrackeventClose();
    }

    /// <summary>One rollover check (every 10 s of game time): fires in the 11 seconds up to the target.</summary>
    internal static void RolloverTick()
    {
        var t0 = Engine.Clock.UtcNow;
        recDt ??= DailyTarget();
        if (KV_Data.GetBool(KV_Const.CATEG_SYS, TestCloseKey, false))
        {
            KV_Data.SetBool(KV_Const.CATEG_SYS, TestCloseKey, false, true);
            var t1 = Engine.Clock.UtcNow;
            recDt = t1.Minute < 59
                ? new JsonObject { ["hour"] = Text(t1.Hour), ["min"] = Text(t1.Minute + 1), ["sec"] = "59" }
                : new JsonObject { ["hour"] = Text((t1.Hour + 1) % 24), ["min"] = "0", ["sec"] = "59" };
            testTarget = true;
        }
        if (t0.Hour != Int(recDt["hour"]) || t0.Minute != Int(recDt["min"]))
        {
            return;
        }
        if (Math.Abs(t0.Second - Int(recDt["sec"])) > checkIntevalSec)
        {
            return;
        }
        TrackeventClose();
        SetCurrPlaySeconds(GetUtcDtSec());
        SetTodayPlaySecond(0);
        if (testTarget)
        {
            recDt = DailyTarget();
            testTarget = false;
        }
    }

    /// <summary>The rollover target as hour, minute and second (UTC).</summary>
    internal static (int Hour, int Min, int Sec) RolloverTarget
    {
        get
        {
            var t = recDt ?? DailyTarget();
            return (Int(t["hour"]), Int(t["min"]), Int(t["sec"]));
        }
    }

    private static void ResetSession()
    {
        recDt = null;
        checkIntevalSec = 10;
        testTarget = false;
        sessionOpen = false;
    }
}
