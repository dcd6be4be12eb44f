/*
 * Records the content's position and speed when a drag begins and compares them when it ends, to
 * decide whether the selected button gets a click.
 */
using System.Numerics;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>A list that turns a short, slow drag begun on a button into a click on that button.</summary>
public class U_ScrollRectSensitivity : ScrollRect
{
    public const float ClickSpeed = 300f;

    public Vector3 mPos;
    public float maxDistance = 25f;
    public float beginSpeed;
    public float endSpeed;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        mPos = content?.localPosition ?? Vector3.Zero;
        beginSpeed = velocity.Length();
        base.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        endSpeed = velocity.Length();
        var moved = Vector3.Distance(content?.localPosition ?? Vector3.Zero, mPos);
        // All limits are strict: 10 units at speed 120 clicks, exactly 25 units does not.
        if (moved < maxDistance && beginSpeed < ClickSpeed && endSpeed < ClickSpeed && KV_Button.SelectedButton is { } pressed)
        {
            pressed.OnPointerClick(eventData);
            // Cleared so that a later drag cannot click the same button again.
            KV_Button.SelectedButton = null;
        }
        base.OnEndDrag(eventData);
    }
}
