/*
 * Checks the text commands of KV_Backdoor and the helpers that show their results: the dialog, the
 * log window and the frame rate overlay, with the path splitting of KorvaleSettings besides. Parse
 * turns a line into a lower-case word and a list of distinct numbers, while DealCommand carries a
 * command out and returns whether it was handled. Effects are read back from shared state such as
 * Time, DeviceProfile, KV_Data and the showing dialogs, so the class runs in the shared state
 * collection and Dispose restores what it changed.
 */
using Engine;
using Engine.Device;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Core;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_BackdoorTests : IDisposable
{
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();

    /// <summary>
    /// Two tests look for "[backdoor]" lines in NativeLines, so the tag is switched on before any
    /// command runs.
    /// </summary>
    public KV_BackdoorTests() => _env.EnableLogTags("backdoor");

    /// <summary>How often analytics recorded this device as a test device.</summary>
    private static int Marks => KV_GTA.recorded.Count(e => e.name == "mark_test");

    public void Dispose()
    {
        // The orientation and frame rate commands change process-wide values that would otherwise
        // leak into later tests.
        DeviceProfile.Current = new DeviceProfile();
        Time.targetFrameRate = -1;
        _env.Dispose();
    }

    /// <summary>
    /// The rows fix the number syntax. In "3-1,2" the reversed range gives 1, 2, 3 and the extra 2
    /// is dropped as a duplicate. In "-2-1" the first dash is a sign and the second makes the range
    /// -2 to 1. "x" is skipped, and a number too large for an int yields nothing. Commas before the
    /// first space belong to the word, and surrounding exclamation marks are removed.
    /// </summary>
    [Theory]
    [InlineData("  ShowFPS 1", "showfps", new[] { 1 })]
    [InlineData("cmd 3-1,2", "cmd", new[] { 3, 2, 1 })]
    [InlineData("cmd 3-1 2", "cmd", new[] { 3, 2, 1 })]
    [InlineData("cmd -2-1", "cmd", new[] { -2, -1, 0, 1 })]
    [InlineData("cmd 5,5, x, 7-7", "cmd", new[] { 5, 7 })]
    [InlineData("debuglog,ads,gta 0", "debuglog,ads,gta", new[] { 0 })]
    [InlineData("cmd 99999999999", "cmd", new int[0])]
    [InlineData("!!setfps 30!!", "setfps", new[] { 30 })]
    public void Commands_split_into_a_word_and_distinct_numbers(string cmd, string main, int[] args)
    {
        var (word, numbers) = KV_Backdoor.Parse(cmd);
        Assert.Equal(main, word);
        // Both sides are sorted because the rows list numbers in any order; the order itself is
        // checked in the next test.
        Assert.Equal(args.OrderBy(a => a).ToArray(), numbers.OrderBy(a => a).ToArray());
        Assert.Equal(numbers.Distinct().Count(), numbers.Count);
    }

    [Fact]
    public void Ranges_expand_in_ascending_order_and_a_huge_one_is_capped()
    {
        Assert.Equal([1, 2, 3], KV_Backdoor.Parse("cmd 3-1,2").IntArgs);
        // This range spans every int, 4,294,967,296 values, so expansion has to stop at MaxArgs.
        // It must still begin at the low end.
        var (_, wide) = KV_Backdoor.Parse("cmd -2147483648-2147483647");
        Assert.Equal(KV_Backdoor.MaxArgs, wide.Count);
        Assert.Equal(int.MinValue, wide[0]);
    }

    [Theory]
    [InlineData("setfps 30", 30)]
    [InlineData("setfps", 60)]
    public void Setfps_sets_the_target_frame_rate(string cmd, int rate)
    {
        Assert.True(KV_Backdoor.DealCommand(cmd));
        // Without a number the command falls back to 60.
        Assert.Equal(rate, Time.targetFrameRate);
    }

    [Fact]
    public void A_handled_command_opens_the_generic_dialog_and_marks_a_test_device()
    {
        // Leading spaces and capitals must not matter: the dialog reports the word as "showfps".
        Assert.True(KV_Backdoor.DealCommand("  ShowFPS 1"));
        Assert.True(KV_FPSInfo.Instance!.showFPS);
        var dialog = Assert.Single(KV_AlertPanel.Showing);
        Assert.Equal(("KV_Backdoor", "showfps: True"), (dialog.title, dialog.message));
        Assert.Equal(["OK", "Copy"], dialog.labels);
        Assert.Equal(1, Marks);
        Assert.Contains(_env.NativeLines, l => l.Line == "[backdoor]:KV_Backdoor handle cmd: True");

        // Buttons count from zero, so 1 is "Copy". The clipboard is read after one host step.
        dialog.Press(1);
        _host.Step();
        Assert.Equal("showfps: True", Clipboard.text);

        // Without a number, the overlay switched on above goes off again.
        Assert.True(KV_Backdoor.DealCommand("showfps"));
        Assert.False(KV_FPSInfo.Instance!.showFPS);
    }

    [Fact]
    public void Did_opens_its_dialog_without_a_test_mark_and_an_unknown_word_answers_false()
    {
        Assert.True(KV_Backdoor.DealCommand("did"));
        Assert.Equal("DeviceId", Assert.Single(KV_AlertPanel.Showing).title);
        Assert.Equal(0, Marks);

        Assert.False(KV_Backdoor.DealCommand("nosuchword 1"));
        // Still the one dialog from "did": an unknown word opens none.
        Assert.Single(KV_AlertPanel.Showing);
        Assert.Contains(_env.NativeLines, l => l.Line == "[backdoor]:KV_Backdoor handle cmd: False");
    }

    /// <summary>
    /// 9 is above the range and ends at AutoRotation, while 1 and 3 are used as they are. With no
    /// number the command is refused and the orientation stays as it was.
    /// </summary>
    [Theory]
    [InlineData("setorientation 9", true, ScreenOrientation.AutoRotation)]
    [InlineData("setorientation 1", true, ScreenOrientation.Portrait)]
    [InlineData("setorientation 3", true, ScreenOrientation.LandscapeLeft)]
    [InlineData("setorientation", false, ScreenOrientation.PortraitUpsideDown)]
    public void Setorientation_needs_a_number_and_clamps_it(string cmd, bool handled, ScreenOrientation expected)
    {
        // None of the handled rows expects this start value, so a command that did nothing would
        // be noticed.
        DeviceProfile.Current.orientation = ScreenOrientation.PortraitUpsideDown;
        Assert.Equal(handled, KV_Backdoor.DealCommand(cmd));
        Assert.Equal(expected, DeviceProfile.Current.orientation);
    }

    [Fact]
    public void Data_commands_change_developer_settings_in_the_store()
    {
        // The part after the underscore goes into the key: "inter" gives "debug_interval_inter" in
        // the "sys" category.
        Assert.True(KV_Backdoor.DealCommand("debuginterval_inter 30"));
        Assert.Equal(30, KV_Data.GetInt("sys", "debug_interval_inter", 0));
        Assert.True(KV_Backdoor.DealCommand("rmdebuginterval_inter"));
        // The default of -1 coming back shows that the key is gone, not merely set to zero.
        Assert.Equal(-1, KV_Data.GetInt("sys", "debug_interval_inter", -1));
        Assert.True(KV_Backdoor.DealCommand("debugnofirst_banner"));
        // No number was given, so 60 is stored.
        Assert.Equal(60, KV_Data.GetInt("sys", "debug_no_first_seconds_banner", 0));
        Assert.True(KV_Backdoor.DealCommand("setdata,mycat,level,12"));
        Assert.Equal("12", KV_Data.GetString("mycat", "level", ""));
        // Category, key and value must all be there; without the value the command is refused.
        Assert.False(KV_Backdoor.DealCommand("setdata,mycat,level"));
        Assert.True(KV_Backdoor.DealCommand("getdata,mycat,level"));
        // The newest log line sits at index 0, so the answer of "getdata" is found there.
        Assert.Contains("12", KV_LogHelper.DebugLogs[0]);
        Assert.True(KV_Backdoor.DealCommand("rvsimulate"));
        Assert.Equal(1, KV_Data.GetInt("sys", "reward_video_simulate", 0));
        Assert.True(KV_Backdoor.DealCommand("setmads,max,"));
        // The empty piece after the trailing comma is not stored.
        Assert.Equal("max", KV_Data.GetString("sys", "debug_mads", ""));
        Assert.True(KV_Backdoor.DealCommand("debuglog 1"));
        Assert.True(KV_Korvale.GetDebug());
        // With names after the word, the number switches those log tags; the bare form above
        // switches the general debug flag.
        Assert.True(KV_Backdoor.DealCommand("debuglog,ads,gta 1"));
        Assert.Contains("gta", KV_DebugForKV.logEnableTags);
    }

    [Fact]
    public void The_log_window_keeps_the_newest_twenty_and_clears()
    {
        for (var i = 1; i <= 21; i++)
        {
            KV_LogHelper.AddLog("line " + i);
        }
        Assert.Equal(20, KV_LogHelper.DebugLogs.Count);
        Assert.EndsWith("line 21", KV_LogHelper.DebugLogs[0]);
        Assert.EndsWith("line 2", KV_LogHelper.DebugLogs[^1]);
        KV_LogHelper.Toggle();
        Assert.Equal("Show", KV_LogHelper.buttonLabel);
        KV_LogHelper.Clear();
        Assert.Empty(KV_LogHelper.DebugLogs);
    }

    [Fact]
    public void The_frame_rate_overlay_samples_and_colours_its_figures()
    {
        KV_FPSInfo.ShowFPS(true);
        _host.StepSeconds(1);
        var info = KV_FPSInfo.Instance!;
        Assert.Equal(60, info.fps);
        Assert.StartsWith("<color=green>fps: 60</color>", info.InfoText);
        // Several samples are taken in the second; the range leaves room for where the first and
        // last of them fall.
        Assert.InRange(info.FpsList.Count, 3, 5);
    }

    [Fact]
    public void Settings_output_paths_split_at_either_separator()
    {
        var s = new KorvaleSettings { googleLocationPath = "out/builds\\game.apk", iosLocationPath = "single" };
        // The last separator of either kind divides the path, so the earlier slash stays in the
        // folder part. Without a separator the whole text is the name, and an unset path gives two
        // empty strings.
        Assert.Equal(("out/builds", "game.apk"), (s.googleOutputPath, s.googleOutputName));
        Assert.Equal(("", "single"), (s.iosOutputPath, s.iosOutputName));
        Assert.Equal(("", ""), (s.amazonOutputPath, s.amazonOutputName));
        Assert.Equal("", KorvaleSettings.GetBuildTime());
    }
}
