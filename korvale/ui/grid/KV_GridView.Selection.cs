/*
 * Keeps track of the selected items, turns pointer events on cells into selection changes and
 * public events, and schedules staggered cell animations. SelectItem and DeselectItem replace the
 * array of selected indices, tell the live cells and raise onSelectChanged. OnCollectionChanged
 * shifts those indices and the measured sizes when items come or go, so both stay in step with
 * _dataCollection. For animations, cells gather in a queue, UpdateItemsAnim gives them their
 * delays, and PlayQueue plays them one after another. PlayItemsEnterAnim and PlayItemsExitAnim
 * each cancel the opposite direction first.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace KVUI;

/// <summary>Cells queued for an enter or exit animation and those waiting for their turn.</summary>
public sealed class ItemAnimInfo
{
    public readonly List<KV_GridView.KV_GridItemViewBase> queue = [];
    public readonly List<KV_GridView.KV_GridItemViewBase> waittingQueue = [];
    /// <summary>
    /// Runs parallel to waittingQueue: entry k is the wait in seconds before cell k plays, counted
    /// from the cell before it. Both lists must be filled and emptied together.
    /// </summary>
    public readonly List<float> intervals = [];
}

public partial class KV_GridView
{
    /// <summary>
    /// Ascending and without duplicates: selectedIndex reads the first entry as the lowest, and
    /// OnCollectionChanged reads the last as the highest. A change puts a new array in place
    /// instead of writing into this one, so an array already handed out by selectedIndices keeps
    /// its old contents.
    /// </summary>
    [NonSerialized]
    private int[] _selectedIndices = [];

    [NonSerialized]
    private bool _allowMultipleSelection;

    public bool allowSelectOnPointerDown = true;

    [NonSerialized]
    public readonly ItemAnimInfo enterItemAnimInfo = new();

    [NonSerialized]
    public readonly ItemAnimInfo exitItemAnimInfo = new();

    [NonSerialized]
    private Routine? _enterRoutine;

    [NonSerialized]
    private Routine? _exitRoutine;

    [NonSerialized]
    private readonly List<KV_GridItemViewBase> _animList = [];

    public int selectedIndex => _selectedIndices.Length > 0 ? _selectedIndices[0] : -1;

    public int[] selectedIndices => _selectedIndices;

    public GridItem? selectedItem => selectedIndex >= 0 ? _dataCollection[selectedIndex] : null;

    public GridItem[] selectedItems => Array.ConvertAll(_selectedIndices, i => _dataCollection[i]);

    public bool allowMultipleSelection
    {
        get => _allowMultipleSelection;
        set
        {
            _allowMultipleSelection = value;
            if (!value && _selectedIndices.Length >= 2)
            {
                // The range makes a copy, so DeselectItem can replace the field while the loop
                // runs. The lowest index stays: [2, 5, 7] becomes [2], with onSelectChanged raised
                // twice, both times with 2.
                foreach (var i in _selectedIndices[1..])
                {
                    DeselectItem(i);
                }
            }
        }
    }

    public void SelectItem(GridItem item) => SelectItem(ItemIndexOf(item));

    public void SelectItem(int index)
    {
        // An index that is out of range or already selected raises no event, so in single mode a
        // second press on the selected item leaves it selected.
        if (index < 0 || index >= itemCount || Array.IndexOf(_selectedIndices, index) >= 0)
        {
            return;
        }
        if (_allowMultipleSelection)
        {
            // The new index goes last and the sort puts it in place: adding 5 to [2, 7] gives [2,
            // 7, 5], then [2, 5, 7]. The event below carries 2, the lowest index, not the 5 just
            // selected.
            var next = new int[_selectedIndices.Length + 1];
            _selectedIndices.CopyTo(next, 0);
            next[^1] = index;
            Array.Sort(next);
            _selectedIndices = next;
        }
        else
        {
            _selectedIndices = [index];
        }
        UpdateSelection();
        onSelectChanged.Invoke(selectedIndex);
    }

    public void DeselectItem(GridItem item) => DeselectItem(ItemIndexOf(item));

    public void DeselectItem(int index)
    {
        if (index < 0 || index >= itemCount || Array.IndexOf(_selectedIndices, index) < 0)
        {
            return;
        }
        _selectedIndices = Array.FindAll(_selectedIndices, i => i != index);
        UpdateSelection();
        onSelectChanged.Invoke(selectedIndex);
    }

    public bool ItemInSelection(GridItem item)
    {
        var i = ItemIndexOf(item);
        return i >= 0 && Array.IndexOf(_selectedIndices, i) >= 0;
    }

    /// <summary>Tells every live cell whether its item is selected.</summary>
    public void UpdateSelection()
    {
        // Live cells are normally those of the items in view, whose indices are known; only a cell whose
        // item moved since the last update needs its index looked up.
        var told = 0;
        foreach (var i in _inViewItemIndices)
        {
            if (i < _dataCollection.Count && inViewItemObjectDict.TryGetValue(_dataCollection[i], out var cell))
            {
                told++;
                TellSelection(cell, i);
            }
        }
        if (told == inViewItemObjectDict.Count)
        {
            return;
        }
        foreach (var pair in inViewItemObjectDict)
        {
            var i = ItemIndexOf(pair.Key);
            // BinarySearch needs _inViewItemIndices in ascending order, which CalcInViewItems
            // gives. A cell whose item is found at an index in view was told in the first loop;
            // the rest are told here, and an index of -1 makes TellSelection send the deselect
            // message.
            if (_inViewItemIndices.BinarySearch(i) < 0 || _dataCollection[i] != pair.Key)
            {
                TellSelection(pair.Value, i);
            }
        }
    }

    private void TellSelection(KV_GridItemViewBase? cell, int index)
    {
        if (cell == null)
        {
            return;
        }
        var selected = index >= 0 && Array.IndexOf(_selectedIndices, index) >= 0;
        cell.sceneObject.SendMessage(selected ? itemSelectMethodName : itemDeselectMethodName);
    }

    public void ItemPointerDownHandler(PointerEventData data, GridItem? item)
    {
        if (!allowSelectOnPointerDown || item == null)
        {
            return;
        }
        if (_allowMultipleSelection && ItemInSelection(item))
        {
            DeselectItem(item);
        }
        else
        {
            SelectItem(item);
        }
    }

    public void ItemPointerClickHandler(PointerEventData data, GridItem? item)
    {
        if (item != null)
        {
            onItemPointerClick.Invoke(item);
        }
    }

    public void ItemPointerEnterHandler(PointerEventData data, GridItem? item)
    {
        if (item != null)
        {
            onItemPointerEnter.Invoke(item);
        }
    }

    public void ItemPointerExitHandler(PointerEventData data, GridItem? item)
    {
        if (item != null)
        {
            onItemPointerExit.Invoke(item);
        }
    }

    // ---- collection changes ----

    public void OnCollectionChanged(ListChangedKind kind, ListChangedValue? value)
    {
        var i = value?.index ?? 0;
        switch (kind)
        {
            case ListChangedKind.Add:
            case ListChangedKind.Insert:
                // Items at or after the insertion point move up by one: with [1, 4] selected, an
                // insert at 2 gives [1, 5]. When i is beyond the last selected index nothing
                // shifts, so no event is raised.
                if (_selectedIndices.Length > 0 && i <= _selectedIndices[^1])
                {
                    _selectedIndices = Array.ConvertAll(_selectedIndices, s => s >= i ? s + 1 : s);
                    onSelectChanged.Invoke(selectedIndex);
                }
                if (m_UseMeasuredItemSize && typicalItemView != null && value?.data is GridItem added)
                {
                    itemsMeasuredSize.Insert(Math.Min(i, itemsMeasuredSize.Count), typicalItemView.MeasureSize(added));
                }
                break;
            case ListChangedKind.Remove:
                if (_selectedIndices.Length > 0 && i <= _selectedIndices[^1])
                {
                    // The removed item is dropped before the rest shift down: with [1, 4]
                    // selected, removing 1 gives [4], then [3]. The event is raised even if the
                    // selected items are the same, since their indices may have moved.
                    _selectedIndices = Array.ConvertAll(Array.FindAll(_selectedIndices, s => s != i), s => s > i ? s - 1 : s);
                    onSelectChanged.Invoke(selectedIndex);
                }
                if (m_UseMeasuredItemSize && i < itemsMeasuredSize.Count)
                {
                    itemsMeasuredSize.RemoveAt(i);
                }
                break;
            case ListChangedKind.Clear:
                if (_selectedIndices.Length > 0)
                {
                    _selectedIndices = [];
                    onSelectChanged.Invoke(-1);
                }
                itemsMeasuredSize.Clear();
                break;
        }
        CalcContentSize();
        SetScrollRectEnabled();
        requestUpdateItems = true;
    }

    // ---- staggered enter and exit animations ----

    public void AddToEnterAnimQueue(KV_GridItemViewBase cell)
    {
        if (!enterItemAnimInfo.queue.Contains(cell))
        {
            enterItemAnimInfo.queue.Add(cell);
            cell.InitForEnterAnim();
        }
    }

    public void AddToExitAnimQueue(KV_GridItemViewBase cell)
    {
        if (!exitItemAnimInfo.queue.Contains(cell))
        {
            exitItemAnimInfo.queue.Add(cell);
        }
    }

    public void PlayItemsEnterAnim()
    {
        StopRoutine(_exitRoutine);
        Reset(exitItemAnimInfo);
        foreach (var i in _inViewItemIndices)
        {
            var cell = ItemToView(_dataCollection[i]);
            if (cell != null)
            {
                AddToEnterAnimQueue(cell);
            }
        }
    }

    public void PlayItemsExitAnim()
    {
        if (scrollRect != null)
        {
            // Scrolling stays off until SetScrollRectEnabled runs again, which puts enabled back
            // to m_ScrollEnabled.
            scrollRect.enabled = false;
        }
        StopRoutine(_enterRoutine);
        Reset(enterItemAnimInfo);
        for (var k = _inViewItemIndices.Count - 1; k >= 0; k--)
        {
            var cell = ItemToView(_dataCollection[_inViewItemIndices[k]]);
            if (cell != null)
            {
                AddToExitAnimQueue(cell);
            }
        }
    }

    private static void Reset(ItemAnimInfo info)
    {
        info.waittingQueue.Clear();
        info.intervals.Clear();
        info.queue.Clear();
    }

    /// <summary>Moves queued cells to the waiting list, spread over 0.04 s per new cell with an ease-in-sine.</summary>
    public void UpdateItemsAnim()
    {
        var info = enterItemAnimInfo.queue.Count > 0 ? enterItemAnimInfo : exitItemAnimInfo.queue.Count > 0 ? exitItemAnimInfo : null;
        if (info == null)
        {
            return;
        }
        _animList.Clear();
        // With two or more cells still waiting, old and new ones are given fresh delays together.
        // A single waiting cell keeps its place and delay, and the new ones follow it.
        if (info.waittingQueue.Count >= 2)
        {
            _animList.AddRange(info.waittingQueue);
            info.waittingQueue.Clear();
            info.intervals.Clear();
        }
        _animList.AddRange(info.queue);
        var total = 0.04f * info.queue.Count;
        var m = _animList.Count;
        var before = 0f;
        for (var k = 1; k <= m; k++)
        {
            // b is the moment cell k plays, counted from the start of this batch, and the stored
            // interval is its distance from the cell before. Four new cells and none waiting give
            // a total of 0.16 s, moments of about 0.012, 0.047, 0.099 and 0.16, and so waits of
            // 0.012, 0.035, 0.052 and 0.061.
            var b = total * (1f - MathF.Cos(k / (float)m * (MathF.PI / 2f)));
            info.waittingQueue.Add(_animList[k - 1]);
            info.intervals.Add(b - before);
            before = b;
        }
        if (enterItemAnimInfo.queue.Count > 0)
        {
            _enterRoutine = StartRoutine(PlayQueue(enterItemAnimInfo, true));
        }
        else if (exitItemAnimInfo.queue.Count > 0)
        {
            _exitRoutine = StartRoutine(PlayQueue(exitItemAnimInfo, false));
        }
        // Cleared last, because the tests above read the queue counts to choose which routine to
        // start.
        info.queue.Clear();
    }

    private IEnumerator PlayQueue(ItemAnimInfo info, bool enter)
    {
        while (info.waittingQueue.Count > 0)
        {
            yield return new WaitForSeconds(info.intervals.Count > 0 ? info.intervals[0] : 0f);
            // Other code may empty the list during the wait, as Reset does, so it is checked again
            // before entry 0 is read.
            if (info.waittingQueue.Count == 0)
            {
                break;
            }
            var cell = info.waittingQueue[0];
            // A cell scrolled out of view while waiting has been switched off by UpdateItems. It
            // is skipped but still taken off the list, so the cells behind it get their turn.
            if (cell != null && cell.isActiveAndEnabled)
            {
                if (enter)
                {
                    cell.PlayEnterAnim();
                }
                else
                {
                    cell.PlayExitAnim();
                }
            }
            info.waittingQueue.RemoveAt(0);
            if (info.intervals.Count > 0)
            {
                info.intervals.RemoveAt(0);
            }
        }
    }
}
