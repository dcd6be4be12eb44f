using System.Numerics;
using Engine;
using Korvale.Public;

/// <summary>A star burst: count, speed range, rotation speed, acceleration, life, size range, delay, slow-down, half scale, area.</summary>
public readonly record struct StarBurst(
    int Count,
    float MinSpeed,
    float MaxSpeed,
    int RotateSpeed,
    float Acceleration,
    float LifeTime,
    int MinSize,
    int MaxSize,
    float Delay,
    float SlowDownTime,
    bool HalfScale,
    Vector2 Area);

/// <summary>
/// The calls game play makes into services that come with other parts of the app: sounds, the
/// message views and the star particles. Each starts with the answer given when that service is
/// not there; the owner of the service points it at the real one at start-up.
/// </summary>
public static class PlaySeams
{
    /// <summary>Plays a named sound once.</summary>
    public static Action<string> PlaySound { get; set; } = _ => { };

    /// <summary>Shows a message view of a kind ("Hint", "ErrorWord") with a text.</summary>
    public static Action<string, string> ShowMessage { get; set; } = (kind, text) => Log.Info(kind + "Message: " + text);

    /// <summary>Bursts stars at a world position.</summary>
    public static Action<Vector3, StarBurst> Burst { get; set; } = (_, _) => { };

    /// <summary>Sends a view event ("NormalLevelWin", "GameStuck") with its data; the screens listen on the event bus.</summary>
    public static Action<string, object?> Dispatch { get; set; } = DispatchOnBus;

    /// <summary>Opens a dialog by its name with an argument object.</summary>
    public static Action<string, object?> PopupDialog { get; set; } = (name, _) => Log.Info("PopupDialog: " + name);

    /// <summary>Reports the level-begin analytics event: level, letter count, words joined by ",".</summary>
    public static Action<int, int, string> TrackLevelBegin { get; set; } = KV_GTA.TrackeventLevelBegin;

    /// <summary>Reports the tutorial-view analytics event: what was shown and how.</summary>
    public static Action<string, string> TrackTutorialView { get; set; } = KV_GTA.TrackeventTutorialView;

    private static void DispatchOnBus(string key, object? data) => KV_EventDispatcher.Instance.Dispatch(key, data);

    /// <summary>Puts every seam back to its stand-alone answer (tests).</summary>
    internal static void Reset()
    {
        PlaySound = _ => { };
        ShowMessage = (kind, text) => Log.Info(kind + "Message: " + text);
        Burst = (_, _) => { };
        Dispatch = DispatchOnBus;
        PopupDialog = (name, _) => Log.Info("PopupDialog: " + name);
        TrackLevelBegin = KV_GTA.TrackeventLevelBegin;
        TrackTutorialView = KV_GTA.TrackeventTutorialView;
        TileAnimation.Animator = new ImmediateTileAnimator();
    }
}
