/*
 * Builds the view of a scrolling list or grid, creates cells for the items in view and destroys
 * those that leave it. Init builds the object tree and subscribes to the collection; after that,
 * scrolling, resizing and item changes ask for an update through requestUpdateItems. Update then
 * runs UpdateItems, which works out the indices in view from normalizedPosition, sizes content and
 * panel, swaps cells and moves the panel to the first item shown. Kind() turns the two layout
 * counts into one of four layouts, and the methods for size, position and scrolling branch on it,
 * so they must agree on each layout.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace KVUI;

public enum ScrollPolicy
{
    /// <summary>
    /// ApplyPolicy sets nothing for this value, so the scroll rect keeps the scrollbar visibility
    /// it already has.
    /// </summary>
    None = 0,
    Auto = 1,
    Show = 2,
}

public sealed class GridViewItemEvent : UIEvent<GridItem>
{
}

public sealed class GridViewEvent : UIEvent<int>
{
}

/// <summary>
/// A virtualised list or grid: only the items in view have cells. The layout counts decide the kind:
/// items across (<see cref="layoutHorizontal"/>) and down (<see cref="layoutVertical"/>), 0 or less for no limit.
/// </summary>
public partial class KV_GridView : Behaviour
{
    /// <summary>
    /// SendMessage looks up the receiving method on the cell object by these names, so a cell
    /// script must use exactly the same spelling to be told.
    /// </summary>
    public const string itemSelectMethodName = "OnItemSelect";
    public const string itemDeselectMethodName = "OnItemDeselect";
    public const string itemCommitDataMethodName = "OnCommitData";

    private enum LayoutKind
    {
        HorizontalList,
        RowFixedGrid,
        ColumnFixedGrid,
        VerticalList,
    }

    [Serializable]
    public sealed class AnimParam
    {
        public bool autoItemEnterAnim = true;
    }

    // Settings (set on the template).
    public SceneObject? m_itemPrefab;
    /// <summary>
    /// Affects the vertical list alone, through ItemHeight; the horizontal list and the grids take
    /// m_itemSize for every item.
    /// </summary>
    public bool m_UseMeasuredItemSize;
    public Vector2 m_itemSize = new(160, 42);
    public Vector2 m_spacing = new(10, 10);
    public RectOffset m_padding = new();
    public TextAnchor m_itemAlignment = TextAnchor.MiddleCenter;
    public bool m_HasScrollRect = true;
    public bool m_ScrollEnabled = true;
    public ScrollPolicy m_horizontalScroll;
    public ScrollPolicy m_verticalScroll;
    /// <summary>
    /// InitView copies this and m_layoutHorizontal into the working fields, and the layout
    /// properties change only those. The defaults, 0 down and 1 across, give a vertical list.
    /// </summary>
    public int m_layoutVertical;
    public int m_layoutHorizontal = 1;
    public AnimParam m_AnimParam = new();

    public GridViewItemEvent onItemPointerClick = new();
    public GridViewItemEvent onItemPointerEnter = new();
    public GridViewItemEvent onItemPointerExit = new();
    public GridViewItemEvent onItemRemoveFromView = new();
    public GridViewItemEvent onItemCommit = new();
    /// <summary>
    /// Carries the lowest selected index, or -1 when nothing is selected.
    /// </summary>
    public GridViewEvent onSelectChanged = new();

    // State.
    // Starts at the top left, where the scroll view rests before anyone scrolls; from the bottom corner
    // the first update built cells for the last items only to drop them a frame later.
    [NonSerialized]
    public Vector2 normalizedPosition = new(0, 1);

    [NonSerialized]
    public Vector2 contentSize;

    [NonSerialized]
    public Vector2 viewportSize;

    /// <summary>
    /// Size of the block of items in view with its padding, whereas contentSize covers all items.
    /// CalcInViewItems sets it and SetViewsSize sizes the panel from it.
    /// </summary>
    [NonSerialized]
    public Vector2 itemPreferredSizeAll;

    /// <summary>
    /// Entry i is the size of item i, kept in step by OnCollectionChanged. ItemHeight falls back to
    /// m_itemSize for indices past its end.
    /// </summary>
    [NonSerialized]
    public List<Vector2> itemsMeasuredSize = [];

    [NonSerialized]
    public ScrollRect? scrollRect;

    [NonSerialized]
    public RectTransform? viewport;

    [NonSerialized]
    public RectTransform? content;

    [NonSerialized]
    public RectTransform? itemPanel;

    [NonSerialized]
    public LayoutGroup? layoutGroup;

    [NonSerialized]
    public KV_GridItemViewBase? typicalItemView;

    [NonSerialized]
    public readonly Dictionary<GridItem, KV_GridItemViewBase> inViewItemObjectDict = new(ReferenceEqualityComparer.Instance);

    [NonSerialized]
    public readonly List<GridItem> oldInViewItems = [];

    [NonSerialized]
    public bool viewInited;

    [NonSerialized]
    public bool requestUpdateItems;

    /// <summary>
    /// Set by ScrollTo to have UpdateNow push normalizedPosition to the scroll rect; when the user
    /// scrolls, the position comes the other way.
    /// </summary>
    [NonSerialized]
    public bool requestPosScrollRect;

    [NonSerialized]
    private ListCollection<GridItem> _dataCollection = new();

    /// <summary>
    /// Kept ascending: PanelPosition is given the first entry as the top or left item, and
    /// UpdateSelection does a binary search in it.
    /// </summary>
    [NonSerialized]
    private readonly List<int> _inViewItemIndices = [];

    [NonSerialized]
    private RectMask2D? _viewportMask;

    [NonSerialized]
    private Scrollbar? _vScrollbar;

    [NonSerialized]
    private Scrollbar? _hScrollbar;

    [NonSerialized]
    private int _layoutVertial;

    [NonSerialized]
    private int _layoutHorizontal;

    [NonSerialized]
    private bool _interactable = true;

    [NonSerialized]
    private float _alpha = 1f;

    [NonSerialized]
    private CanvasGroup? _canvasGroup;

    /// <summary>
    /// Stays true from the first capture until UpdateItems, so several edits in one frame are
    /// compared with the view before the first of them.
    /// </summary>
    [NonSerialized]
    private bool _oldCaptured;

    [NonSerialized]
    private Routine? _layoutRoutine;

    [NonSerialized]
    private readonly HashSet<GridItem> _inViewSet = new(ReferenceEqualityComparer.Instance);

    [NonSerialized]
    private readonly List<GridItem> _leaving = [];

    /// <summary>
    /// These delegates are made once, so that CreateItemView and Unsubscribe pass the same objects
    /// and no cell needs new ones.
    /// </summary>
    [NonSerialized]
    private readonly Action<PointerEventData, GridItem?> _onClick;

    [NonSerialized]
    private readonly Action<PointerEventData, GridItem?> _onDown;

    [NonSerialized]
    private readonly Action<PointerEventData, GridItem?> _onEnter;

    [NonSerialized]
    private readonly Action<PointerEventData, GridItem?> _onExit;

    [NonSerialized]
    private readonly Action<Vector2> _onScroll;

    [NonSerialized]
    private readonly Vector3[] _corners = new Vector3[4];

    public KV_GridView()
    {
        _onClick = ItemPointerClickHandler;
        _onDown = ItemPointerDownHandler;
        _onEnter = ItemPointerEnterHandler;
        _onExit = ItemPointerExitHandler;
        _onScroll = OnScrollChagned;
    }

    public ListCollection<GridItem> dataCollection => _dataCollection;

    public int itemCount => _dataCollection.Count;

    public IReadOnlyList<int> inViewItemIndices => _inViewItemIndices;

    /// <summary>
    /// The two counts are set one at a time, and ChangeLayout runs after each. Going from 1 across
    /// and 0 down to 0 and 1, with this one set first, passes through 0 and 0, still a vertical
    /// list, so the layout group is swapped on the second step.
    /// </summary>
    public int layoutHorizontal
    {
        get => _layoutHorizontal;
        set
        {
            _layoutHorizontal = value;
            ChangeLayout();
        }
    }

    public int layoutVertical
    {
        get => _layoutVertial;
        set
        {
            _layoutVertial = value;
            ChangeLayout();
        }
    }

    public Vector2 itemSize => m_itemSize;

    public Vector2 spacing => m_spacing;

    public RectOffset padding => m_padding;

    public bool scrollEnabled
    {
        get => m_ScrollEnabled;
        set
        {
            if (m_ScrollEnabled != value)
            {
                m_ScrollEnabled = value;
                SetScrollRectEnabled();
            }
        }
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                canvasGroup.interactable = value;
                canvasGroup.blocksRaycasts = value;
            }
        }
    }

    public float alpha
    {
        get => _alpha;
        set
        {
            if (_alpha != value)
            {
                _alpha = value;
                canvasGroup.alpha = value;
            }
        }
    }

    public CanvasGroup canvasGroup
    {
        get
        {
            if (_canvasGroup == null)
            {
                _canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
            }
            return _canvasGroup;
        }
    }

    public bool autoItemEnterAnim
    {
        get => m_AnimParam.autoItemEnterAnim;
        set => m_AnimParam.autoItemEnterAnim = value;
    }

    // ---- set-up ----

    public void Init()
    {
        InitView();
        // Call Init once: InitView returns early when repeated, but a second subscription would
        // run OnCollectionChanged twice for one change and shift the selection twice.
        _dataCollection.OnListChanged += OnCollectionChanged;
        requestUpdateItems = true;
    }

    public void InitView()
    {
        if (viewInited)
        {
            return;
        }
        // InitDefaultView must come first, since the lookups below find Viewport and Content by
        // the names it gives them.
        InitDefaultView(sceneObject, m_HasScrollRect);
        viewport = transform.Find("Viewport") as RectTransform;
        content = transform.Find("Viewport/Content") as RectTransform;
        viewport?.SetAsFirstSibling();
        _viewportMask = viewport?.GetComponent<RectMask2D>();

        // The content spans all the items so that the scroll range is right, while this panel
        // inside it holds the cells in view and is moved along by PanelPosition.
        var panel = new SceneObject("ItemPanel", typeof(RectTransform));
        KV_GameObjectUtils.SetParentAndAlign(panel, content?.sceneObject);
        itemPanel = panel.rectTransform;
        SetContTransform(itemPanel!);

        SceneObject? typical;
        if (m_itemPrefab != null)
        {
            typical = Instantiate(m_itemPrefab, content);
            typical.name = m_itemPrefab.name + "_typical";
        }
        else
        {
            typical = CopyDefaultCell(itemPanel!);
            if (typical != null)
            {
                typical.name = "DefaultItem_typical";
            }
        }
        if (typical != null)
        {
            typicalItemView = typical.GetComponent<KV_GridItemViewBase>() ?? typical.AddComponent<KV_GridItemViewDflt>();
            // Switched off so that it neither shows nor takes part in layout; OnCollectionChanged
            // uses it to measure new items.
            typical.SetActive(false);
        }

        _vScrollbar = transform.Find("Scrollbar Vertical")?.GetComponent<Scrollbar>();
        _hScrollbar = transform.Find("Scrollbar Horizontal")?.GetComponent<Scrollbar>();

        scrollRect = GetComponent<ScrollRect>();
        if (scrollRect != null)
        {
            scrollRect.viewport = viewport;
            scrollRect.content = content;
            scrollRect.scrollSensitivity = m_spacing.Y + m_itemSize.Y;
            scrollRect.verticalScrollbar = _vScrollbar;
            scrollRect.horizontalScrollbar = _hScrollbar;
            ApplyPolicy(m_horizontalScroll, v => scrollRect.horizontalScrollbarVisibility = v);
            ApplyPolicy(m_verticalScroll, v => scrollRect.verticalScrollbarVisibility = v);
            scrollRect.enabled = m_ScrollEnabled;
            scrollRect.onValueChanged.AddListener(_onScroll);
        }

        viewportSize = viewport != null ? GetElementSize(viewport) : Vector2.Zero;
        contentSize = viewportSize;
        itemPreferredSizeAll = viewportSize;

        _layoutVertial = m_layoutVertical;
        ChangeLayout();
        _layoutHorizontal = m_layoutHorizontal;
        ChangeLayout();
        // Set last, because until then OnRectTransformDimensionsChange, SetViewsSize and
        // SetScrollRectEnabled return at once and leave the half-built view alone.
        viewInited = true;
    }

    private static void ApplyPolicy(ScrollPolicy policy, Action<ScrollRect.ScrollbarVisibility> set)
    {
        if (policy == ScrollPolicy.Show)
        {
            set(ScrollRect.ScrollbarVisibility.Permanent);
        }
        else if (policy == ScrollPolicy.Auto)
        {
            set(ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport);
        }
    }

    private static SceneObject? CopyDefaultCell(Transform parent)
    {
        KV_UIAssets.GetGridViewItem();
        var copy = Templates.Instantiate(KV_UIAssets.GridItemPath, parent);
        if (copy != null)
        {
            KV_GameObjectUtils.SetParentAndAlign(copy, parent.sceneObject);
        }
        return copy;
    }

    // ---- frame step ----

    protected override void Update()
    {
        if (requestUpdateItems)
        {
            UpdateNow();
        }
        // Runs after UpdateNow, so cells built in this frame get their animation delays in the
        // same frame.
        UpdateItemsAnim();
    }

    public void UpdateNow()
    {
        // Cleared before the work, so a request raised by an event handler during UpdateItems
        // survives for the next frame.
        requestUpdateItems = false;
        UpdateItems();
        // The normalised position is a share of the hidden content, so the scroll rect gets it
        // only after UpdateItems has set the content size.
        if (requestPosScrollRect)
        {
            SetScrollRectEnabled();
            if (scrollRect != null)
            {
                scrollRect.normalizedPosition = normalizedPosition;
            }
            requestPosScrollRect = false;
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!viewInited || viewport == null)
        {
            return;
        }
        viewportSize = GetElementSize(viewport);
        CalcContentSize();
        SetScrollRectEnabled();
        requestUpdateItems = true;
    }

    public void OnScrollChagned(Vector2 position)
    {
        if (position.X != normalizedPosition.X || position.Y != normalizedPosition.Y)
        {
            normalizedPosition = position;
            requestUpdateItems = true;
        }
    }

    // ---- items ----

    public GridItem AddItem(string? caption, Engine.Rendering.Sprite? icon, string? desc, bool interactable, object? args)
    {
        // Recorded before the collection changes, while the stored indices still point at the
        // items on screen.
        CaptureOldInViewItem();
        var item = GenerateGridItem(caption, icon, desc, interactable, args);
        _dataCollection.Add(item);
        return item;
    }

    public GridItem AddItem(int index, string? caption, Engine.Rendering.Sprite? icon, string? desc, bool interactable, object? args)
    {
        CaptureOldInViewItem();
        var item = GenerateGridItem(caption, icon, desc, interactable, args);
        _dataCollection.Insert(index, item);
        return item;
    }

    public void RemoveItem(GridItem item)
    {
        CaptureOldInViewItem();
        _dataCollection.Remove(item);
    }

    public void RemoveItem(int index)
    {
        CaptureOldInViewItem();
        _dataCollection.RemoveAt(index);
    }

    public GridItem GenerateGridItem(string? caption, Engine.Rendering.Sprite? icon, string? desc, bool interactable, object? args) =>
        new(this) { caption = caption, icon = icon, desc = desc, interactable = interactable, args = args };

    public GridItem GetItem(int index) => _dataCollection[index];

    public int ItemIndexOf(GridItem item) => _dataCollection.IndexOf(item);

    public int[] ItemLayoutIndexOf(GridItem item) => ItemLayoutIndexOf(ItemIndexOf(item));

    public int[] ItemLayoutIndexOf(int i)
    {
        if (i < 0 || i >= itemCount)
        {
            return [-1, -1];
        }
        int lh = _layoutHorizontal, lv = _layoutVertial;
        // The pair is column, then row. Item 7 is at [2, 1] with three fixed rows (7 / 3, 7 % 3)
        // and at [1, 2] with three fixed columns.
        return Kind() switch
        {
            LayoutKind.HorizontalList => [i, 0],
            LayoutKind.VerticalList => [0, i],
            LayoutKind.RowFixedGrid => [i / lv, i % lv],
            _ => [i % lh, i / lh],
        };
    }

    public KV_GridItemViewBase? ItemToView(GridItem item) =>
        inViewItemObjectDict.TryGetValue(item, out var cell) && cell != null ? cell : null;

    private void CaptureOldInViewItem()
    {
        if (_oldCaptured)
        {
            return;
        }
        oldInViewItems.Clear();
        foreach (var i in _inViewItemIndices)
        {
            if (i < _dataCollection.Count)
            {
                oldInViewItems.Add(_dataCollection[i]);
            }
        }
        _oldCaptured = true;
    }

    // ---- layout kinds ----

    private LayoutKind Kind()
    {
        // The count across decides first: 3 across and 2 down is a grid of three columns, whatever
        // the 2 says. 1 across and 2 down is a one-column grid, 0 and 1 a horizontal list, 0 and 2
        // a grid of two rows. What is left, such as 1 and 0, 1 and 1 or 0 and 0, is a vertical
        // list.
        int lh = _layoutHorizontal, lv = _layoutVertial;
        if (lh >= 2 || (lh == 1 && lv >= 2))
        {
            return LayoutKind.ColumnFixedGrid;
        }
        if (lh <= 0 && lv == 1)
        {
            return LayoutKind.HorizontalList;
        }
        return lh <= 0 && lv >= 2 ? LayoutKind.RowFixedGrid : LayoutKind.VerticalList;
    }

    public bool IsHorizontalLayout() => _layoutHorizontal <= 0 && _layoutVertial == 1;

    public bool IsVertialLayout() => _layoutVertial <= 0 && _layoutHorizontal == 1;

    public bool IsGridLayout() => _layoutHorizontal >= 2 || _layoutVertial >= 2;

    public GridLayoutGroup.Axis GetGridStartAxis() =>
        _layoutVertial >= 2 && _layoutHorizontal <= 0 ? GridLayoutGroup.Axis.Vertical : GridLayoutGroup.Axis.Horizontal;

    public void ChangeLayout()
    {
        var want = Kind() switch
        {
            LayoutKind.HorizontalList => typeof(HorizontalLayoutGroup),
            LayoutKind.VerticalList => typeof(VerticalLayoutGroup),
            _ => typeof(GridLayoutGroup),
        };
        // Both grid kinds use GridLayoutGroup, so going from one to the other keeps the group and
        // only sets its constraint again.
        if (layoutGroup != null && layoutGroup.GetType() != want)
        {
            Destroy(layoutGroup);
            layoutGroup = null;
        }
        if (layoutGroup == null)
        {
            // A later change wins over an add still waiting for the old group to go.
            StopRoutine(_layoutRoutine);
            _layoutRoutine = null;
            // A group just destroyed can still be found on the panel at this point. The new one is
            // added only to a panel without a group, so in that case AddLayoutGroup waits for the
            // old one to go.
            if (itemPanel != null && itemPanel.GetComponent<LayoutGroup>() == null)
            {
                AddLayoutGroupNow(want);
            }
            else if (sceneObject.activeInHierarchy)
            {
                _layoutRoutine = StartRoutine(AddLayoutGroup(want));
            }
        }
        else if (layoutGroup is GridLayoutGroup grid)
        {
            SetGridLayoutConstraint(grid);
        }
    }

    private IEnumerator AddLayoutGroup(Type type)
    {
        while (itemPanel != null && itemPanel.GetComponent<LayoutGroup>() != null)
        {
            yield return null;
        }
        if (itemPanel != null)
        {
            AddLayoutGroupNow(type);
        }
        _layoutRoutine = null;
    }

    private void AddLayoutGroupNow(Type type)
    {
        var group = (LayoutGroup)itemPanel!.AddComponent(type);
        group.padding = m_padding;
        group.childAlignment = m_itemAlignment;
        if (group is HorizontalOrVerticalLayoutGroup line)
        {
            line.spacing = group is HorizontalLayoutGroup ? m_spacing.X : m_spacing.Y;
            line.childForceExpandWidth = false;
            line.childForceExpandHeight = false;
        }
        else if (group is GridLayoutGroup grid)
        {
            grid.spacing = m_spacing;
            grid.cellSize = m_itemSize;
            SetGridLayoutConstraint(grid);
        }
        layoutGroup = group;
        requestUpdateItems = true;
    }

    public void SetGridLayoutConstraint(GridLayoutGroup group)
    {
        if (_layoutVertial >= 2 && _layoutHorizontal <= 0)
        {
            group.startAxis = GridLayoutGroup.Axis.Vertical;
            group.constraint = GridLayoutGroup.Constraint.FixedRowCount;
            group.constraintCount = _layoutVertial;
        }
        else
        {
            group.startAxis = GridLayoutGroup.Axis.Horizontal;
            group.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            group.constraintCount = Math.Max(1, _layoutHorizontal);
        }
    }

    // ---- sizes and what is in view ----

    private float ItemHeight(int i) => m_UseMeasuredItemSize && i < itemsMeasuredSize.Count ? itemsMeasuredSize[i].Y : m_itemSize.Y;

    /// <summary>
    /// n items have n - 1 gaps, so each sum takes one gap off the end: ten rows of 42 with gaps of
    /// 10 give 10 * 52 - 10 = 510 plus padding. Grids count lines rounded up, so 7 items in three
    /// columns make 3 rows and 3 * 52 - 10 = 146. Across the scroll direction a list takes the
    /// viewport size, and a grid the larger of the viewport and its fixed lines.
    /// </summary>
    public void CalcContentSize()
    {
        var n = itemCount;
        Vector2 s = m_itemSize, g = m_spacing, v = viewportSize;
        float left = m_padding.left, right = m_padding.right, top = m_padding.top, bottom = m_padding.bottom;
        int lh = _layoutHorizontal, lv = _layoutVertial;
        var c = Kind() switch
        {
            LayoutKind.HorizontalList => new Vector2(((s.X + g.X) * n) - g.X + left + right, v.Y),
            LayoutKind.RowFixedGrid => new Vector2((MathF.Ceiling(n / (float)lv) * (s.X + g.X)) - g.X + left + right, Math.Max(v.Y, ((s.Y + g.Y) * lv) - g.Y + top + bottom)),
            LayoutKind.ColumnFixedGrid => new Vector2(Math.Max(v.X, ((s.X + g.X) * lh) - g.X + left + right), (MathF.Ceiling(n / (float)lh) * (s.Y + g.Y)) - g.Y + top + bottom),
            _ => new Vector2(v.X, (g.Y * (n - 1)) + top + bottom + SumHeights(n)),
        };
        // Without items the spacing term would make the content negative.
        contentSize = Vector2.Max(c, Vector2.Zero);
    }

    private float SumHeights(int count)
    {
        if (!m_UseMeasuredItemSize)
        {
            return m_itemSize.Y * count;
        }
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            sum += ItemHeight(i);
        }
        return sum;
    }

    /// <summary>
    /// Gives the distance hidden to the left of and above the viewport. normalizedPosition.Y is 1
    /// at the top, so it is turned round: with content 510 and viewport 200 high, Y = 0.75 gives
    /// 0.25 * 310 = 77.5. The clamp holds an overscrolled position at the edge and gives 0 when the
    /// content is smaller than the viewport.
    /// </summary>
    public Vector2 CalcScrollPostion()
    {
        Vector2 c = contentSize, v = viewportSize;
        var ox = Math.Max(0f, Math.Min(c.X - v.X, normalizedPosition.X * (c.X - v.X)));
        var oy = Math.Max(0f, Math.Min(c.Y - v.Y, (1f - normalizedPosition.Y) * (c.Y - v.Y)));
        return new Vector2(ox, oy);
    }

    public void CalcInViewItems()
    {
        _inViewItemIndices.Clear();
        var n = itemCount;
        var offset = CalcScrollPostion();
        float ox = offset.X, oy = offset.Y;
        Vector2 s = m_itemSize, g = m_spacing, v = viewportSize;
        float left = m_padding.left, right = m_padding.right, top = m_padding.top, bottom = m_padding.bottom;
        int lh = _layoutHorizontal, lv = _layoutVertial;
        switch (Kind())
        {
            case LayoutKind.HorizontalList:
                {
                    var x = left;
                    for (var i = 0; i < n; i++)
                    {
                        if (x > ox + v.X)
                        {
                            break;
                        }
                        if (x + s.X > ox)
                        {
                            _inViewItemIndices.Add(i);
                        }
                        x += s.X + g.X;
                    }
                    var k = _inViewItemIndices.Count;
                    itemPreferredSizeAll = new Vector2(((s.X + g.X) * k) + left + right - g.X, s.Y);
                    break;
                }
            case LayoutKind.VerticalList:
                {
                    var y = top;
                    var sum = 0f;
                    for (var i = 0; i < n; i++)
                    {
                        if (y > oy + v.Y)
                        {
                            break;
                        }
                        var h = ItemHeight(i);
                        // An item counts once its bottom edge is below the top of the viewport.
                        // With an offset of 77.5, a viewport of 200, no padding and default sizes,
                        // item 1 (52 to 94) is the first, item 5 (260 to 302) the last, and item 6
                        // at 312 ends the loop.
                        if (y + h > oy)
                        {
                            _inViewItemIndices.Add(i);
                            sum += h;
                        }
                        y += h + g.Y;
                    }
                    var k = _inViewItemIndices.Count;
                    itemPreferredSizeAll = new Vector2(s.X, (g.Y * (k - 1)) + top + bottom + sum);
                    break;
                }
            case LayoutKind.ColumnFixedGrid:
                {
                    // The extra row makes up for one partly cut off at the top: a viewport of 200
                    // gives ceil(210 / 52) = 5, so 6 rows.
                    var rows = (int)MathF.Ceiling((v.Y + g.Y) / (g.Y + s.Y)) + 1;
                    // Rounded down to a full row, so that the block starts in column 0. An offset
                    // of 77.5 with three columns gives row 1 and item 3.
                    var first = Math.Max(0, (int)MathF.Floor(oy / (s.Y + g.Y)) * lh);
                    for (var i = first; i < n && i < first + (rows * lh); i++)
                    {
                        _inViewItemIndices.Add(i);
                    }
                    // At the end of the list fewer rows than the spare-row count exist; a block sized for the
                    // spare rows let a centred layout push the last rows down by half the missing ones.
                    var shownRows = (int)MathF.Ceiling(_inViewItemIndices.Count / (float)lh);
                    itemPreferredSizeAll = new Vector2(((s.X + g.X) * lh) + left + right - g.X, ((s.Y + g.Y) * shownRows) + top + bottom - g.Y);
                    break;
                }
            default:
                {
                    // The same by columns: a viewport 500 wide gives ceil(510 / 170) = 3, plus
                    // one, so 4 columns. With three rows and an offset of 200 the first item is
                    // floor(200 / 170) * 3 = 3, and items 3 to 14 are taken if there are that
                    // many.
                    var cols = (int)MathF.Ceiling((v.X + g.X) / (g.X + s.X)) + 1;
                    var first = Math.Max(0, (int)MathF.Floor(ox / (s.X + g.X)) * lv);
                    for (var i = first; i < n && i < first + (cols * lv); i++)
                    {
                        _inViewItemIndices.Add(i);
                    }
                    var shownCols = (int)MathF.Ceiling(_inViewItemIndices.Count / (float)lv);
                    itemPreferredSizeAll = new Vector2(((s.X + g.X) * shownCols) + left + right - g.X, ((s.Y + g.Y) * lv) + top + bottom - g.Y);
                    break;
                }
        }
    }

    public void SetViewsSize()
    {
        if (!viewInited || content == null || itemPanel == null)
        {
            return;
        }
        // The content gets the full scroll length. The panel is at least as large as the viewport,
        // so m_itemAlignment has the whole view in which to place a few items.
        Vector2 c = contentSize, v = viewportSize, b = itemPreferredSizeAll;
        switch (Kind())
        {
            case LayoutKind.HorizontalList:
                content.sizeDelta = new Vector2(c.X, v.Y);
                itemPanel.sizeDelta = new Vector2(Math.Max(v.X, b.X), v.Y);
                break;
            case LayoutKind.VerticalList:
                content.sizeDelta = new Vector2(v.X, c.Y);
                itemPanel.sizeDelta = new Vector2(v.X, Math.Max(v.Y, b.Y));
                break;
            default:
                content.sizeDelta = c;
                itemPanel.sizeDelta = new Vector2(Math.Max(v.X, b.X), Math.Max(v.Y, b.Y));
                break;
        }
    }

    public void SetScrollRectEnabled()
    {
        if (!viewInited || scrollRect == null)
        {
            return;
        }
        scrollRect.enabled = m_ScrollEnabled;
        scrollRect.horizontal = contentSize.X > viewportSize.X;
        scrollRect.vertical = contentSize.Y > viewportSize.Y;
    }

    // ---- the update ----

    public void UpdateItems()
    {
        // After a scroll or a resize nothing has been captured, so it is done here, before
        // CalcInViewItems overwrites the indices.
        if (!_oldCaptured)
        {
            CaptureOldInViewItem();
        }
        _oldCaptured = false;
        CalcInViewItems();
        SetViewsSize();
        // With the same items in the same order, the cells and the panel position stay as they
        // are, though the sizes above are already renewed.
        if (EqualsItems())
        {
            return;
        }

        _inViewSet.Clear();
        foreach (var i in _inViewItemIndices)
        {
            _inViewSet.Add(_dataCollection[i]);
        }
        // Gathered first, so that the removals and event handlers in the next loop do not run
        // while the dictionary is being walked.
        _leaving.Clear();
        foreach (var pair in inViewItemObjectDict)
        {
            if (!_inViewSet.Contains(pair.Key))
            {
                _leaving.Add(pair.Key);
            }
        }
        foreach (var item in _leaving)
        {
            var cell = inViewItemObjectDict[item];
            inViewItemObjectDict.Remove(item);
            if (cell == null)
            {
                continue;
            }
            Unsubscribe(cell);
            // Destroy takes effect later, so the cell is switched off now to leave the layout at
            // once. Its item is already out of the dictionary when onItemRemoveFromView is raised,
            // so ItemToView gives null there.
            cell.sceneObject.SetActive(false);
            onItemRemoveFromView.Invoke(item);
            Destroy(cell.sceneObject);
        }

        foreach (var i in _inViewItemIndices)
        {
            var item = _dataCollection[i];
            if (inViewItemObjectDict.ContainsKey(item))
            {
                continue;
            }
            var cell = CreateItemView(i);
            if (cell != null && autoItemEnterAnim)
            {
                AddToEnterAnimQueue(cell);
            }
        }

        for (var k = 0; k < _inViewItemIndices.Count; k++)
        {
            var cell = ItemToView(_dataCollection[_inViewItemIndices[k]]);
            // The layout group places children in sibling order, but new cells are added at the
            // end. Without this step, an item scrolled in at the top would show below the others.
            cell?.transform.SetSiblingIndex(k);
        }

        if (_inViewItemIndices.Count > 0 && itemPanel != null)
        {
            itemPanel.anchoredPosition = PanelPosition(_inViewItemIndices[0]);
            UpdateSelection();
        }
    }

    private bool EqualsItems()
    {
        if (_inViewItemIndices.Count != oldInViewItems.Count)
        {
            return false;
        }
        for (var k = 0; k < _inViewItemIndices.Count; k++)
        {
            // Items are unique, so the item at the index is the one recorded exactly when its index is that one.
            var i = _inViewItemIndices[k];
            // The dictionary test catches an item that is recorded as in view but has no cell yet,
            // which can happen when the collection changed before the capture.
            if (!ReferenceEquals(_dataCollection[i], oldInViewItems[k]) || !inViewItemObjectDict.ContainsKey(oldInViewItems[k]))
            {
                return false;
            }
        }
        return true;
    }

    private Vector2 PanelPosition(int i0)
    {
        Vector2 s = m_itemSize, g = m_spacing;
        // Y points up, so moving down is negative: with item 1 first in a default vertical list,
        // the panel goes to -52. Padding is left out because the layout group applies it inside
        // the panel.
        return Kind() switch
        {
            LayoutKind.HorizontalList => new Vector2((s.X + g.X) * i0, 0f),
            LayoutKind.RowFixedGrid => new Vector2((s.X + g.X) * (i0 / _layoutVertial), 0f),
            LayoutKind.ColumnFixedGrid => new Vector2(0f, -(s.Y + g.Y) * (i0 / _layoutHorizontal)),
            _ => new Vector2(0f, -OffsetOf(i0)),
        };
    }

    // Distance from the top of the first item to the top of item i in a vertical list.
    private float OffsetOf(int i)
    {
        if (!m_UseMeasuredItemSize)
        {
            return (m_itemSize.Y + m_spacing.Y) * i;
        }
        // Each height brings its own gap: heights of 42 and 60 put item 2 at 52 + 70 = 122.
        var d = 0f;
        for (var j = 0; j < i; j++)
        {
            d += ItemHeight(j) + m_spacing.Y;
        }
        return d;
    }

    /// <summary>
    /// Makes the cell for one item, or gives null for a bad index, a missing panel or a default
    /// cell that can't be copied. The caller checks that the item has no cell yet, as UpdateItems
    /// does, because the dictionary entry is overwritten without a look at the old one.
    /// </summary>
    public KV_GridItemViewBase? CreateItemView(int index)
    {
        if (index < 0 || index >= itemCount || itemPanel == null)
        {
            return null;
        }
        var item = _dataCollection[index];
        SceneObject? o;
        if (m_itemPrefab != null)
        {
            o = Instantiate(m_itemPrefab, itemPanel);
            KV_GameObjectUtils.SetParentAndAlign(o, itemPanel.sceneObject);
            o.name = m_itemPrefab.name + "_" + item.caption;
        }
        else
        {
            o = CopyDefaultCell(itemPanel);
            if (o == null)
            {
                return null;
            }
            o.name = "DefaultItem_" + item.caption;
        }
        if (!LayoutUtility.HasLayoutElement(o))
        {
            var le = o.AddComponent<LayoutElement>();
            le.minWidth = m_itemSize.X;
            le.minHeight = m_itemSize.Y;
        }
        var cell = o.GetComponent<KV_GridItemViewBase>() ?? o.AddComponent<KV_GridItemViewDflt>();
        // Registered before the event and the message, so handlers can already reach the cell
        // through ItemToView. Subscribers of onItemCommit run first and can still change the item
        // before the cell receives it.
        inViewItemObjectDict[item] = cell;
        cell.onPointerClick.AddListener(_onClick);
        cell.onPointerDown.AddListener(_onDown);
        cell.onPointerEnter.AddListener(_onEnter);
        cell.onPointerExit.AddListener(_onExit);
        onItemCommit.Invoke(item);
        o.SendMessage(itemCommitDataMethodName, item, true);
        return cell;
    }

    private void Unsubscribe(KV_GridItemViewBase cell)
    {
        // Must mirror the AddListener calls in CreateItemView.
        cell.onPointerClick.RemoveListener(_onClick);
        cell.onPointerDown.RemoveListener(_onDown);
        cell.onPointerEnter.RemoveListener(_onEnter);
        cell.onPointerExit.RemoveListener(_onExit);
    }

    // ---- scrolling ----

    public void ScrollTo(GridItem item) => ScrollTo(ItemIndexOf(item));

    public void ScrollTo(int index)
    {
        // An index out of range goes to the nearest end, so -1 scrolls to the first item.
        var i = itemCount == 0 ? 0 : Math.Clamp(index, 0, itemCount - 1);
        Vector2 s = m_itemSize, g = m_spacing, c = contentSize, v = viewportSize;
        float x = 0f, y = 0f;
        switch (Kind())
        {
            case LayoutKind.VerticalList:
                // OffsetOf gives the distance that brings the item to the top edge. With ten
                // default items and a viewport of 200, item 3 gives 156 / 310 = 0.503 and y =
                // 0.497; item 9 gives 468 / 310, beyond the end, so the clamp below stops at the
                // bottom.
                y = 1f - Ratio(OffsetOf(i), c.Y - v.Y);
                break;
            case LayoutKind.HorizontalList:
                x = Ratio((s.X + g.X) * i, c.X - v.X);
                break;
            default:
                var cr = ItemLayoutIndexOf(i);
                // The index was clamped above, so a column of -1 means that there are no items.
                if (cr[0] >= 0)
                {
                    x = Ratio((s.X + g.X) * cr[0], c.X - v.X);
                    y = 1f - Ratio((s.Y + g.Y) * cr[1], c.Y - v.Y);
                }
                else
                {
                    y = 1f;
                }
                break;
        }
        normalizedPosition = new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        // Nothing moves yet: UpdateNow picks the cells for this position and then passes it to the
        // scroll rect.
        requestUpdateItems = true;
        requestPosScrollRect = true;
    }

    // Content that fits its viewport has nowhere to scroll: the start position.
    private static float Ratio(float distance, float hidden) => hidden > 0f ? distance / hidden : 0f;

    // ---- building ----

    public static void SetContTransform(RectTransform rect)
    {
        rect.localScale = Vector3.One;
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(0, 1);
        // With anchors and pivot at the top left, anchoredPosition is the offset from the parent's
        // top left corner, as PanelPosition assumes.
        rect.pivot = new Vector2(0, 1);
        rect.anchoredPosition = Vector2.Zero;
    }

    public static void SetDefaultTransfrom(RectTransform rect)
    {
        rect.localScale = Vector3.One;
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(0, 1);
    }

    public Vector2 GetElementSize(RectTransform rect)
    {
        rect.GetLocalCorners(_corners);
        // Corner 0 is the bottom left and corner 2 the top right. The _corners buffer is shared
        // and overwritten by the next call.
        return new Vector2(_corners[2].X - _corners[0].X, _corners[2].Y - _corners[0].Y);
    }

    public static void InitBackground(SceneObject o)
    {
        var image = o.AddComponent<Image>();
        image.sprite = null;
        image.type = ImageType.Sliced;
    }

    public static void AddViewportMask(SceneObject o) => o.AddComponent<RectMask2D>();

    public void InitDefaultView(SceneObject parent, bool addScrollRect)
    {
        var vp = KV_GameObjectUtils.CreateUIObject("Viewport", parent);
        var vr = vp.rectTransform!;
        vr.anchorMin = Vector2.Zero;
        vr.anchorMax = Vector2.One;
        vr.sizeDelta = Vector2.Zero;
        vr.pivot = new Vector2(0, 1);
        AddViewportMask(vp);
        var cont = KV_GameObjectUtils.CreateUIObject("Content", vp);
        var cr = cont.rectTransform!;
        cr.anchorMin = new Vector2(0, 1);
        cr.anchorMax = new Vector2(0, 1);
        cr.pivot = new Vector2(0, 1);
        cr.sizeDelta = GetElementSize(vr);
        // A ScrollRect already on the object is kept, and InitView connects it to the viewport and
        // content.
        if (addScrollRect && GetComponent<ScrollRect>() == null)
        {
            var sr = parent.AddComponent<ScrollRect>();
            sr.content = cr;
            sr.viewport = vr;
            sr.horizontalScrollbarSpacing = 0f;
            sr.verticalScrollbarSpacing = 0f;
        }
    }

    /// <summary>A scroll bar of rounded bars, "Scrollbar Vertical" at the right edge or "Scrollbar Horizontal" at the bottom.</summary>
    public static Scrollbar CreateDefaultScrollBar(SceneObject parent, bool vertical)
    {
        var rounded = KV_UIAssets.GetRoundRect(8, KV_UIAssets.SpriteEffect.None);
        // InitView looks for the bars by these names right under the view, so a bar has to be
        // there before InitView runs to be connected.
        var o = KV_GameObjectUtils.CreateUIObject(vertical ? "Scrollbar Vertical" : "Scrollbar Horizontal", parent);
        var bg = o.AddComponent<Image>();
        bg.sprite = rounded;
        bg.type = ImageType.Sliced;
        bg.color = new Color(1f, 1f, 1f, 0.15f);
        var area = KV_GameObjectUtils.CreateUIObject("Sliding Area", o);
        var ar = area.rectTransform!;
        ar.anchorMin = Vector2.Zero;
        ar.anchorMax = Vector2.One;
        // The area is 16 shorter than the bar and the handle 16 longer than its share of the area,
        // so the handle can reach both ends.
        ar.sizeDelta = new Vector2(-16, -16);
        var handle = KV_GameObjectUtils.CreateUIObject("Handle", area);
        handle.rectTransform!.sizeDelta = new Vector2(16, 16);
        var hi = handle.AddComponent<Image>();
        hi.sprite = rounded;
        hi.type = ImageType.Sliced;
        hi.color = new Color(1f, 1f, 1f, 0.5f);
        var bar = o.AddComponent<Scrollbar>();
        bar.targetGraphic = hi;
        bar.handleRect = handle.rectTransform;
        var r = o.rectTransform!;
        if (vertical)
        {
            bar.direction = Scrollbar.Direction.BottomToTop;
            r.anchorMin = new Vector2(1, 0);
            r.anchorMax = new Vector2(1, 1);
            r.pivot = new Vector2(1, 1);
            r.sizeDelta = new Vector2(16, 0);
        }
        else
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = new Vector2(1, 0);
            r.pivot = Vector2.Zero;
            r.sizeDelta = new Vector2(0, 16);
        }
        return bar;
    }

    /// <summary>
    /// Rises fast, then slows, as value goes from 0 to 1: between 0 and 10, a value of 0.5 gives
    /// 7.07.
    /// </summary>
    public static float easeOutSine(float start, float end, float value) => ((end - start) * MathF.Sin(value * (MathF.PI / 2f))) + start;

    /// <summary>
    /// Starts slowly and speeds up: between 0 and 10, a value of 0.5 gives 10 - 7.07 = 2.93.
    /// UpdateItemsAnim uses the same curve, written out in place.
    /// </summary>
    public static float easeInSine(float start, float end, float value) => (end - start) - ((end - start) * MathF.Cos(value * (MathF.PI / 2f))) + start;
}
