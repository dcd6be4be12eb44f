/*
 * Scrolls a content rectangle within a view, driven by drags, wheel steps, scroll bars and calls
 * from code. The input handlers move the content at once through SetContentAnchoredPosition, while
 * LateUpdate adds the motion that needs time: spring-back, inertia and the velocity sampled during
 * a drag. Both rely on cached view and content bounds, which UpdateBounds must refresh before an
 * overshoot or a normalised position is worked out. LateUpdate then compares the state with the
 * last recorded one and, on a change, updates the bars and raises onValueChanged. A bar moved by
 * the user comes back in through SetNormalizedPosition.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging, the wheel and scroll bars move <see cref="content"/> inside <see cref="viewport"/>.
/// Released content keeps its velocity and slows by <see cref="decelerationRate"/> per second (inertia); content
/// pulled past an edge springs back (elastic), stops at it (clamped) or goes anywhere (unrestricted).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    /// <summary>
    /// Permanent bars are kept active; the other two modes switch a bar on and off with the need
    /// for it. Only the last one resizes the viewport, and only when the viewport is a direct child
    /// of this object.
    /// </summary>
    public enum ScrollbarVisibility
    {
        Permanent,
        AutoHide,
        AutoHideAndExpandViewport,
    }

    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    /// <summary>
    /// Reused by each UpdateBounds call, which runs several times a frame, so that measuring does
    /// not allocate.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Pointer (in the view's frame) and content position when the drag began. OnDrag works from
    /// these and not from the previous event, so the rubber effect is not applied on top of itself.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Edges in the view's frame as of the last UpdateBounds; they are stale once the view or the
    /// content moves.
    /// </summary>
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    /// <summary>
    /// The last recorded state, used by LateUpdate to detect a change. _prevPosition also serves to
    /// measure the drag velocity.
    /// </summary>
    private Vector2 _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax, _prevPosition;
    /// <summary>
    /// False until the first LateUpdate with content, so that pass fills the bars without raising
    /// onValueChanged.
    /// </summary>
    private bool _hasPrev;
    /// <summary>
    /// While set, the pointer owns the position and LateUpdate only samples the velocity.
    /// </summary>
    private bool _dragging;
    /// <summary>
    /// Holds from a wheel event to the end of the next LateUpdate and makes the spring softer for
    /// that pass.
    /// </summary>
    private bool _scrolling;
    private bool _updatingBars;
    /// <summary>
    /// Makes LateUpdate fill a newly assigned bar even though nothing has moved.
    /// </summary>
    private bool _barsDirty;
    private Scrollbar? _hBar, _vBar;
    private Vector2 _velocity;

    public ScrollRect()
    {
        _onHBar = v => SetNormalizedPosition(v, 0);
        _onVBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>
    /// Kept in fields so that the very delegate given to AddListener can later be handed to
    /// RemoveListener.
    /// </summary>
    private readonly Action<float> _onHBar;
    private readonly Action<float> _onVBar;

    public RectTransform? content { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>The share of the velocity left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>The visible window; the scroll view's own rectangle when none.</summary>
    public RectTransform? viewport { get; set; }

    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }

    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }

    public float horizontalScrollbarSpacing { get; set; }

    public float verticalScrollbarSpacing { get; set; }

    public ScrollRectEvent onValueChanged { get; set; } = new();

    public Scrollbar? horizontalScrollbar
    {
        get => _hBar;
        set
        {
            // Unhook the old bar before the field is overwritten; otherwise it would go on moving
            // this content after being replaced.
            _hBar?.onValueChanged.RemoveListener(_onHBar);
            _hBar = value;
            _hBar?.onValueChanged.AddListener(_onHBar);
            _barsDirty = true;
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _vBar;
        set
        {
            _vBar?.onValueChanged.RemoveListener(_onVBar);
            _vBar = value;
            _vBar?.onValueChanged.AddListener(_onVBar);
            _barsDirty = true;
        }
    }

    /// <summary>Canvas units per second the content moves by itself.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>
    /// Adds the component when the object has none, so reading this can change the object. Awake
    /// reads it just for that effect.
    /// </summary>
    public RectTransform rectTransform => sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    public RectTransform viewRect => viewport ?? rectTransform;

    /// <summary>0 left/bottom to 1 right/top, per axis.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>
    /// Ends any drag, so after re-enabling, OnDrag does nothing until a new OnBeginDrag, and old
    /// inertia does not resume.
    /// </summary>
    protected internal override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Drops the velocity so that coasting content halts under the pointer, even if no drag
    /// follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            _velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null)
        {
            return;
        }
        UpdateBounds();
        _pointerStart = ToView(eventData.position);
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            _dragging = false;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null)
        {
            return;
        }
        UpdateBounds();
        var position = _contentStart + (ToView(eventData.position) - _pointerStart);
        // The cached bounds describe the content where it is now, so the overshoot is asked for as
        // a step from there, not from the drag's start.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Adding the offset has put the content exactly at the edge. Subtracting the damped
            // stretch, which has the offset's sign, lets it pass the edge by a reduced amount.
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, _viewMax.X - _viewMin.X);
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewMax.Y - _viewMin.Y);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null)
        {
            return;
        }
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel turned away from the player shows what lies above: the content moves down.
        delta.Y *= -1f;
        // On a one-axis view the stronger wheel axis drives the only free direction: a delta of
        // (3, -1) becomes (0, 3) here, so a sideways wheel still scrolls a vertical list.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0f;
        }
        if (data.IsScrolling())
        {
            _scrolling = true;
        }
        var position = content.anchoredPosition + (delta * scrollSensitivity);
        // Only clamped content is corrected here; elastic content may overshoot and is brought
        // back by LateUpdate.
        if (movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.anchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Runs in a fixed order: measure, move by spring or inertia, sample the drag velocity, then
    /// report changes, so that bars and listeners get this frame's final position.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (content == null)
        {
            return;
        }
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Both the velocity sample and SmoothDamp divide by dt, so a frame without elapsed time
        // skips all motion.
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = content.anchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var v = axis == 0 ? _velocity.X : _velocity.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    // The spring takes over an axis only while it overshoots, so one axis can
                    // spring back while the other still coasts. It works with inertia switched off
                    // too.
                    if (movementType == MovementType.Elastic && off != 0f)
                    {
                        var smooth = _scrolling ? elasticity * 3f : elasticity;
                        p = SmoothDamp(p, p + off, ref v, smooth, dt);
                        if (MathF.Abs(v) < 1f)
                        {
                            v = 0f;
                        }
                    }
                    else if (inertia)
                    {
                        // Raising the rate to dt makes the slowdown independent of the frame rate:
                        // at 0.135, a speed of 1000 falls to about 367 after half a second. Speeds
                        // below 1 are cut to 0, since decay alone would approach zero without
                        // ending.
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f)
                        {
                            v = 0f;
                        }
                        p += v * dt;
                    }
                    else
                    {
                        v = 0f;
                    }
                    if (axis == 0)
                    {
                        _velocity.X = v;
                        position.X = p;
                    }
                    else
                    {
                        _velocity.Y = v;
                        position.Y = p;
                    }
                }
                if (movementType == MovementType.Clamped)
                {
                    // Correcting before the content is placed keeps inertia from carrying it past
                    // an edge.
                    position += CalculateOffset(position - content.anchoredPosition);
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia)
            {
                // Blends toward the speed since the last recorded position. At dt = 0.02 the new
                // sample weighs 0.2, so a single uneven frame does not decide the speed at
                // release.
                var fresh = (content.anchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, fresh, Math.Min(1f, dt * 10f));
            }
        }
        if (!_hasPrev || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin || _contentMax != _prevContentMax || content.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            if (_hasPrev)
            {
                onValueChanged.Invoke(normalizedPosition);
            }
            // Recorded after the listeners have run, so a move they make through
            // SetNormalizedPosition becomes part of the known state and does not raise the event
            // again next frame.
            UpdatePrevData();
        }
        else if (_barsDirty)
        {
            UpdateScrollbars(offset);
        }
        _barsDirty = false;
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    /// <summary>Puts the content at a normalised position on one axis (0 horizontal, 1 vertical) and stops it there.</summary>
    public virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null)
        {
            return;
        }
        // Layout runs before measuring, so the bounds come from the rectangles as layout leaves
        // them.
        LayoutPass.Run();
        UpdateBounds();
        var cMin = axis == 0 ? _contentMin.X : _contentMin.Y;
        var hidden = (axis == 0 ? _contentMax.X : _contentMax.Y) - cMin - ((axis == 0 ? _viewMax.X : _viewMax.Y) - (axis == 0 ? _viewMin.X : _viewMin.Y));
        // With the view's lower edge at 0, a view of 200 and content of 1000, hidden is 800 and a
        // value of 0.25 wants the content's lower edge at -200. The value is not clamped, so one
        // outside 0 to 1 places the content past an edge.
        var wantMin = (axis == 0 ? _viewMin.X : _viewMin.Y) - (value * hidden);
        var lp = content.localPosition;
        var now = axis == 0 ? lp.X : lp.Y;
        var target = now + wantMin - cMin;
        // Steps of 0.01 or less are ignored and leave the velocity alone; a real move stops this
        // axis only.
        if (MathF.Abs(now - target) > 0.01f)
        {
            content.localPosition = axis == 0 ? lp with { X = target } : lp with { Y = target };
            if (axis == 0)
            {
                _velocity.X = 0f;
            }
            else
            {
                _velocity.Y = 0f;
            }
            UpdateBounds();
        }
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var cSize = axis == 0 ? _contentMax.X - _contentMin.X : _contentMax.Y - _contentMin.Y;
        var vSize = axis == 0 ? _viewMax.X - _viewMin.X : _viewMax.Y - _viewMin.Y;
        var vMin = axis == 0 ? _viewMin.X : _viewMin.Y;
        var cMin = axis == 0 ? _contentMin.X : _contentMin.Y;
        // Content no larger than the view has no range to divide by, so the answer is one of the
        // two ends.
        if (cSize <= vSize + 1e-4f)
        {
            return vMin > cMin ? 1f : 0f;
        }
        // The inverse of SetNormalizedPosition: a view edge at 0 and a content edge at -200, with
        // 800 hidden, give 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// Keeps a disabled axis at its current position, whatever the caller computed, and refreshes
    /// the bounds after a move so that later steps in the same frame measure the new place.
    /// </summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null)
        {
            return;
        }
        var now = content.anchoredPosition;
        if (!horizontal)
        {
            position.X = now.X;
        }
        if (!vertical)
        {
            position.Y = now.Y;
        }
        if (position != now)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    private Vector2 ToView(Vector2 canvasPoint)
    {
        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), viewRect.worldToLocalMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The view and the content in the view's own frame; content smaller than the view counts as the view's size.</summary>
    protected void UpdateBounds()
    {
        var vr = viewRect.rect;
        _viewMin = new Vector2(vr.xMin, vr.yMin);
        _viewMax = new Vector2(vr.xMax, vr.yMax);
        if (content == null)
        {
            _contentMin = _contentMax = Vector2.Zero;
            return;
        }
        content.GetWorldCorners(_corners);
        // All four corners are transformed and enclosed, so content rotated or scaled against the
        // view still gets an upright box in the view's frame.
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in _corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) / 2f;
        var pivot = content.pivot;
        AdjustBounds(ref size, ref centre, pivot);
        if (movementType == MovementType.Clamped)
        {
            // Content that fits the view sits where its pivot puts it, not half a pixel off.
            var delta = Vector2.Zero;
            var cMin = centre - (size / 2f);
            var cMax = centre + (size / 2f);
            // A gap is closed by shifting the computed bounds, not the content itself. With the
            // view at 0 to 200 and bounds at -50 to 190, delta.X is min(50, 10) = 10, giving -40
            // to 200.
            if (_viewMax.X > cMax.X)
            {
                delta.X = Math.Min(_viewMin.X - cMin.X, _viewMax.X - cMax.X);
            }
            else if (_viewMin.X < cMin.X)
            {
                delta.X = Math.Max(_viewMin.X - cMin.X, _viewMax.X - cMax.X);
            }
            if (_viewMin.Y < cMin.Y)
            {
                delta.Y = Math.Max(_viewMin.Y - cMin.Y, _viewMax.Y - cMax.Y);
            }
            else if (_viewMax.Y > cMax.Y)
            {
                delta.Y = Math.Min(_viewMin.Y - cMin.Y, _viewMax.Y - cMax.Y);
            }
            if (delta.LengthSquared() > 1e-6f)
            {
                centre += delta;
                AdjustBounds(ref size, ref centre, pivot);
            }
        }
        _contentMin = centre - (size / 2f);
        _contentMax = centre + (size / 2f);
    }

    /// <summary>
    /// Pads bounds smaller than the view up to its size, sharing the padding out by the pivot.
    /// Content at 0 to 120 with pivot 1 in a view of 200 has an excess of 80: the centre goes from
    /// 60 to 20 and the bounds become -80 to 120, so the pivot's edge stays put.
    /// </summary>
    private void AdjustBounds(ref Vector2 size, ref Vector2 centre, Vector2 pivot)
    {
        var excess = _viewMax - _viewMin - size;
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewMax.X - _viewMin.X;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewMax.Y - _viewMin.Y;
        }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would lie past the view's edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        // The result is the correction to add, so it points back toward the edge: content whose
        // left side would lie 30 inside the view's left side gives -30. As UpdateBounds makes the
        // content at least as large as the view, a real gap opens on one side per axis. Gaps up to
        // 0.001 count as none, so rounding does not keep the spring running.
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }
        var min = _contentMin;
        var max = _contentMax;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = _viewMax.X - max.X;
            var minOffset = _viewMin.X - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = _viewMax.Y - max.Y;
            var minOffset = _viewMin.Y - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }
        return offset;
    }

    /// <summary>
    /// Damps a stretch so that it grows ever more slowly and stays below the view's size: 100 past
    /// the edge of a view of 200 shows as about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Moves a critically damped spring one step and updates velocity for the next call; dt must be
    /// above 0. From 0 toward 100 with smoothTime 0.1 and dt 0.02, x is 0.4, exp about 0.67, the
    /// result about 6.2 and the velocity about 536.
    /// </summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step passed the target; the value then lands on it and the velocity
        // becomes 0, which prevents swinging around the edge.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    private void UpdatePrevData()
    {
        _prevPosition = content?.anchoredPosition ?? Vector2.Zero;
        _prevViewMin = _viewMin;
        _prevViewMax = _viewMax;
        _prevContentMin = _contentMin;
        _prevContentMax = _contentMax;
        _hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        _updatingBars = true;
        try
        {
            if (_hBar != null)
            {
                var cs = _contentMax.X - _contentMin.X;
                // Overshoot shrinks the handle: a view of 200 over content of 800 gives 0.25, and
                // pulled 40 past the edge 160 / 800 = 0.2.
                _hBar.size = cs > 0f ? Math.Clamp((_viewMax.X - _viewMin.X - MathF.Abs(offset.X)) / cs, 0f, 1f) : 1f;
                // Set without notifying, because the bar clamps and may snap its value; fed back
                // through _onHBar, that would pull overshooting content to the edge and stop its
                // motion.
                _hBar.SetValueWithoutNotify(horizontalNormalizedPosition);
            }
            if (_vBar != null)
            {
                var cs = _contentMax.Y - _contentMin.Y;
                _vBar.size = cs > 0f ? Math.Clamp((_viewMax.Y - _viewMin.Y - MathF.Abs(offset.Y)) / cs, 0f, 1f) : 1f;
                _vBar.SetValueWithoutNotify(verticalNormalizedPosition);
            }
        }
        finally
        {
            // Reset even when a bar throws, or UpdateScrollbarVisibility would return early from
            // then on.
            _updatingBars = false;
        }
    }

    private void UpdateScrollbarVisibility()
    {
        if (_updatingBars)
        {
            return;
        }
        // UpdateBounds pads small content to the view's size, so the extra 0.01 keeps rounding
        // from showing a bar for content that fits.
        var hNeeded = _contentMax.X - _contentMin.X > _viewMax.X - _viewMin.X + 0.01f;
        var vNeeded = _contentMax.Y - _contentMin.Y > _viewMax.Y - _viewMin.Y + 0.01f;
        ShowBar(_hBar, horizontalScrollbarVisibility, hNeeded);
        ShowBar(_vBar, verticalScrollbarVisibility, vNeeded);
        // An expanding viewport gives the hidden bar's room to the view.
        if (viewport != null && viewport.parentRef == transform)
        {
            var sd = Vector2.Zero;
            if (_vBar != null && verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && vNeeded)
            {
                // The vertical bar takes width and the horizontal one height: a bar 20 wide with
                // spacing 3 gives -23. An axis whose bar is not needed stays at 0.
                sd.X = -(_vBar.rectTransform.rect.width + verticalScrollbarSpacing);
            }
            if (_hBar != null && horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && hNeeded)
            {
                sd.Y = -(_hBar.rectTransform.rect.height + horizontalScrollbarSpacing);
            }
            // Without a bar in the expanding mode, the viewport keeps whatever size it was given.
            var expand = (_vBar != null && verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport)
                || (_hBar != null && horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport);
            if (expand && viewport.sizeDelta != sd)
            {
                viewport.sizeDelta = sd;
            }
        }
    }

    /// <summary>
    /// A permanent bar that was switched off is switched on again; otherwise the active state
    /// follows the need and is written only when it differs.
    /// </summary>
    private static void ShowBar(Scrollbar? bar, ScrollbarVisibility mode, bool needed)
    {
        if (bar == null || mode == ScrollbarVisibility.Permanent)
        {
            if (bar != null && !bar.sceneObject.activeSelf)
            {
                bar.sceneObject.SetActive(true);
            }
            return;
        }
        if (bar.sceneObject.activeSelf != needed)
        {
            bar.sceneObject.SetActive(needed);
        }
    }
}
