/*
 * Provides a two-state button and a selector that drives a row of them. A pointer press can flip
 * isOn, whose setter stores the value, has CommitState swap the visuals and then raises
 * onValueChanged; a click raises onClick with the object's name. From its Start on, the group
 * listens to onClick, turns the name into an index and hands it to ChangedSelected, which sets the
 * toggles and reports the index. Toggles of one group therefore need distinct names.
 */
using Engine;
using Engine.UI;

namespace KVUI.UIFrame;

/// <summary>The look of a toggle in one state.</summary>
[Serializable]
public sealed class StateEntity
{
    public SceneObject? gameObject;
    public Color textColor;
    public Graphic? graphic;

    public StateEntity(SceneObject? gameObject, Color textColor, Graphic? graphic)
    {
        this.gameObject = gameObject;
        this.textColor = textColor;
        this.graphic = graphic;
    }
}

public sealed class ToggleClickedEvent : UIEvent<string>
{
}

public sealed class ToggleEvent : UIEvent<bool>
{
}

/// <summary>A two-state toggle that swaps whole state objects, label colour and target graphic.</summary>
public class KV_Toggle : Selectable, IPointerClickHandler
{
    public StateEntity m_normalState = new(null, Color.white, null);
    public StateEntity m_isOnState = new(null, new Color(0.3f, 0.3f, 0.3f, 1f), null);
    public Text? m_labelText;
    public string m_label = "Button";
    public bool m_isOn;
    public bool m_ChangeValueOnDown = true;

    [NonSerialized]
    public ToggleClickedEvent onClick = new();

    [NonSerialized]
    public ToggleEvent onValueChanged = new();

    public bool isOn
    {
        get => m_isOn;
        set
        {
            // An equal value stops here, so listeners hear real changes only and one that writes
            // the same value back does not loop.
            if (m_isOn == value)
            {
                return;
            }
            m_isOn = value;
            // The look is swapped before the event, so a listener finds both isOn and the visuals
            // in the new state.
            CommitState();
            onValueChanged.Invoke(value);
        }
    }

    public string label
    {
        get => m_label;
        set
        {
            if (m_label == value)
            {
                return;
            }
            m_label = value;
            if (m_labelText != null)
            {
                m_labelText.text = value;
            }
        }
    }

    protected override System.Collections.IEnumerator? Start()
    {
        // Everything is first put in the off pose; CommitState then applies m_isOn, which may have
        // been set before Start ran.
        m_isOnState.gameObject?.SetActive(false);
        m_normalState.gameObject?.SetActive(true);
        if (m_labelText != null)
        {
            m_labelText.color = m_normalState.textColor;
        }
        targetGraphic = m_normalState.graphic;
        CommitState();
        return null;
    }

    /// <summary>
    /// Applies m_isOn to the visuals without raising an event, so code that writes m_isOn directly
    /// can call it to refresh the look.
    /// </summary>
    public void CommitState()
    {
        var (shown, hidden) = m_isOn ? (m_isOnState, m_normalState) : (m_normalState, m_isOnState);
        if (shown.gameObject != null)
        {
            shown.gameObject.SetActive(true);
        }
        if (hidden.gameObject != null)
        {
            hidden.gameObject.SetActive(false);
        }
        if (m_labelText != null)
        {
            m_labelText.color = shown.textColor;
        }
        targetGraphic = shown.graphic;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (m_ChangeValueOnDown)
        {
            isOn = !isOn;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData) => onClick.Invoke(name);
}

public sealed class ChangedValueEvent : UIEvent<int>
{
}

/// <summary>A row of toggles as one single-choice (or multi-choice) selector by index.</summary>
public class KV_ToggleGroup : Behaviour
{
    public KV_Toggle[] m_Toggles = [];
    public int m_SelectedIndex = -1;
    public bool m_allowMultiSelection;

    [NonSerialized]
    public ChangedValueEvent onValueChanged = new();

    public int SelectedIndex
    {
        get => m_SelectedIndex;
        set
        {
            if (value != m_SelectedIndex)
            {
                ChangedSelected(value);
            }
        }
    }

    public int ItemCount => m_Toggles.Length;

    protected override System.Collections.IEnumerator? Start()
    {
        // With m_SelectedIndex at -1 no index matches and all toggles go off; with 2 just the
        // third is on.
        for (var i = 0; i < m_Toggles.Length; i++)
        {
            m_Toggles[i].onClick.AddListener(OnToggleClick);
            m_Toggles[i].isOn = i == m_SelectedIndex;
        }
        return null;
    }

    /// <summary>
    /// The first match wins when names repeat; -1 means no toggle has the name.
    /// </summary>
    public int GetToggleIndex(string name)
    {
        for (var i = 0; i < m_Toggles.Length; i++)
        {
            if (m_Toggles[i].name == name)
            {
                return i;
            }
        }
        return -1;
    }

    public void OnToggleClick(string name)
    {
        var index = GetToggleIndex(name);
        if (index != m_SelectedIndex)
        {
            ChangedSelected(index);
        }
    }

    public void ChangedSelected(int newIdx)
    {
        // Single choice clears the whole row first, the new toggle included, so one that was
        // already on raises false and then true.
        if (!m_allowMultiSelection)
        {
            foreach (var t in m_Toggles)
            {
                t.isOn = false;
            }
        }
        // An index out of range, such as -1, turns nothing on but is still stored and reported.
        if (newIdx >= 0 && newIdx < m_Toggles.Length)
        {
            m_Toggles[newIdx].isOn = true;
        }
        // Stored before the group's event, so its listeners read the new index; listeners on the
        // toggles themselves ran earlier and saw the old one.
        m_SelectedIndex = newIdx;
        onValueChanged.Invoke(newIdx);
    }
}
