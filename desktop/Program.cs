/*
 * Turns the command line into window options and one scene delegate, then hands both to the host.
 * The argument loop writes straight into the options or picks a scene, while settings that depend
 * on one another are only gathered in locals. After the loop those locals are checked and resolved
 * in a fixed order, and with no scene chosen the game itself starts. A bad option leaves at once
 * with exit code 2, help with 0, and otherwise the host's result is the exit code.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;

namespace Glyphwell.Desktop;

internal static class Program
{
    /// <summary>
    /// Kept by hand apart from the switch in Main, so a new option needs both a case there and a
    /// mention here.
    /// </summary>
    private const string Usage = "Usage: Glyphwell.Desktop [--frames N --screenshot PATH] [--width W --height H] [--title | --board N | --board-batches N,M,... | --play-batches N,M,... | --play N [--solve DIR | --show DIR] | --demo grid | --open VIEW [--click BUTTON] | --panels | --screen NAME [--theme N] [--reached LEVEL] [--wheel N DIR] | --ad interstitial|rewarded|local|house] [--social-login] [--frame-times] [--frame-stats] [--check-layout]";

    private static int Main(string[] args)
    {
        var options = new WindowHostOptions { Title = "Glyphwell" };
        // Null means no view has been picked yet. Options that assign it in the loop overwrite one
        // another, so the last one given wins; the `??=` steps below fill it only when it is still
        // null.
        Action? scene = null;
        // Zero stands for "not given" here and for the theme, reached level and wheel count. It
        // cannot clash with a real value, because TryPositive rejects 0.
        var playLevel = 0;
        string? solveDir = null;
        string? showDir = null;
        string? screen = null;
        var theme = 0;
        var reached = 0;
        var socialLogin = false;
        string? openView = null;
        string? click = null;
        var wheel = 0;
        string? wheelDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Takes the following argument and moves the loop index past it, so a value is not
            // read again as an option. At the end of the line it gives null, which the callers
            // reject just like a malformed value.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--frames":
                    if (!TryPositive(Next(), out var frames))
                    {
                        return Fail("--frames needs a positive whole number");
                    }
                    options.Frames = frames;
                    break;
                case "--screenshot":
                    var path = Next();
                    if (string.IsNullOrWhiteSpace(path))
                    {
                        return Fail("--screenshot needs a file path");
                    }
                    options.ScreenshotPath = path;
                    break;
                case "--width":
                    if (!TryPositive(Next(), out var w))
                    {
                        return Fail("--width needs a positive whole number");
                    }
                    options.Width = w;
                    break;
                case "--height":
                    if (!TryPositive(Next(), out var h))
                    {
                        return Fail("--height needs a positive whole number");
                    }
                    options.Height = h;
                    break;
                case "--board-batches":
                    if (LevelList(Next()) is not { } boards)
                    {
                        return Fail("--board-batches needs level numbers separated by commas");
                    }
                    scene = BoardBatchesScene.Build(boards);
                    break;
                case "--play-batches":
                    if (LevelList(Next()) is not { } plays)
                    {
                        return Fail("--play-batches needs level numbers separated by commas");
                    }
                    scene = PlayBatchesScene.Build(plays);
                    break;
                case "--title":
                    // The method itself is the scene here and runs later. Cases that call Build
                    // with a value, such as the board one, run Build during parsing and store the
                    // delegate it returns.
                    scene = TitleScene.Build;
                    break;
                case "--board":
                    if (!TryPositive(Next(), out var level))
                    {
                        return Fail("--board needs a level number");
                    }
                    scene = BoardScene.Build(level);
                    break;
                case "--play":
                    if (!TryPositive(Next(), out playLevel))
                    {
                        return Fail("--play needs a level number");
                    }
                    break;
                case "--solve":
                    solveDir = Next();
                    if (string.IsNullOrWhiteSpace(solveDir))
                    {
                        return Fail("--solve needs a folder for its screenshots");
                    }
                    break;
                case "--show":
                    showDir = Next();
                    if (string.IsNullOrWhiteSpace(showDir))
                    {
                        return Fail("--show needs a folder for its screenshots");
                    }
                    break;
                case "--screen":
                    screen = Next();
                    if (string.IsNullOrWhiteSpace(screen))
                    {
                        return Fail("--screen needs a screen name, e.g. HomeScreen");
                    }
                    break;
                case "--theme":
                    if (!TryPositive(Next(), out theme))
                    {
                        return Fail("--theme needs a theme number");
                    }
                    break;
                case "--reached":
                    if (!TryPositive(Next(), out reached))
                    {
                        return Fail("--reached needs a level number");
                    }
                    break;
                case "--wheel":
                    // The order matters: the count is read first, and `||` reads the folder only
                    // if the count was valid. Past this case, a positive wheel therefore comes
                    // with a usable folder.
                    if (!TryPositive(Next(), out wheel) || string.IsNullOrWhiteSpace(wheelDir = Next()))
                    {
                        return Fail("--wheel needs a number of notches and a folder for its screenshots");
                    }
                    break;
                case "--social-login":
                    socialLogin = true;
                    break;
                case "--frame-times":
                    options.LogSlowFrames = true;
                    break;
                case "--frame-stats":
                    options.LogFrameStats = true;
                    break;
                case "--open":
                    var view = Next();
                    if (string.IsNullOrWhiteSpace(view))
                    {
                        return Fail("--open needs a dialog or screen name");
                    }
                    openView = view;
                    break;
                case "--click":
                    click = Next();
                    if (string.IsNullOrWhiteSpace(click))
                    {
                        return Fail("--click needs a button name");
                    }
                    break;
                case "--check-layout":
                    scene = LayoutCheckScene.Build();
                    break;
                case "--panels":
                    scene = PanelsScene.Build;
                    break;
                case "--demo":
                    if (Next() != "grid")
                    {
                        return Fail("--demo knows only: grid");
                    }
                    scene = GridDemoScene.Build;
                    break;
                case "--ad":
                    var kind = Next();
                    // The null test comes first so that a missing value ends in the same message
                    // as an unknown kind.
                    if (kind == null || !AdScene.Kinds.Contains(kind))
                    {
                        return Fail("--ad knows only: " + string.Join(", ", AdScene.Kinds));
                    }
                    scene = AdScene.Build(kind);
                    break;
                case "--help":
                case "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    return Fail("Unknown option: " + arg);
            }
        }
        // Checked after the loop because `--screen` may stand after `--wheel` on the command line.
        // A missing screen is null and fails here too.
        if (wheel > 0 && screen != MainLevelScreen.ViewName)
        {
            return Fail("--wheel turns the theme list: use it with --screen " + MainLevelScreen.ViewName);
        }
        if (openView != null)
        {
            // A plain assignment, so an opened view replaces whatever scene the loop picked,
            // wherever the two options stood. The button name may be null.
            scene = OpenViewScene.Build(openView, click);
        }
        // Without a developer view the game opens on the player's level.
        if (showDir != null)
        {
            // Showcase needs a level of at least 1, so without `--play` the 0 becomes 1. The last
            // argument tells it whether no frame count was given.
            scene ??= PlayScene.Showcase(Math.Max(1, playLevel), showDir, options.Frames == 0);
        }
        if (screen != null)
        {
            // Reached only if neither a loop option nor `--show` has set a scene, so those win
            // over `--screen`.
            scene ??= ScreenScene.Build(screen, theme, reached, wheel, wheelDir);
        }
        // Either `--play` or `--solve` is enough to open the play scene. With `--solve` alone the
        // level goes in as 0, not raised to 1 as for the showcase.
        scene ??= playLevel > 0 || solveDir != null ? PlayScene.Build(playLevel, solveDir, options.Frames == 0) : () => GameStart.Start(StartOptions.Player);
        if (socialLogin)
        {
            // Developer view: the social network's connect flow starts once the game is up.
            var game = scene;
            // The wrapper calls the copy, not `scene`: the lambda captures the variable, which now
            // holds the wrapper itself, so calling it would recurse without end.
            scene = () =>
            {
                game();
                Korvale.Public.KV_Helper.PerformWithDelayRealtime(0.5f, () => Korvale.Public.KV_Facebook.Connect(null), 1);
            };
        }
        // An explicit frame count is kept: `--frames 10 --screenshot PATH` stays at 10. This has
        // to follow the scene choice, because the play scenes are told whether Frames was 0 as the
        // user left it; moved above, `--play 3 --screenshot PATH` would pass false instead of
        // true.
        if (options.ScreenshotPath != null && options.Frames == 0)
        {
            // A screenshot needs an end: take it after one second of frames.
            options.Frames = 60;
        }
        // Set before the client receives the scene, so the name is in place when the scene
        // delegate runs.
        Storage.AppFolderName = "glyphwell";
        return WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new EngineClient(scene), options);
    }

    /// <summary>
    /// NumberStyles.None admits digits only: "12" passes, while "+12", " 12", "1.0", null and
    /// numbers beyond the int range fail. On failure the value is 0.
    /// </summary>
    private static bool TryPositive(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    // Level numbers separated by commas, at least one; null when any is not a positive number.
    private static List<int>? LevelList(string? text)
    {
        // Empty items are dropped but others must be bare digits: "3,,5," gives 3 and 5, "3, 5"
        // gives null because of the space, and null or "," leaves the list empty and so gives
        // null. Order and duplicates are kept.
        var levels = new List<int>();
        foreach (var item in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryPositive(item, out var n))
            {
                return null;
            }
            levels.Add(n);
        }
        return levels.Count == 0 ? null : levels;
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one statement. Writing to the
    /// error stream keeps standard output for requested help.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
