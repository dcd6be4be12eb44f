/*
 * Runs the cheat codes a developer types in. ExecuteCheatCode offers each code to KV_Backdoor
 * first, then tries the level jump through UnlockLevel, and last matches the remaining codes by
 * name. Cheats that move the level write it to KV_Data before calling GetLocalRecoder on the
 * player. Codes handled by the switch itself end in Succeeded, which shows the optional alert and
 * marks the test device.
 */
using System.Globalization;
using Korvale.Private;
using Korvale.Public;

/// <summary>The developer cheat codes typed into the cheat dialog.</summary>
public static class GameCheat
{
    public const string GotoLevel = "gotolevel";

    public static void ExecuteCheatCode(string code, bool showAlert)
    {
        if (KV_Backdoor.DealCommand(code))
        {
            return;
        }
        // Codes match in any letter case, whatever the device's language.
        var lower = code.ToLowerInvariant();
        if (lower.StartsWith(GotoLevel, StringComparison.Ordinal))
        {
            if (UnlockLevel(lower) && showAlert)
            {
                Succeeded(lower, true);
            }
            return;
        }
        var player = GameApp.player;
        switch (lower)
        {
            case "rich":
                // The call above saw the code as typed; this one passes it in lower case, so
                // "RICH" is offered again before hints are added here.
                if (KV_Backdoor.DealCommand("rich"))
                {
                    return;
                }
                HintMgr.IncreaseHint(999, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN, "999_0", HintMgr.MinAlertDelay);
                break;
            case "poor":
                // The amount is the whole current hint count.
                KV_ItemMgr.ConsumeItem(GameConst.HintItemID, HintMgr.hintCount, null, "", "");
                break;
            case "unlockall":
                var count = GameApp.levelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL);
                // An empty catalogue has no level to unlock: storing 0 would break the progress.
                if (count <= 0)
                {
                    return;
                }
                KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, count, true);
                player.GetLocalRecoder();
                break;
            case "showpack":
                player._win_main_panel_test = true;
                break;
            case "showcmpl":
                player._win_all_panel_test = true;
                break;
            case "showrate":
                player._rate_test = true;
                break;
            // An unknown code ends silently, with neither alert nor test-device mark.
            default:
                return;
        }
        Succeeded(lower, showAlert);
    }

    private static void Succeeded(string code, bool showAlert)
    {
        if (showAlert)
        {
            KV_Utils.OpenAlertDialog("Backdoor", code + " success.", "OK", null);
        }
        KV_GTA.TrackeventMarkTestDevice();
    }

    /// <summary>"gotolevel" N: true when N lies between the reached level and the level count.</summary>
    public static bool UnlockLevel(string code)
    {
        // Spaces around the number are accepted, so "gotolevel 12" reads as 12; a missing,
        // malformed or overflowing number gives false.
        if (code.Length <= GotoLevel.Length || !code.StartsWith(GotoLevel, StringComparison.OrdinalIgnoreCase)
            || !int.TryParse(code.AsSpan(GotoLevel.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            return false;
        }
        var player = GameApp.player;
        // Five sub-levels make one main level: main 3, sub 2 gives 2 * 5 + 2 = 12, so 11 is
        // refused and 12 accepted.
        var reached = ((player.TopMainLevel - 1) * 5) + player.TopSubLevel;
        if (level < reached || level > GameApp.levelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL))
        {
            return false;
        }
        KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, level, true);
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstGame, true, true);
        KV_Data.SetBool(GameConst.EventRecorder, RecordKey.FirstGameOverPopup, true, true);
        player.GetLocalRecoder();
        return true;
    }
}
