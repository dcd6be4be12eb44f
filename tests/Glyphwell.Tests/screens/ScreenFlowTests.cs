/*
 * Plays the whole game headless through simulated mouse, wheel and key input and checks which
 * screen is up, how its entry clip starts and where it ends. The constructor writes the game's
 * data files, starts it and lets it settle on home; a test then sets the player's level or jumps
 * to a screen, and steps the host. Nothing moves between steps, so an assertion right after Arrive
 * or GotoScreen sees the start of a clip and one after Settle sees its end. The log lines gathered
 * by OnLog stand in for the analytics in a few checks.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.Game.App;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>
/// The game started as the head starts it, on home, with twenty one-word levels (four themes):
/// the screen flow with its clips, the theme list's pool and the open and closed looks, on the
/// manual clock at 20 frames a second.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class ScreenFlowTests : IDisposable
{
    private const int LevelCount = 20;
    private readonly HeadlessGame _game = new(0.05f);
    private readonly List<string> _log = [];

    /// <summary>
    /// The data files have to be there before Start, and the log handler is attached before it as
    /// well so that messages from the start are caught. The last second brings the game to rest on
    /// home.
    /// </summary>
    public ScreenFlowTests()
    {
        Env.WriteLevels(LevelCount, _ => ScreensGame.WordLevel("CAT"));
        Env.WriteResource("Data/levels_daily.json", "{}");
        Env.WriteResource("Data/themes.json", "{\"1\":\"Animals\",\"2\":\"Fruit\",\"3\":\"Colors\",\"4\":\"Kitchen\"}");
        Env.WriteResource("Data/en.json", "{\"SubLevel1\":\"LEVEL {0}\"}");
        Env.WriteResource("Data/appcfg_google.json", "{\"aid\":\"1001\",\"ver\":\"25\"}");
        Log.MessageReceived += OnLog;
        _game.Start(StartOptions.Player);
        Host.StepSeconds(1f);
    }

    private KorvaleTestEnv Env => _game.Env;

    private HeadlessHost Host => _game.Host;

    public void Dispose()
    {
        // The log event is static, so a handler left on it would keep this finished test alive and
        // feed it the next one's messages.
        Log.MessageReceived -= OnLog;
        _game.Dispose();
    }

    private void OnLog(LogEntry e) => _log.Add(e.Type + ": " + e.Message);


    private static KV_ViewManager Mgr => KV_ViewManager.main!;

    private static string? Current => Mgr.GetCurrScreenName();

    /// <summary>
    /// Fails with the expected screen's name when another one is up, instead of leaving a null to
    /// fail later.
    /// </summary>
    private static T Screen<T>()
        where T : KV_ScreenView => Mgr.GetCurrScreen() as T ?? throw new InvalidOperationException("not on " + typeof(T).Name);

    private static Player Player => GameApp.player;

    private void Click(Component target)
    {
        // At the middle of the rectangle, whatever its pivot.
        var r = (RectTransform)target.transform;
        // Position is that of the pivot, so the offset to the middle depends on it: for a width of
        // 200, a pivot at 0 adds 100, one at 0.5 adds nothing and one at 1 takes 100 away.
        var at = r.position + new Vector3((0.5f - r.pivot.X) * r.rect.width, (0.5f - r.pivot.Y) * r.rect.height, 0f);
        // The pointer comes to rest first, or the jump from its last place would start a drag of the list.
        InputFeed.MoveMouse(new Vector2(at.X, at.Y));
        Host.Step();
        // Press and release fall in separate frames, so the game sees the button held before it
        // sees it let go.
        InputFeed.PressMouse(new Vector2(at.X, at.Y));
        Host.Step();
        InputFeed.ReleaseMouse();
        Host.Step();
    }

    /// <summary>
    /// Searches inactive buttons too and takes the first of that name; with none, First throws.
    /// </summary>
    private void Click(string button) =>
        Click(Mgr.GetCurrScreen()!.GetComponentsInChildren<KV_Button>(true).First(b => b.name == button));

    private void Back()
    {
        InputFeed.TapKey(KeyCode.Escape);
        Host.Step();
    }

    /// <summary>Steps until the screen is on display; the seconds it took.</summary>
    private float Arrive(string screen, float within = 2f)
    {
        // Measured on the game's clock, which advances by 0.05 s a step, so the result comes in
        // multiples of that. It is 0 if the screen is already up.
        var start = Time.time;
        while (Current != screen)
        {
            Assert.True(Time.time - start < within, "still on " + Current + ", not " + screen);
            Host.Step();
        }
        return Time.time - start;
    }

    /// <summary>
    /// Long enough for the entry clips here to end and for the screen to take input again.
    /// </summary>
    private void Settle() => Host.StepSeconds(1f);

    private static RectTransform Rect(string path) => Mgr.GetCurrScreen()!.transform.Find(path) as RectTransform
        ?? throw new InvalidOperationException("no " + path);

    [Fact]
    public void Flow_WalksFromHomeToThePlayScreenAndBack_WithEachExitClipAndEntryArgument()
    {
        Assert.Equal(HomeScreen.ViewName, Current);
        Settle();

        Click("btn_MainLevel");
        // The exit clip (0.15 s) and a beat of 0.1 s, then the list unrolls from its top edge ("fromhome").
        Assert.InRange(Arrive(MainLevelScreen.ViewName), 0.15f, 0.4f);
        Assert.Equal(1f, Screen<MainLevelScreen>().GetComponent<MainLevelScreenAnim>()!.scrollrect!.pivot.Y);
        // Leaving home swaps the ribbon backdrop for the plain one; coming back at the end of this
        // walk swaps it again.
        Assert.False(RibbonBG.Instance.ribbons[0].sceneObject.activeSelf);
        Assert.True(RibbonBG.Instance.basic_bg!.sceneObject.activeSelf);
        Assert.Contains(_log, l => l.Contains("start_click v1=btn_MainLevel", StringComparison.Ordinal));
        Settle();

        Click(Screen<MainLevelScreen>().main_level_btns[0]);
        Assert.InRange(Arrive(SubLevelScreen.ViewName), 0.25f, 0.45f);
        Assert.Equal(1, Player.selectedMainLevel);
        // "frommainlevel": the backdrop grows downwards from its top edge.
        Assert.Equal(1f, Rect("Behind").pivot.Y);
        Settle();
        // The first ribbon is moved for the level grid, with its lower anchor at 0.62; home
        // expects it back at 0.
        Assert.Equal(0.62f, RibbonBG.Instance.ribbons[0].anchorMin.Y, 3);

        Click(Screen<SubLevelScreen>().all_sub_level_btns[0]);
        Assert.InRange(Arrive(PlayGroundScreen.ViewName), 0.2f, 0.4f);
        Assert.Equal(1, PlayGroundScreen.Active!.LoadedLevel);
        Settle();
        // A fresh install's welcome is up over level 1; back closes it first.
        Assert.Equal(FirstGameDialog.ViewName, Mgr.GetCurrDialogName());
        // The first back only closes the dialog. The one after it leaves the play screen.
        Back();
        Settle();

        Back();
        Arrive(SubLevelScreen.ViewName);
        // "fromplayground": the top bar comes down from above, the backdrop grows up from the bottom.
        Assert.Equal(new Vector2(0f, 100f), Rect("Top").anchoredPosition);
        Assert.Equal(0f, Rect("Behind").pivot.Y);
        Settle();
        Assert.Equal(Vector2.Zero, Rect("Top").anchoredPosition);

        Back();
        // Back has already stepped one frame, and the grid should still be up while its exit clip
        // runs, so the wait is for the theme list. Had the screen changed at once, Arrive would
        // return 0 and fall outside the range.
        Assert.InRange(Arrive(SubLevelScreen.ViewName == Current ? MainLevelScreen.ViewName : Current!), 0.2f, 0.4f);
        // "fromsublevel": the list unrolls from its lower edge.
        Assert.Equal(0f, Screen<MainLevelScreen>().GetComponent<MainLevelScreenAnim>()!.scrollrect!.pivot.Y);
        Settle();

        Click("btn_Home");
        Assert.InRange(Arrive(HomeScreen.ViewName), 0.25f, 0.45f);
        // "frommainlevelscreen": the lower block starts above the screen's top and slides to its place.
        Assert.Equal(2150f, Rect("Bottom").sizeDelta.Y);
        Settle();
        Assert.Equal(1200f, Rect("Bottom").sizeDelta.Y);
        Assert.True(RibbonBG.Instance.ribbons[0].sceneObject.activeSelf);
        Assert.Equal(0f, RibbonBG.Instance.ribbons[0].anchorMin.Y);
    }

    [Theory]
    [InlineData(MainLevelScreen.ViewName, HomeScreen.ViewName)]
    [InlineData(SubLevelScreen.ViewName, MainLevelScreen.ViewName)]
    [InlineData(FinishGameScreen.ViewName, HomeScreen.ViewName)]
    public void BackKey_WalksOneStepBackTowardsHome(string from, string to)
    {
        // Jumps straight to the screen, so back cannot be following a history: from the level grid
        // it leads to the theme list, although that was never visited.
        Mgr.GotoScreen(from, KV_EffectType.None, null);
        Settle();
        Back();
        Arrive(to);
    }

    [Theory]
    [InlineData("test rewarded")]
    [InlineData("local counting")]
    [InlineData("local ended")]
    public void BackKey_GoesToTheAdOnTopAndNotToTheScreenBelow(string ad)
    {
        Mgr.GotoScreen(MainLevelScreen.ViewName, KV_EffectType.None, null);
        Settle();
        var ends = new List<bool>();
        if (ad == "test rewarded")
        {
            // The load delay is a shared setting, so the old value is kept and put back once the
            // ad is ready.
            var delay = SDKHandlers.AdMediationSDK.LocalMediationSdk.Settings.LoadDelaySeconds;
            SDKHandlers.AdMediationSDK.LocalMediationSdk.Settings.LoadDelaySeconds = 0f;
            SDKHandlers.AdMediationSDK.LocalMediationSdk.LoadRewardedAd("back-key-unit");
            // Even with no delay the ad is not ready in the same call; it needs frames to load
            // before it can be shown.
            KorvaleTestEnv.StepUntil(Host, () => SDKHandlers.AdMediationSDK.LocalMediationSdk.IsRewardedAdReady("back-key-unit"));
            SDKHandlers.AdMediationSDK.LocalMediationSdk.Settings.LoadDelaySeconds = delay;
            SDKHandlers.AdMediationSDK.LocalMediationSdk.ShowRewardedAd("back-key-unit");
            Assert.NotNull(SDKHandlers.AdMediationSDK.LocalMediationSdk.CurrentAd);
        }
        else
        {
            // The player as the ad service puts it up, with a five-second countdown.
            QoBase.Ad.LocalAdController.RegisterTemplate();
            // Instantiating works from the template registered just above, so that call has to
            // come first.
            var player = Templates.Instantiate(QoBase.Ad.QoAdService.LocalAdPlayerTemplate)!;
            player.GetComponent<QoBase.Ad.LocalAdController>()!.Init(ends.Add, "", null, null, 5);
            // 5.1 s runs the five-second countdown out, while 1 s leaves it going; the two cases
            // differ only in this.
            Host.StepSeconds(ad == "local ended" ? 5.1f : 1f);
        }

        Back();
        Host.StepSeconds(0.5f);
        // Holds for the three ads alike: the key is used up by what lies on top, and the theme
        // list must not walk back to home.
        Assert.Equal(MainLevelScreen.ViewName, Current);
        switch (ad)
        {
            case "test rewarded":
                Assert.Null(SDKHandlers.AdMediationSDK.LocalMediationSdk.CurrentAd);
                break;
            case "local counting":
                // Early: the player asks whether to give the reward up; that question has no back answer.
                var question = Assert.Single(global::Korvale.Private.KV_AlertPanel.Showing);
                Assert.Equal("Are You Sure?", question.title);
                // A second back must neither close the question nor open another, and no result
                // may be reported until a button is pressed.
                Back();
                Host.StepSeconds(0.5f);
                Assert.Single(global::Korvale.Private.KV_AlertPanel.Showing);
                Assert.Equal(MainLevelScreen.ViewName, Current);
                Assert.Empty(ends);
                // Button 0 gives the reward up, which ends the ad with false. After a full
                // countdown back alone ends it with true.
                question.Press(0);
                Assert.Equal([false], ends);
                break;
            default:
                Assert.Equal([true], ends);
                break;
        }
        // One more frame lets the closed player leave the scene before it is looked up.
        Host.Step();
        Assert.Null(SceneObject.Find("LocalAdPlayer"));
    }

    [Fact]
    public void AllFinished_ContinuesHome_WithTheLowerStart()
    {
        Mgr.GotoScreen(FinishGameScreen.ViewName, KV_EffectType.None, "fromplaygroundscreen");
        var screen = Mgr.GetCurrScreen()!;
        var stars = UIParticalSystem.Instance;
        // The star layer waits just behind the logo; 40 stars fly from it once the logo is in.
        var logo = screen.GetComponent<FinishGameScreenAnim>()!.logo!;
        Assert.Same(logo.parent, stars.transform.parent);
        // The screen takes no input while the logo comes in, so a click on Continue before that
        // would be lost.
        Assert.False(screen.interactable);
        Host.StepSeconds(0.6f);
        Assert.True(screen.interactable);
        // The pool keeps its objects for reuse, so only those not free for recycling are counted
        // as flying.
        Assert.Equal(40, stars.pool.object_list.Count(s => !s.is_recyclable));
        Settle();
        Click("btn_Continue");
        Assert.InRange(Arrive(HomeScreen.ViewName), 0.25f, 0.45f);
        // Home's lower block starts at 600 here, below its resting 1200, where coming from the
        // theme list starts it above, at 2150.
        Assert.Equal(600f, Rect("Bottom").sizeDelta.Y);
        // The star layer is shared by the screens. Leaving has to hand it back to the canvas as
        // its last child, or it would stay under the screen that was left.
        Assert.Same(Mgr.ScreenCanvas!.transform, stars.transform.parent);
        Assert.Equal(Mgr.ScreenCanvas.transform.childCount - 1, stars.transform.GetSiblingIndex());
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, RateDialog.ViewName)]
    public void AllFinished_AsksThePromptsWithTheThemeCount(bool rateTest, string? dialog)
    {
        // No pack list holds the theme count, so only the one-shot rate test opens a prompt here.
        GameApp.player._rate_test = rateTest;
        Mgr.GotoScreen(FinishGameScreen.ViewName, KV_EffectType.None, "fromplaygroundscreen");
        Host.StepSeconds(1f);
        Assert.Equal(dialog, Mgr.GetCurrDialogName());
        // The prompt check clears the one-shot flag, so it is down in both rows once the screen
        // has asked.
        Assert.False(GameApp.player._rate_test);
    }

    [Fact]
    public void HomeBack_MovesTheAppToTheBack_AndLeavesTheScreenAsItIs()
    {
        Settle();
        var calls = new List<Engine.Native.NativeCall>();
        // A static event again: the finally block takes the handler off even when a step throws.
        Engine.Native.NativeHost.Called += calls.Add;
        try
        {
            Back();
            Host.StepSeconds(0.5f);
        }
        finally
        {
            Engine.Native.NativeHost.Called -= calls.Add;
        }
        // Other native calls may be recorded in the same time, so only the ones with this name are
        // counted, and there must be exactly one.
        var call = Assert.Single(calls, c => c.Method == "moveTaskToBack");
        Assert.Equal([true], call.Args);
        Assert.Equal(HomeScreen.ViewName, Current);
    }

    // Level 1 is a new player; level 13 is theme 3, sub-level 3.
    [Theory]
    [InlineData(1, 1, true, false, "1  5", 1f)]
    [InlineData(1, 2, false, false, null, 0.5f)]
    [InlineData(13, 1, true, true, null, 1f)]
    [InlineData(13, 2, true, true, null, 1f)]
    [InlineData(13, 3, true, false, "3  5", 1f)]
    [InlineData(13, 4, false, false, null, 0.5f)]
    public void ThemeRows_ShowOpenFinishedCurrentAndClosed(int reached, int theme, bool open, bool finishMark, string? count, float alpha)
    {
        Player.localRecoder.Level = reached;
        // The row is made on its own, without the list, so its look comes from UpdateData and the
        // player's level alone.
        var row = MainLevelScreenTemplate.MakeRow();
        row.UpdateData(theme, null);
        Assert.Equal(open, row.open);
        Assert.Equal(finishMark, row.Finish!.sceneObject.activeSelf);
        // The count belongs to the theme in progress: finished themes show a mark instead and
        // closed ones show neither.
        Assert.Equal(count != null, row.FinishCountText!.sceneObject.activeSelf);
        if (count != null)
        {
            Assert.Equal(count, row.FinishCountText.text);
        }
        Assert.Equal(alpha, row.mCanvasGroup!.alpha);
        // A closed row is not just dimmed to half; it must also let no click through.
        Assert.Equal(open, row.mCanvasGroup.interactable && row.mCanvasGroup.blocksRaycasts);
        Assert.Equal(LevelMgr.GetMainLevelNameInScroll(theme, true, 0), row.Name!.text);
    }

    // The count "n  5" is centred and its digits differ in width (a measure-only face: "1" 20, "3" 28, "5" 30,
    // a blank 12): the slash belongs in the middle of the two blanks, left of the label's middle by half the
    // difference between the digit and the 5.
    [Theory]
    [InlineData(1, -5f)]
    [InlineData(3, -1f)]
    [InlineData(5, 0f)]
    public void ThemeRowCount_SlashSitsBetweenTheTwoNumbers(int reached, float slashX)
    {
        Player.localRecoder.Level = reached;
        var row = MainLevelScreenTemplate.MakeRow();
        var count = row.FinishCountText!;
        // The font is replaced before UpdateData, since the slash is placed from the glyph widths
        // during that call.
        count.font = new Engine.Rendering.FontAtlas("digits", count.fontSize, null,
            [Glyph('1', 20), Glyph('3', 28), Glyph('5', 30), Glyph(' ', 12)], 40, 52);
        row.UpdateData(1, null);
        Assert.Equal(reached + "  5", count.text);
        Assert.Equal(count.transform, row.Slash!.transform.parent);
        // For "1  5" the text is 20 + 12 + 12 + 30 = 74 wide with its middle at 37, and the two
        // blanks meet at 32, so the slash sits at -5. For "3  5" it is 40 against 41, hence -1.
        Assert.Equal(slashX, row.Slash.rectTransform.anchoredPosition.X, 0.01f);
    }

    /// <summary>
    /// Only the advance matters to these tests; the glyph has no picture and its rectangle is
    /// simply as wide as the advance.
    /// </summary>
    private static Engine.Rendering.GlyphInfo Glyph(char c, float advance) => new(c, new Rect(0, 0, advance, 40), 0, 0, advance);

    [Theory]
    [InlineData(1, 1, "open")]
    [InlineData(1, 1, "open", 2, "closed", 3, "closed", 4, "closed", 5, "closed")]
    [InlineData(13, 3, "arrow", 2, "arrow", 3, "open", 4, "closed", 5, "closed")]
    [InlineData(13, 1, "arrow", 2, "arrow", 3, "arrow", 4, "arrow", 5, "arrow")]
    public void SubLevelButtons_ShowArrowNewestAndClosed(int reached, int theme, string first, params object[] rest)
    {
        // Level and theme are set before the screen opens, because the buttons take their look on
        // entry.
        Player.localRecoder.Level = reached;
        Player.selectedMainLevel = theme;
        Mgr.GotoScreen(SubLevelScreen.ViewName, KV_EffectType.None, SubLevelScreenAnim.FromMainLevel);
        var buttons = Screen<SubLevelScreen>().all_sub_level_btns;
        var expected = new Dictionary<int, string> { [1] = first };
        // The extra arguments come in pairs of sub-level and look: 2, "arrow", 3, "open" adds two
        // expectations to the one for button 1. The first row has none and checks that button
        // alone.
        for (var i = 0; i + 1 < rest.Length; i += 2)
        {
            expected[(int)rest[i]] = (string)rest[i + 1];
        }
        foreach (var (sub, look) in expected)
        {
            var b = buttons[sub - 1];
            Assert.Equal("LEVEL " + sub, b.LevelName!.text);
            Assert.Equal(look != "closed", b.ifOpen);
            // The arrow marks a finished level. The newest level is open without one, so open and
            // arrow have to be checked separately.
            Assert.Equal(look == "arrow", b.Arrow!.enabled);
            Assert.Equal(look == "closed" ? 0.5f : 1f, b.mCanvasGroup!.alpha);
        }
    }

    [Fact]
    public void ClosedSubLevel_IgnoresClicks()
    {
        Player.selectedMainLevel = 1;
        Mgr.GotoScreen(SubLevelScreen.ViewName, KV_EffectType.None, SubLevelScreenAnim.FromMainLevel);
        Settle();
        // Index 3 is the fourth level, closed for a new player who has only reached level 1.
        Click(Screen<SubLevelScreen>().all_sub_level_btns[3]);
        Host.StepSeconds(0.5f);
        Assert.Equal(SubLevelScreen.ViewName, Current);
    }

    [Fact]
    public void ChallengeTheme_ShowsItsNumberAndTheChallengePicture_WithoutTheLowerCaption()
    {
        // A picture of 4 by 4 pixels at four bytes each takes 64 bytes; its width of 4 is what
        // identifies it on the screen below.
        var picture = Engine.Rendering.Png.Encode(4, 4, new byte[64]);
        // The file is named 121 although theme 125 is opened, so the test shows that this
        // challenge theme uses a picture that does not carry its own number.
        var file = Path.Combine(Env.ResourceRoot, "GameSprite/theme_icons_350/121.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, picture);
        Player.selectedMainLevel = 125;
        Mgr.GotoScreen(SubLevelScreen.ViewName, KV_EffectType.None, SubLevelScreenAnim.FromMainLevel);
        var screen = Screen<SubLevelScreen>();
        // The challenge number is the theme less 120: 125 gives 5.
        Assert.Equal("CHALLENGE 5", screen.theme_text!.text);
        Assert.Equal(4, screen.theme_pic!.sprite!.Texture.Width);
        Assert.False(screen.middleLower!.activeSelf);
    }

    /// <summary>
    /// The level is set first because the list picks its starting row from it on entry. The screen
    /// is returned only after its clip has ended, at rest.
    /// </summary>
    private MainLevelScreen OpenList(int reached)
    {
        Player.localRecoder.Level = reached;
        Mgr.GotoScreen(MainLevelScreen.ViewName, KV_EffectType.None, MainLevelScreenAnim.FromHome);
        Settle();
        return Screen<MainLevelScreen>();
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(13, 2)]
    [InlineData(1999 * 5, 1994)]
    public void Pool_StartsAtThePlayersTheme_AndHidesRowsPastTheLastTheme(int reached, int start)
    {
        // Five levels make a theme, so level 13 starts at index 2, theme 3. Level 9995 belongs to
        // theme 1999 with index 1998, yet the list stops at 1994, near its end.
        var list = OpenList(reached);
        // 2000 themes and one further cell, which holds the special entry. Only ten real rows
        // exist, and they are moved among the cells as the list scrolls.
        Assert.Equal(2001, list.cell_count);
        Assert.Equal(2001, list.btn_cells.Length);
        Assert.Equal(10, list.main_level_btns.Length);
        Assert.Equal(start, list.last_anchor);
        Assert.Equal(list.layout_spacing * start, list.scroll_rect!.content!.anchoredPosition.Y, 2);
        for (var k = 0; k < 10; k++)
        {
            var row = list.main_level_btns[k];
            // From index 1994 the ten rows would reach 2003, so the last four have no theme and
            // must be hidden.
            var shown = start + k < 2000;
            Assert.Equal(shown, row.sceneObject.activeSelf);
            if (shown)
            {
                Assert.Equal(start + k + 1, row.MainLevel);
                // Rows are carried by reparenting, so the parent tells which place in the list a
                // row stands in.
                Assert.Same(list.btn_cells[start + k], row.transform.parent);
            }
        }
        Assert.Equal(start + 9 > 2000, list.special_main_level!.activeSelf);
        Assert.Same(list.btn_cells[2000], list.special_main_level.transform.parent);
        // The cells are named "1" up to the cell count, in order, and found by those names.
        for (var i = 0; i < list.cell_count; i++)
        {
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), list.btn_cells[i].name);
        }
        Assert.Same(list.btn_cells[1999], list.scroll_rect.content!.Find("2000"));
    }

    [Fact]
    public void AFlingOfTheList_CarriesThePooledRowsOnToLaterThemes()
    {
        var list = OpenList(1);
        InputFeed.MoveMouse(new Vector2(540f, 500f));
        Host.Step();
        InputFeed.PressMouse(new Vector2(540f, 500f));
        Host.Step();
        for (var i = 1; i <= 6; i++)
        {
            // Six moves of 150 units drag the list by 900 in 0.3 s, a little over four rows of
            // 210; the speed left at release carries it further.
            InputFeed.MoveMouse(new Vector2(540f, 500f + (i * 150f)));
            Host.Step();
        }
        InputFeed.ReleaseMouse();
        Host.StepSeconds(2f);
        Assert.True(list.last_anchor >= 4, "first index after the fling: " + list.last_anchor);
        // After two seconds the list is at rest, and the rows must match the index computed from
        // where the content now lies, not one passed on the way.
        Assert.Equal(list.AnchorIndex(), list.last_anchor);
        Assert.Equal(list.last_anchor + 1, list.main_level_btns[0].MainLevel);
        Assert.Same(list.btn_cells[list.last_anchor], list.main_level_btns[0].transform.parent);
    }

    [Fact]
    public void Pool_LaysOutAgainWheneverTheContentCrossesAnIndex()
    {
        var list = OpenList(1);
        var content = list.scroll_rect!.content!;
        var first = list.main_level_btns[0];
        // A layout writes the row's name anew, so this text serves as a marker: as long as it
        // stays, the rows were not laid out again.
        first.Name!.text = "marked";
        // Without limits or inertia the scroll view leaves the content where the test puts it, so
        // the index depends on the position set here alone.
        list.scroll_rect.movementType = ScrollRect.MovementType.Unrestricted;
        list.scroll_rect.inertia = false;

        // Moving within one index keeps the rows.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, list.layout_spacing * 0.4f);
        Host.Step();
        Assert.Equal("marked", first.Name.text);

        // A jump at rest, with no velocity, lays the rows out from the new index.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, list.layout_spacing * 1997.2f);
        Host.Step();
        Assert.Equal(Vector2.Zero, list.scroll_rect.velocity);
        Assert.Equal(1997, list.last_anchor);
        Assert.Equal(1998, first.MainLevel);
        Assert.Equal("CHALLENGE 1878", first.Name.text);
        // Row 3 would be index 2000, past the last theme, so it is hidden and the special entry
        // takes that cell.
        Assert.False(list.main_level_btns[3].sceneObject.activeSelf);
        Assert.True(list.special_main_level!.activeSelf);
    }

    [Fact]
    public void TheWheel_CarriesThePooledRowsDownTheListAndBack()
    {
        var list = OpenList(1);
        var r = list.scroll_rect!.rectTransform;
        var at = r.position + new Vector3((0.5f - r.pivot.X) * r.rect.width, (0.5f - r.pivot.Y) * r.rect.height, 0f);
        // The wheel goes to what lies under the pointer, so it is first put in the middle of the
        // list.
        InputFeed.MoveMouse(new Vector2(at.X, at.Y));
        Host.Step();
        // Each notch moves the content 60 units: every 7 notches cross two rows of 210.
        foreach (var (notch, anchor) in new[] { (-1f, 2), (-1f, 4), (1f, 2), (1f, 0) })
        {
            for (var i = 0; i < 7; i++)
            {
                InputFeed.ScrollMouse(new Vector2(0f, notch));
                Host.Step();
            }
            // Seven notches of 60 make 420 units, two rows of 210, so the anchor goes 2, 4 and
            // back over 2 to 0.
            Assert.Equal(anchor, list.last_anchor);
            Assert.Equal(anchor + 1, list.main_level_btns[0].MainLevel);
            Assert.Same(list.btn_cells[anchor], list.main_level_btns[0].transform.parent);
        }
    }

    [Theory]
    [InlineData(1, MainLevelScreen.ViewName, 0)]
    [InlineData(0, SubLevelScreen.ViewName, 2)]
    public void ThemeRowClick_OpensAnOpenTheme_AndAClosedOneNot(int row, string screen, int selected)
    {
        // Level 6 is theme 2: the list starts on it, theme 3 below is closed.
        var list = OpenList(6);
        Assert.Equal(2, list.main_level_btns[0].MainLevel);
        // Cleared so that the value read at the end shows whether the click chose a theme: it
        // stays 0 for the closed one.
        Player.selectedMainLevel = 0;
        Click(list.main_level_btns[row]);
        Host.StepSeconds(0.6f);
        Assert.Equal(screen, Current);
        Assert.Equal(selected, Player.selectedMainLevel);
    }

    [Fact]
    public void Home_LocksFor015s_ButNotForStart()
    {
        // Home is left first, so that entering it again runs the lock; the start of the game has
        // long settled.
        Mgr.GotoScreen(MainLevelScreen.ViewName, KV_EffectType.None, null);
        Settle();
        Mgr.GotoScreen(HomeScreen.ViewName, KV_EffectType.None, null);
        var home = Screen<HomeScreen>();
        Assert.False(home.interactable);
        // Looks at 0.1 s and 0.2 s, on either side of the 0.15 s lock.
        Host.StepSeconds(0.1f);
        Assert.False(home.interactable);
        Host.StepSeconds(0.1f);
        Assert.True(home.interactable);

        Mgr.GotoScreen(MainLevelScreen.ViewName, KV_EffectType.None, null);
        Settle();
        // With the start clip there is no lock, and the lower block stands at its resting height
        // from the first moment.
        Mgr.GotoScreen(HomeScreen.ViewName, KV_EffectType.None, HomeScreenAnim.StartClip);
        Assert.True(Screen<HomeScreen>().interactable);
        Assert.Equal(1200f, Rect("Bottom").sizeDelta.Y);
    }

    [Fact]
    public void PlayButton_PulsesFromTheTemplate_AndTakesItsIdlePulseBackOnlyAfterAPress()
    {
        Settle();
        var home = Screen<HomeScreen>();
        var pulse = home.scale!;
        Assert.True(pulse.enabled);
        Assert.Equal(UITweener.Style.Loop, pulse.style);
        // With no press before it this call must leave the pulse alone; it is meant to follow a
        // release.
        home.IdlePulse();
        Assert.False(home.pressed);

        var at = home.play_btn!.transform.position;
        InputFeed.PressMouse(new Vector2(at.X, at.Y));
        Host.Step();
        Assert.True(home.pressed);
        // The press reuses the tween that makes the idle pulse, turning it into a single shrink to
        // 0.95 in 0.2 s. Its old style, size and duration must therefore be put back afterwards.
        Assert.Equal(UITweener.Style.Once, pulse.style);
        Assert.Equal(new Vector3(0.95f, 0.95f, 1f), pulse.to);
        Assert.Equal(0.2f, pulse.duration);

        // Leaving the button ends the press without a click.
        InputFeed.MoveMouse(new Vector2(20f, 20f));
        Host.Step();
        InputFeed.ReleaseMouse();
        Host.Step();
        Assert.False(home.pressed);
        Assert.Equal(UITweener.Style.Loop, pulse.style);
        Assert.Equal(new Vector3(home.to, home.to, 1f), pulse.to);
        Assert.Equal(home.dur, pulse.duration);
        // Waits past the time an opened play screen would need, to show that letting go outside
        // the button started nothing.
        Host.StepSeconds(0.5f);
        Assert.Equal(HomeScreen.ViewName, Current);
    }

    // In a 540 by 960 window, as the head opens it: two canvas units a pixel.
    [Fact]
    public void PlayButton_ItsPulseIsDrawnInStepsOfAPixel_AndAPressOnItInTheFrameThatSeesIt()
    {
        Settle();
        var window = new Engine.Rendering.RecordingRenderer { KeepsFrame = true, Pixel = 2f };
        var stills = new Engine.Rendering.StillFrames(window);
        Host.Renderer = stills;
        // Sixty frames a second instead of this class's usual twenty, so the pulse moves little
        // enough between frames for some to be kept.
        Host.FrameDelta = 1f / 60f;
        Host.StepSeconds(2.2f);
        // The counts are taken before the press, whose frames must be drawn and would spoil the
        // comparison.
        var (drawn, kept) = (stills.DrawnFrames, stills.KeptFrames);
        // The pill's edges move under a pixel on most frames.
        Assert.True(kept > drawn, drawn + " drawn, " + kept + " kept");

        var at = Screen<HomeScreen>().play_btn!.transform.position;
        InputFeed.PressMouse(new Vector2(at.X, at.Y));
        for (var frame = 0; frame < 5; frame++)
        {
            Host.Step();
            // A kept frame here would mean that the player's press shows up late, so the saving
            // must stop at once for it.
            Assert.True(stills.LastFrameDrawn, "frame " + frame + " of the press kept");
        }
    }

    [Fact]
    public void HintCount_FollowsTheHints()
    {
        Settle();
        var home = Screen<HomeScreen>();
        Assert.Equal(HintMgr.hintCount.ToString(System.Globalization.CultureInfo.InvariantCulture), home.HintCount!.text);
        HintMgr.IncreaseHint(4, 0, null, 0f);
        // No step in between: the label has to change within the IncreaseHint call, not on a later
        // frame.
        Assert.Equal(HintMgr.hintCount.ToString(System.Globalization.CultureInfo.InvariantCulture), home.HintCount.text);
    }

    [Fact]
    public void DailyEntry_WithNoDailyLevel_OpensTheDailyFailedDialog_AndKeepsTheMode()
    {
        Settle();
        Click("btn_DailyLevel");
        Host.StepSeconds(0.6f);
        Assert.Equal("DailyFailedDialog", Mgr.GetCurrDialogName());
        // No reference date: today's daily number lies outside 1..350 (state 3).
        Assert.Contains(_log, l => l.Contains("daily v1=3 v2=HomeScreen", StringComparison.Ordinal));
        // The game must not be left in daily mode when the daily level could not be opened, since
        // that mode changes where back leads from the play screen.
        Assert.Equal(GameMode.Normal, GameApp.Mode);
        Assert.Equal(HomeScreen.ViewName, Current);
    }

    [Fact]
    public void ThePlayScreensOwnBackground_LeavesTheRibbonBackdropUndrawn()
    {
        var rec = new Engine.Rendering.RecordingRenderer();
        Host.Renderer = rec;
        Settle();
        // Looks for quads tinted with the first ribbon hue. The check on home comes first and
        // proves that the search finds ribbons when they are drawn.
        bool Ribbons() => rec.Quads.Any(q => q.Tint == RibbonBackdrop.Hues[0]);
        Assert.True(Ribbons());

        Mgr.GotoScreen(PlayGroundScreen.ViewName, KV_EffectType.None, null);
        Settle();
        // The ribbon is still active on the play screen, so its absence from the quads comes from
        // drawing being skipped, not from the object being switched off.
        Assert.True(RibbonBG.Instance.ribbons[0].sceneObject.activeInHierarchy);
        Assert.False(Ribbons());
        // The first drawn is the screen's own background, from the canvas's lower left across its width (what of
        // it the board's panel covers is cut off).
        var first = rec.Quads.First();
        Assert.Equal("Gradient", first.Texture?.Name);
        Assert.Equal(Vector2.Zero, first.Corners.BottomLeft);
        Assert.Equal(1080f, first.Corners.TopRight.X);
    }

    [Fact]
    public void DailyPlayScreen_GoesHomeOnBack()
    {
        // The mode is set before the screen opens. In normal mode the same key leads to the level
        // grid, as the walk through the screens shows.
        GameApp.Mode = GameMode.Daily;
        Mgr.GotoScreen(PlayGroundScreen.ViewName, KV_EffectType.None, null);
        Settle();
        Back();
        Arrive(HomeScreen.ViewName);
    }

    [Fact]
    public void ShopButton_OpensTheShop()
    {
        Settle();
        Click("btn_Shop");
        // Leaves time for the dialog to come up before its name is read.
        Host.StepSeconds(0.5f);
        Assert.Equal(ShopDialog.ViewName, Mgr.GetCurrDialogName());
    }

    [Fact]
    public void NewVersionCheck_RunsOncePerVersion()
    {
        Settle();
        var home = Screen<HomeScreen>();
        // A fresh install of version 25: the version before counts as 0, a tens step below.
        home.OnNewVersionOnce();
        // The key carries the version number and is stored at once, before the dialog has
        // appeared; a later version gets a key of its own.
        Assert.True(KV_Data.GetBool("apprecorder", "VersionRun25", false));
        // Input is locked while the dialog is on its way, which takes over a second: it is not
        // there after 1.05 s but is after 1.65 s.
        Assert.False(Mgr.interactable);
        Host.StepSeconds(1.05f);
        Assert.Null(Mgr.GetCurrDialogName());
        Host.StepSeconds(0.6f);
        Assert.Equal("NewVersionDialog", Mgr.GetCurrDialogName());
        Mgr.CloseDialog("NewVersionDialog", KV_EffectType.None);
        Host.StepSeconds(0.6f);

        home.OnNewVersionOnce();
        // On the second call the stored key ends the check early, so nothing is locked and no
        // dialog follows.
        Assert.True(Mgr.interactable);
        Host.StepSeconds(1.5f);
        Assert.Null(Mgr.GetCurrDialogName());
    }
}
