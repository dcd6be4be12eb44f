/*
 * Tracks pointer, press and selection flags for a control and shows the resulting state as a tint
 * on its target graphic. The event handlers set a flag and then call
 * EvaluateAndTransitionToSelectionState; ApplyState works the state out afresh from the flags,
 * compares it with the one last shown and hands a change to DoStateTransition. LateUpdate runs the
 * same check, which catches changes that raise no event, such as a canvas group switching
 * interaction off. The setters for colours, transition and graphic force an instant redraw.
 */
namespace Engine.UI;

/// <summary>The tints of a selectable's states, multiplied over its target graphic's own colour.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;

    /// <summary>Scales every state colour.</summary>
    public float colorMultiplier;

    /// <summary>Seconds of a fade between two states (real time).</summary>
    public float fadeDuration;

    /// <summary>
    /// Start from this rather than from default(ColorBlock), whose zero multiplier scales the state
    /// colours by 0. The getter builds a new value at each read, so changing the returned copy
    /// touches no other block.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor &&
        selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>
/// A control the pointer can press and select. Its state (normal, highlighted, pressed, selected, disabled)
/// follows the pointer and the selection and tints <see cref="targetGraphic"/>. It is interactable when its own
/// flag is set and every canvas group above allows interaction.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Selectable), ResetAll, StateKind.Engine);

    public enum Transition
    {
        None,
        ColorTint,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    private static readonly List<Selectable> All = [];
    private bool _interactable = true;
    private Transition _transition = Transition.ColorTint;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    /// <summary>
    /// The state last handed to DoStateTransition. The value -1 lies outside the enum and means
    /// none is on show, which makes the next transition instant.
    /// </summary>
    private SelectionState _applied = (SelectionState)(-1);

    /// <summary>The enabled selectables.</summary>
    public static IReadOnlyList<Selectable> allSelectables => All;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }
            _interactable = value;
            // Gives up the selection through SetSelectedObject, whose deselect event clears
            // hasSelection; otherwise the control would come back as Selected when made
            // interactable again.
            if (!value && EventSystem.current is { } es && es.currentSelectedObject == sceneObject)
            {
                es.SetSelectedObject(null);
            }
            EvaluateAndTransitionToSelectionState();
        }
    }

    public Transition transition
    {
        get => _transition;
        set
        {
            _transition = value;
            // DoStateTransition leaves the graphic alone unless the transition is ColorTint, so
            // the last tint has to be taken off here or it would stay.
            if (value != Transition.ColorTint)
            {
                _targetGraphic?.CrossFadeColor(Color.white, 0f, true, true);
            }
            ApplyState(true);
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyState(true);
        }
    }

    /// <summary>The graphic the state colours tint.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value))
            {
                return;
            }
            // The old graphic goes back to white, since later transitions reach only the new one.
            _targetGraphic?.CrossFadeColor(Color.white, 0f, true, true);
            _targetGraphic = value;
            ApplyState(true);
        }
    }

    /// <summary>The target graphic when it is an image.</summary>
    public Image? image
    {
        get => _targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool isPointerInside { get; private set; }

    protected bool isPointerDown { get; private set; }

    protected bool hasSelection { get; private set; }

    protected SelectionState currentSelectionState
    {
        // The first match wins: Disabled, Pressed, Selected, Highlighted, Normal. A left press on
        // an interactable control also selects it, so after release it reads Selected, not
        // Highlighted, although the pointer is still inside. If the pointer moves off with the
        // button held, isPointerDown keeps it Pressed until the up event arrives.
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (isPointerDown)
            {
                return SelectionState.Pressed;
            }
            if (hasSelection)
            {
                return SelectionState.Selected;
            }
            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    internal static void ResetAll() => All.Clear();

    /// <summary>Its own flag and every canvas group above allow interaction.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    protected internal override void Awake()
    {
        // A graphic assigned earlier is kept; otherwise the one on the same object is used. Only
        // the field is set, as OnEnable applies the tint.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        All.Add(this);
        // Read from the event system, because ExecuteEvents skips components that are not enabled,
        // so a select or deselect sent meanwhile did not reach this one.
        hasSelection = EventSystem.current is { } es && es.currentSelectedObject == sceneObject;
        ApplyState(true);
    }

    protected internal override void OnDisable()
    {
        All.Remove(this);
        // Exit and up events are not delivered to a disabled component, so a flag left set would
        // show as Highlighted or Pressed on the next enable.
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        _targetGraphic?.CrossFadeColor(Color.white, 0f, true, true);
        _applied = (SelectionState)(-1);
    }

    /// <summary>Keeps the tint right when a canvas group above changes.</summary>
    protected internal override void LateUpdate() => ApplyState(false);

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // Called from inside a select or deselect handler this returns quietly, where
        // SetSelectedObject would log an error.
        if (es == null || es.alreadySelecting)
        {
            return;
        }
        es.SetSelectedObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        // Selecting comes first: SetSelectedObject runs OnSelect, which moves the state to
        // Selected, and the flag set afterwards moves it on to Pressed. The flag is set even while
        // the control is not interactable, so if it becomes interactable with the button still
        // held it shows Pressed.
        if (IsInteractable() && EventSystem.current is { } es)
        {
            es.SetSelectedObject(sceneObject, eventData);
        }
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    protected void EvaluateAndTransitionToSelectionState() => ApplyState(false);

    /// <summary>Shows a state; <paramref name="instant"/> skips the fade.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != Transition.ColorTint || _targetGraphic == null)
        {
            return;
        }
        var c = state switch
        {
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        };
        _targetGraphic.CrossFadeColor(c * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
    }

    /// <summary>
    /// Does nothing before enabling, so a setter used earlier just stores its value and OnEnable
    /// shows it. With instant false an unchanged state ends here, which keeps the per-frame
    /// LateUpdate call from restarting a fade; with instant true it is shown again, as new colours
    /// or a new graphic require.
    /// </summary>
    private void ApplyState(bool instant)
    {
        if (!enableCalled)
        {
            return;
        }
        var s = currentSelectionState;
        if (s == _applied && !instant)
        {
            return;
        }
        var first = _applied == (SelectionState)(-1);
        _applied = s;
        DoStateTransition(s, instant || first);
    }
}
