using Engine;

/// <summary>
/// Where a start opens: a player's start opens home on the stored progress; a developer view may
/// name another first screen and a level to select instead.
/// </summary>
public sealed record StartOptions
{
    /// <summary>A player's start.</summary>
    public static readonly StartOptions Player = new();

    /// <summary>The view manager's first screen; null for home.</summary>
    public string? Screen { get; init; }

    /// <summary>The level selected until a screen chooses; 0 for the player's own.</summary>
    public int Level { get; init; }
}

/// <summary>
/// The game's one start, on whichever host runs the engine: the head calls it as the window's first
/// scene, a test or a benchmark right after making its headless host. It builds the first scene, the
/// app object with the game's own start-up and the base library's beside it; both go on from their
/// creation to their first frame in their own order (a window's start builds the first screen with the scene).
/// </summary>
public static class GameStart
{
    /// <summary>The colour behind the canvas, seen where the screens leave it bare.</summary>
    public static readonly Color Background = Color.Hex("#0F1E33");

    public static GameApp Start(StartOptions options)
    {
        EngineLoop.ClearColor = Background;
        // Before the app object wakes: its first frame opens a screen from them.
        GameScreens.RegisterTemplates();
        var root = new SceneObject("GameApp");
        var app = root.AddComponent<GameApp>();
        app.Options = options;
        root.AddComponent<App.MyApp>();
        if (StartUp.InProgress && ReferenceEquals(GameApp.Instance, app))
        {
            // A window builds this scene on another thread while it opens, and the opening takes longer than the
            // build: the first screen is built here too, instead of on the frames' thread in the first frame. The
            // order stays: both wake, then the first screen, then the first frame's own starts.
            app.FirstFrame();
        }
        return app;
    }
}
