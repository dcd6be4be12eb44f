using System.Numerics;

namespace Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle (its bounding box on the canvas).</summary>
public class RectMask2D : Behaviour, IDrawClip
{
    private readonly Vector3[] _corners = new Vector3[4];

    public RectTransform rectTransform => sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The clip in canvas units.</summary>
    public Rect canvasRect
    {
        get
        {
            rectTransform.GetWorldCorners(_corners);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in _corners)
            {
                x0 = Math.Min(x0, c.X);
                y0 = Math.Min(y0, c.Y);
                x1 = Math.Max(x1, c.X);
                y1 = Math.Max(y1, c.Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    protected internal override void Awake() => _ = rectTransform;

    public bool TryGetClip(out Rect r)
    {
        r = canvasRect;
        return true;
    }

    /// <summary>Whether a canvas point lies inside the mask.</summary>
    public bool IsRaycastLocationValid(Vector2 canvasPoint) => canvasRect.Contains(canvasPoint);
}

/// <summary>
/// A mask shaped by the graphic on its object; here always its rectangle. With <see cref="showMaskGraphic"/>
/// off the graphic itself is not drawn.
/// </summary>
public sealed class Mask : RectMask2D, IDrawClip
{
    public bool showMaskGraphic { get; set; } = true;

    bool IDrawClip.DrawsOwnGraphic => showMaskGraphic;

    bool IDrawClip.TryGetClip(out Rect r) => TryGetClip(out r);

    public Graphic? graphic => GetComponent<Graphic>();
}
