/*
 * Runs the whole game headlessly for screen tests and plays it through pointer and key input. The
 * constructor writes the level, theme, parameter and text resources, starts the game on the play
 * screen and lets 1.5 s of clock time pass, so a test begins on a running board. From then on the
 * instance methods feed input and step the host, while the static members look up the current view
 * manager, screen and board. Time moves only when the host is stepped, so input has no effect
 * until a frame follows it.
 */
using System.Numerics;
using Engine;
using Glyphwell.Tests.Game.App;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>
/// The game started as the head starts it, on a small level file of one-word levels (odd levels
/// "DOG", even ones "CAT"), on the headless host's manual clock with 0.05 s frames.
/// </summary>
public sealed class ScreensGame : IDisposable
{
    private readonly HeadlessGame _game = new(0.05f);

    /// <summary>A one-row level of a single word.</summary>
    public static string WordLevel(string word) => "{\"queue\":\"" + word + "\",\"mapsize\":\"" + word.Length + "*1\",\"words\":[\"" + word + "\"]}";

    public ScreensGame(int levelCount = 4, int startLevel = 2, bool firstGameSeen = true, string gameParams = "{\"req_rate_packs\":\"9\"}")
    {
        // Resources are written before Start, so the game finds them when it loads. With the
        // default start level 2 the board spells CAT, since 2 % 2 is 0.
        Env.WriteLevels(levelCount, i => WordLevel(i % 2 == 0 ? "CAT" : "DOG"));
        Env.WriteResource("Data/levels_daily.json", "{}");
        Env.WriteResource("Data/themes.json", "{\"1\":\"Animals\",\"2\":\"Fruit \\nand more\",\"3\":\"Colors\"}");
        Env.WriteResource("Data/gameparams.json", gameParams);
        // The texts come from the en.json beside the test binaries, so tests compare against real
        // wording; if it is missing, the constructor throws here.
        var texts = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "en.json"));
        Env.WriteResource("Data/en.json", texts);
        _game.Start(new StartOptions { Screen = PlayGroundScreen.ViewName, Level = startLevel });
        // Cleared after Start has returned, so values given during start-up are overwritten.
        GameApp.player._win_main_panel_test = false;
        GameApp.player._win_all_panel_test = false;
        if (firstGameSeen)
        {
            KV_Data.SetBool(GameConst.EventRecorder, "FirstGame", true, true);
        }
        // At 0.05 s a frame this is 30 frames.
        Host.StepSeconds(1.5f);
    }

    public KorvaleTestEnv Env => _game.Env;

    public HeadlessHost Host => _game.Host;

    public void Dispose() => _game.Dispose();

    public static KV_ViewManager Mgr => KV_ViewManager.main ?? throw new InvalidOperationException("no view manager");

    public static PlayGroundScreen Screen => PlayGroundScreen.Active ?? throw new InvalidOperationException("no play screen");

    /// <summary>
    /// The null-forgiving mark checks nothing: a screen without a controller gives null here and
    /// fails at the first use.
    /// </summary>
    public static GameController Board => Screen.gameController!;

    /// <summary>
    /// Reads columns 0 to 2 of row 0, left to right. A column with no exposed button reads as "-",
    /// so a board whose T is gone gives "CA-".
    /// </summary>
    public static string BoardWord => string.Concat(Enumerable.Range(0, 3).Select(x => Board.GetExposedCharacterButton(x, 0)?.character ?? "-"));

    /// <summary>
    /// If two dialogs of the type are listed, the later one in dlgList wins.
    /// </summary>
    public static T Dialog<T>()
        where T : KV_DialogView =>
        Mgr.dlgList.Select(d => d.view).OfType<T>().LastOrDefault() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>Opens a dialog and lets its opening run.</summary>
    public T Open<T>(string name, object? args = null)
        where T : KV_DialogView
    {
        Mgr.PopupDialogByDef(name, args);
        Host.StepSeconds(0.8f);
        return Dialog<T>();
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Presses and releases the pointer on the named button of a view.</summary>
    public void Click(KV_View view, string buttonName)
    {
        // Inactive children are searched too, and Single throws unless exactly one button has the
        // name.
        var button = view.GetComponentsInChildren<KV_Button>(true).Single(b => b.name == buttonName);
        ClickAt(button.transform.position);
    }

    public void ClickAt(Vector3 p)
    {
        // A frame is stepped between press and release, so the game sees the button held before it
        // is let go.
        InputFeed.PressMouse(new Vector2(p.X, p.Y));
        Host.Step();
        InputFeed.ReleaseMouse();
        Host.Step();
    }

    /// <summary>
    /// Takes columns of row 0 in the order to visit. At least one is needed, as xs[0] is read
    /// unconditionally; a single column is a plain press and release.
    /// </summary>
    public void Swipe(params int[] xs)
    {
        // Looked up again for every column, so the pointer goes to where the letter is at that
        // moment.
        Vector2 At(int x) => ToVector2(Board.GetExposedCharacterButton(x, 0)!.trigger_area!.transform.position);
        InputFeed.PressMouse(At(xs[0]));
        Host.Step();
        foreach (var x in xs.Skip(1))
        {
            InputFeed.MoveMouse(At(x));
            Host.Step();
        }
        InputFeed.ReleaseMouse();
        Host.Step();
    }

    /// <summary>Wins the level on the board (every level has one three-letter word).</summary>
    public void WinLevel() => Swipe(0, 1, 2);

    public void Back()
    {
        InputFeed.PressKey(KeyCode.Escape);
        Host.Step();
        InputFeed.ReleaseKey(KeyCode.Escape);
        Host.Step();
    }

    /// <summary>
    /// The list is a snapshot: events recorded later do not appear in it.
    /// </summary>
    public static List<KV_GTA.GtaEvent> Events(string name) => KV_GTA.recorded.Where(e => e.name == name).ToList();

    private static Vector2 ToVector2(Vector3 p) => new(p.X, p.Y);
}
