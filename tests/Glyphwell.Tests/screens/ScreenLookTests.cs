/*
 * Starts the game headless with its shipped fonts, brings up a screen or dialog, steps time until
 * it settles, and asserts on the positions of its pieces. Box and Middle turn rects into world
 * coordinates, and margins written in canvas units are multiplied by the lossy scale before they
 * are compared. The first class starts the game with default configuration for its cases; the
 * second passes in the configuration values that decide which rows a card has, and borrows the
 * first one's measuring helpers. Both classes sit in one xUnit collection, so their cases don't
 * run in parallel over the game's static state.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>Where the screens' and dialogs' pieces sit and run to, measured with the shipped fonts.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class ScreenLookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each inline value gets a freshly started
    /// game. The fonts are needed because preferredWidth and preferredHeight are what the checks
    /// measure.
    /// </summary>
    private readonly ScreenGame _game = new(fonts: true);

    public void Dispose() => _game.Dispose();

    // The pill grows leftwards from its right end, which stays where it is, so a long count keeps clear of the bulb.
    [Theory]
    [InlineData(7)]
    [InlineData(999)]
    [InlineData(1002)]
    [InlineData(123456)]
    public void TheHomeHintCountFitsItsPillBesideTheBulb(int hints)
    {
        var home = Assert.IsType<HomeScreen>(_game.Manager.GetCurrScreen());
        var pill = (RectTransform)home.HintCount!.transform.parent!;
        // Taken before the count changes; Box returns plain numbers, so this stays the old edge
        // for the last assertion to compare with.
        var rightEnd = Box(pill).Right;
        // IncreaseHint takes a difference, so the current count is subtracted to land exactly on
        // the wanted number, whatever the game started with.
        HintMgr.IncreaseHint(hints - HintMgr.hintCount, 0, null, 0f);
        _game.Host.Step();
        Assert.Equal(hints.ToString(CultureInfo.InvariantCulture), home.HintCount.text);
        // World size of one canvas unit: at a scale of 0.5 the 8 unit margin beside the bulb
        // becomes 4 in world coordinates.
        var unit = pill.lossyScale.X;
        // The drawn digits can be narrower or wider than their rect, so their ends are taken as
        // the rect's middle plus and minus half the preferred width. This counts on the text being
        // centred.
        var (middle, _) = Middle(home.HintCount.rectTransform);
        var half = home.HintCount.preferredWidth / 2f * unit;
        var bulb = Box((RectTransform)pill.Find(HomeScreenTemplate.HintBulb)!);
        var face = Box(pill);
        Assert.True(half > 0f, "the count has no width");
        Assert.True(middle - half >= bulb.Right + (8f * unit), "the count runs into the bulb");
        Assert.True(middle + half <= face.Right - (30f * unit), "the count runs into the pill's round end");
        Assert.True(bulb.Left >= face.Left + (16f * unit), "the bulb is off the pill's left end");
        Assert.Equal(rightEnd, face.Right, 3);
    }

    // The banner comes up with the first level played and stays: home looks the same either way.
    [Fact]
    public void HomeStaysWhereItIsWhenTheBannerComesUp_ItsButtonsAndCaptionsClearOfTheBannersStrip()
    {
        var home = Assert.IsType<HomeScreen>(_game.Manager.GetCurrScreen());
        // Middles: the Play pill pulses about its own.
        List<(string, (float, float))> Places() =>
            [.. home.GetComponentsInChildren<RectTransform>().Where(r => r.name is "Sheet" || r.GetComponent<KV_Button>() != null || r.GetComponent<Text>() != null).Select(r => (r.name, Middle(r)))];
        // Names and middles are compared as a whole list, so a piece that appears, vanishes or
        // changes order fails the test as much as one that moves.
        var before = Places();
        global::Korvale.Private.KV_AdsMgr.ShowBanner("default", "game");
        _game.Host.StepSeconds(0.5f);
        Assert.Equal(150f, KV_ViewManager.BannerReserve());
        Assert.Equal(before, Places());
        var canvas = Box((RectTransform)home.transform.parent!);
        // The 150 units reserved for the banner are measured up from the canvas's bottom edge,
        // scaled to world size.
        var bannerTop = canvas.Bottom + (150f * home.rectTransform.lossyScale.Y);
        foreach (var piece in home.GetComponentsInChildren<KV_Button>().Select(b => (Component)b)
            .Concat(home.GetComponentsInChildren<Text>().Where(t => t.name == "Caption")))
        {
            Assert.True(Box((RectTransform)piece.transform).Bottom >= bannerTop, piece.name + " lies under the banner");
        }
    }

    [Fact]
    public void TheThemeCompleteLinesKeepClearOfItsButtons()
    {
        var won = new Player.LevelWinInfo { selected_main_level = 1, selected_level = 5, is_new_level = true, is_main_level_finished = true, has_main_level_reward = true };
        _game.Manager.GotoScreen(WinMainLevelScreen.ViewName, KV_EffectType.None, won);
        _game.Host.StepSeconds(2f);
        var screen = Assert.IsType<WinMainLevelScreen>(_game.Manager.GetCurrScreen());
        // AssertLinesClearOfButtons skips blank texts, so an empty gift line would pass there
        // unnoticed.
        Assert.False(string.IsNullOrEmpty(screen.share_gift_text!.text));
        AssertLinesClearOfButtons(screen, 16f);
    }

    // Before the shares, with both used before it opened, and folding as the second is answered.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheHintShopCardStandsInTheMiddleOpenOrFolded(int when)
    {
        if (when == 1)
        {
            // The flags are set before the dialog opens, so it has to come up already folded.
            ShareBoth();
        }
        var shop = _game.Open<ShopDialog>(ShopDialog.ViewName);
        if (when == 2)
        {
            // Here the dialog is already open at full height. The flags go in first, then the
            // answer makes it fold, and the extra second lets the fold finish.
            ShareBoth();
            shop.OnShareAnswer(ShareHelper.Platform.Twitter, true, false);
            _game.Host.StepSeconds(1f);
        }
        Assert.Equal(when == 0 ? ShopDialog.OpenHeight : ShopDialog.CollapsedHeight, shop.Bottom!.sizeDelta.Y, 1);
        var card = Box(shop.Bottom);
        var area = Box(shop.rectTransform);
        Assert.Equal((area.Bottom + area.Top) / 2f, (card.Bottom + card.Top) / 2f, 1);
        // Equal middles alone would also hold for a card taller than the dialog, sticking out
        // evenly at both ends.
        Assert.True(card.Bottom >= area.Bottom && card.Top <= area.Top, "the card runs off the dialog");

        static void ShareBoth()
        {
            foreach (var platform in new[] { ShareHelper.Platform.Facebook, ShareHelper.Platform.Twitter })
            {
                GameApp.player.SetMeData(RateHelper.Category, ShareHelper.FlagKey(platform), true, true);
            }
        }
    }

    /// <summary>No shown text's lines come within <paramref name="gap"/> canvas units of a button they are not on.</summary>
    internal static void AssertLinesClearOfButtons(KV_View view, float gap)
    {
        var buttons = view.GetComponentsInChildren<KV_Button>().ToList();
        foreach (var text in view.GetComponentsInChildren<Text>().Where(t => t.enabled && !string.IsNullOrWhiteSpace(t.text)))
        {
            var unit = text.rectTransform.lossyScale.Y;
            var (x, y) = Middle(text.rectTransform);
            // Half extents of the lines themselves, not of the rect, which may be larger than its
            // text or overflowed by it.
            var (w, h) = (text.preferredWidth / 2f * unit, text.preferredHeight / 2f * unit);
            Assert.True(w > 0f, text.name + " has no width");
            foreach (var button in buttons.Where(b => !text.transform.IsChildOf(b.transform)))
            {
                var b = Box((RectTransform)button.transform);
                // The gap on each axis is negative where the two overlap, and the larger axis gap
                // counts. Text reaching 50 either side of x 0 and 10 either side of y 0, with a
                // button from x 70 to 170 and y -20 to 20, gives 20 across and -30 up, so they are
                // 20 apart.
                var apart = MathF.Max(MathF.Max(b.Left - (x + w), x - w - b.Right), MathF.Max(b.Bottom - (y + h), y - h - b.Top));
                Assert.True(apart >= gap * unit, "\"" + text.text + "\" comes within " + (apart / unit) + " of " + button.name);
            }
        }
    }

    /// <summary>
    /// Worked out from the corners and not the transform's position, which follows the pivot.
    /// </summary>
    internal static (float X, float Y) Middle(RectTransform r)
    {
        var b = Box(r);
        return ((b.Left + b.Right) / 2f, (b.Bottom + b.Top) / 2f);
    }

    /// <summary>
    /// GetWorldCorners starts at the bottom left and goes clockwise, so corners 0 and 2 are
    /// opposite. Min and Max keep Left below Right even under a mirrored scale; a tilted rect would
    /// not be bounded properly.
    /// </summary>
    internal static (float Left, float Bottom, float Right, float Top) Box(RectTransform r)
    {
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        return (MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }
}

/// <summary>Cards whose rows follow the configuration: each case starts the game on its own.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class ConfiguredCardLookTests
{
    // Without a page the card closes up over the pages' block: no empty middle between the steps and Done.
    [Theory]
    [InlineData("", "")]
    [InlineData("https://glyphwell.example/one", "")]
    [InlineData("https://glyphwell.example/one", "https://glyphwell.example/two")]
    public void TheOptOutCardFitsWhatItShows(string first, string second)
    {
        // The addresses must be in the configuration before the game starts, so each case builds
        // its own game here.
        using var game = new ScreenGame([(OPTOUTSTEPSDialog.OptOutUrlKey1, first), (OPTOUTSTEPSDialog.OptOutUrlKey2, second)], fonts: true);
        var view = game.Open<KV_DialogView>("OPTOUTSTEPSDialog");
        var unit = view.rectTransform.lossyScale.Y;
        var texts = view.GetComponentsInChildren<Text>();
        var steps = texts.Single(t => t.name == "Steps");
        var stepsBottom = ScreenLookTests.Middle(steps.rectTransform).Y - (steps.preferredHeight / 2f * unit);
        var done = ScreenLookTests.Box((RectTransform)Korvale.UI.ClickHelper.Button(view, "btn_Refuse").transform);
        var card = ScreenLookTests.Box((RectTransform)view.transform.Find("Card")!);
        var pages = first.Length > 0 || second.Length > 0;
        var between = view.GetComponentsInChildren<KV_Button>().Where(b => b.name.StartsWith("btn_OptOut", StringComparison.Ordinal)).Select(b => (Component)b)
            .Concat(texts.Where(t => t.name == OPTOUTSTEPSDialog.PagesNote)).ToList();
        // No address gives no pieces, one gives a button and the note, two give two buttons and
        // the note.
        Assert.Equal(pages ? 2 + (second.Length > 0 ? 1 : 0) : 0, between.Count);
        foreach (var piece in between)
        {
            var box = ScreenLookTests.Box((RectTransform)piece.transform);
            Assert.True(box.Bottom > done.Top && box.Top < stepsBottom + (40f * unit), piece.name + " is not between the steps and Done");
        }
        // Y grows upwards, so this is the distance from the last step line down to the button's
        // top; the larger limit leaves room for the page buttons and note.
        Assert.True(stepsBottom - done.Top <= (pages ? 460f : 120f) * unit, "an empty middle of " + ((stepsBottom - done.Top) / unit) + " between the steps and Done");
        Assert.True(done.Bottom - card.Bottom is > 0f and var margin && margin <= 100f * unit, "Done is not near the card's foot");
        Assert.True(ScreenLookTests.Middle(steps.rectTransform).Y + (steps.preferredHeight / 2f * unit) < card.Top, "the steps run off the card");
        ScreenLookTests.AssertLinesClearOfButtons(view, 16f);
    }

    // The follow-up of a low rating: with no support page there is no write button, and no empty foot kept for it.
    [Theory]
    [InlineData("")]
    [InlineData("https://glyphwell.example/page")]
    public void TheTellUsMoreCardFitsWhatItShows(string support)
    {
        using var game = new ScreenGame([("base_url", support)], fonts: true);
        var view = game.Open<KV_DialogView>(SendEmailDialog.ViewName);
        var unit = view.rectTransform.lossyScale.Y;
        var body = view.GetComponentsInChildren<Text>().Single(t => t.name == "SendEmail2");
        var bodyBottom = ScreenLookTests.Middle(body.rectTransform).Y - (body.preferredHeight / 2f * unit);
        var card = ScreenLookTests.Box((RectTransform)view.transform.Find("Card")!);
        // Null when the button is absent, while two buttons of this name would throw.
        var write = view.GetComponentsInChildren<KV_Button>().SingleOrDefault(b => b.name == "btn_SendEmailWin");
        Assert.Equal(support.Length > 0, write != null);
        // The last row is the text unless a write button sits below it, and the foot is measured
        // from whichever is lowest.
        var foot = bodyBottom;
        if (write != null)
        {
            var button = ScreenLookTests.Box((RectTransform)write.transform);
            Assert.True(button.Top < bodyBottom, "the write button is not under the text");
            foot = button.Bottom;
        }
        // The pattern wants the room above zero, so the row stays on the card, and then caps it at
        // 160 canvas units.
        Assert.True(foot - card.Bottom is > 0f and var room && room <= 160f * unit, "an empty foot of " + ((foot - card.Bottom) / unit) + " under the card's last row");
        ScreenLookTests.AssertLinesClearOfButtons(view, 16f);
    }
}
