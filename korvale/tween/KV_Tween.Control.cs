using System.Collections;
using Engine;

namespace Korvale.Public;

/// <summary>Jumping tweens to their end, stopping, pausing, resuming and counting them.</summary>
public partial class KV_Tween
{
    /// <summary>A running tween jumps to the end of its run at once; one still waiting is left alone.</summary>
    public static void SetTweenComplete(KV_Tween? tween)
    {
        if (IsAlive(tween) && tween.apply != null && tween.isRunning)
        {
            tween.percentage = 1f;
            tween.TweenComplete();
        }
    }

    /// <summary>Every tween of the object jumps to the end of its run, in the order they were added.</summary>
    public static void SetTweenComplete(SceneObject target)
    {
        foreach (var t in target.GetComponents<KV_Tween>())
        {
            SetTweenComplete(t);
        }
    }

    // ---- Stop ----

    /// <summary>Stops every tween and empties the registry.</summary>
    public static void Stop()
    {
        foreach (var target in RegistryTargets())
        {
            Stop(target);
        }
        tweens.Clear();
    }

    /// <summary>Stops every tween whose type followed by method starts with <paramref name="type"/> (any case).</summary>
    public static void Stop(string type)
    {
        foreach (var target in RegistryTargets())
        {
            Stop(target, type);
        }
    }

    public static void Stop(SceneObject target) => EachTween(target, false, null, static t => t.Dispose());

    public static void Stop(SceneObject target, bool includechildren) => EachTween(target, includechildren, null, static t => t.Dispose());

    public static void Stop(SceneObject target, string type) => EachTween(target, false, t => Matches(t.type, t.method, type), static t => t.Dispose());

    public static void Stop(SceneObject target, string type, bool includechildren) =>
        EachTween(target, includechildren, t => Matches(t.type, t.method, type), static t => t.Dispose());

    /// <summary>Stops the tweens whose "name" is exactly <paramref name="name"/>.</summary>
    public static void StopByName(string name)
    {
        foreach (var target in RegistryTargets())
        {
            StopByName(target, name);
        }
    }

    public static void StopByName(SceneObject target, string name) => EachTween(target, false, t => t._name == name, static t => t.Dispose());

    public static void StopByName(SceneObject target, string name, bool includechildren) =>
        EachTween(target, includechildren, t => t._name == name, static t => t.Dispose());

    // ---- Pause and resume ----

    public static void Pause()
    {
        foreach (var target in DistinctTargets())
        {
            Pause(target);
        }
    }

    public static void Pause(string type)
    {
        foreach (var target in DistinctTargets())
        {
            Pause(target, type);
        }
    }

    public static void Pause(SceneObject target) => EachTween(target, false, null, static t => t.PauseOne());

    public static void Pause(SceneObject target, bool includechildren) => EachTween(target, includechildren, null, static t => t.PauseOne());

    public static void Pause(SceneObject target, string type) => EachTween(target, false, t => Matches(t.type, t.method, type), static t => t.PauseOne());

    public static void Pause(SceneObject target, string type, bool includechildren) =>
        EachTween(target, includechildren, t => Matches(t.type, t.method, type), static t => t.PauseOne());

    public static void Resume()
    {
        foreach (var target in DistinctTargets())
        {
            Resume(target);
        }
    }

    public static void Resume(string type)
    {
        foreach (var target in DistinctTargets())
        {
            Resume(target, type);
        }
    }

    public static void Resume(SceneObject target) => EachTween(target, false, null, static t => t.enabled = true);

    public static void Resume(SceneObject target, bool includechildren) => EachTween(target, includechildren, null, static t => t.enabled = true);

    public static void Resume(SceneObject target, string type) => EachTween(target, false, t => Matches(t.type, t.method, type), static t => t.enabled = true);

    public static void Resume(SceneObject target, string type, bool includechildren) =>
        EachTween(target, includechildren, t => Matches(t.type, t.method, type), static t => t.enabled = true);

    // A paused tween keeps what is left of its delay; pausing it again must not cut that twice.
    private void PauseOne()
    {
        if (isPaused)
        {
            return;
        }
        // A running tween's delay is spent, so its remainder drops to zero or below and a resume just goes on.
        if (delay > 0f)
        {
            delay -= Time.time - delayStarted;
            StopRoutine(nameof(TweenDelay));
        }
        isPaused = true;
        enabled = false;
    }

    // ---- Count ----

    public static int Count() => tweens.Count;

    public static int Count(string type)
    {
        var n = 0;
        foreach (var t in tweens)
        {
            if (Matches(t["type"] as string, t["method"] as string, type))
            {
                n++;
            }
        }
        return n;
    }

    public static int Count(SceneObject target) => target.GetComponents<KV_Tween>().Length;

    public static int Count(SceneObject target, string type)
    {
        var n = 0;
        foreach (var t in target.GetComponents<KV_Tween>())
        {
            if (Matches(t.type, t.method, type))
            {
                n++;
            }
        }
        return n;
    }

    // ---- Helpers ----

    /// <summary>
    /// Runs <paramref name="act"/> on each of the object's tweens that <paramref name="match"/> lets
    /// through (all without it), then likewise on every descendant's when <paramref name="includechildren"/>.
    /// </summary>
    private static void EachTween(SceneObject target, bool includechildren, Func<KV_Tween, bool>? match, Action<KV_Tween> act)
    {
        foreach (var t in target.GetComponents<KV_Tween>())
        {
            if (match == null || match(t))
            {
                act(t);
            }
        }
        if (includechildren)
        {
            foreach (var child in target.transform)
            {
                EachTween(child.sceneObject, true, match, act);
            }
        }
    }

    /// <summary>Type followed by method, cut to the given text's length, compared without case.</summary>
    private static bool Matches(string? tweenType, string? tweenMethod, string type)
    {
        var full = tweenType + tweenMethod;
        return type.Length <= full.Length && full.StartsWith(type, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The target of every registry table, in registry order, once per table; gone objects are left out.</summary>
    private static List<SceneObject> RegistryTargets()
    {
        var list = new List<SceneObject>(tweens.Count);
        foreach (Hashtable t in tweens)
        {
            if (t["target"] is SceneObject o && IsAlive(o))
            {
                list.Add(o);
            }
        }
        return list;
    }

    /// <summary>Each target once, in registry order.</summary>
    private static List<SceneObject> DistinctTargets()
    {
        var list = RegistryTargets();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        list.RemoveAll(o => !seen.Add(o));
        return list;
    }
}
