using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Korvale.Public;

/// <summary>
/// What tweens need of engine parts: physics bodies, renderers with material colours, lights and
/// audio sources. A component that implements one of these interfaces is found on its object as
/// that part; the engine's own audio source is one through <see cref="KV_TweenAudioSource"/>.
/// </summary>
public partial class KV_Tween
{
    /// <summary>A 3D physics body: moving and turning tweens hand it their pose instead of setting the transform.</summary>
    public interface IPhysicsBody
    {
        void MovePosition(Vector3 position);

        void MoveRotation(Quaternion rotation);
    }

    /// <summary>A renderer whose materials hold named colour properties ("_Color", "_Emission", ...).</summary>
    public interface IMaterialColors
    {
        int materialCount { get; }

        Color GetColor(int material, string property);

        void SetColor(int material, string property, Color color);
    }

    /// <summary>A light with a colour.</summary>
    public interface ILightColor
    {
        Color color { get; set; }
    }

    /// <summary>An audio source: volume, pitch and a clip it can play once.</summary>
    public interface IAudioSource
    {
        float volume { get; set; }

        float pitch { get; set; }

        object? clip { get; set; }

        /// <summary>Length of the current clip in seconds (0 without one).</summary>
        float clipLength { get; }

        void Play();
    }

    /// <summary>Adds the engine's audio source to an object for a stab tween.</summary>
    internal static IAudioSource AddAudioSource(SceneObject o) => o.AddComponent<KV_TweenAudioSource>();

    // ---- Canvas groups ----

    /// <summary>The object's canvas group, if it has one.</summary>
    internal static CanvasGroup? FindCanvasGroup(SceneObject o) => o.GetComponent<CanvasGroup>();

    internal static CanvasGroup GetOrAddCanvasGroup(SceneObject o) => FindCanvasGroup(o) ?? o.AddComponent<CanvasGroup>();

    internal static float GetGroupAlpha(CanvasGroup group) => group.alpha;

    internal static void SetGroupAlpha(CanvasGroup group, float alpha) => group.alpha = alpha;
}

/// <summary>The engine's audio source on the same object, as a tween's audio source.</summary>
public sealed class KV_TweenAudioSource : Behaviour, KV_Tween.IAudioSource
{
    private AudioSourceComponent Source => GetComponent<AudioSourceComponent>() ?? AddComponent<AudioSourceComponent>();

    public float volume
    {
        get => Source.volume;
        set => Source.volume = value;
    }

    public float pitch
    {
        get => Source.pitch;
        set => Source.pitch = value;
    }

    public object? clip
    {
        get => Source.clip;
        set => Source.clip = value as AudioClip;
    }

    public float clipLength => Source.clip?.length ?? 0f;

    public void Play() => Source.Play();
}
