using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace KVUI.UIFrame;

/// <summary>The blur of what lies behind the UI, on the platform's <see cref="BlurEffect"/>.</summary>
public sealed class KV_CameraBlur : IKV_BlurEffect
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_CameraBlur), ResetMain);

    private static KV_CameraBlur? _main;

    /// <summary>The one blur behind the UI, made on first use.</summary>
    public static KV_CameraBlur main => _main ??= new KV_CameraBlur();

    public BlurEffect effect { get; } = new();

    public bool enabled
    {
        get => effect.Enabled;
        set => effect.Enabled = value;
    }

    public float radius
    {
        get => effect.Radius;
        set => effect.Radius = value;
    }

    internal static void ResetMain() => _main = null;
}

/// <summary>
/// How the blurred picture is drawn: moved towards its colour "Tint" by <see cref="tintStrength"/>, in step
/// with the blur, so that opening the overlay does not darken the screen in one jump.
/// </summary>
public sealed class KV_BlurMaterial : IKV_BlurMaterial
{
    private readonly Dictionary<string, Color> _colors = [];

    public float tintStrength { get; set; } = 0.25f;

    public void SetColor(string property, Color color) => _colors[property] = color;

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;

    /// <summary>The multiplier of the blurred picture at a blur radius (0 none, 1 full).</summary>
    public Color TintAt(float radius)
    {
        var tint = GetColor("Tint");
        var k = tintStrength * Math.Clamp(radius, 0f, 1f);
        return new Color(1f + ((tint.r - 1f) * k), 1f + ((tint.g - 1f) * k), 1f + ((tint.b - 1f) * k), 1f);
    }
}

/// <summary>
/// Draws, over its rectangle, what was drawn before it blurred by the camera blur (nothing while the blur
/// is off or is not the platform's); it still catches the pointer.
/// </summary>
public sealed class KV_BlurImage : Graphic
{
    public IKV_BlurEffect? blur;

    public IKV_BlurMaterial? material;

    protected override void Draw(IRenderer renderer, float alphaFactor)
    {
        if (blur is not KV_CameraBlur { enabled: true } camera)
        {
            return;
        }
        var tint = material is KV_BlurMaterial m ? m.TintAt(camera.radius) : Color.white;
        tint *= color;
        tint.a *= alphaFactor;
        if (tint.a <= 0f)
        {
            return;
        }
        camera.effect.Draw(renderer, CanvasRect(), tint);
    }

    /// <summary>The rectangle's bounds in canvas units.</summary>
    private Rect CanvasRect()
    {
        var r = rectTransform.rect;
        var m = rectTransform.localToWorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in new[] { new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin) })
        {
            var v = Vector3.Transform(new Vector3(p, 0f), m);
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}

/// <summary>Renders a capture canvas into a picture with the renderer of the frame being run.</summary>
public static class KV_OffscreenRender
{
    /// <summary>
    /// Draws the canvas on <paramref name="canvasObject"/> into its target texture (given one of the asked size
    /// when it has none or another) and reads the pixels back; null when nothing can be rendered now.
    /// </summary>
    public static Texture? Render(SceneObject canvasObject, int width, int height)
    {
        var renderer = EngineLoop.CurrentRenderer;
        var canvas = canvasObject.GetComponent<Canvas>();
        if (renderer == null || canvas == null || width <= 0 || height <= 0)
        {
            return null;
        }
        var target = canvas.targetTexture;
        if (target == null || target.IsDisposed || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            target = new RenderTexture(width, height, "Capture");
            canvas.targetTexture = target;
            Canvas.ForceUpdateCanvases();
        }
        try
        {
            return RenderCapture.Render(renderer, target, Color.clear, canvas.DrawTree);
        }
        catch (NotSupportedException e)
        {
            Log.Warning("Off-screen capture is not available: " + e.Message);
            return null;
        }
    }
}

/// <summary>The camera blur the blur overlay drives: a switch and a radius (0 = none, 1 = full).</summary>
public interface IKV_BlurEffect
{
    bool enabled { get; set; }

    float radius { get; set; }
}

/// <summary>The material that draws the blurred picture, tinted by its colour property "Tint".</summary>
public interface IKV_BlurMaterial
{
    void SetColor(string property, Engine.Color color);
}
