using Engine;
using Engine.Audio;
using Engine.Rendering;
using Glyphwell.Tests.Game.App;
using Glyphwell.Tests.Korvale.Core;
using Glyphwell.Tests.Screens;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Game.Play;

/// <summary>
/// A fresh install on the headless host with the app object in the scene, its view manager
/// starting on a blank screen, the game's sounds on a silent recording device, and every message
/// the view manager shows recorded.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public const string BlankScreen = "PlayFixtureScreen";

    private readonly HeadlessGame _game = new();

    /// <param name="beforeApp">Runs on the fresh install before the app object wakes (stored state of an earlier run, texts).</param>
    /// <param name="firstScreen">The view manager's first screen (a blank one unless named).</param>
    /// <param name="views">Registers the test's own views over the game's, before the first frame opens any.</param>
    public PlayFixture(Action<KorvaleTestEnv>? beforeApp = null, string firstScreen = BlankScreen, Action? views = null)
    {
        Assets.Clear();
        CopyShippedSounds(Env.ResourceRoot);
        AudioDevice.Use(Audio);
        Audio.Events.Clear();
        beforeApp?.Invoke(Env);
        _game.Start(new StartOptions { Screen = firstScreen });
        Templates.Register("Prefabs/Screens/" + BlankScreen, () => SceneObject.CreateUI(BlankScreen).AddComponent<KV_ScreenView>().sceneObject);
        foreach (var kind in new[] { "Hint", "ErrorWord" })
        {
            Templates.Register("Prefabs/Messages/" + kind + "Message", () =>
            {
                var o = SceneObject.CreateUI(kind + "Message");
                o.AddComponent<RecordedMessage>().Shown = Messages;
                return o;
            });
        }
        views?.Invoke();
    }

    public KorvaleTestEnv Env => _game.Env;

    public HeadlessHost Host => _game.Host;

    public GameApp App => _game.App;

    /// <summary>The silent device the sound service plays on.</summary>
    public RecordingAudioBackend Audio { get; } = new();

    /// <summary>The sounds played, by name ("OnRightAnswer", "OnCharButtonClick/2").</summary>
    public List<string> Sounds =>
        [.. Audio.Events.Where(e => e.Kind == AudioEventKind.Start).Select(e => e.Clip.StartsWith("Audios/", StringComparison.Ordinal) ? e.Clip["Audios/".Length..] : e.Clip)];

    /// <summary>The messages the view manager showed: kind, text and the game time of showing.</summary>
    public List<(string Kind, string Text, float Time)> Messages { get; } = [];

    public void ClearSounds() => Audio.Events.Clear();

    /// <summary>The game's packaged sounds, in the install's resource folder.</summary>
    public static void CopyShippedSounds(string resourceRoot)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Audios");
        foreach (var file in Directory.EnumerateFiles(shipped, "*.wav", SearchOption.AllDirectories))
        {
            var to = Path.Combine(resourceRoot, "Audios", Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
    }

    public void Dispose()
    {
        _game.Dispose();
        AudioDevice.Close();
        Assets.Clear();
    }
}

/// <summary>A message view that records what it shows and ends in the next frame, so the next one in the queue follows.</summary>
public sealed class RecordedMessage : KV_MessageView
{
    [NonSerialized]
    public List<(string Kind, string Text, float Time)>? Shown;

    private bool _showing;

    public override void Show(string? msg, string? title, object? args)
    {
        var kind = viewName[..viewName.IndexOf("Message", StringComparison.Ordinal)];
        Shown?.Add((kind, msg ?? "", Time.time));
        _showing = true;
    }

    protected override void Update()
    {
        base.Update();
        if (_showing)
        {
            _showing = false;
            onAnimComplete.Invoke(viewName);
        }
    }
}
