/*
 * Turns a typed developer command into an action and reports the outcome in a dialog. DealCommand
 * passes the raw text to Parse, which yields a lower-case command word and a list of distinct
 * numbers, and hands both to HandleCommand. There a chain of tests picks the command, which acts
 * at once or fills in a title and message; the shared ending then shows the dialog and, with one
 * exception, marks the device as a test device. An unknown word returns false with no dialog, so
 * the caller can try the code elsewhere.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Device;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The SDK's typed developer commands (the game's cheat entry hands every code here first): a
/// command word and numbers or number ranges, answered in a native dialog.
/// </summary>
public static class KV_Backdoor
{
    public const string logTag = "backdoor";

    /// <summary>A range adds at most this many numbers; the whole list holds at most this many.</summary>
    public const int MaxArgs = 1000;

    /// <summary>The command text is cut at this length before it is read.</summary>
    public const int MaxCommandLength = 512;

    public static bool DealCommand(string? cmd)
    {
        // Logs the text as typed, before Parse lowers its case and cuts it.
        KV_DebugForKV.Log(logTag, "KV_Backdoor cmd:\n" + cmd);
        var (main, args) = Parse(cmd);
        return HandleCommand(main, args);
    }

    /// <summary>Splits a command into its word and distinct numbers in order of first appearance.</summary>
    public static (string MainCmd, List<int> IntArgs) Parse(string? cmd)
    {
        // Null becomes empty text, which gives an empty word and ends as an unhandled command.
        // Lowering the case also affects names and values in the word, so setdata stores its value
        // in lower case.
        var text = (cmd ?? "").ToLowerInvariant();
        if (text.Length > MaxCommandLength)
        {
            text = text[..MaxCommandLength];
        }
        var start = 0;
        // Skips all before the first letter, digits included, and the loop below drops trailing
        // signs: " 12 ver!" becomes "ver".
        while (start < text.Length && !IsLetter(text[start]))
        {
            start++;
        }
        var end = text.Length;
        while (end > start && !IsLetter(text[end - 1]) && !char.IsAsciiDigit(text[end - 1]))
        {
            end--;
        }
        text = text[start..end];
        var mainEnd = 0;
        // Commas belong to the word, so "debuglog,ads,net 0" gives the word "debuglog,ads,net" and
        // the number 0. A space or another sign ends it; "setfps30" without a space is one word
        // and matches no command.
        while (mainEnd < text.Length && (IsLetter(text[mainEnd]) || char.IsAsciiDigit(text[mainEnd]) || text[mainEnd] is '-' or '_' or ','))
        {
            mainEnd++;
        }
        var main = text[..mainEnd];
        var args = new List<int>();
        var seen = new HashSet<int>();
        foreach (var raw in text[mainEnd..].Split(',', ' '))
        {
            // The split cuts only at commas and spaces; tabs and line breaks left inside a piece
            // are removed here.
            var piece = string.Concat(raw.Where(c => !char.IsWhiteSpace(c)));
            if (TryNumber(piece, out var single))
            {
                Add(single);
            }
            else if (TryRange(piece, out var low, out var high))
            {
                // The counter is a long because an int would wrap round when the range ends at
                // int.MaxValue, and the loop would not end. The count test stops a huge range
                // early: "1-5000" on an empty list gives 1 to 1000.
                for (long v = low; v <= high && args.Count < MaxArgs; v++)
                {
                    Add((int)v);
                }
            }
        }
        return (main, args);

        void Add(int value)
        {
            // The set finds repeats while the list keeps the order: "3-5,4,-2" gives 3, 4, 5, -2.
            if (args.Count < MaxArgs && seen.Add(value))
            {
                args.Add(value);
            }
        }
    }

    public static bool HandleCommand(string mainCmd, List<int> intArgs)
    {
        // Commands use only the first number. Null means none was typed, which differs from 0:
        // "setfps" sets 60, "setfps 0" sets 0. As ranges are stored low end first, "setfps 60-30"
        // sets 30.
        var n = intArgs.Count > 0 ? (int?)intArgs[0] : null;
        string? title = null;
        var message = "";
        var handled = true;
        var markTest = true;
        if (mainCmd.StartsWith("debuginterval_", StringComparison.Ordinal))
        {
            // "debuginterval_x 30" stores 30 under "debug_interval_x"; the matching rm command
            // deletes that same key, so both must build it alike.
            KV_Data.SetInt(KV_Const.CATEG_SYS, "debug_interval_" + AdType(mainCmd), n ?? 60, true);
        }
        else if (mainCmd.StartsWith("rmdebuginterval_", StringComparison.Ordinal))
        {
            KV_Data.DeleteKey(KV_Const.CATEG_SYS, "debug_interval_" + AdType(mainCmd), true);
        }
        else if (mainCmd.StartsWith("debugnofirst_", StringComparison.Ordinal))
        {
            KV_Data.SetInt(KV_Const.CATEG_SYS, "debug_no_first_seconds_" + AdType(mainCmd), n ?? 60, true);
        }
        else if (mainCmd.StartsWith("rmdebugnofirst_", StringComparison.Ordinal))
        {
            KV_Data.DeleteKey(KV_Const.CATEG_SYS, "debug_no_first_seconds_" + AdType(mainCmd), true);
        }
        else if (mainCmd == "resolution")
        {
            var device = DeviceProfile.Current;
            title = "Resolution";
            var sb = new StringBuilder(string.Format(CultureInfo.InvariantCulture, "screen: {0}x{1} dpi:{2}", device.screenWidth, device.screenHeight, device.dpi));
            if (KV_Utils.GetCanvasRoot() is { } root)
            {
                var r = root.rectTransform.rect;
                sb.Append(string.Format(CultureInfo.InvariantCulture, "\ncanvas: {0}x{1}", r.width, r.height));
            }
            sb.Append("\nsmartBannerHeight: ").Append(KV_AdsUtils.GetADBannerHeight().ToString(CultureInfo.InvariantCulture));
            message = sb.ToString();
        }
        else if (mainCmd == "did")
        {
            title = "DeviceId";
            message = KV_Utils.GetDeviceId();
            // The only command that leaves the device unmarked, so its id can be read without
            // making it a test device.
            markTest = false;
        }
        else if (mainCmd == "uuid")
        {
            title = "DeviceUuid";
            message = KV_Utils.GetDeviceUuid();
        }
        else if (mainCmd == "fbuid")
        {
            var id = KV_Facebook.GetUserId();
            KV_DebugForKV.Log(logTag, "fbuid: " + id);
            title = "fbuId";
            message = string.IsNullOrEmpty(id) ? "Can't get fbuId" : id;
        }
        else if (mainCmd == "debuglog")
        {
            KV_Korvale.SetDebug(n ?? 1);
        }
        else if (mainCmd.StartsWith("debuglog,", StringComparison.Ordinal))
        {
            // The names after the first comma go on as a list; no number or a positive one
            // switches them on, 0 or less switches them off.
            KV_DebugForKV.SetLogEnable(mainCmd.Split(',').Skip(1).ToList(), n is null or > 0);
        }
        else if (mainCmd == "debuggta")
        {
            KV_GTA_Uploader.SetDebug(n is null or not 0);
        }
        else if (mainCmd == "showfps")
        {
            // Unlike the debug switches above, a missing number means off here: only a positive
            // one shows the display.
            KV_FPSInfo.ShowFPS(n is > 0);
        }
        else if (mainCmd == "setfps")
        {
            Time.targetFrameRate = n ?? 60;
        }
        else if (mainCmd == "buildtime")
        {
            title = "Build Info";
            message = string.Format("{0}\n{1}", KorvaleSettings.GetBuildTime(), KorvaleSettings.GetBuildCommit());
        }
        else if (mainCmd.StartsWith("getdata,", StringComparison.Ordinal))
        {
            // Two parts name a category and log it as JSON; with three, the third is the key of a
            // single text value. A bare "getdata," does not arrive here from Parse, which strips
            // the trailing comma.
            var parts = mainCmd.Split(',');
            if (parts.Length == 2)
            {
                KV_LogHelper.AddLog(KV_Data.GetJsonNode(parts[1])?.ToJsonString() ?? "");
            }
            else
            {
                KV_LogHelper.AddLog(KV_Data.GetString(parts[1], parts[2], ""));
            }
        }
        else if (mainCmd.StartsWith("setdata,", StringComparison.Ordinal) && mainCmd.Split(',').Length >= 4)
        {
            // At least four parts are needed: word, category, key and value. With fewer the
            // command counts as unhandled, and parts after the fourth are ignored.
            var parts = mainCmd.Split(',');
            KV_Data.SetString(parts[1], parts[2], parts[3], true);
        }
        else if (mainCmd == "ver")
        {
            title = "ver";
            message = KV_Data.GetString(KV_Const.CATEG_CFG, "ver_string", "");
        }
        else if (mainCmd == "rvsimulate")
        {
            KV_Data.SetInt(KV_Const.CATEG_SYS, "reward_video_simulate", n ?? 1, true);
        }
        else if (mainCmd == "setorientation" && n is { } code)
        {
            // Reached only with a number; a bare "setorientation" is unhandled. Code 2 gives enum
            // value 1, 0 and 1 both give 0, and 9 is clamped to 5 and gives 4.
            var profile = DeviceProfile.Current;
            Log.Info("orientation before set: " + profile.orientation);
            // Codes 1..5 are the phone's orientations (portrait first); 0 is taken as portrait.
            var clamped = Math.Clamp(code, 0, 5);
            profile.orientation = (ScreenOrientation)Math.Max(0, clamped - 1);
        }
        else if (mainCmd.StartsWith("setmads,", StringComparison.Ordinal))
        {
            KV_Data.SetString(KV_Const.CATEG_SYS, "debug_mads", mainCmd.Split(',')[1], true);
        }
        else if (mainCmd == "fbfriends")
        {
            // The desktop's local social network: the packaged example friends.
            title = "fbfriends";
            message = "example accounts added: " + Engine.Social.LocalSocialNetwork.LoadFriends().ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            handled = false;
        }

        if (!handled)
        {
            KV_DebugForKV.Log(logTag, "KV_Backdoor handle cmd: False");
            return false;
        }
        // The stock answer is for commands that set neither title nor message. "ver" with no
        // stored version keeps its own title over an empty message.
        if (title == null && message.Length == 0)
        {
            title = "KV_Backdoor";
            message = mainCmd + ": True";
        }
        var shown = message;
        KV_Utils.OpenAlertDialog(title ?? "", shown, "Copy", "OK", () => KV_Utils.CopyToClipboard(shown), null);
        if (markTest)
        {
            KV_GTA.TrackeventMarkTestDevice();
        }
        KV_DebugForKV.Log(logTag, "KV_Backdoor handle cmd: True");
        return true;
    }

    private static string AdType(string mainCmd)
    {
        // Takes the text between the first and second underscore, so "debuginterval_a_b" yields
        // "a". Callers have matched a prefix ending in "_", so a second element exists.
        var type = mainCmd.Split('_')[1];
        KV_DebugForKV.Log(logTag, "KV_Backdoor ad_type: " + type);
        return type;
    }

    /// <summary>
    /// Covers lower case only, so Parse must lower the text before using it.
    /// </summary>
    private static bool IsLetter(char c) => c is >= 'a' and <= 'z';

    private static bool TryNumber(string piece, out int value)
    {
        value = 0;
        var digits = piece.StartsWith('-') ? piece[1..] : piece;
        // The digit test refuses a lone "-", a "+" sign and inner spaces; TryParse then refuses
        // numbers beyond int. Such a piece, if it is no range either, is dropped without a
        // message.
        return digits.Length > 0 && digits.All(char.IsAsciiDigit)
            && int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryRange(string piece, out int low, out int high)
    {
        low = high = 0;
        // The separator is the first "-" after the first bound's own sign and digits.
        var from = piece.StartsWith('-') ? 1 : 0;
        var dash = piece.IndexOf('-', from);
        // Catches both a missing separator (-1) and an empty first bound, as in "--5". In "-5--2"
        // the search starts at 1 and finds the dash at 2, giving the bounds -5 and -2.
        if (dash <= from)
        {
            return false;
        }
        if (!TryNumber(piece[..dash], out var a) || !TryNumber(piece[(dash + 1)..], out var b))
        {
            return false;
        }
        (low, high) = a <= b ? (a, b) : (b, a);
        return true;
    }
}
