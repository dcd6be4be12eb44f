using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.korvale.core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.screens;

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
        object? arg = screen == WinMainLevelScreen.ViewName
            ? new Player.LevelWinInfo { selected_main_level = 1, selected_level = 5, is_new_level = true, is_main_level_finished = true }
            : clip;
        ScreensGame.Mgr.GotoScreen(screen, KV_EffectType.None, arg);
        _game.Step();
        var view = ScreensGame.Mgr.GetCurrScreen()!;
        var pieces = Pieces(view);
        Assert.NotEmpty(pieces);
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
        return (MathF.Round(c[0].X), MathF.Round(c[0].Y), MathF.Round(c[2].X), MathF.Round(c[2].Y));
    }
}
