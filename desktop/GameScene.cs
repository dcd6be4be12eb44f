using Engine;

namespace Glyphwell.Desktop;

/// <summary>The game's own scene: the app object, which starts the view manager and its first screen.</summary>
internal static class GameScene
{
    public static void Build()
    {
        EngineLoop.ClearColor = Color.Hex("#0F1E33");
        GameScreens.RegisterTemplates();
        var app = new SceneObject("GameApp");
        app.AddComponent<GameApp>();
        app.AddComponent<App.MyApp>();
    }
}
