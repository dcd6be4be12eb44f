using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A source of an alpha factor for the graphics below it (canvas groups).</summary>
public interface ICanvasAlpha
{
    float alpha { get; }

    /// <summary>True when the groups above do not count.</summary>
    bool ignoreParentGroups { get; }
}

/// <summary>Restricts the drawing of an object's children to a canvas rectangle (masks); pointer hits are clipped the same way.</summary>
public interface IDrawClip
{
    /// <summary>The rectangle in canvas units, or false for no clip this frame.</summary>
    bool TryGetClip(out Rect canvasRect);

    /// <summary>False to leave the graphics of the clip's own object undrawn (they still catch the pointer).</summary>
    bool DrawsOwnGraphic => true;
}

/// <summary>Something drawn on a canvas in hierarchy order: a colour, a rect transform, a draw step.</summary>
public abstract class Graphic : Behaviour, ILayoutElement
{
    private Color _color = Color.white;
    private Color _fadeFrom = Color.white;
    private Color _fadeTo = Color.white;
    private double _fadeStart;
    private float _fadeDuration;
    private bool _fadeUnscaled;

    public virtual Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether pointer ray casts hit it (even at alpha 0).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    public Canvas? canvas => GetComponentInParent<Canvas>();

    internal override bool CountsInDrawWalks => true;

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>A tint over <see cref="color"/> that state changes fade (buttons); white by default.</summary>
    public Color crossFadeColor
    {
        get
        {
            if (_fadeDuration <= 0f)
            {
                return _fadeTo;
            }
            var now = _fadeUnscaled ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
            var t = (float)((now - _fadeStart) / _fadeDuration);
            if (t >= 1f)
            {
                _fadeDuration = 0f;
                return _fadeTo;
            }
            return Color.Lerp(_fadeFrom, _fadeTo, t);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds; alpha only when <paramref name="useAlpha"/>.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = crossFadeColor;
        if (!useAlpha)
        {
            target.a = from.a;
        }
        _fadeFrom = from;
        _fadeTo = target;
        _fadeUnscaled = ignoreTimeScale;
        _fadeStart = ignoreTimeScale ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
        _fadeDuration = duration > 0f && from != target ? duration : 0f;
    }

    private protected bool HasCrossFade => _fadeTo != Color.white || _fadeDuration > 0f;

    /// <summary>Fades only the alpha of the tint.</summary>
    public void CrossFadeAlpha(float alpha, float duration = 0f, bool ignoreTimeScale = true)
    {
        var c = crossFadeColor;
        c.a = alpha;
        CrossFadeColor(c, duration, ignoreTimeScale, true);
    }

    /// <summary>Whether a point in canvas units lies on this graphic's rectangle.</summary>
    public virtual bool Raycast(System.Numerics.Vector2 canvasPoint)
    {
        var local = Vector3.Transform(new Vector3(canvasPoint, 0f), rectTransform.worldToLocalMatrix);
        return rectTransform.rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Draws with the colour's alpha multiplied by <paramref name="alphaFactor"/>.</summary>
    protected internal abstract void Draw(IRenderer renderer, float alphaFactor);

    /// <summary>
    /// A canvas rectangle that holds everything <see cref="Draw"/> puts down, or false when the graphic cannot
    /// tell (it draws beyond its rectangle): a clip leaves graphics wholly outside it undrawn.
    /// </summary>
    internal virtual bool TryGetDrawBounds(out Rect canvasRect)
    {
        canvasRect = default;
        return false;
    }

    /// <summary>The canvas box around a rectangle of the own frame.</summary>
    private protected Rect CanvasBox(Rect local)
    {
        var m = rectTransform.localToWorldMatrix;
        var a = Project(local.xMin, local.yMin, m);
        var b = Project(local.xMin, local.yMax, m);
        var c = Project(local.xMax, local.yMax, m);
        var d = Project(local.xMax, local.yMin, m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    float ILayoutElement.minWidth => 0f;

    float ILayoutElement.minHeight => 0f;

    float ILayoutElement.preferredWidth => this is Text t ? t.preferredWidth : LayoutPreferredSize(0);

    float ILayoutElement.preferredHeight => this is Text t ? t.preferredHeight : LayoutPreferredSize(1);

    float ILayoutElement.flexibleWidth => -1f;

    float ILayoutElement.flexibleHeight => -1f;

    int ILayoutElement.layoutPriority => 0;

    /// <summary>Sets a value that the sizes offered to layouts follow, so that the layouts around look again.</summary>
    private protected void SetSizing<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        OwnerOrNull?.transform.LayoutInputChanged();
    }

    /// <summary>The natural size along an axis (0 width, 1 height) offered to layouts.</summary>
    protected virtual float LayoutPreferredSize(int axis) => 0f;

    /// <summary>Resizes to the content's natural size.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Draws a part of the own rectangle (local units), placed by the world matrix.</summary>
    protected void DrawLocalQuad(IRenderer renderer, Texture? texture, Rect source, Rect local, Color tint)
    {
        if (local.width == 0f || local.height == 0f)
        {
            return;
        }
        texture?.MarkDrawn();
        var m = rectTransform.localToWorldMatrix;
        var q = new Quad(
            Project(local.xMin, local.yMin, m),
            Project(local.xMin, local.yMax, m),
            Project(local.xMax, local.yMax, m),
            Project(local.xMax, local.yMin, m));
        if (HasCrossFade)
        {
            tint *= crossFadeColor;
        }
        renderer.DrawQuad(texture, source, q, tint);
    }

    private static Vector2 Project(float x, float y, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>
/// Draws the canvases: by sorting order, then each tree in sibling order. In the window pass, plain images
/// and texts under the last image that covers the whole screen with opaque pixels are left out: nothing of
/// them would show (a screen's own background over the backdrop behind the screens, say).
/// </summary>
internal static class CanvasDraw
{
    [ProcessConstant("scratch, emptied at the end of every pass")]
    private static readonly List<Canvas> Order = [];

    // Canvas units (screen pixels) kept around a clip when culling: the window rounds its clip to whole pixels,
    // and what lies in a pixel the clip only grazes still shows there.
    private const float ViewMargin = 2f;

    /// <summary>Whether a graphic lies wholly outside the clips in force (none: null), so that none of it would show.</summary>
    internal static bool OutOfView(Graphic g, Rect? view)
    {
        if (view is not { } v || !g.TryGetDrawBounds(out var b))
        {
            return false;
        }
        return !Rect.MinMax(v.xMin - ViewMargin, v.yMin - ViewMargin, v.xMax + ViewMargin, v.yMax + ViewMargin).Overlaps(b);
    }

    /// <summary>The view left by a further clip inside <paramref name="view"/>.</summary>
    internal static Rect Narrow(Rect? view, Rect clip) => view is { } v ? Rect.Intersect(v, clip) : clip;

    internal static void DrawAll(IRenderer renderer)
    {
        SortedCanvases(Order);
        Graphic? cover = FindCover(renderer, new Rect(0, 0, Screen.width, Screen.height));
        foreach (var c in Order)
        {
            DrawNode(renderer, c.sceneObject, InheritedAlpha(c.transform.parentRef), true, null, ref cover);
        }
        Order.Clear();
    }

    internal static void DrawCanvas(IRenderer renderer, Canvas c)
    {
        if (c.enableCalled)
        {
            Graphic? cover = null;
            DrawNode(renderer, c.sceneObject, InheritedAlpha(c.transform.parentRef), true, null, ref cover);
        }
    }

    /// <summary>The last graphic in drawing order that hides everything drawn before it, or null.</summary>
    /// <remarks>
    /// The same walk tells the renderer of the pictures the frame will draw, so that those new to the GPU go
    /// up before the first draw rather than between draws (under software GL each such upload waits for what
    /// was drawn before it).
    /// </remarks>
    private static Image? FindCover(IRenderer renderer, Rect screen)
    {
        Image? cover = null;
        foreach (var c in Order)
        {
            FindCover(renderer, c.sceneObject, InheritedAlpha(c.transform.parentRef), true, true, null, screen, ref cover);
        }
        return cover;
    }

    private static void FindCover(IRenderer renderer, SceneObject o, float alpha, bool isDrawRoot, bool outsideClips, Rect? view, Rect screen, ref Image? cover)
    {
        if (!o.activeInHierarchy)
        {
            return;
        }
        // One look at the components for what DrawNode asks of them: own canvas, groups, clips.
        var comps = o.components;
        float groups = 1f;
        bool ignoreParents = false, hidesOwn = false, clips = false, pushed = false;
        var inner = view;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { enableCalled: true } b and not Graphic)
            {
                if (b is Canvas { overrideSorting: true } && !isDrawRoot)
                {
                    return;
                }
                if (b is ICanvasAlpha g)
                {
                    groups *= g.alpha;
                    ignoreParents |= g.ignoreParentGroups;
                }
                if (b is IDrawClip clip)
                {
                    clips = true;
                    // The first clip that gives a rectangle is the one the draw walk pushes.
                    if (!pushed && clip.TryGetClip(out var r))
                    {
                        pushed = true;
                        inner = Narrow(view, r);
                    }
                    hidesOwn |= !clip.DrawsOwnGraphic;
                }
            }
        }
        var own = ignoreParents ? groups : alpha * groups;
        if (!hidesOwn)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { enableCalled: true } g || own * g.color.a <= 0f || OutOfView(g, view))
                {
                    continue;
                }
                if (g is Image image)
                {
                    if (image.sprite?.Texture is { } picture)
                    {
                        renderer.WillDraw(picture);
                    }
                    // What draws inside a clip covers at most the clip.
                    if (outsideClips && image.GetType() == typeof(Image) && image.CoversOpaque(screen, own))
                    {
                        cover = image;
                    }
                }
                else if (g is Text { font.Texture: { } glyphs })
                {
                    renderer.WillDraw(glyphs);
                }
            }
        }
        var kids = o.transform.DrawnChildren;
        for (var i = 0; i < kids.Count; i++)
        {
            FindCover(renderer, kids[i].sceneObject, own, false, outsideClips && !clips, inner, screen, ref cover);
        }
    }

