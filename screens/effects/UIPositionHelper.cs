/*
 * Turns canvas lengths into world lengths and back through one static rate, the canvas's world
 * width divided by its own rect width. The first read of the rate goes through the singleton,
 * which finds the canvas, places the corner markers and subtracts their world positions. Widths
 * and heights are cached on the instance and the rate for the process, with zero or less meaning
 * not measured yet. A debug column, shown only while gui_test is set, logs the same values.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// Converts lengths between canvas units and world units for the star bursts: four empty corner
/// markers on the canvas give its world size, measured once.
/// </summary>
public class UIPositionHelper : MonoSingleton<UIPositionHelper>
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(UIPositionHelper), static () => _ui_to_world_rate = 0f);

    public Canvas? ui_canvas;
    public bool gui_test;
    public RectTransform? left_down;
    public RectTransform? right_down;
    public RectTransform? left_up;
    public RectTransform? right_up;

    private float _ui_real_width;
    private float _ui_real_height;
    private static float _ui_to_world_rate;

    /// <summary>World units per canvas unit; computed on first use and kept.</summary>
    public static float ui_to_world_rate
    {
        get
        {
            if (_ui_to_world_rate <= 0f)
            {
                var helper = Instance;
                var width = helper.Canvas?.rectTransform.rect.width ?? 0f;
                // A canvas 1080 units wide that spans 10.8 world units gives 0.01, so
                // UICanvas2World(50) is 0.5. With no width to measure the rate is 1: lengths pass
                // unchanged and World2UICanvas has no zero to divide by.
                _ui_to_world_rate = width > 0f && helper.ui_real_width > 0f ? helper.ui_real_width / width : 1f;
            }
            return _ui_to_world_rate;
        }
    }

    protected override void OnEnable() => Engine.Rendering.DebugGui.Gui += OnDevGui;

    protected override void OnDisable() => Engine.Rendering.DebugGui.Gui -= OnDevGui;

    private void OnDevGui()
    {
        if (!gui_test)
        {
            return;
        }
        DevButtons.Column(190f, 60f,
            ("show ui width", () => Log.Info("ui width: " + ui_real_width)),
            ("show ui height", () => Log.Info("ui height: " + ui_real_height)),
            ("show rate", () => Log.Info("ui to world rate: " + ui_to_world_rate)),
            ("show rate test", () =>
            {
                var scaler = Canvas?.sceneObject.GetComponent<CanvasScaler>();
                Log.Info("scale factor: " + Canvas?.scaleFactor + ", match: " + scaler?.matchWidthOrHeight);
            }
        ));
    }

    public static float World2UICanvas(float length) => length / ui_to_world_rate;

    public static float UICanvas2World(float length) => ui_to_world_rate * length;

    public float ui_real_width
    {
        get
        {
            // Measure must succeed before the markers are read, which is what the null-forgiving
            // operators rely on. Without a canvas this returns 0 and the next read tries again.
            if (_ui_real_width <= 0f && Measure())
            {
                _ui_real_width = right_down!.position.X - left_down!.position.X;
            }
            return _ui_real_width;
        }
    }

    public float ui_real_height
    {
        get
        {
            if (_ui_real_height <= 0f && Measure())
            {
                // Both markers are on the right edge, so their Y difference is the full height
                // only while the canvas stands upright in the world.
                _ui_real_height = right_up!.position.Y - right_down!.position.Y;
            }
            return _ui_real_height;
        }
    }

    private Canvas? Canvas => ui_canvas ??= KV_ViewManager.main?.ScreenCanvas;

    // The markers sit on the canvas corners with no size, so their world positions span it.
    private bool Measure()
    {
        // left_down alone tells whether the markers exist, so whoever assigns it by hand must
        // assign the others too.
        if (left_down != null)
        {
            return true;
        }
        if (Canvas is not { } canvas)
        {
            return false;
        }
        left_down = Marker(canvas, "left_down", Vector2.Zero);
        right_down = Marker(canvas, "right_down", Vector2.UnitX);
        left_up = Marker(canvas, "left_up", Vector2.UnitY);
        right_up = Marker(canvas, "right_up", Vector2.One);
        // The caller reads world positions straight after this, so the layout can't wait for a
        // later pass.
        LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.rectTransform);
        return true;
    }

    private static RectTransform Marker(Canvas canvas, string name, Vector2 corner)
    {
        var r = SceneObject.CreateUI(name, canvas.transform).rectTransform!;
        // Equal anchors pin the marker to a point: (1, 0) is the bottom right corner at any canvas
        // size.
        r.anchorMin = r.anchorMax = corner;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
        r.localScale = Vector3.One;
        return r;
    }

    /// <summary>Forgets the measured rate (tests start a fresh scene).</summary>
    internal static void ResetRate() => _ui_to_world_rate = 0f;
}
