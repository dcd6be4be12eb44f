/*
 * Turns drags along a bar into a value from 0 to 1 and shows that value by moving the handle's
 * anchors within its parent. Changes of value, from a drag or from code, go through Set, which
 * clamps, redraws and raises onValueChanged if asked to. The raw value is stored and snapped to
 * steps only when read, so the handle and the listeners see the snapped one.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A bar whose handle shows and sets a value from 0 to 1; <see cref="size"/> is the handle's share of the bar.</summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class ScrollEvent : UIEvent<float>
    {
    }

    private float _value;
    private float _size = 0.2f;
    private RectTransform? _handle;
    /// <summary>
    /// From the handle's centre to the point where it was grabbed; zero when the drag began outside
    /// the handle, which makes the handle centre itself on the pointer.
    /// </summary>
    private Vector2 _grabOffset;

    public RectTransform rectTransform => sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The handle; it moves inside its parent (the sliding area).</summary>
    public RectTransform? handleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    public Direction direction { get; set; } = Direction.LeftToRight;

    /// <summary>Steps the value snaps to (0 or 1: continuous).</summary>
    public int numberOfSteps { get; set; }

    public ScrollEvent onValueChanged { get; set; } = new();

    public float value
    {
        get => Snap(_value);
        set => Set(value, true);
    }

    public float size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    private int AxisIndex => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Lets the handle follow the pointer from the first movement, without a minimum drag distance.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable() || _handle == null)
        {
            return;
        }
        var local = Local(_handle, eventData.position);
        _grabOffset = _handle.rect.Contains(local) ? local - _handle.rect.center : Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable() || _handle?.parentRef is not RectTransform area)
        {
            return;
        }
        var local = Local(area, eventData.position) - _grabOffset;
        var r = area.rect;
        var axis = AxisIndex;
        var along = axis == 0 ? local.X - r.xMin : local.Y - r.yMin;
        var length = axis == 0 ? r.width : r.height;
        var handleLength = length * _size;
        var remaining = length - handleLength;
        // A handle that fills the area has nowhere to go, and the division below needs a positive
        // length.
        if (remaining <= 0f)
        {
            return;
        }
        // The handle's centre travels only the remaining length. In an area of 200 with size 0.25
        // the handle is 50 long, so a centre at 100 gives (100 - 25) / 150 = 0.5. Set clamps
        // results outside 0 to 1.
        var v = (along - (handleLength / 2f)) / remaining;
        Set(Reversed ? 1f - v : v, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0f, 1f);
        var before = value;
        _value = v;
        UpdateVisuals();
        // Compares snapped values, so movement within one step raises no event.
        if (notify && before != value)
        {
            onValueChanged.Invoke(value);
        }
    }

    private float Snap(float v)
    {
        if (numberOfSteps <= 1)
        {
            return v;
        }
        // Five steps leave four intervals: 0.3 becomes round(1.2) / 4 = 0.25.
        return MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
    }

    private void UpdateVisuals()
    {
        if (_handle == null)
        {
            return;
        }
        var axis = AxisIndex;
        // The value is spread over the room the handle leaves free: value 0.5 with size 0.2 gives
        // 0.4, so the anchors run from 0.4 to 0.6. Reversed bars measure from the far end, where
        // value 0 gives 0.8 to 1.
        var movement = Math.Clamp(value, 0f, 1f) * (1f - _size);
        float lo, hi;
        if (Reversed)
        {
            lo = 1f - movement - _size;
            hi = 1f - movement;
        }
        else
        {
            lo = movement;
            hi = movement + _size;
        }
        var min = axis == 0 ? new Vector2(lo, 0f) : new Vector2(0f, lo);
        var max = axis == 0 ? new Vector2(hi, 1f) : new Vector2(1f, hi);
        if (_handle.anchorMin != min)
        {
            _handle.anchorMin = min;
        }
        if (_handle.anchorMax != max)
        {
            _handle.anchorMax = max;
        }
    }

    private static Vector2 Local(RectTransform rt, Vector2 canvasPoint)
    {
        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), rt.worldToLocalMatrix);
        return new Vector2(p.X, p.Y);
    }
}
