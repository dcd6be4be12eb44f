/*
 * Holds the data of one grid entry and tells listeners when a property really changes. The setters
 * compare, store and then raise OnPropertyChanged, which a grid cell subscribes to when it is
 * bound. Position, selection and the live cell are not stored here but asked from the owning grid
 * at each read, so they follow the grid's present state.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;

namespace KVUI;

/// <summary>A property of a grid item changed: its key, the new and the old value.</summary>
public delegate void PropertyChanged(string key, object? newValue, object? oldValue);

/// <summary>One data item of a grid view; its live cell listens to its property changes.</summary>
public class GridItem
{
    private string? _caption;
    private string? _desc;
    private Sprite? _icon;
    private object? _args;
    private bool _interactable = true;

    public GridItem()
    {
    }

    /// <summary>
    /// The owner is fixed at construction; an item made without one reports -1 for its indexes, is
    /// not selected and has no gameObject.
    /// </summary>
    internal GridItem(KV_GridView owner) => this.owner = owner;

    public event PropertyChanged? OnPropertyChanged;

    public KV_GridView? owner { get; }

    public string? caption
    {
        get => _caption;
        set => SetText(ref _caption, value, "caption");
    }

    public string? desc
    {
        get => _desc;
        set => SetText(ref _desc, value, "desc");
    }

    public Sprite? icon
    {
        get => _icon;
        set => SetRef(ref _icon, value, "icon");
    }

    public object? args
    {
        get => _args;
        set => SetRef(ref _args, value, "args");
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                // A bool that changed was the opposite before, so the old value is !value.
                OnPropertyChanged?.Invoke("interactable", value, !value);
            }
        }
    }

    public int itemIndex => owner == null ? -1 : owner.ItemIndexOf(this);

    /// <summary>
    /// The owner's layout index holds the column at 0 and the row at 1.
    /// </summary>
    public int colIndex => owner == null ? -1 : owner.ItemLayoutIndexOf(this)[0];

    public int rowIndex => owner == null ? -1 : owner.ItemLayoutIndexOf(this)[1];

    public bool selected => owner != null && owner.ItemInSelection(this);

    public SceneObject? gameObject
    {
        get
        {
            var cell = owner?.ItemToView(this);
            return cell == null ? null : cell.sceneObject;
        }
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{{itemIndex:{0}, caption:{1}, interactable:{2}}}", itemIndex, caption, interactable);

    /// <summary>
    /// Compares by content, so assigning an equal string raises nothing. The field is stored first,
    /// so a listener reading the property sees the new value.
    /// </summary>
    private void SetText(ref string? field, string? value, string key)
    {
        if (!string.Equals(field, value, StringComparison.Ordinal))
        {
            var old = field;
            field = value;
            OnPropertyChanged?.Invoke(key, value, old);
        }
    }

    /// <summary>
    /// Compares by identity: an equal but different object still counts as a change.
    /// </summary>
    private void SetRef<T>(ref T? field, T? value, string key)
        where T : class
    {
        if (!ReferenceEquals(field, value))
        {
            var old = field;
            field = value;
            OnPropertyChanged?.Invoke(key, value, old);
        }
    }
}
