namespace Engine.Rendering;

/// <summary>
/// The blur of what lies behind the UI: while enabled, <see cref="Draw"/> blurs what was drawn so far inside a
/// rectangle and draws it back tinted. <see cref="Radius"/> runs from 0 (sharp) to 1 (fully blurred) and
/// beyond; <see cref="RadiusUnits"/> is the Gaussian spread in canvas units at radius 1.
/// </summary>
public sealed class BlurEffect
{
    public bool Enabled { get; set; }

    public float Radius { get; set; }

    public float RadiusUnits { get; set; } = 16f;

    /// <summary>The spread in canvas units that a draw uses now: 0 while disabled.</summary>
    public float SpreadUnits => Enabled ? Math.Max(0f, Radius) * RadiusUnits : 0f;

    public void Draw(IRenderer renderer, Rect canvasRect, Color tint) => renderer.DrawBlurredBackdrop(canvasRect, SpreadUnits, tint);
}
