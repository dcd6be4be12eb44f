using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events once a frame, after input is read and before updates: it casts the
/// pointer onto the canvases, sends enter and exit as the topmost target changes (also while a button is
/// held), down, up and click (press and release on the same handler), drag begin, drag and end past the drag
/// threshold, and scroll; it keeps the selected object and ticks it. One per scene, made when a canvas needs one.
/// A system switched off stays the one: the UI takes no input until it is switched on again, and no other is
/// made in its place while it lives.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(EventSystem), ResetAll, StateKind.Engine);

    private static readonly List<EventSystem> Systems = [];
    private static readonly List<EventSystem> Living = [];
    private readonly PointerEventData[] _pointers = new PointerEventData[Input.MouseButtons];
    private readonly List<RaycastResult> _hits = new(16);
    private BaseEventData? _baseData;
    private bool _hasPosition;
    private SceneObject? _selected;

    public static EventSystem? current
    {
        get
        {
            for (var i = Systems.Count - 1; i >= 0; i--)
            {
                if (Systems[i].enableCalled)
                {
                    return Systems[i];
                }
            }
            return null;
        }
    }

    /// <summary>Canvas units the pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public SceneObject? currentSelectedObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>Selected when the system starts.</summary>
    public SceneObject? firstSelectedObject { get; set; }

    public bool alreadySelecting { get; private set; }

    /// <summary>The topmost object under the pointer as of this frame's pass.</summary>
    public SceneObject? pointerOverObject => _pointers[0]?.pointerCurrentRaycast.sceneObject;

    /// <summary>The pointer record of a mouse button (0 = the finger).</summary>
    public PointerEventData GetPointer(int button) => _pointers[button];

    protected internal override void Awake()
    {
        Living.Add(this);
        for (var i = 0; i < _pointers.Length; i++)
        {
            _pointers[i] = new PointerEventData(this) { button = (PointerEventData.InputButton)i, pointerId = -1 - i };
        }
        _baseData = new BaseEventData(this);
    }

    protected internal override void OnEnable()
    {
        Systems.Remove(this);
        Systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        ReleasePointers();
    }

    protected internal override void OnDestroy()
    {
        Systems.Remove(this);
        Living.Remove(this);
    }

    protected internal override System.Collections.IEnumerator? Start()
    {
        if (firstSelectedObject != null && _selected == null)
        {
            SetSelectedObject(firstSelectedObject);
        }
        return null;
    }

    public BaseEventData baseEventDataCache
    {
        get
        {
            _baseData!.Reset();
            return _baseData;
        }
    }

    /// <summary>Selects an object: the old one hears deselect, the new one select.</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (alreadySelecting)
        {
            Log.Error("Selection changed inside a select or deselect handler: " + (selected?.name ?? "none"));
            return;
        }
        if (selected == currentSelectedObject)
        {
            return;
        }
        alreadySelecting = true;
        try
        {
            eventData ??= baseEventDataCache;
            ExecuteEvents.Execute(currentSelectedObject, eventData, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.selectHandler);
        }
        finally
        {
            alreadySelecting = false;
        }
    }

    /// <summary>Every raycast target under the pointer, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => UIRaycast.All(eventData.position, results);

    /// <summary>Whether the pointer is over a UI raycast target.</summary>
    public bool IsPointerOverObject() => pointerOverObject is not null;

    /// <summary>The frame's pass, run by the frame loop.</summary>
    internal static void RunFrame()
    {
        var es = current;
        if (es == null)
        {
            // Input was switched off on purpose (an ad over the game): a new system would switch it back on.
            if (Living.Count > 0 || Canvas.Enabled.Count == 0)
            {
                return;
            }
            es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        }
        es.Process();
    }

    internal static void ResetAll()
    {
        Systems.Clear();
        Living.Clear();
    }

    private void Process()
    {
        var m = Input.mousePosition;
        var pos = new Vector2(m.X, m.Y);
        UIRaycast.All(pos, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        for (var b = 0; b < _pointers.Length; b++)
        {
            var p = _pointers[b];
            p.Reset();
            p.delta = _hasPosition ? pos - p.position : Vector2.Zero;
            p.position = pos;
            p.scrollDelta = b == 0 ? Input.mouseScrollDelta : Vector2.Zero;
            p.pointerCurrentRaycast = hit;
            if (b > 0)
            {
                p.pointerEnter = _pointers[0].pointerEnter;
            }
        }
        _hasPosition = true;
        var left = _pointers[0];
        ProcessPress(left, 0);
        ProcessMove(left);
        ProcessDrag(left);
        for (var b = 1; b < _pointers.Length; b++)
        {
            ProcessPress(_pointers[b], b);
            ProcessDrag(_pointers[b]);
        }
        if (left.IsScrolling())
        {
            ExecuteEvents.ExecuteHierarchy(hit.sceneObject, left, ExecuteEvents.scrollHandler);
        }
        if (currentSelectedObject != null)
        {
            ExecuteEvents.Execute(currentSelectedObject, baseEventDataCache, ExecuteEvents.updateSelectedHandler);
        }
    }

    private void ProcessPress(PointerEventData p, int button)
    {
        var over = p.pointerCurrentRaycast.sceneObject;
        if (Input.GetMouseButtonDown(button))
        {
            p.eligibleForClick = true;
            p.delta = Vector2.Zero;
            p.dragging = false;
            p.useDragThreshold = true;
            p.pressPosition = p.position;
            p.pointerPressRaycast = p.pointerCurrentRaycast;
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedObject)
            {
                SetSelectedObject(null, p);
            }
            var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            pressed ??= click;
            var now = Time.unscaledTime;
            if (pressed != null && pressed == p.pointerPress && now - p.clickTime < 0.3f)
            {
                p.clickCount++;
            }
            else
            {
                p.clickCount = 1;
            }
            p.clickTime = now;
            p.pointerPress = pressed;
            p.rawPointerPress = over;
            p.pointerClick = click;
            p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (p.pointerDrag != null)
            {
                ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
            }
        }
        if (Input.GetMouseButtonUp(button))
        {
            // A press the window lost (focus gone) ends without a click.
            if (Input.GetMouseButtonCancelled(button))
            {
                p.eligibleForClick = false;
            }
            Release(p, over, button == 0);
        }
    }

    private static void Release(PointerEventData p, SceneObject? over, bool moveEnter)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerClick != null && p.pointerClick == clickHandler && p.eligibleForClick)
        {
            ExecuteEvents.Execute(p.pointerClick, p, ExecuteEvents.pointerClickHandler);
        }
        if (p.pointerDrag != null && p.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
        }
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerClick = null;
        if (p.pointerDrag != null && p.dragging)
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        }
        p.dragging = false;
        p.pointerDrag = null;
        if (moveEnter && over != p.pointerEnter)
        {
            ExitAndEnter(p, null);
            ExitAndEnter(p, over);
        }
    }

    private static void ProcessMove(PointerEventData p) => ExitAndEnter(p, p.pointerCurrentRaycast.sceneObject);

    private void ProcessDrag(PointerEventData p)
    {
        if (!p.IsPointerMoving() || p.pointerDrag == null)
        {
            return;
        }
        if (!p.dragging && (!p.useDragThreshold || Vector2.DistanceSquared(p.pressPosition, p.position) >= pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        if (!p.dragging)
        {
            return;
        }
        // A drag taken over by another handler (a scroll view under a button) lifts the press.
        if (p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    /// <summary>Exits the objects the pointer left and enters the new ones, up to their common ancestor.</summary>
    private static void ExitAndEnter(PointerEventData p, SceneObject? target)
    {
        if (target == null || p.pointerEnter == null)
        {
            for (var i = 0; i < p.hovered.Count; i++)
            {
                ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
            }
            p.hovered.Clear();
            if (target == null)
            {
                p.pointerEnter = null;
                return;
            }
        }
        if (p.pointerEnter == target)
        {
            return;
        }
        var common = CommonRoot(p.pointerEnter, target);
        if (p.pointerEnter != null)
        {
            for (Transform? t = p.pointerEnter.transform; t != null; t = t.parentRef)
            {
                if (common != null && common.transform == t)
                {
                    break;
                }
                ExecuteEvents.Execute(t.sceneObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.sceneObject);
            }
        }
        p.pointerEnter = target;
        for (Transform? t = target.transform; t != null && t.sceneObject != common; t = t.parentRef)
        {
            ExecuteEvents.Execute(t.sceneObject, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(t.sceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
        {
            return null;
        }
        for (Transform? ta = a.transform; ta != null; ta = ta.parentRef)
        {
            for (Transform? tb = b.transform; tb != null; tb = tb.parentRef)
            {
                if (ta == tb)
                {
                    return ta.sceneObject;
                }
            }
        }
        return null;
    }

    /// <summary>Lets go of held presses and drags (the system is switched off).</summary>
    private void ReleasePointers()
    {
        foreach (var p in _pointers)
        {
            if (p == null)
            {
                continue;
            }
            if (p.pointerPress != null || p.pointerDrag != null)
            {
                Release(p, null, false);
            }
            ExitAndEnter(p, null);
        }
    }
}