    private static bool StartsOwnCanvas(List<Component> comps)
    {
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas { enableCalled: true, overrideSorting: true })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The canvases that draw on their own, in drawing order.</summary>
    internal static void SortedCanvases(List<Canvas> order)
    {
        order.Clear();
        foreach (var c in Canvas.Enabled)
        {
            // Canvases drawn into a texture of their own stay out of the window.
            if (c.enableCalled && (c.overrideSorting || c.isRootCanvas) && c.rootCanvas.targetTexture == null)
            {
                order.Add(c);
            }
        }
        // Hierarchy order first, then a stable sort by sorting order.
        SortByHierarchy(order);
        for (var i = 1; i < order.Count; i++)
        {
            var c = order[i];
            var j = i - 1;
            while (j >= 0 && order[j].sortingOrder > c.sortingOrder)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = c;
        }
    }

    private static void SortByHierarchy(List<Canvas> order)
    {
        var n = 0;
        foreach (var root in World.Roots)
        {
            Collect(order, root, ref n);
        }
    }

    private static void Collect(List<Canvas> order, SceneObject o, ref int n)
    {
        if (n >= order.Count)
        {
            return;
        }
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas c)
            {
                var at = order.IndexOf(c, n);
                if (at >= 0)
                {
                    order[at] = order[n];
                    order[n++] = c;
                }
            }
        }
        var kids = o.transform.DrawnChildren;
        for (var i = 0; i < kids.Count; i++)
        {
            Collect(order, kids[i].sceneObject, ref n);
        }
    }

    /// <summary>Whether a clip on the object hides the object's own graphics.</summary>
    internal static bool HidesOwnGraphics(SceneObject o)
    {
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawClip { DrawsOwnGraphic: false } && comps[i] is Behaviour { enableCalled: true })
            {
                return true;
            }
        }
        return false;
    }

    internal static float InheritedAlpha(Transform? t)
    {
        var a = 1f;
        for (; t != null; t = t.parentRef)
        {
            if (GroupAlpha(t.sceneObject, ref a))
            {
                break;
            }
        }
        return a;
    }

    /// <summary>Multiplies the object's groups into <paramref name="alpha"/>; true when they ignore the groups above.</summary>
    internal static bool GroupAlpha(SceneObject o, ref float alpha)
    {
        var stop = false;
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ICanvasAlpha g && comps[i] is Behaviour { enableCalled: true })
            {
                alpha *= g.alpha;
                stop |= g.ignoreParentGroups;
            }
        }
        return stop;
    }

    private static void DrawNode(IRenderer renderer, SceneObject o, float alpha, bool isDrawRoot, Rect? view, ref Graphic? cover)
    {
        if (!o.activeInHierarchy)
        {
            return;
        }
        var comps = o.components;
        if (!isDrawRoot && StartsOwnCanvas(comps))
        {
            return;
        }
        var own = alpha;
        if (GroupAlpha(o, ref own))
        {
            own = 1f;
            GroupAlpha(o, ref own);
        }
        var hidden = HidesOwnGraphics(o);
        for (var i = 0; i < comps.Count && !hidden; i++)
        {
            if (comps[i] is Graphic { enableCalled: true } g)
            {
                if (cover != null)
                {
                    if (ReferenceEquals(g, cover))
                    {
                        cover = null;
                    }
                    else if (g.GetType() == typeof(Image) || g.GetType() == typeof(Text))
                    {
                        // Hidden under the cover; other graphics still draw (particles move, blurs read back).
                        continue;
                    }
                }
                if (OutOfView(g, view))
                {
                    continue;
                }
                try
                {
                    g.Draw(renderer, own);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        var clipped = false;
        var inner = view;
        for (var i = 0; i < comps.Count && !clipped; i++)
        {
            if (comps[i] is IDrawClip clip && comps[i] is Behaviour { enableCalled: true } && clip.TryGetClip(out var r))
            {
                renderer.PushClip(r);
                clipped = true;
                inner = Narrow(view, r);
            }
        }
        var kids = o.transform.DrawnChildren;
        for (var i = 0; i < kids.Count; i++)
        {
            DrawNode(renderer, kids[i].sceneObject, own, false, inner, ref cover);
        }
        if (clipped)
        {
            renderer.PopClip();
        }
    }
}
