using Engine;
using Engine.UI;

public enum P_EventType
{
    OnClick = 0,
    OnDown = 1,
    OnUp = 2,
    OnEnter = 3,
    OnExit = 4,
    CustomEventA = 5,
    CustomEventB = 6,
}

/// <summary>A callback with nothing bound.</summary>
public class P_Aciton
{
    public Action? Method;

    public P_Aciton(Action? method) => Method = method;
}

/// <summary>A callback with one bound argument; <see cref="Method"/> calls it with that argument.</summary>
public class P_Aciton<T>
{
    public Action Method;
    public Action<T>? OrgMethod;
    public T para;

    public P_Aciton(Action<T>? method, T para)
    {
        OrgMethod = method;
        this.para = para;
        Method = Adapt;
    }

    public void Adapt() => OrgMethod?.Invoke(para);
}

/// <summary>A callback with two bound arguments; <see cref="Method"/> calls it with both.</summary>
public class P_Aciton<T, V>
{
    public Action Method;
    public Action<T, V>? OrgMethod;
    public T Tpara;
    public V Vpara;

    public P_Aciton(Action<T, V>? method, T tpara, V vpara)
    {
        OrgMethod = method;
        Tpara = tpara;
        Vpara = vpara;
        Method = Adapt;
    }

    public void Adapt() => OrgMethod?.Invoke(Tpara, Vpara);
}

/// <summary>
/// Turns the pointer events of its object into the callbacks registered per event type, in the
/// order they were registered.
/// </summary>
public class P_BasicEventTrigger : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public sealed class EventEntrance
    {
        public Action? Callback;
        public P_EventType TypeID;
    }

    public List<EventEntrance> delegates = [];

    public void Add(Action? callback, P_EventType type) =>
        delegates.Add(new EventEntrance { Callback = callback, TypeID = type });

    public void Add<T>(Action<T>? callback, T arg, P_EventType type) =>
        Add(new P_Aciton<T>(callback, arg).Method, type);

    public void Add<T, V>(Action<T, V>? callback, T arg1, V arg2, P_EventType type) =>
        Add(new P_Aciton<T, V>(callback, arg1, arg2).Method, type);

    public void Execute(P_EventType id)
    {
        // Entries added by a callback wait for the next event.
        var count = delegates.Count;
        for (var i = 0; i < count && i < delegates.Count; i++)
        {
            var entry = delegates[i];
            if (entry.TypeID == id)
            {
                entry.Callback?.Invoke();
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData) => OnPointerClick();

    public void OnPointerDown(PointerEventData eventData) => OnPointerDown();

    public void OnPointerUp(PointerEventData eventData) => OnPointerUp();

    public void OnPointerEnter(PointerEventData eventData) => OnPointerEnter();

    public void OnPointerExit(PointerEventData eventData) => OnPointerExit();

    public void OnPointerClick() => Execute(P_EventType.OnClick);

    public void OnPointerDown() => Execute(P_EventType.OnDown);

    public void OnPointerUp() => Execute(P_EventType.OnUp);

    public void OnPointerEnter() => Execute(P_EventType.OnEnter);

    public void OnPointerExit() => Execute(P_EventType.OnExit);
}
