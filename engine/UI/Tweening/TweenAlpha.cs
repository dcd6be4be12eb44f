namespace Engine.UI;

/// <summary>
/// Fades the graphic on its object, or, when it has none, the canvas group on it (and so the whole
/// subtree). With neither the tween runs but shows nothing.
/// </summary>
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private Graphic? _graphic;
    private CanvasGroup? _group;

    public float value
    {
        get
        {
            Resolve();
            if (_graphic != null)
            {
                return _graphic.color.a;
            }
            return _group != null ? _group.alpha : 1f;
        }
        set
        {
            Resolve();
            if (_graphic != null)
            {
                _graphic.color = _graphic.color.WithAlpha(value);
            }
            else if (_group != null)
            {
                _group.alpha = value;
            }
        }
    }

    // Looked up again only while nothing live is cached, so a steady fade does no searching.
    private void Resolve()
    {
        if (EngineObject.IsAlive(_graphic) || EngineObject.IsAlive(_group))
        {
            return;
        }
        _graphic = GetComponent<Graphic>();
        _group = _graphic == null ? GetComponent<CanvasGroup>() : null;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (Math.Clamp(factor, 0f, 1f) * (to - from));

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    /// <summary>Starts a fade from the alpha now to <paramref name="alpha"/>; no time jumps there at once.</summary>
    public static TweenAlpha Begin(SceneObject go, float duration, float alpha)
    {
        var comp = Begin<TweenAlpha>(go, duration);
        comp.from = comp.value;
        comp.to = alpha;
        if (duration <= 0f)
        {
            FinishAtOnce(comp);
        }
        return comp;
    }
}
