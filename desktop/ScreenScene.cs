using System.Numerics;
using Engine;
using Engine.Hosting;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Desktop;

/// <summary>
/// The developer screen view (--screen NAME): the game's own scene, moved on from home to the
/// named screen with the entry clip it has in the flow. --reached sets the progress first (as the
/// developer command does) and --theme the theme shown (the list scrolls to it, the grid opens on it).
/// --wheel N DIR turns the theme list's wheel N notches down and N back up, one a frame, with a
/// screenshot into DIR every ten notches, and quits.
/// </summary>
internal static class ScreenScene
{
    public static Action Build(string screen, int theme, int reached, int wheel = 0, string? wheelDir = null) => () =>
    {
        // The play screen opens first, on the stored progress, as it did before home existed.
        if (screen == PlayGroundScreen.ViewName)
        {
            GameStart.Start(new StartOptions { Screen = screen });
            return;
        }
        GameStart.Start(StartOptions.Player);
        new SceneObject("ScreenDriver").AddComponent<ScreenDriver>().Set(screen, theme, reached);
        if (wheel > 0 && wheelDir != null)
        {
            new SceneObject("WheelDriver").AddComponent<WheelDriver>().Set(wheel, wheelDir);
        }
    };

    /// <summary>
    /// What the flow opens a screen with, where the screen needs it: the theme-complete screen shows the
    /// theme of its won-level summary (without one its picture was a blank white square).
    /// </summary>
    public static object? EntryArgument(string screen, int theme) => screen switch
    {
        WinMainLevelScreen.ViewName => new Player.LevelWinInfo
        {
            selected_main_level = theme,
            selected_level = theme * 5,
            selected_sub_level = 5,
            is_new_level = true,
            is_main_level_finished = true,
            has_main_level_reward = true,
        },
        _ => null,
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
                _ => ScreenScene.EntryArgument(_screen, _theme > 0 ? _theme : GameApp.player.selectedMainLevel),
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

/// <summary>Turns the wheel over the theme list once its entry clip has ended, writing "down-NNN.png" and "up-NNN.png" as it goes.</summary>
internal sealed class WheelDriver : Behaviour
{
    private int _notches;
    private string _dir = "";
    private int _turned;
    private bool _done;

    public void Set(int notches, string dir)
    {
        _notches = notches;
        _dir = dir;
    }

    protected override void Update()
    {
        if (_done || KV_ViewManager.main?.GetCurrScreen() is not MainLevelScreen { update_scroll_rect: true, interactable: true } list || list.scroll_rect == null)
        {
            return;
        }
        if (_turned > 0 && _turned % 10 == 0)
        {
            var down = _turned <= _notches;
            PlayScene.Shot(_dir, (down ? "down-" : "up-") + (down ? _turned : _turned - _notches).ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        }
        if (_turned == 2 * _notches)
        {
            _done = true;
            KV_Helper.PerformWithDelayRealtime(0.2f, WindowHost.RequestQuit, 1);
            return;
        }
        var middle = list.scroll_rect.rectTransform.WorldCentre();
        InputFeed.MoveMouse(new Vector2(middle.X, middle.Y));
        // Toward the player shows later themes.
        InputFeed.ScrollMouse(new Vector2(0f, _turned < _notches ? -1f : 1f));
        _turned++;
    }
}
