using System.Numerics;
using Engine;
using Korvale.Public;

/// <summary>
/// The ribbon background behind the navigation screens: vertical strips side by side whose lower
/// edges slide up and down (the y of each strip's anchor minimum), beside a plain background.
/// </summary>
public class RibbonBG : MonoSingleton<RibbonBG>
{
    /// <summary>Seconds one ribbon's slide takes.</summary>
    public float anim_time = 0.35f;

    /// <summary>Upper bound of a ribbon's random start delay, in seconds.</summary>
    public float delay_range = 0.12f;

    public RectTransform[] ribbons = [];

    public RectTransform? basic_bg;

    public bool test;

    public float test_anim_target_to;

    protected override void Awake()
    {
        base.Awake();
        SetBaiscBg(false);
        LoadRibbons();
        SetFullScreen();
    }

    protected override void OnEnable() => Engine.Rendering.DebugGui.Gui += OnDevGui;

    protected override void OnDisable() => Engine.Rendering.DebugGui.Gui -= OnDevGui;

    private void OnDevGui()
    {
        if (test)
        {
            DevButtons.Column(10f, 10f, ("test anim...", () => RibbonUpDownAnim(test_anim_target_to)));
        }
    }

    /// <summary>The ribbons are the object's child rectangles, in child order; the plain background is not one of them.</summary>
    public void LoadRibbons()
    {
        var list = new List<RectTransform>();
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is RectTransform r && r != basic_bg)
            {
                list.Add(r);
            }
        }
        ribbons = [.. list];
    }

    /// <summary>Strips side by side over the full height, each overlapping its neighbours by 0.001 of the width.</summary>
    public void SetFullScreen()
    {
        var n = ribbons.Length;
        for (var i = 0; i < n; i++)
        {
            var r = ribbons[i];
            r.anchorMin = new Vector2(((float)i / n) - 0.001f, 0f);
            r.anchorMax = new Vector2(((float)(i + 1) / n) + 0.001f, 1f);
            r.sizeDelta = Vector2.Zero;
        }
    }

    public void SetRibbon(bool active)
    {
        foreach (var r in ribbons)
        {
            r.sceneObject.SetActive(active);
        }
    }

    public void SetBaiscBg(bool active)
    {
        if (basic_bg != null)
        {
            basic_bg.sceneObject.SetActive(active);
        }
    }

    public void SetRibbonUpDown(float to_anchor_y)
    {
        foreach (var r in ribbons)
        {
            r.anchorMin = new Vector2(r.anchorMin.X, to_anchor_y);
        }
    }

    /// <summary>Each ribbon slides after its own random delay, so they arrive one after another and overshoot a little.</summary>
    public void RibbonUpDownAnim(float to_anchor_y)
    {
        foreach (var r in ribbons)
        {
            SingleRibbonAnimFloat(r, to_anchor_y, Random.Shared.NextSingle() * delay_range);
        }
    }

    public void SingleRibbonAnimFloat(RectTransform tran, float to_anchor_y, float delay) =>
        RectTweenHelper.Tween(tran, false, to_anchor_y, RectTweenType.AnchorMin, KV_Tween.EaseType.easeOutBack, anim_time, delay, null, null);
}
