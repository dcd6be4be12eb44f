using System.Linq.Expressions;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Korvale.Public;

/// <summary>
/// What tweens need of engine parts that the platform layer does not have yet: physics bodies,
/// renderers with material colours, lights and audio sources. A component that implements one of
/// these interfaces is found on its object as that part.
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

    /// <summary>Adds an audio source to an object for a stab tween (play on awake off); null when the platform has none.</summary>
    public static Func<SceneObject, IAudioSource?> AddAudioSource { get; set; } = _ => null;

    // ---- Canvas groups ----

    private static Type? _groupType;
    private static readonly Dictionary<Type, Action<Component, float>?> AlphaSetters = [];

    /// <summary>
    /// The component type added when a canvas fade finds no group: the platform's canvas group
    /// when the engine has one, else <see cref="KV_TweenCanvasGroup"/>.
    /// </summary>
    public static Type CanvasGroupType
    {
        get => _groupType ??= typeof(ICanvasAlpha).Assembly.GetType("Engine.UI.CanvasGroup") is { } t && typeof(Component).IsAssignableFrom(t)
            ? t
            : typeof(KV_TweenCanvasGroup);
        set => _groupType = value;
    }

    /// <summary>The object's canvas group: its first alpha group whose alpha can be written.</summary>
    internal static Component? FindCanvasGroup(SceneObject o)
    {
        foreach (var c in o.GetComponents<ICanvasAlpha>())
        {
            if (c is Component comp && AlphaSetter(comp.GetType()) != null)
            {
                return comp;
            }
        }
        return null;
    }

    internal static Component GetOrAddCanvasGroup(SceneObject o) => FindCanvasGroup(o) ?? o.AddComponent(CanvasGroupType);

    internal static float GetGroupAlpha(Component group) => ((ICanvasAlpha)group).alpha;

    internal static void SetGroupAlpha(Component group, float alpha) => AlphaSetter(group.GetType())!(group, alpha);

    private static Action<Component, float>? AlphaSetter(Type t)
    {
        if (AlphaSetters.TryGetValue(t, out var s))
        {
            return s;
        }
        var prop = t.GetProperty("alpha", typeof(float));
        if (prop?.GetSetMethod() != null)
        {
            var c = Expression.Parameter(typeof(Component));
            var v = Expression.Parameter(typeof(float));
            s = Expression.Lambda<Action<Component, float>>(Expression.Assign(Expression.Property(Expression.Convert(c, t), prop), v), c, v).Compile();
        }
        AlphaSetters[t] = s;
        return s;
    }
}

/// <summary>
/// An alpha group for canvas fades: its alpha multiplies into every graphic below it. Stands in
/// for the platform's canvas group where the engine has none.
/// </summary>
public sealed class KV_TweenCanvasGroup : Behaviour, ICanvasAlpha
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool ignoreParentGroups { get; set; }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;
}
