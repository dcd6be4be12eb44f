using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// How the canvas (y up, origin bottom-left) sits in a window (pixels, y down): scaled to fit,
/// centred, with bars on the spare sides.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(float canvasWidth, float canvasHeight, float windowWidth, float windowHeight)
    {
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        Scale = canvasWidth <= 0 || canvasHeight <= 0 ? 0 : MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        OffsetX = (windowWidth - (canvasWidth * Scale)) / 2f;
        OffsetY = (windowHeight - (canvasHeight * Scale)) / 2f;
    }

    public float CanvasWidth { get; }
    public float CanvasHeight { get; }
    public float WindowWidth { get; }
    public float WindowHeight { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>Left edge of the canvas in the window.</summary>
    public float OffsetX { get; }

    /// <summary>Top edge of the canvas in the window.</summary>
    public float OffsetY { get; }

    public float ViewportWidth => CanvasWidth * Scale;
    public float ViewportHeight => CanvasHeight * Scale;

    public Vector2 CanvasToWindow(Vector2 p) => new(OffsetX + (p.X * Scale), OffsetY + ((CanvasHeight - p.Y) * Scale));

    public Vector2 WindowToCanvas(Vector2 p) =>
        Scale <= 0 ? Vector2.Zero : new((p.X - OffsetX) / Scale, CanvasHeight - ((p.Y - OffsetY) / Scale));

    /// <summary>A canvas rectangle as whole window pixels (x, y from the top-left, width, height), rounded outwards.</summary>
    public (int X, int Y, int Width, int Height) CanvasRectToWindow(Rect r)
    {
        var tl = CanvasToWindow(new Vector2(r.xMin, r.yMax));
        var br = CanvasToWindow(new Vector2(r.xMax, r.yMin));
        var x0 = (int)MathF.Floor(tl.X + 0.001f);
        var y0 = (int)MathF.Floor(tl.Y + 0.001f);
        var x1 = (int)MathF.Ceiling(br.X - 0.001f);
        var y1 = (int)MathF.Ceiling(br.Y - 0.001f);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
