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

/// <summary>
/// An upright box in canvas units by its edges, kept as the very floats quads are drawn at (a <see cref="Rect"/>
/// keeps a size, and its far edge comes back rounded).
/// </summary>
internal readonly record struct CanvasBox(float XMin, float YMin, float XMax, float YMax)
{
    public float Area => (XMax - XMin) * (YMax - YMin);

    public bool Overlaps(in CanvasBox o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public bool Contains(in CanvasBox o) => o.XMin >= XMin && o.XMax <= XMax && o.YMin >= YMin && o.YMax <= YMax;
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

    // This frame's place among the window pass's opaque boxes and barriers, plus one (0: none).
    internal int OccluderSlot;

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
        if (CanvasDraw.Trimming && CanvasDraw.DrawUncovered(renderer, texture, source, q, tint))
        {
            return;
        }
        renderer.DrawQuad(texture, source, q, tint);
    }

    /// <summary>The canvas box of an upright rectangle of the own frame, at the coordinates its quad is drawn at.</summary>
    private protected static CanvasBox LocalToCanvasBox(Rect local, in Matrix4x4 m)
    {
        var a = Project(local.xMin, local.yMin, m);
        var c = Project(local.xMax, local.yMax, m);
        return new CanvasBox(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y));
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
/// them would show (a screen's own background over the backdrop behind the screens, say). Of what is drawn
/// before that, the quads of plain images and texts are cut to what large opaque boxes drawn later (a plain
/// image's, or the middle of a sliced one's) leave of them: the ribbons under the home screen's panel, the
/// backdrop under the ribbons.
/// </summary>
internal static class CanvasDraw
{
    [ProcessConstant("scratch, emptied at the end of every pass")]
    private static readonly List<Canvas> Order = [];

    // A barrier is a graphic that may draw from what lies under it (a blur reads it back): the boxes after it do
    // not cut what is drawn before it.
    private readonly record struct Occluder(Graphic Owner, CanvasBox Box, bool Barrier);

    [ProcessConstant("scratch, emptied at the end of every pass")]
    private static readonly List<Occluder> Occluders = [];

    // The boxes from here on are drawn after what is drawing now.
    [ProcessConstant("scratch, set at the start of every pass")]
    private static int _nextOccluder;

    [ProcessConstant("scratch, set for the window pass and cleared at its end")]
    private static bool _windowPass;

    [ProcessConstant("scratch, set for each graphic drawn and cleared after it")]
    private static bool _trimming;

    // Boxes under this share of the canvas hide too little to be worth a look from every quad, and a frame
    // keeps only its first few (barriers counted); quads under this share are only left out when wholly
    // hidden, never cut.
    private const float MinOccluderShare = 1f / 64f;
    private const int MaxOccluders = 24;
    private const float MinCutShare = 1f / 64f;
    private const int MaxPieces = 12;

    /// <summary>True while a plain image or text draws in the window pass with opaque boxes drawn after it.</summary>
    internal static bool Trimming => _trimming;

    // Canvas units (screen pixels) kept around a clip when culling: the window rounds its clip to whole pixels,
    // and what lies in a pixel the clip only grazes still shows there.
    private const float ViewMargin = 2f;

    // An image or text of the engine's own, whose quads are only what its colour and picture say: what a cover
    // hides or an occluder trims. Any other graphic (its own subclass included) may draw more than that.
    private static bool IsPlain(Graphic g) => g.GetType() == typeof(Image) || g.GetType() == typeof(Text);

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
        for (var i = 0; i < Occluders.Count; i++)
        {
            Occluders[i].Owner.OccluderSlot = i + 1;
        }
        _nextOccluder = 0;
        _windowPass = true;
        try
        {
            foreach (var c in Order)
            {
                DrawNode(renderer, c.sceneObject, InheritedAlpha(c.transform.parentRef), true, null, ref cover);
            }
        }
        finally
        {
            _windowPass = false;
            _trimming = false;
            foreach (var o in Occluders)
            {
                o.Owner.OccluderSlot = 0;
            }
            Occluders.Clear();
            Order.Clear();
        }
    }

    internal static void DrawCanvas(IRenderer renderer, Canvas c)
    {
        if (c.enableCalled)
        {
            // Into a render texture: the window's boxes do not lie over it.
            var (window, trimming) = (_windowPass, _trimming);
            _windowPass = false;
            _trimming = false;
            try
            {
                Graphic? cover = null;
                DrawNode(renderer, c.sceneObject, InheritedAlpha(c.transform.parentRef), true, null, ref cover);
            }
            finally
            {
                (_windowPass, _trimming) = (window, trimming);
            }
        }
    }

    /// <summary>
    /// Draws what the boxes drawn after it leave of an upright quad, in pieces cut along their edges, or nothing
    /// when they hide it whole; false, having drawn nothing, when none of them lies over it (or it is turned),
    /// for the caller to draw it as it is.
    /// </summary>
    internal static bool DrawUncovered(IRenderer renderer, Texture? texture, Rect source, in Quad q, Color tint)
    {
        if (!q.IsUpright)
        {
            return false;
        }
        var box = new CanvasBox(
            MathF.Min(q.BottomLeft.X, q.BottomRight.X), MathF.Min(q.BottomLeft.Y, q.TopLeft.Y),
            MathF.Max(q.BottomLeft.X, q.BottomRight.X), MathF.Max(q.BottomLeft.Y, q.TopLeft.Y));
        // A see-through quad is only left out, never cut: the software rasterizer blends a piece by another
        // path than the whole quad, rounding some pixels another way.
        var cuts = tint.a >= 1f && box.Area >= MinCutShare * Screen.width * Screen.height;
        Span<CanvasBox> pieces = stackalloc CanvasBox[MaxPieces];
        Span<CanvasBox> next = stackalloc CanvasBox[MaxPieces];
        pieces[0] = box;
        var count = 1;
        var cut = false;
        for (var i = _nextOccluder; i < Occluders.Count && count > 0; i++)
        {
            var o = Occluders[i];
            if (o.Barrier)
            {
                break;
            }
            if (!o.Box.Overlaps(box))
            {
                continue;
            }
            if (o.Box.Contains(box))
            {
                count = 0;
                break;
            }
            if (!cuts)
            {
                continue;
            }
            var made = 0;
            for (var p = 0; p < count && made >= 0; p++)
            {
                made = Subtract(pieces[p], o.Box, next, made);
            }
            if (made < 0)
            {
                // Too many pieces: this box is not cut out.
                continue;
            }
            next[..made].CopyTo(pieces);
            count = made;
            cut = true;
        }
        if (count == 0)
        {
            if (texture != null)
            {
                // Flattened to its diagonal it draws no pixel, but the renderer still meets its picture where it
                // did: which pictures are drawn next to which decides where the atlas keeps them, and a picture
                // kept elsewhere samples its edges a rounding apart.
                renderer.DrawQuad(texture, source, new Quad(q.BottomLeft, q.BottomLeft, q.TopRight, q.TopRight), tint);
            }
            return true;
        }
        if (!cut)
        {
            return false;
        }
        for (var p = 0; p < count; p++)
        {
            DrawPiece(renderer, texture, source, q, pieces[p], tint);
        }
        return true;
    }

    // Adds what is left of a piece outside a box to the pieces made so far: the rows below and above the box at
    // the piece's full width, then the columns beside it; the count made, or -1 when they would not fit.
    private static int Subtract(in CanvasBox piece, in CanvasBox o, Span<CanvasBox> into, int made)
    {
        if (!o.Overlaps(piece))
        {
            return Add(into, made, piece);
        }
        if (piece.YMin < o.YMin)
        {
            made = Add(into, made, piece with { YMax = o.YMin });
        }
        if (made >= 0 && o.YMax < piece.YMax)
        {
            made = Add(into, made, piece with { YMin = o.YMax });
        }
        var rows = piece with { YMin = MathF.Max(piece.YMin, o.YMin), YMax = MathF.Min(piece.YMax, o.YMax) };
        if (made >= 0 && piece.XMin < o.XMin)
        {
            made = Add(into, made, rows with { XMax = o.XMin });
        }
        if (made >= 0 && o.XMax < piece.XMax)
        {
            made = Add(into, made, rows with { XMin = o.XMax });
        }
        return made;
    }

    private static int Add(Span<CanvasBox> into, int made, in CanvasBox piece)
    {
        if (made < 0 || made >= into.Length)
        {
            return -1;
        }
        into[made] = piece;
        return made + 1;
    }

    // A piece is a quad of its own, its corners in the quad's order, its picture the part of the quad's under it.
    // Edges the cut left alone keep the quad's own coordinates and source edges; only opaque quads are cut, so
    // each pixel is the picture's alone, whatever the rasterizer rounds.
    private static void DrawPiece(IRenderer renderer, Texture? texture, Rect source, in Quad q, in CanvasBox piece, Color tint)
    {
        // The quad's first corner is its own rectangle's lower left; mirrored frames put it on the other side.
        float x0 = q.BottomLeft.X, x1 = q.BottomRight.X, y0 = q.BottomLeft.Y, y1 = q.TopLeft.Y;
        var left = x0 <= x1 ? piece.XMin : piece.XMax;
        var right = x0 <= x1 ? piece.XMax : piece.XMin;
        var bottom = y0 <= y1 ? piece.YMin : piece.YMax;
        var top = y0 <= y1 ? piece.YMax : piece.YMin;
        var part = source;
        if (texture != null && (left != x0 || right != x1))
        {
            var u0 = left == x0 ? source.xMin : source.xMin + ((left - x0) / (x1 - x0) * source.width);
            var u1 = right == x1 ? source.xMax : source.xMin + ((right - x0) / (x1 - x0) * source.width);
            part.x = u0;
            part.width = u1 - u0;
        }
        if (texture != null && (bottom != y0 || top != y1))
        {
            // Picture rows run top down: the quad's top is the source's first row.
            var v0 = top == y1 ? source.yMin : source.yMax - ((top - y0) / (y1 - y0) * source.height);
            var v1 = bottom == y0 ? source.yMax : source.yMax - ((bottom - y0) / (y1 - y0) * source.height);
            part.y = v0;
            part.height = v1 - v0;
        }
        renderer.DrawQuad(texture, part, new Quad(new Vector2(left, bottom), new Vector2(left, top), new Vector2(right, top), new Vector2(right, bottom)), tint);
    }

    /// <summary>The last graphic in drawing order that hides everything drawn before it, or null.</summary>
    /// <remarks>
    /// The same walk tells the renderer of the pictures the frame will draw, so that those new to the GPU go
    /// up before the first draw rather than between draws (under software GL each such upload waits for what
    /// was drawn before it), and gathers the opaque boxes drawn after the cover, and the barriers between them.
    /// </remarks>
    private static Image? FindCover(IRenderer renderer, Rect screen)
    {
        Image? cover = null;
        Occluders.Clear();
        foreach (var c in Order)
        {
            FindCover(renderer, c.sceneObject, InheritedAlpha(c.transform.parentRef), true, true, null, screen, ref cover);
        }
        return cover;
    }

    private static void AddOccluder(Graphic owner, in CanvasBox box, bool barrier)
    {
        if (barrier)
        {
            if (Occluders.Count > 0 && Occluders[^1].Barrier)
            {
                // Barriers in a row stand as one, reached at the last of them.
                Occluders[^1] = new Occluder(owner, default, true);
            }
            else
            {
                Occluders.Add(new Occluder(owner, default, true));
            }
            return;
        }
        if (Occluders.Count < MaxOccluders)
        {
            Occluders.Add(new Occluder(owner, box, false));
        }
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
                if (comps[i] is not Graphic { enableCalled: true } g)
                {
                    continue;
                }
                if (!IsPlain(g))
                {
                    // Drawn whatever its colour says.
                    AddOccluder(g, default, true);
                }
                if (own * g.color.a <= 0f || OutOfView(g, view))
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
                    if (outsideClips && image.GetType() == typeof(Image) && image.TryGetOpaqueBox(own, MinOccluderShare * screen.width * screen.height, out var box))
                    {
                        if (box.XMin <= screen.xMin && box.XMax >= screen.xMax && box.YMin <= screen.yMin && box.YMax >= screen.yMax)
                        {
                            // What was drawn before it is left out: no box needs to cut it.
                            cover = image;
                            Occluders.Clear();
                        }
                        else
                        {
                            AddOccluder(image, box, false);
                        }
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

    // Deeper canvases than that are put in order by a walk of the tree instead.
    private const int MaxPathDepth = 64;

    // Hierarchy order, found from each canvas's own line of parents (a few canvases, each some levels deep)
    // rather than by a walk of every object on screen down to the last canvas, twice a frame.
    private static void SortByHierarchy(List<Canvas> order)
    {
        Span<int> a = stackalloc int[MaxPathDepth];
        Span<int> b = stackalloc int[MaxPathDepth];
        foreach (var c in order)
        {
            if (PathFromRoot(c.transform, a) is < 0 and not NotInTree)
            {
                var n = 0;
                foreach (var root in World.Roots)
                {
                    Collect(order, root, ref n);
                }
                return;
            }
        }
        for (var i = 1; i < order.Count; i++)
        {
            var c = order[i];
            var j = i - 1;
            while (j >= 0 && Before(c, order[j], a, b))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = c;
        }
    }

    private const int NotInTree = -1;
    private const int TooDeep = -2;

    // Whether canvas x comes before canvas y in a walk of the tree from the roots (parents before children,
    // children in sibling order, an object's canvases in component order); those not under a root come last.
    private static bool Before(Canvas x, Canvas y, Span<int> a, Span<int> b)
    {
        var la = PathFromRoot(x.transform, a);
        var lb = PathFromRoot(y.transform, b);
        if (la < 0 || lb < 0)
        {
            return la >= 0;
        }
        for (var k = 0; k < Math.Min(la, lb); k++)
        {
            if (a[k] != b[k])
            {
                return a[k] < b[k];
            }
        }
        if (la != lb)
        {
            return la < lb;
        }
        var comps = x.sceneObject.components;
        return comps.IndexOf(x) < comps.IndexOf(y);
    }

    // The root's place among the roots, then each object's place among its siblings, down to the transform's
    // own; the path's length, or NotInTree / TooDeep.
    private static int PathFromRoot(Transform t, Span<int> path)
    {
        var depth = 0;
        for (var p = t; p != null; p = p.parentRef)
        {
            depth++;
        }
        if (depth > path.Length)
        {
            return TooDeep;
        }
        var k = depth - 1;
        var at = t;
        for (; at.parentRef != null; at = at.parentRef)
        {
            path[k--] = at.SiblingSlot;
        }
        var root = World.Roots.IndexOf(at.sceneObject);
        if (root < 0)
        {
            return NotInTree;
        }
        path[0] = root;
        return depth;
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
                if (g.OccluderSlot > _nextOccluder && _windowPass)
                {
                    // Its own box, and those before it, lie under what draws from here on.
                    _nextOccluder = g.OccluderSlot;
                }
                if (cover != null)
                {
                    if (ReferenceEquals(g, cover))
                    {
                        cover = null;
                    }
                    else if (IsPlain(g))
                    {
                        // Hidden under the cover; other graphics still draw (particles move, blurs read back).
                        continue;
                    }
                }
                if (OutOfView(g, view))
                {
                    continue;
                }
                _trimming = _windowPass && _nextOccluder < Occluders.Count && IsPlain(g);
                try
                {
                    g.Draw(renderer, own);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                finally
                {
                    _trimming = false;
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
