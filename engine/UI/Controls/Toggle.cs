/*
 * Holds an on/off value that a left click or code can change, and lets a group keep its registered
 * toggles to one on at a time. Changes go through Toggle.Set, which consults the group, updates
 * the check mark and raises the callback; the group in turn calls back into Set on the others to
 * turn them off. Toggles are registered while enabled, so a disabled one neither counts for the
 * group nor is switched by it.
 */
namespace Engine.UI;

/// <summary>An on/off switch: a click flips it (a group may refuse to turn the last one off); <see cref="graphic"/> shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UIEvent<bool>
    {
    }

    private bool _isOn;
    private ToggleGroup? _group;

    public ToggleEvent onValueChanged { get; set; } = new();

    /// <summary>The check mark: shown while on, hidden while off.</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            // A toggle that is not enabled yet only stores the group; OnEnable registers it.
            // Registration precedes NotifyToggleOn so that AnyOtherOn finds this toggle and lets
            // the one already on go off.
            if (_group != null && enableCalled)
            {
                _group.RegisterToggle(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.RegisterToggle(this);
            if (_isOn)
            {
                _group.NotifyToggleOn(this);
            }
        }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        var g = _group;
        if (g != null && enableCalled && g.isActiveAndEnabled)
        {
            if (value)
            {
                // Set before the group is told. With A on and B being switched on, A's own Set
                // asks AnyOtherOn, which must find B on, or a group without allowSwitchOff would
                // refuse and both would stay on. A's callback therefore runs before B's.
                _isOn = true;
                g.NotifyToggleOn(this, notify);
            }
            else if (!g.allowSwitchOff && !g.AnyOtherOn(this))
            {
                // The last one on in a group that needs one stays on.
                return;
            }
        }
        _isOn = value;
        ShowGraphic();
        if (notify)
        {
            onValueChanged.Invoke(_isOn);
        }
    }

    private void ShowGraphic()
    {
        if (graphic != null)
        {
            graphic.CrossFadeAlpha(_isOn ? 1f : 0f);
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether the toggle that is on may be turned off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Counts by index because callbacks may register or unregister toggles, which would make a
        // foreach throw.
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (!ReferenceEquals(t, toggle))
            {
                if (sendCallback)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles)
        {
            if (!ReferenceEquals(t, except) && t.isOn)
            {
                return true;
            }
        }
        return false;
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);

    /// <summary>
    /// Evaluated lazily over the live list, so the result reflects the toggles at enumeration, and
    /// registering or unregistering one during it makes the enumerator throw.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        // Lifted for the loop, or the last toggle on would refuse in Set; the finally block
        // restores it even if a callback throws. The array copy lets callbacks change the
        // registrations.
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            allowSwitchOff = old;
        }
    }
}
