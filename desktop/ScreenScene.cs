using Engine;
using KVUI.UIFrame;

namespace Glyphwell.Desktop;

/// <summary>
/// The developer screen view (--screen NAME): the game's own scene, moved on from home to the
/// named screen with the entry clip it has in the flow. --reached sets the progress first (as the
/// developer command does) and --theme the theme shown (the list scrolls to it, the grid opens on it).
/// </summary>
internal static class ScreenScene
{
    public static Action Build(string screen, int theme, int reached) => () =>
    {
        GameScene.Build();
        // The play screen opens first, on the stored progress, as it did before home existed.
        if (screen == PlayGroundScreen.ViewName)
        {
            GameScreens.StartScreen = screen;
            return;
        }
        new SceneObject("ScreenDriver").AddComponent<ScreenDriver>().Set(screen, theme, reached);
    };
}

internal sealed class ScreenDriver : Behaviour
{
    private string _screen = HomeScreen.ViewName;
    private int _theme;
    private int _reached;
    private int _step;

    public void Set(string screen, int theme, int reached)
    {
        _screen = screen;
        _theme = theme;
        _reached = reached;
    }

    protected override void Update()
    {
        if (KV_ViewManager.main is not { } mgr || mgr.GetCurrScreenName() == null)
        {
            return;
        }
        _step++;
        if (_step == 1)
        {
            if (_reached > 0)
            {
                GameCheat.ExecuteCheatCode("gotolevel" + _reached.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
            }
            if (_theme > 0)
            {
                GameApp.player.selectedMainLevel = _theme;
                GameApp.player.selectedSubLevel = 1;
            }
            var arg = _screen switch
            {
                MainLevelScreen.ViewName => MainLevelScreenAnim.FromHome,
                SubLevelScreen.ViewName => SubLevelScreenAnim.FromMainLevel,
                _ => null,
            };
            if (_screen is MainLevelScreen.ViewName)
            {
                RibbonBG.Instance.SetRibbon(false);
                RibbonBG.Instance.SetBaiscBg(true);
            }
            if (_screen is SubLevelScreen.ViewName)
            {
                RibbonBG.Instance.SetBaiscBg(true);
                RibbonBG.Instance.SetRibbonUpDown(0.62f);
            }
            if (_screen != HomeScreen.ViewName)
            {
                mgr.GotoScreen(_screen, KV_EffectType.None, arg);
            }
        }
        else if (_step == 20 && _theme > 0 && mgr.GetCurrScreen() is MainLevelScreen list && list.scroll_rect?.content is { } content)
        {
            // Halfway into the theme's row, as a list caught mid-scroll.
            content.anchoredPosition = new System.Numerics.Vector2(content.anchoredPosition.X, list.layout_spacing * (_theme - 1.5f));
            list.LayoutFrom(list.AnchorIndex());
        }
    }
}
