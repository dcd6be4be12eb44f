/*
 * Wraps a private list so that a change goes through a method which alters the list first and then
 * raises one event synchronously. Listeners can therefore read the new state from inside the
 * callback, and the index they receive is the item's position at that change. Removal by item
 * finds the first match and passes its index to removal by position, so both raise the same event.
 */
using System.Collections;

namespace KVUI;

public enum ListChangedKind
{
    Add = 0,
    Insert = 1,
    Remove = 2,
    Clear = 3,
}

/// <summary>Where a collection changed and what item it concerned.</summary>
public sealed class ListChangedValue(int index, object? data)
{
    public int index { get; } = index;

    public object? data { get; } = data;
}

public delegate void ListChanged(ListChangedKind kind, ListChangedValue? value);

/// <summary>A list that tells its listeners about every change, after making it.</summary>
public class ListCollection<T> : IReadOnlyList<T>
{
    private readonly List<T> _items = [];

    public event ListChanged? OnListChanged;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public int IndexOf(T item) => _items.IndexOf(item);

    public bool Contains(T item) => _items.Contains(item);

    public void Add(T item)
    {
        _items.Add(item);
        OnListChanged?.Invoke(ListChangedKind.Add, new ListChangedValue(_items.Count - 1, item));
    }

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        OnListChanged?.Invoke(ListChangedKind.Insert, new ListChangedValue(index, item));
    }

    public void RemoveAt(int index)
    {
        // Read before the removal, because the event still has to carry the item; a bad index
        // throws here, before anything is changed or raised.
        var item = _items[index];
        _items.RemoveAt(index);
        OnListChanged?.Invoke(ListChangedKind.Remove, new ListChangedValue(index, item));
    }

    public void Remove(T item)
    {
        var index = _items.IndexOf(item);
        if (index < 0)
        {
            throw new ArgumentException("the item is not in the collection", nameof(item));
        }
        RemoveAt(index);
    }

    public void Clear()
    {
        _items.Clear();
        OnListChanged?.Invoke(ListChangedKind.Clear, null);
    }

    /// <summary>
    /// Returns the list's own struct enumerator, so a foreach over this type allocates none;
    /// changing the collection during the loop makes its next step throw.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
