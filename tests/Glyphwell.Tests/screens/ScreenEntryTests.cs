/*
 * Measures screens in world units to check that entry clips and the banner do not disturb the
 * layout. ScreenEntryTests enters a screen, records the opacity and box of its main blocks after
 * one frame, and compares the boxes again once the clips have run. SubLevelBannerTests lays out
 * the level grid with and without the banner and compares the edges of its parts. Both read
 * positions through GetWorldCorners, so parents' offsets and scales are included.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>A screen being entered draws its content from its first frame, in the place it keeps.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class ScreenEntryTests : IDisposable
{
    private readonly ScreensGame _game = new(levelCount: 10);

    public void Dispose() => _game.Dispose();

    public static TheoryData<string, string?> Entries => new()
    {
        { MainLevelScreen.ViewName, MainLevelScreenAnim.FromHome },
        { MainLevelScreen.ViewName, MainLevelScreenAnim.FromSubLevel },
        { SubLevelScreen.ViewName, SubLevelScreenAnim.FromMainLevel },
        { SubLevelScreen.ViewName, SubLevelScreenAnim.FromPlayGround },
        { WinMainLevelScreen.ViewName, null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void TheFirstFrameDrawsTheContentWhereItStays(string screen, string? clip)
    {
        // The win screen takes a result record as its argument; the others take the name of their
        // entry clip.
        object? arg = screen == WinMainLevelScreen.ViewName
            ? new Player.LevelWinInfo { selected_main_level = 1, selected_level = 5, is_new_level = true, is_main_level_finished = true }
            : clip;
        ScreensGame.Mgr.GotoScreen(screen, KV_EffectType.None, arg);
        _game.Step();
        var view = ScreensGame.Mgr.GetCurrScreen()!;
        var pieces = Pieces(view);
        // Pieces returns an empty list for a screen it does not know, and the loop below would
        // then pass without checking anything.
        Assert.NotEmpty(pieces);
        // ToList takes the measurements now; a lazy query would be run after the second has passed
        // and compare the end state with itself.
        var first = pieces.Select(p => (p.name, Alpha(p), Box(p))).ToList();
        _game.Seconds(1f);
        foreach (var (piece, (name, alpha, box)) in pieces.Zip(first))
        {
            Assert.True(alpha > 0.01f, name + " is not drawn in the first frame");
            Assert.Equal(Box(piece), box);
        }
    }

    // The blocks that the entry clips bring in.
    private static List<RectTransform> Pieces(KV_View view) => view switch
    {
        MainLevelScreen => [view.GetComponent<MainLevelScreenAnim>()!.scrollrect!],
        SubLevelScreen => view.GetComponent<SubLevelScreenAnim>() is { } a ? [a.behind!, a.middle_upper!, a.middle_lower!] : [],
        WinMainLevelScreen => view.GetComponent<WinMainLevelScreenAnim>() is { } w
            ? [w.behind_scale!, w.upper_special!, .. w.upper_scale!.Cast<Transform>().OfType<RectTransform>()]
            : [],
        _ => [],
    };

    /// <summary>
    /// Multiplies the alphas of the canvas groups from the block up to the root, since a faded
    /// parent fades its children: 0.5 inside 0.5 gives 0.25. A group at 0 anywhere on the way makes
    /// the block invisible.
    /// </summary>
    private static float Alpha(RectTransform r)
    {
        var alpha = 1f;
        for (Transform? t = r; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<CanvasGroup>() is { } g)
            {
                alpha *= g.alpha;
            }
        }
        return alpha;
    }

    private static (float, float, float, float) Box(RectTransform r)
    {
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        // Corners 0 and 2 are opposite ones, enough to fix the box. Rounding to whole units keeps
        // tiny float differences from counting as movement.
        return (MathF.Round(c[0].X), MathF.Round(c[0].Y), MathF.Round(c[2].X), MathF.Round(c[2].Y));
    }
}

/// <summary>The level grid with the bottom banner up: its parts keep their order and stay clear of the banner.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class SubLevelBannerTests : IDisposable
{
    private readonly ScreensGame _game = new(levelCount: 10);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCaptionStaysBetweenTheNameAndTheButtons_AndNoButtonLiesUnderTheBanner(bool banner)
    {
        if (banner)
        {
            global::Korvale.Private.KV_AdsMgr.ShowBanner("default", "game");
        }
        ScreensGame.Mgr.GotoScreen(SubLevelScreen.ViewName, KV_EffectType.None, SubLevelScreenAnim.FromMainLevel);
        _game.Seconds(1f);
        var screen = (SubLevelScreen)ScreensGame.Mgr.GetCurrScreen()!;
        var root = Box((RectTransform)screen.transform.parent!);
        // World units for one canvas unit, taking the root as 1920 units high; it converts font
        // sizes and the banner's height of 150 to the scale of the measured corners.
        var unit = (root.Top - root.Bottom) / 1920f;
        var plate = Box((RectTransform)screen.theme_text!.transform.parent!);
        var caption = Box(screen.middleLower!.rectTransform!, unit);
        var first = Box((RectTransform)screen.all_sub_level_btns[0].transform);
        var bannerTop = root.Bottom + (banner ? 150f * unit : 0f);

        Assert.True(caption.Top < plate.Bottom, $"caption {caption} runs into the name plate {plate}");
        Assert.True(caption.Bottom > first.Top, $"caption {caption} runs into the first button {first}");
        // A button may touch the banner's top edge but not reach below it. Without a banner the
        // limit is the bottom of the root.
        Assert.All(screen.all_sub_level_btns, b => Assert.True(Box((RectTransform)b.transform).Bottom >= bannerTop, b.name + " lies under the banner"));
    }

    // A text's box is its line (its rectangle may be empty with overflow on), in world units.
    private static (float Bottom, float Top) Box(RectTransform r, float unit = 1f)
    {
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        if (r.GetComponent<Text>() is { } t)
        {
            var mid = (c[0].Y + c[1].Y) / 2f;
            // The line is taken as 1.3 times the font size, half of it on each side of the middle:
            // size 40 at unit 1 reaches 26 up and 26 down.
            var half = t.fontSize * unit * 0.65f;
            return (mid - half, mid + half);
        }
        return (c[0].Y, c[1].Y);
    }
}
