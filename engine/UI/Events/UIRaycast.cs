using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the graphics under a point, walking the canvases in drawing order: a graphic counts when it is a
/// raycast target (at any alpha), contains the point, lies inside every mask above it and no canvas group
/// above it lets raycasts through.
/// </summary>
internal static class UIRaycast
{
    [ProcessConstant("scratch, emptied at the end of every cast")]
    private static readonly List<Canvas> Order = [];
    [ProcessConstant("scratch, set at the start of every cast")]
    private static int _depth;

    internal static void All(Vector2 point, List<RaycastResult> results)
    {
        results.Clear();
        _depth = 0;
        CanvasDraw.SortedCanvases(Order);
        for (var i = 0; i < Order.Count; i++)
        {
            var c = Order[i];
            if (c.renderMode == RenderMode.WorldSpace || GraphicRaycaster.Skips(c))
            {
                continue;
            }
            var blocked = !CanvasGroup.AllowsRaycasts(c.transform.parentRef);
            Walk(c.sceneObject, point, blocked, true, true, results);
        }
        Order.Clear();
        // Topmost (drawn last) first.
        for (var i = 1; i < results.Count; i++)
        {
            var r = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].depth < r.depth)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = r;
        }
    }

    private static void Walk(SceneObject o, Vector2 point, bool blocked, bool inside, bool isRoot, List<RaycastResult> results)
    {
        if (!o.activeInHierarchy)
        {
            return;
        }
        var comps = o.components;
        var ignoreParents = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!isRoot && comps[i] is Canvas { enableCalled: true, overrideSorting: true })
            {
                return;
            }
            if (comps[i] is CanvasGroup { enableCalled: true, ignoreParentGroups: true })
            {
                ignoreParents = true;
            }
        }
        if (ignoreParents)
        {
            blocked = false;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { enableCalled: true, blocksRaycasts: false })
            {
                blocked = true;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { enableCalled: true } g)
            {
                var depth = _depth++;
                if (!blocked && inside && g.raycastTarget && g.Raycast(point))
                {
                    results.Add(new RaycastResult { sceneObject = o, graphic = g, depth = depth, screenPosition = point });
                }
            }
        }
        for (var i = 0; i < comps.Count && inside; i++)
        {
            if (comps[i] is IDrawClip clip && comps[i] is Behaviour { enableCalled: true } && clip.TryGetClip(out var r) && !r.Contains(point))
            {
                inside = false;
            }
        }
        // Outside a clip nothing below can be hit: the rows a list scrolled away are not looked at.
        if (!inside)
        {
            return;
        }
        var kids = o.transform.DrawnChildren;
        for (var i = 0; i < kids.Count; i++)
        {
            Walk(kids[i].sceneObject, point, blocked, inside, false, results);
        }
    }
}

/// <summary>Marks a canvas as hit by the pointer; a canvas whose raycaster is switched off lets the pointer through. Canvases without one are hit.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    internal static bool Skips(Canvas c)
    {
        var comps = c.sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is GraphicRaycaster { enabled: false })
            {
                return true;
            }
        }
        return false;
    }
}
