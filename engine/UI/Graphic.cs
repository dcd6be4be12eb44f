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

/// <summary>Restricts the drawing of an object's children to a canvas rectangle (masks).</summary>
public interface IDrawClip
{
    /// <summary>The rectangle in canvas units, or false for no clip this frame.</summary>
    bool TryGetClip(out Rect canvasRect);
}

/// <summary>Something drawn on a canvas in hierarchy order: a colour, a rect transform, a draw step.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;

    public virtual Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether pointer ray casts hit it (even at alpha 0).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    public Canvas? canvas => GetComponentInParent<Canvas>();

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Draws with the colour's alpha multiplied by <paramref name="alphaFactor"/>.</summary>
    protected internal abstract void Draw(IRenderer renderer, float alphaFactor);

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
        var m = rectTransform.localToWorldMatrix;
        var q = new Quad(
            Project(local.xMin, local.yMin, m),
            Project(local.xMin, local.yMax, m),
            Project(local.xMax, local.yMax, m),
            Project(local.xMax, local.yMin, m));
        renderer.DrawQuad(texture, source, q, tint);
    }

    private static Vector2 Project(float x, float y, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>Draws the canvases: by sorting order, then each tree in sibling order.</summary>
internal static class CanvasDraw
{
    private static readonly List<Canvas> Order = [];

    internal static void DrawAll(IRenderer renderer)
    {
        Order.Clear();
        foreach (var c in Canvas.Enabled)
        {
            if (c.enableCalled && (c.overrideSorting || c.isRootCanvas))
            {
                Order.Add(c);
            }
        }
        // Hierarchy order first, then a stable sort by sorting order.
        SortByHierarchy();
        for (var i = 1; i < Order.Count; i++)
        {
            var c = Order[i];
            var j = i - 1;
            while (j >= 0 && Order[j].sortingOrder > c.sortingOrder)
            {
                Order[j + 1] = Order[j];
                j--;
            }
            Order[j + 1] = c;
        }
        foreach (var c in Order)
        {
            DrawNode(renderer, c.sceneObject, InheritedAlpha(c.transform.parentRef), true);
        }
        Order.Clear();
    }

    private static void SortByHierarchy()
    {
        var n = 0;
        foreach (var root in World.Roots)
        {
            Collect(root, ref n);
        }
    }

    private static void Collect(SceneObject o, ref int n)
    {
        if (n >= Order.Count)
        {
            return;
        }
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas c)
            {
                var at = Order.IndexOf(c, n);
                if (at >= 0)
                {
                    Order[at] = Order[n];
                    Order[n++] = c;
                }
            }
        }
        var kids = o.transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            Collect(kids[i].sceneObject, ref n);
        }
    }

    private static float InheritedAlpha(Transform? t)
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
    private static bool GroupAlpha(SceneObject o, ref float alpha)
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

    private static void DrawNode(IRenderer renderer, SceneObject o, float alpha, bool isDrawRoot)
    {
        if (!o.activeInHierarchy)
        {
            return;
        }
        var comps = o.components;
        if (!isDrawRoot)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas { enableCalled: true, overrideSorting: true })
                {
                    return;
                }
            }
        }
        var own = alpha;
        if (GroupAlpha(o, ref own))
        {
            own = 1f;
            GroupAlpha(o, ref own);
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { enableCalled: true } g)
            {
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
        for (var i = 0; i < comps.Count && !clipped; i++)
        {
            if (comps[i] is IDrawClip clip && comps[i] is Behaviour { enableCalled: true } && clip.TryGetClip(out var r))
            {
                renderer.PushClip(r);
                clipped = true;
            }
        }
        var kids = o.transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            DrawNode(renderer, kids[i].sceneObject, own, false);
        }
        if (clipped)
        {
            renderer.PopClip();
        }
    }
}
