/*
 * Moves the display from one view (A) to another (B) and reports the end through one callback.
 * Transit and TransitWithViewAnim attach a KV_TransitionEffect to B, or to A when there is no B,
 * and start it. The first path picks tweens from the effect's name and counts their completion
 * messages; the second plays the views' own timelines and counts their onComplete events. Both
 * paths end in Finish, which calls back and destroys the component, and FinishAllOn can force that
 * end early.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>
/// The effect arrives in the arguments as text and is matched by prefix and substring, so the
/// spelling of these names matters: "FromRightFadeIn" means From, Right and FadeIn. None matches no
/// branch and ends at once.
/// </summary>
public enum KV_EffectType
{
    None = 0,
    FadeIn = 1,
    FadeOut = 2,
    ZoomOut = 3,
    ZoomIn = 4,
    ZoomOutFadeOut = 5,
    ZoomInFadeIn = 6,
    FromRight = 7,
    FromLeft = 8,
    FromTop = 9,
    FromBottom = 10,
    FromRightFadeIn = 11,
    FromLeftFadeIn = 12,
    FromTopFadeIn = 13,
    FromBottomFadeIn = 14,
    ToRight = 15,
    ToLeft = 16,
    ToTop = 17,
    ToBottom = 18,
    ToRightFadeOut = 19,
    ToLeftFadeOut = 20,
    ToTopFadeOut = 21,
    ToBottomFadeOut = 22,
    SlideToLeft = 23,
    SlideToRight = 24,
    SlideToBottom = 25,
    SlideToTop = 26,
}

/// <summary>Called once when a transition ends.</summary>
public delegate void KV_EffectCallback(object? arg);

public class KV_ViewAnimEvent : UIEvent<object?>
{
}

/// <summary>A view's own named timelines.</summary>
public interface IKV_ViewAnim
{
    void Play(string animName);

    /// <summary>Whether the component holds a timeline of that name.</summary>
    bool HasAnim(string animName);

    KV_ViewAnimEvent onBegin { get; }

    /// <summary>Raised with the timeline name.</summary>
    KV_ViewAnimEvent onComplete { get; }

    /// <summary>Raised with the progress (a float, 1 at the end).</summary>
    KV_ViewAnimEvent onUpdate { get; }
}

/// <summary>
/// Runs one transition between two views, as tweens or as the views' own timelines, calls back
/// once at its end and removes itself.
/// </summary>
public sealed class KV_TransitionEffect : Behaviour
{
    /// <summary>
    /// The lambda repeats the initial value of effectTimeDefault below; keep the two equal.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_TransitionEffect), static () => effectTimeDefault = 0.6f);

    public static float effectTimeDefault = 0.6f;

    public SceneObject? gameObjectA;
    public SceneObject? gameObjectB;
    /// <summary>
    /// Tween completions so far, with the end at 2. An effect with a single reporting tween starts
    /// at 1, a slide with two starts at 0.
    /// </summary>
    public int completedCount;
    public string effectType = "";
    /// <summary>
    /// The tween path reads "effect", "time", "easetype" and "distance" from here; the timeline
    /// path reads "enteranim", "exitanim" and "blendingtime".
    /// </summary>
    public Hashtable? effectArgs;
    public KV_EffectCallback? completeCallback;
    public string? viewAnimNameA;
    public string? viewAnimNameB;
    public IKV_ViewAnim? viewAnimA;
    public IKV_ViewAnim? viewAnimB;
    /// <summary>
    /// The share of A's timeline, 0 to 1, during which B's already plays: 0.3 starts B when A's
    /// progress reaches 0.7.
    /// </summary>
    public float animBlendingTime;
    public int animCmplCount;

    /// <summary>
    /// Set by the first Finish; later completion messages and repeated calls then do nothing.
    /// </summary>
    private bool _finished;

    /// <summary>
    /// True on the timeline path, whose callback gets null; the tween path passes the effect's name
    /// instead.
    /// </summary>
    private bool _timelines;

    public bool HasAnimA => HasAnim(viewAnimA, viewAnimNameA);

    public bool HasAnimB => HasAnim(viewAnimB, viewAnimNameB);

    // A name the component does not hold would never report its end, so it counts as none.
    private static bool HasAnim(IKV_ViewAnim? anim, string? name) => anim != null && !string.IsNullOrEmpty(name) && anim.HasAnim(name);

    public static void Transit(SceneObject? goA, SceneObject? goB, int reference, Hashtable? args, KV_EffectCallback? onComplete)
    {
        var host = goB ?? goA;
        args ??= new Hashtable();
        // With no view there is nothing to carry the component, so the callback runs
        // synchronously, before Transit returns.
        if (host == null)
        {
            onComplete?.Invoke(args["effect"]?.ToString() ?? "");
            return;
        }
        host.AddComponent<KV_TransitionEffect>().DoTransit(goA, goB, reference, args, onComplete);
    }

    public static void TransitWithViewAnim(SceneObject? goA, SceneObject? goB, bool hideBAtBeginning, Hashtable? args, KV_EffectCallback? onComplete)
    {
        var host = goB ?? goA;
        args ??= new Hashtable();
        if (host == null)
        {
            onComplete?.Invoke(null);
            return;
        }
        host.AddComponent<KV_TransitionEffect>().DoTransitWithViewAnim(goA, goB, hideBAtBeginning, args, onComplete);
    }

    private void DoTransit(SceneObject? goA, SceneObject? goB, int reference, Hashtable args, KV_EffectCallback? onComplete)
    {
        gameObjectA = goA;
        gameObjectB = goB;
        completeCallback = onComplete;
        effectArgs = args;
        effectType = args["effect"]?.ToString() ?? "";
        // Slides and moves without a distance travel one full canvas width or height; the screen's
        // size stands in when no parent canvas is found.
        var canvasRect = (goB ?? goA)!.GetComponentInParent<Canvas>()?.rectTransform.rect ?? new Rect(0, 0, Screen.width, Screen.height);
        var width = canvasRect.width;
        var height = canvasRect.height;

        if (effectType.StartsWith("Slide", StringComparison.Ordinal))
        {
            Vector2 move;
            if (effectType.Contains("ToRight", StringComparison.Ordinal))
            {
                move = new Vector2(width, 0);
            }
            else if (effectType.Contains("ToLeft", StringComparison.Ordinal))
            {
                move = new Vector2(-width, 0);
            }
            else if (effectType.Contains("ToTop", StringComparison.Ordinal))
            {
                move = new Vector2(0, height);
            }
            else if (effectType.Contains("ToBottom", StringComparison.Ordinal))
            {
                move = new Vector2(0, -height);
            }
            else
            {
                Finish(effectType);
                return;
            }
            // A slide needs both views; with one missing it ends at once without moving the other.
            if (goA == null || goB == null)
            {
                Finish(effectType);
                return;
            }
            completedCount = 0;
            var a = goA.transform.localPosition;
            var b = goB.transform.localPosition;
            // A leaves by the move while B comes in from the opposite side to its present place.
            // For SlideToRight on a canvas 1080 wide, with both at x 0, A goes from 0 to 1080 and
            // B from -1080 to 0.
            KV_Tween.MoveTo(goA, Args(true, "x", a.X + move.X, "y", a.Y + move.Y));
            KV_Tween.MoveFrom(goB, Args(true, "x", b.X - move.X, "y", b.Y - move.Y));
            return;
        }

        // The other effects animate one view: B when reference is 2, otherwise A.
        var target = reference == 2 ? goB : goA;
        if (target == null)
        {
            Finish(effectType);
            return;
        }
        completedCount = 1;
        // The sign is dropped because the effect's name gives the direction; 0, also the result of
        // a missing or unreadable value, means the full canvas size.
        var distance = MathF.Abs(ReadFloat(args["distance"]));
        var p = target.transform.localPosition;
        var started = false;
        if (effectType.StartsWith("From", StringComparison.Ordinal) || effectType.StartsWith("To", StringComparison.Ordinal))
        {
            Vector2? offset = null;
            if (effectType.Contains("Right", StringComparison.Ordinal))
            {
                offset = new Vector2(distance == 0 ? width : distance, 0);
            }
            else if (effectType.Contains("Left", StringComparison.Ordinal))
            {
                offset = new Vector2(-(distance == 0 ? width : distance), 0);
            }
            else if (effectType.Contains("Top", StringComparison.Ordinal))
            {
                offset = new Vector2(0, distance == 0 ? height : distance);
            }
            else if (effectType.Contains("Bottom", StringComparison.Ordinal))
            {
                offset = new Vector2(0, -(distance == 0 ? height : distance));
            }
            if (offset is { } o)
            {
                // The same offset point serves both ways: "To" effects end there, "From" effects
                // start there and return to p. With p.X at 0 and a distance of 200, ToLeft ends at
                // -200 and FromLeft starts at -200.
                var t = Args(true, "x", p.X + o.X, "y", p.Y + o.Y);
                if (effectType.StartsWith("To", StringComparison.Ordinal))
                {
                    KV_Tween.MoveTo(target, t);
                }
                else
                {
                    KV_Tween.MoveFrom(target, t);
                }
                started = true;
            }
        }
        else if (effectType.StartsWith("ZoomOut", StringComparison.Ordinal))
        {
            KV_Tween.ScaleTo(target, Args(true, "x", 0.1f, "y", 0.1f));
            started = true;
        }
        else if (effectType.StartsWith("ZoomIn", StringComparison.Ordinal))
        {
            KV_Tween.ScaleFrom(target, Args(true, "x", 0.1f, "y", 0.1f));
            started = true;
        }
        else if (effectType == "FadeOut")
        {
            KV_Tween.UGUIFadeTo(target, Args(true, "alpha", 0f));
            return;
        }
        else if (effectType == "FadeIn")
        {
            KV_Tween.UGUIFadeFrom(target, Args(true, "alpha", 0f));
            return;
        }
        // An unknown name started no tween and would get no completion message, so the transition
        // is ended here.
        if (!started)
        {
            Finish(effectType);
            return;
        }
        // The fade that accompanies a move or zoom does not report; the move or zoom alone brings
        // the count from 1 to 2.
        if (effectType.Contains("FadeIn", StringComparison.Ordinal))
        {
            KV_Tween.UGUIFadeFrom(target, Args(false, "alpha", 0f));
        }
        else if (effectType.Contains("FadeOut", StringComparison.Ordinal))
        {
            KV_Tween.UGUIFadeTo(target, Args(false, "alpha", 0f));
        }
    }

    /// <summary>A fresh tween table with the effect's time and ease; <paramref name="report"/> adds the completion message.</summary>
    private Hashtable Args(bool report, params object[] pairs)
    {
        var t = KV_Tween.Hash(pairs)!;
        t["time"] = effectArgs!.Contains("time") ? effectArgs["time"] : effectTimeDefault;
        t["islocal"] = true;
        if (effectArgs.Contains("easetype"))
        {
            t["easetype"] = effectArgs["easetype"];
        }
        if (report)
        {
            t["oncomplete"] = nameof(OnTransitionComplete);
            t["oncompletetarget"] = sceneObject;
            // Several transitions may share the object: each counts only its own tweens.
            t["oncompleteparams"] = this;
        }
        return t;
    }

    private void OnTransitionComplete(object? source)
    {
        // The completion message goes to the whole object, so a transition drops those that carry
        // another instance, and those that arrive after its end.
        if (!ReferenceEquals(source, this) || _finished)
        {
            return;
        }
        completedCount++;
        if (completedCount >= 2)
        {
            Finish(effectType);
        }
    }

    /// <summary>
    /// Ends at once every transition that lives on the object, each calling back as at its end: a
    /// dialog's or hud's close reports to the screen behind it, and a screen that goes first would
    /// take the report with it, leaving the closed view in its list for good.
    /// </summary>
    internal static void FinishAllOn(SceneObject? host)
    {
        if (host == null || !IsAlive(host))
        {
            return;
        }
        // Finds the transitions attached to this object, which is B's whenever B was given; one
        // where the object is merely the outgoing A is not among them.
        foreach (var t in host.GetComponents<KV_TransitionEffect>())
        {
            t.Finish(t._timelines ? null : t.effectType);
        }
    }

    private void Finish(object? arg)
    {
        if (_finished)
        {
            return;
        }
        // Marked finished and stripped of its callback before the call, so a callback that leads
        // back here cannot run twice. The finally removes the component even if the callback
        // throws.
        _finished = true;
        var cb = completeCallback;
        completeCallback = null;
        try
        {
            cb?.Invoke(arg);
        }
        finally
        {
            Destroy(this);
        }
    }

    private void DoTransitWithViewAnim(SceneObject? goA, SceneObject? goB, bool hideBAtBeginning, Hashtable args, KV_EffectCallback? onComplete)
    {
        _timelines = true;
        gameObjectA = goA;
        gameObjectB = goB;
        completeCallback = onComplete;
        effectArgs = args;
        viewAnimNameB = args.Contains("enteranim") ? args["enteranim"]?.ToString() : null;
        viewAnimNameA = args.Contains("exitanim") ? args["exitanim"]?.ToString() : null;
        animBlendingTime = args.Contains("blendingtime") ? Math.Clamp(ReadFloat(args["blendingtime"]), 0f, 1f) : 0f;
        viewAnimA = goA?.GetComponent<IKV_ViewAnim>();
        viewAnimB = goB?.GetComponent<IKV_ViewAnim>();
        // No timeline means no onComplete would come, so the callback runs now.
        if (!HasAnimA && !HasAnimB)
        {
            Log.Warning("no found view animation definition.");
            Finish(null);
            return;
        }
        // With B's timeline alone there is nothing to wait for: B is made visible and played at
        // once, and hideBAtBeginning has no effect.
        if (!HasAnimA)
        {
            SetViewAlpha(goB, 1f);
            viewAnimB!.onComplete.AddListener(OnBComplete);
            viewAnimB.Play(viewAnimNameB!);
            return;
        }
        if (hideBAtBeginning && goB != null)
        {
            SetViewAlpha(goB, 0f);
        }
        // Listeners are added before Play so that an event raised during the call is not missed.
        viewAnimA!.onComplete.AddListener(OnAComplete);
        viewAnimA.onUpdate.AddListener(OnAUpdate);
        viewAnimA.Play(viewAnimNameA!);
    }

    private static void SetViewAlpha(SceneObject? o, float a)
    {
        var v = o?.GetComponent<KV_View>();
        if (v != null)
        {
            v.alpha = a;
        }
    }

    /// <summary>
    /// Starts B once A has come far enough. The listener is removed first, so later progress events
    /// cannot play B again; a B without a timeline is just made visible.
    /// </summary>
    private void OnAUpdate(object? progress)
    {
        if (ReadFloat(progress) < 1f - animBlendingTime)
        {
            return;
        }
        viewAnimA!.onUpdate.RemoveListener(OnAUpdate);
        if (gameObjectB != null)
        {
            SetViewAlpha(gameObjectB, 1f);
            if (HasAnimB)
            {
                viewAnimB!.onComplete.AddListener(OnBComplete);
                viewAnimB.Play(viewAnimNameB!);
            }
        }
    }

    private void OnAComplete(object? _)
    {
        viewAnimA!.onComplete.RemoveListener(OnAComplete);
        CountAnim();
    }

    private void OnBComplete(object? _)
    {
        viewAnimB!.onComplete.RemoveListener(OnBComplete);
        CountAnim();
    }

    private void CountAnim()
    {
        animCmplCount++;
        // Waits for as many ends as there are playable timelines: 2 when both views have one, 1
        // when only A or only B does.
        var sides = (HasAnimA ? 1 : 0) + (HasAnimB ? 1 : 0);
        if (animCmplCount >= sides)
        {
            Finish(null);
        }
    }

    /// <summary>
    /// Reads a loosely typed argument. Text is parsed with the invariant culture, so "0.5" gives
    /// the same number on any system; null or unreadable text gives 0.
    /// </summary>
    private static float ReadFloat(object? v) => v switch
    {
        null => 0f,
        float f => f,
        double d => (float)d,
        int i => i,
        _ => float.TryParse(v.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0f,
    };
}
