using Engine.Animation;

namespace Engine.UI;

/// <summary>
/// Base of the UI tweens: runs a factor from 0 to 1 (or back) over <see cref="duration"/> seconds after
/// <see cref="delay"/>, maps it through <see cref="animationCurve"/> and hands it to <see cref="OnUpdate"/>.
/// The tween runs while the component is enabled; a <see cref="Style.Once"/> tween switches itself off at
/// its end and raises <see cref="onFinished"/>.
/// </summary>
public abstract class UITweener : Behaviour
{
    public enum Style
    {
        Once,
        Loop,
        PingPong,
    }

    public enum Direction
    {
        Forward,
        Reverse,
    }

    public Style style = Style.Once;

    /// <summary>Maps the linear factor (0..1) to the sampled one; null samples the factor as it is.</summary>
    public AnimationCurve? animationCurve = DefaultCurve();

    public float duration = 1f;

    /// <summary>Seconds to wait before the first step after a reset.</summary>
    public float delay;

    /// <summary>Steps by unscaled time, so the tween runs while the game is paused.</summary>
    public bool ignoreTimeScale = true;

    /// <summary>Lets several tweens of one type live on an object; <see cref="Begin{T}"/> uses group 0.</summary>
    public int tweenGroup;

    /// <summary>Called once each time a one-shot tween reaches its end.</summary>
    public List<Action> onFinished = [];

    private float _amountPerDelta = 1000f;
    private float _duration;
    private float _factor;
    private bool _started;
    private float _delayLeft;

    /// <summary>Change of the factor per second; negative while playing in reverse.</summary>
    public float amountPerDelta
    {
        get
        {
            if (_duration != duration)
            {
                _duration = duration;
                var rate = duration > 0f ? 1f / duration : 1000f;
                _amountPerDelta = _amountPerDelta < 0f ? -rate : rate;
            }
            return _amountPerDelta;
        }
    }

    /// <summary>Linear progress, 0 at the start and 1 at the end.</summary>
    public float tweenFactor
    {
        get => _factor;
        set => _factor = Math.Clamp(value, 0f, 1f);
    }

    public Direction direction => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Sets the direction and switches the tween on; it continues from its current factor.</summary>
    public void Play(bool forward)
    {
        var rate = Math.Abs(amountPerDelta);
        _amountPerDelta = forward ? rate : -rate;
        enabled = true;
    }

    /// <summary>Turns the direction round (always forward from the start) and switches the tween on.</summary>
    public void Toggle()
    {
        var rate = Math.Abs(amountPerDelta);
        _amountPerDelta = _factor > 0f ? -_amountPerDelta : rate;
        enabled = true;
    }

    /// <summary>Goes back to the start of the current direction, shows it, and re-arms the delay.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = amountPerDelta < 0f ? 1f : 0f;
        Sample(_factor, false);
    }

    /// <summary>Applies the curve to a linear factor and samples the result.</summary>
    public void Sample(float factor, bool isFinished)
    {
        var f = Math.Clamp(factor, 0f, 1f);
        if (animationCurve != null)
        {
            f = animationCurve.Evaluate(f);
        }
        OnUpdate(f, isFinished);
    }

    /// <summary>Shows the sampled factor; it may leave 0..1 when the curve overshoots.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public virtual void SetStartToCurrentValue()
    {
    }

    public virtual void SetEndToCurrentValue()
    {
    }

    protected internal override void Update()
    {
        var delta = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!_started)
        {
            _started = true;
            _delayLeft = delay;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0f)
            {
                return;
            }
            // The part of this frame past the delay still counts.
            delta = -_delayLeft;
            _delayLeft = 0f;
        }

        var rate = amountPerDelta;
        _factor += rate * delta;
        switch (style)
        {
            case Style.Loop:
                if (_factor > 1f || _factor < 0f)
                {
                    _factor -= MathF.Floor(_factor);
                }
                break;
            case Style.PingPong:
                if (_factor > 1f)
                {
                    _factor = 1f - (_factor - MathF.Floor(_factor));
                    _amountPerDelta = -rate;
                }
                else if (_factor < 0f)
                {
                    _factor = -_factor;
                    _factor -= MathF.Floor(_factor);
                    _amountPerDelta = -rate;
                }
                break;
        }

        if (style == Style.Once && (rate > 0f ? _factor >= 1f : _factor <= 0f))
        {
            _factor = rate > 0f ? 1f : 0f;
            Sample(_factor, true);
            enabled = false;
            RaiseFinished(onFinished);
            return;
        }
        Sample(_factor, false);
    }

    /// <summary>Adds a tween of type T to the object (or takes its group-0 one), reset to a fresh one-shot and switched on.</summary>
    /// <remarks>
    /// The previous finish callbacks are dropped, so a tween restarted again and again does not call them many
    /// times; its delay, time-scale choice and group stay as they were.
    /// </remarks>
    public static T Begin<T>(SceneObject go, float duration)
        where T : UITweener
    {
        T? comp = null;
        foreach (var c in go.GetComponents<T>())
        {
            if (c.tweenGroup == 0)
            {
                comp = c;
                break;
            }
        }
        comp ??= go.AddComponent<T>();
        comp._started = false;
        comp.duration = duration;
        comp._factor = 0f;
        comp._amountPerDelta = Math.Abs(comp.amountPerDelta);
        comp.style = Style.Once;
        comp.animationCurve = DefaultCurve();
        comp.onFinished.Clear();
        comp.enabled = true;
        return comp;
    }

    /// <summary>Jumps a freshly begun tween to its end and switches it off (a begin with no time).</summary>
    protected static void FinishAtOnce(UITweener tween)
    {
        tween.Sample(1f, true);
        tween.enabled = false;
    }

    internal static void RaiseFinished(List<Action> callbacks)
    {
        // By index, so a callback may add or remove callbacks without breaking the walk.
        for (var i = 0; i < callbacks.Count; i++)
        {
            callbacks[i]();
        }
    }

    private static AnimationCurve DefaultCurve() => AnimationCurve.Linear(0f, 0f, 1f, 1f);
}
