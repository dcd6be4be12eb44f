using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}

/// <summary>
/// A drawing surface for UI objects. A root canvas covers the screen: its rectangle is the screen
/// divided by its scale factor, so children lay out in reference units. Canvases draw by
/// <see cref="sortingOrder"/>; a nested canvas with <see cref="overrideSorting"/> draws on its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Canvas), ResetAll, StateKind.Engine);

    internal static readonly List<Canvas> Enabled = [];
    private float _scaleFactor = 1f;

    internal override bool CountsInDrawWalks => true;

    public int sortingOrder { get; set; }

    public bool overrideSorting { get; set; }

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    private RenderTexture? _targetTexture;

    /// <summary>
    /// A root canvas with a target texture is fitted to the texture instead of the screen and left out of
    /// the window's draw pass and of pointer hits; <see cref="DrawTree"/> draws it into the texture on demand.
    /// </summary>
    public RenderTexture? targetTexture
    {
        get => _targetTexture;
        set
        {
            _targetTexture = value;
            Apply();
        }
    }

    /// <summary>Draws this canvas and what lies under it, as the draw pass would.</summary>
    public void DrawTree(IRenderer renderer) => CanvasDraw.DrawCanvas(renderer, this);

    public RectTransform rectTransform => sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas())
            {
                c = p;
            }
            return c;
        }
    }

    /// <summary>Screen pixels per canvas unit (from the scaler on a root canvas).</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas.scaleFactor;
        set
        {
            _scaleFactor = value > 0f ? value : 1f;
            Apply();
        }
    }

    private Canvas? ParentCanvas()
    {
        for (var t = transform.parentRef; t != null; t = t.parentRef)
        {
            var comps = t.sceneObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas c && c.enableCalled)
                {
                    return c;
                }
            }
        }
        return null;
    }

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable()
    {
        Enabled.Add(this);
        Apply();
    }

    protected internal override void OnDisable() => Enabled.Remove(this);

    /// <summary>Fits a root screen canvas to the screen: centred, scaled, sized in canvas units.</summary>
    internal void Apply()
    {
        if (!enableCalled || renderMode == RenderMode.WorldSpace || !isRootCanvas)
        {
            return;
        }
        var (width, height) = _targetTexture is { } target ? (target.Width, target.Height) : (Screen.width, Screen.height);
        var scaler = sceneObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.enableCalled)
        {
            _scaleFactor = scaler.ComputeScale(width, height);
        }
        var s = _scaleFactor;
        var rt = rectTransform;
        var half = new Vector2(0.5f, 0.5f);
        rt.anchorMin = half;
        rt.anchorMax = half;
        rt.pivot = half;
        var pos = new Vector2(width / 2f, height / 2f);
        if (rt.anchoredPosition != pos || rt.localPosition.Z != 0f)
        {
            rt.anchoredPosition3D = new Vector3(pos, 0f);
        }
        var scale = new Vector3(s, s, 1f);
        if (rt.localScale != scale)
        {
            rt.localScale = scale;
        }
        if (rt.localRotation != Quaternion.Identity)
        {
            rt.localRotation = Quaternion.Identity;
        }
        rt.sizeDelta = new Vector2(width / s, height / s);
    }

    /// <summary>Refits every root canvas to the screen now (the loop also does it each frame).</summary>
    public static void ForceUpdateCanvases() => UpdateRootCanvases();

    internal static void UpdateRootCanvases()
    {
        for (var i = 0; i < Enabled.Count; i++)
        {
            Enabled[i].Apply();
        }
    }

    internal static void ResetAll() => Enabled.Clear();
}

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Scales a root canvas so that its reference resolution fits the screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    private Vector2 _reference = new(1080f, 1920f);
    private ScreenMatchMode _match = ScreenMatchMode.MatchWidthOrHeight;
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode
    {
        get => _mode;
        set => Set(ref _mode, value);
    }

    public Vector2 referenceResolution
    {
        get => _reference;
        set => Set(ref _reference, value);
    }

    public ScreenMatchMode screenMatchMode
    {
        get => _match;
        set => Set(ref _match, value);
    }

    /// <summary>0 matches the width, 1 the height, between blends the two (in log space).</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => Set(ref _matchWidthOrHeight, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The scale for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => Set(ref _scaleFactor, value > 0f ? value : 1f);
    }

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (_mode == ScaleMode.ConstantPixelSize || _reference.X <= 0f || _reference.Y <= 0f)
        {
            return _scaleFactor;
        }
        var sx = screenWidth / _reference.X;
        var sy = screenHeight / _reference.Y;
        return _match switch
        {
            ScreenMatchMode.Expand => Math.Min(sx, sy),
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), _matchWidthOrHeight)),
        };
    }

    protected internal override void OnEnable() => sceneObject.GetComponent<Canvas>()?.Apply();

    protected internal override void OnDisable() => sceneObject.GetComponent<Canvas>()?.Apply();

    private void Set<T>(ref T field, T value)
    {
        field = value;
        if (enableCalled)
        {
            sceneObject.GetComponent<Canvas>()?.Apply();
        }
    }
}
