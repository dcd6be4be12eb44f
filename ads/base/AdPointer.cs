using System.Numerics;
using Engine;
using Engine.UI;

namespace QoBase.Ad;

/// <summary>
/// Taps on an ad's own controls while the game's UI input is switched off: an ad that pauses the
/// game also stops the event system, and its close control must still answer.
/// </summary>
public static class AdPointer
{
    [ProcessConstant("scratch, filled before every read")]
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>Whether the UI's own input is off, so the ad must read taps itself.</summary>
    public static bool UiInputOff => EventSystem.current == null;

    /// <summary>Whether a press began this frame inside the rectangle.</summary>
    public static bool PressedOn(RectTransform? rect)
    {
        if (rect == null || !rect.sceneObject.activeInHierarchy || !Input.GetMouseButtonDown(0))
        {
            return false;
        }
        var canvas = rect.sceneObject.GetComponentInParent<Canvas>();
        var scale = canvas != null ? canvas.scaleFactor : 1f;
        var p = Input.mousePosition * scale;
        rect.GetWorldCorners(Corners);
        return p.X >= Corners[0].X && p.X <= Corners[2].X && p.Y >= Corners[0].Y && p.Y <= Corners[2].Y;
    }

    /// <summary>The centre of the rectangle in canvas units, where a tap on it lands.</summary>
    public static Vector2 Centre(RectTransform rect)
    {
        rect.GetWorldCorners(Corners);
        var canvas = rect.sceneObject.GetComponentInParent<Canvas>();
        var scale = canvas != null ? canvas.scaleFactor : 1f;
        return new Vector2(Corners[0].X + Corners[2].X, Corners[0].Y + Corners[2].Y) / (2f * scale);
    }
}
