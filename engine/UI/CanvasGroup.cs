namespace Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies the alpha of every graphic below it, and
/// <see cref="interactable"/> and <see cref="blocksRaycasts"/> switch input off for it. Groups combine
/// up the tree (also across nested canvases) until one that ignores the groups above.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasAlpha
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Selectables below take input.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Graphics below catch the pointer; false lets it through to what lies behind.</summary>
    public bool blocksRaycasts { get; set; } = true;

    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether every group from <paramref name="t"/> up allows interaction.</summary>
    public static bool AllowsInteraction(Transform? t) => Combine(t, static g => g.interactable);

    /// <summary>Whether every group from <paramref name="t"/> up lets the pointer hit what is below it.</summary>
    public static bool AllowsRaycasts(Transform? t) => Combine(t, static g => g.blocksRaycasts);

    private static bool Combine(Transform? t, Func<CanvasGroup, bool> flag)
    {
        for (; t != null; t = t.parentRef)
        {
            var stop = false;
            var comps = t.sceneObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { enableCalled: true } g)
                {
                    if (!flag(g))
                    {
                        return false;
                    }
                    stop |= g.ignoreParentGroups;
                }
            }
            if (stop)
            {
                return true;
            }
        }
        return true;
    }
}
