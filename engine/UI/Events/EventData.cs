using System.Numerics;

namespace Engine.UI;

/// <summary>What an event handler is told; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    public bool used { get; private set; }

    public SceneObject? selectedObject => eventSystem?.currentSelectedObject;

    public void Use() => used = true;

    public void Reset() => used = false;
}

/// <summary>The topmost graphic under the pointer.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public Graphic? graphic;

    /// <summary>Draw position of the graphic this frame (higher is drawn later, on top).</summary>
    public int depth;

    public Vector2 screenPosition;

    public readonly bool isValid => sceneObject is not null;

    public void Clear() => this = default;
}

/// <summary>One pointer button's state as the event system tracks it; handed to every pointer handler.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The object the pointer went into last (it has had an enter).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the pointer down (the handler found up the tree).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object hit when the pointer went down, whether or not it handles the press.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that may be clicked when the pointer comes up.</summary>
    public SceneObject? pointerClick { get; set; }

    /// <summary>The object that gets the drag events of this press.</summary>
    public SceneObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Every object that has had an enter and not yet its exit.</summary>
    public List<SceneObject> hovered { get; } = [];

    public bool eligibleForClick { get; set; }

    public int pointerId { get; set; } = -1;

    /// <summary>The pointer in canvas units (world units of screen canvases).</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 scrollDelta { get; set; }

    public float clickTime { get; set; }

    public int clickCount { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        "button " + button + " at " + position + " press " + (pointerPress?.name ?? "-") + " enter " + (pointerEnter?.name ?? "-") + (dragging ? " dragging" : "");
}
