/*
 * Turns grid items into visible cells that report pointer input. OnCommitData binds a cell to an
 * item and moves its property subscription along, so later changes arrive in OnDataPropertyChanged
 * until another item is bound or the cell is destroyed. Pointer handlers pass the bound item on
 * through GridItemPointerEvent. KV_GridItemViewDflt builds on this base to show caption, icon and
 * selection colour. Enter and exit tweens act on the cell's first child, apart from the dimming on
 * the cell's own canvas group.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;

namespace KVUI;

/// <summary>A pointer notice of a grid cell: the pointer record and the cell's item.</summary>
public sealed class GridItemPointerEvent
{
    private readonly List<Action<PointerEventData, GridItem?>> _listeners = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<PointerEventData, GridItem?> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<PointerEventData, GridItem?> listener) => _listeners.Remove(listener);

    /// <summary>
    /// Calls listeners in the order they were added. The count is read again at each step, so a
    /// listener added during the notice is called too.
    /// </summary>
    public void Invoke(PointerEventData data, GridItem? item)
    {
        // A listener may unsubscribe while the notice runs (a cell leaving the view).
        for (var i = 0; i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            try
            {
                l(data, item);
            }
            catch (Exception e)
            {
                // One failing listener is logged and does not keep the others from being called.
                Log.Exception(e);
            }
            // If A of [A, B, C] removes itself at index 0, B moves to 0; stepping back makes the
            // loop visit 0 again, where B would otherwise be skipped. When the list has become too
            // short for the index, the loop simply ends.
            if (i < _listeners.Count && !ReferenceEquals(_listeners[i], l))
            {
                i--;
            }
        }
    }
}

public partial class KV_GridView
{
    /// <summary>
    /// The base of every grid cell: turns pointer notices into item events, follows its item's property
    /// changes, dims itself when the item is not interactable and plays the enter and exit tweens.
    /// </summary>
    public class KV_GridItemViewBase : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
    {
        [NonSerialized]
        public GridItemPointerEvent onPointerClick = new();

        [NonSerialized]
        public GridItemPointerEvent onPointerDown = new();

        [NonSerialized]
        public GridItemPointerEvent onPointerEnter = new();

        [NonSerialized]
        public GridItemPointerEvent onPointerExit = new();

        /// <summary>
        /// The setter of alpha compares against this, so it has to start at the opacity of a fresh
        /// canvas group.
        /// </summary>
        [NonSerialized]
        protected float _alpha = 1f;

        [NonSerialized]
        protected CanvasGroup? _canvasGroup;

        [NonSerialized]
        protected GridItem? _data;

        [NonSerialized]
        protected bool _interactable = true;

        public GridItem? data => _data;

        public virtual CanvasGroup canvasGroup
        {
            get
            {
                // Found or added at first use and then kept, so cells need no CanvasGroup prepared
                // in advance.
                if (_canvasGroup == null)
                {
                    _canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
                }
                return _canvasGroup;
            }
        }

        public bool interactable
        {
            get => _interactable;
            // Sets the whole look and input state together: false blocks input and dims to
            // noninteractableAlpha, true restores full opacity. It overwrites an alpha set
            // earlier.
            set
            {
                _interactable = value;
                canvasGroup.interactable = value;
                canvasGroup.blocksRaycasts = value;
                alpha = value ? 1f : noninteractableAlpha;
            }
        }

        /// <summary>The last opacity written to the canvas group.</summary>
        public float alpha
        {
            get => _alpha;
            set
            {
                // Only a change is written, so setting the same value again does not undo an
                // opacity put on the canvas group directly.
                if (_alpha != value)
                {
                    _alpha = value;
                    canvasGroup.alpha = value;
                }
            }
        }

        /// <summary>
        /// Derived cells can override this to dim differently; interactable reads it each time it
        /// is set to false.
        /// </summary>
        public virtual float noninteractableAlpha => 0.5f;

        /// <summary>The object the enter and exit tweens move: the cell's first child.</summary>
        protected SceneObject? animObject => transform.childCount > 0 ? transform.GetChild(0).sceneObject : null;

        /// <summary>
        /// The item is read when the notice arrives, so a rebound cell reports its present item,
        /// and an unbound one null.
        /// </summary>
        public virtual void OnPointerClick(PointerEventData eventData) => onPointerClick.Invoke(eventData, data);

        public virtual void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke(eventData, data);

        public virtual void OnPointerEnter(PointerEventData eventData) => onPointerEnter.Invoke(eventData, data);

        public virtual void OnPointerExit(PointerEventData eventData) => onPointerExit.Invoke(eventData, data);

        /// <summary>
        /// Does nothing here; derived cells override it, and the subscription made in OnCommitData
        /// reaches the override.
        /// </summary>
        public virtual void OnDataPropertyChanged(string key, object? newValue, object? oldValue)
        {
        }

        /// <summary>Binds the cell to an item; also the receiver of the grid view's "OnCommitData".</summary>
        public virtual void OnCommitData(GridItem? item)
        {
            // The old item is let go first. Otherwise a reused cell would still react to it, and
            // committing the same item twice would deliver each change twice. A null item only
            // unbinds.
            if (_data != null)
            {
                _data.OnPropertyChanged -= OnDataPropertyChanged;
            }
            _data = item;
            if (item != null)
            {
                item.OnPropertyChanged += OnDataPropertyChanged;
            }
        }

        /// <summary>The size the cell wants for an item; (0, 0) when it does not measure.</summary>
        public virtual Vector2 MeasureSize(GridItem item) => Vector2.Zero;

        /// <summary>
        /// Sets the starting state that PlayEnterAnim tweens away from, 85 % size and invisible, so
        /// it has to be called first. A cell without children has nothing to animate.
        /// </summary>
        public virtual void InitForEnterAnim()
        {
            var o = animObject;
            if (o == null)
            {
                return;
            }
            o.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
            (o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>()).alpha = 0f;
        }

        /// <summary>
        /// Brings the child to full size and opacity in 0.3 seconds; both tweens run side by side
        /// from its present state.
        /// </summary>
        public virtual void PlayEnterAnim()
        {
            var o = animObject;
            if (o == null)
            {
                return;
            }
            KV_Tween.ScaleTo(o, KV_Tween.Hash("time", 0.3f, "x", 1f, "y", 1f, "easetype", KV_Tween.EaseType.easeOutBack)!);
            KV_Tween.UGUIFadeTo(o, KV_Tween.Hash("time", 0.3f, "alpha", 1f, "easetype", KV_Tween.EaseType.easeOutSine)!);
        }

        /// <summary>
        /// Shrinks the child to 0.85, moves it to local y 100 and fades it out, all within the same
        /// 0.2 seconds.
        /// </summary>
        public virtual void PlayExitAnim()
        {
            var o = animObject;
            if (o == null)
            {
                return;
            }
            KV_Tween.ScaleTo(o, KV_Tween.Hash("time", 0.2f, "x", 0.85f, "y", 0.85f, "easetype", KV_Tween.EaseType.easeInSine)!);
            KV_Tween.MoveTo(o, KV_Tween.Hash("time", 0.2f, "y", 100f, "islocal", true, "easetype", KV_Tween.EaseType.easeInSine)!);
            KV_Tween.UGUIFadeTo(o, KV_Tween.Hash("time", 0.2f, "alpha", 0f, "easetype", KV_Tween.EaseType.easeInSine)!);
        }

        protected override void OnDestroy()
        {
            // The item can outlive its cell; left subscribed, it would keep the destroyed cell
            // referenced and go on calling it.
            if (_data != null)
            {
                _data.OnPropertyChanged -= OnDataPropertyChanged;
            }
            base.OnDestroy();
        }
    }
}

/// <summary>The default cell: a background card, an optional "Icon" and an optional "Caption"; sand-coloured while selected.</summary>
public class KV_GridItemViewDflt : KV_GridView.KV_GridItemViewBase
{
    /// <summary>
    /// Channels run from 0 to 1, so 244, 231 and 180 become about 0.957, 0.906 and 0.706.
    /// </summary>
    public static readonly Color SelectColor = new(244f / 255f, 231f / 255f, 180f / 255f, 1f);

    [NonSerialized]
    public Image? bgImage;

    [NonSerialized]
    public Image? iconImage;

    [NonSerialized]
    public Text? captionText;

    [NonSerialized]
    public Sprite? defaultIcon;

    /// <summary>
    /// Looks up the parts by child name, once. A missing part stays null, and each later use checks
    /// for that, so a cell may leave out its icon or caption.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        bgImage = GetComponent<Image>();
        iconImage = transform.Find("Icon")?.GetComponent<Image>();
        captionText = transform.Find("Caption")?.GetComponent<Text>();
        defaultIcon = KV_UIAssets.GetItemIcon();
    }

    /// <summary>
    /// An item without an icon, or no item at all, shows the default one.
    /// </summary>
    public Sprite? GetIconSprite() => data?.icon ?? defaultIcon;

    public override void OnCommitData(GridItem? item)
    {
        // The base call comes first because it sets data, which the lines below read.
        base.OnCommitData(item);
        // An unbound cell keeps the caption and icon it last showed.
        if (data == null)
        {
            return;
        }
        if (captionText != null)
        {
            captionText.text = data.caption ?? "";
        }
        if (iconImage != null)
        {
            iconImage.sprite = GetIconSprite();
        }
        // Read once here: a live cell keeps the look it was committed with.
        interactable = data.interactable;
    }

    /// <summary>
    /// Redraws just the part that changed. The value comes from data, so an icon set to null falls
    /// back to the default through GetIconSprite.
    /// </summary>
    public override void OnDataPropertyChanged(string key, object? newValue, object? oldValue)
    {
        if (key == "caption" && captionText != null)
        {
            captionText.text = data?.caption ?? "";
        }
        else if (key == "icon" && iconImage != null)
        {
            iconImage.sprite = GetIconSprite();
        }
    }

    private void OnItemSelect()
    {
        if (bgImage != null)
        {
            bgImage.color = SelectColor;
        }
    }

    /// <summary>
    /// Returns the background to plain white, not to a colour it may have had before selection.
    /// </summary>
    private void OnItemDeselect()
    {
        if (bgImage != null)
        {
            bgImage.color = Color.white;
        }
    }
}
