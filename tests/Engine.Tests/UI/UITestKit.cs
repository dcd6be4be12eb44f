/*
 * Builds small UI scenes and feeds them pointer input, so that tests can check what is drawn and
 * which objects get events. A test makes a canvas, places boxes on it by rectangle, then moves,
 * presses or releases the mouse through helpers that hand over the input and step the host once.
 * The log components append to one static list, which keeps the order of events across different
 * objects; nothing here empties it, so lines from an earlier test stay until a caller clears them.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 1080x1920 screen with one canvas at scale 1: canvas units are world units from the bottom-left.</summary>
internal static class UITestKit
{
    public static Canvas MakeCanvas(string name = "canvas", int order = 0)
    {
        var o = SceneObject.CreateUI(name);
        o.AddComponent<CanvasScaler>();
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A UI object placed at a rectangle measured from its parent's lower-left corner.</summary>
    public static SceneObject Box(string name, Transform parent, Rect r)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.rectTransform!;
        // With both anchors and the pivot at zero, anchoredPosition is the offset between the two
        // lower-left corners and sizeDelta is the whole size. Rect(100, 100, 400, 400) therefore
        // spans 100 to 500 on both axes of the parent.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = r.position;
        rt.sizeDelta = r.size;
        return o;
    }

    public static Image ImageBox(string name, Transform parent, Rect r, Color? color = null)
    {
        var img = Box(name, parent, r).AddComponent<Image>();
        img.color = color ?? Color.white;
        return img;
    }

    public static void Move(HeadlessHost host, float x, float y)
    {
        // The input goes in before the step, so that the frame run by the step can see it.
        InputFeed.MoveMouse(new Vector2(x, y));
        host.Step();
    }

    public static void Press(HeadlessHost host, float x, float y, int button = 0)
    {
        InputFeed.PressMouse(new Vector2(x, y), button);
        host.Step();
    }

    public static void Release(HeadlessHost host, float x, float y, int button = 0)
    {
        InputFeed.ReleaseMouse(new Vector2(x, y), button);
        host.Step();
    }
}

/// <summary>Writes every pointer event it gets into a shared log as "name:event".</summary>
internal class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
{
    public static readonly List<string> Lines = [];

    public List<PointerEventData> Data { get; } = [];

    protected void Add(string what, PointerEventData e)
    {
        Lines.Add(name + ":" + what);
        Data.Add(e);
    }

    /// <summary>
    /// The button is written as its number: value 0 on an object named "a" logs "a:down0".
    /// </summary>
    public void OnPointerDown(PointerEventData e) => Add("down" + (int)e.button, e);

    public void OnPointerUp(PointerEventData e) => Add("up" + (int)e.button, e);

    public void OnPointerClick(PointerEventData e) => Add("click" + (int)e.button, e);

    public void OnPointerEnter(PointerEventData e) => Add("enter", e);

    public void OnPointerExit(PointerEventData e) => Add("exit", e);

    public void OnScroll(PointerEventData e) => Add("scroll", e);
}

/// <summary>An event log that also takes drags.</summary>
internal sealed class DragLog : EventLog, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);

    public void OnDrag(PointerEventData e) => Add("drag", e);

    public void OnEndDrag(PointerEventData e) => Add("end", e);
}
