/*
 * Finds the components that implement a handler interface and calls them through a delegate that
 * names the method to run. GetEventHandler climbs the parents, asking CanHandleEvent at each
 * object; ExecuteHierarchy passes the object found to Execute, which collects its handlers into a
 * pooled list and calls them one by one. ShouldSend decides for both the search and the call which
 * components count. The event system also uses the search alone, to compare where a press and a
 * release landed.
 */
namespace Engine.UI;

/// <summary>
/// Delivers an event to the components of an object that handle it: <see cref="Execute{T}"/> on the
/// object itself, <see cref="ExecuteHierarchy{T}"/> on the nearest ancestor (itself included) that handles it.
/// Only enabled components on active objects are called; an exception in one is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// A stack instead of one shared list, because handlers may send further events: a pointer down
    /// that selects a control runs Execute again while the outer list is still in use.
    /// </summary>
    [ProcessConstant("a pool of empty lists")]
    private static readonly Stack<List<IEventSystemHandler>> Pool = new();

    /// <summary>
    /// Each of these properties holds one delegate made at type initialisation, so sending an event
    /// allocates none.
    /// </summary>
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter(Pointer(e));

    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, e) => h.OnPointerExit(Pointer(e));

    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, e) => h.OnPointerDown(Pointer(e));

    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, e) => h.OnPointerUp(Pointer(e));

    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, e) => h.OnPointerClick(Pointer(e));

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag(Pointer(e));

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, e) => h.OnBeginDrag(Pointer(e));

    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, e) => h.OnDrag(Pointer(e));

    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, e) => h.OnEndDrag(Pointer(e));

    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, e) => h.OnDrop(Pointer(e));

    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, e) => h.OnScroll(Pointer(e));

    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, e) => h.OnSelect(e);

    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, e) => h.OnDeselect(e);

    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);

    /// <summary>Calls every handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target))
        {
            return false;
        }
        var list = Pool.Count > 0 ? Pool.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            // Handlers are gathered before the first call, so one that adds, removes or disables
            // components does not disturb the loop; ShouldSend is not asked again for those still
            // waiting.
            Collect<T>(target, list);
            for (var i = 0; i < list.Count; i++)
            {
                try
                {
                    functor((T)list[i], eventData);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            // Worked out before the finally block empties the list. A handler that threw still
            // counts.
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            Pool.Push(list);
        }
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> up that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler != null)
        {
            Execute(handler, eventData, functor);
        }
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> up with an active handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root))
        {
            return null;
        }
        // A press on a label inside a toggle, for example, finds no click handler on the label and
        // climbs to the toggle's object. A Behaviour that is not enabled is passed over and the
        // climb goes on, while a Selectable that is merely not interactable still matches and
        // stops it.
        for (Transform? t = root.transform; t != null; t = t.parentRef)
        {
            if (CanHandleEvent<T>(t.sceneObject))
            {
                return t.sceneObject;
            }
        }
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? o)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(o))
        {
            return false;
        }
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && ShouldSend(comps[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static void Collect<T>(SceneObject o, List<IEventSystemHandler> list)
        where T : class, IEventSystemHandler
    {
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && ShouldSend(comps[i]))
            {
                list.Add(h);
            }
        }
    }

    /// <summary>
    /// A Behaviour goes by its own enableCalled flag; for other components the owner has to exist
    /// and be active in the hierarchy.
    /// </summary>
    private static bool ShouldSend(Component c) =>
        !c.IsDestroyed && (c is Behaviour b ? b.enableCalled : c.OwnerOrNull is { } o && o.activeInHierarchy);

    /// <summary>
    /// A wrong data type throws inside the functor call, so Execute logs it and goes on with the
    /// next handler.
    /// </summary>
    private static PointerEventData Pointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException("a pointer event needs pointer event data", nameof(e));
}
