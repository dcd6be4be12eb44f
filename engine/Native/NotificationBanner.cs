/*
 * Puts up timed notification cards, each on its own canvas object, and keeps the live ones in one
 * static list shared by the whole class. Show dismisses a banner of the same id, builds the new
 * object tree and appends it to the list. From then on Update drives the banner by its age alone:
 * slide in, hold, slide out, then removal from the list and destruction. A click only moves the
 * age forward, so a dismissed card leaves by the same path as an expired one. Dismiss skips the
 * slide and removes at once.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Native;

/// <summary>
/// A delivered notification drawn as a phone's banner: a white card at the top of the window with
/// the title and message; it slides in, stays a few seconds and goes; a click sends it away.
/// </summary>
public sealed class NotificationBanner : Behaviour
{
    public const float ShowSeconds = 5f;
    private const float SlideSeconds = 0.25f;
    private const float CardWidth = 980f;
    private const float CardHeight = 230f;

    private static readonly List<NotificationBanner> Open = [];
    /// <summary>
    /// The callback only empties the list; it does not destroy the banners' scene objects.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(NotificationBanner), static () => Open.Clear(), StateKind.Engine);
    private RectTransform? _card;
    private CanvasGroup? _group;
    private Canvas? _canvas;
    private float _age;

    public int id { get; private set; }

    public string title { get; private set; } = "";

    public string message { get; private set; } = "";

    /// <summary>The banners on screen, oldest first.</summary>
    public static IReadOnlyList<NotificationBanner> Showing
    {
        get
        {
            // Banners destroyed from elsewhere are pruned on each read. The caller gets the live
            // list, not a copy.
            Open.RemoveAll(b => !IsAlive(b));
            return Open;
        }
    }

    /// <summary>Shows a banner, replacing one of the same id.</summary>
    public static NotificationBanner Show(int id, string? title, string? message)
    {
        Dismiss(id);
        var root = SceneObject.CreateUI("NotificationBanner_" + id);
        DontDestroyOnLoad(root);
        root.AddComponent<CanvasScaler>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 31000;
        var banner = root.AddComponent<NotificationBanner>();
        banner._canvas = canvas;
        banner.id = id;
        banner.title = title ?? "";
        banner.message = message ?? "";
        // Build copies title and message into the labels, so both must be set before it runs.
        banner.Build();
        Open.Add(banner);
        return banner;
    }

    /// <summary>Takes away the banner of the id, or every banner for null.</summary>
    public static void Dismiss(int? id)
    {
        // The copy is needed because the loop removes from the list it would otherwise be walking.
        foreach (var b in Showing.ToList())
        {
            if (id == null || b.id == id)
            {
                Open.Remove(b);
                Destroy(b.sceneObject);
            }
        }
    }

    protected internal override void Update()
    {
        // Unscaled time keeps the banner moving while the game's time scale is zero.
        _age += Time.unscaledDeltaTime;
        if (_card == null || _group == null)
        {
            return;
        }
        var slideIn = Math.Clamp(_age / SlideSeconds, 0f, 1f);
        var slideOut = Math.Clamp((_age - ShowSeconds) / SlideSeconds, 0f, 1f);
        // Rises 0 to 1, holds, then falls. At age 5.125, slideIn is 1 and slideOut 0.5, which
        // eases to 0.75, so t is 0.25.
        var t = EaseOut(slideIn) - EaseOut(slideOut);
        // At t = 1 the centre is at -155, leaving a 40 unit gap above the card; at t = 0 it is at
        // 155, wholly above the window's top edge.
        _card.anchoredPosition = new Vector2(0f, -40f - (CardHeight / 2f) + ((1f - t) * (CardHeight + 80f)));
        _group.alpha = t;
        if (_age >= ShowSeconds + SlideSeconds)
        {
            Open.Remove(this);
            Destroy(sceneObject);
            return;
        }
        if (Input.GetMouseButtonDown(0) && Hit(Input.mousePosition))
        {
            // Jumps to the start of the slide out; Max keeps a slide out already under way from
            // starting over.
            _age = Math.Max(_age, ShowSeconds);
        }
    }

    private static float EaseOut(float x) => 1f - ((1f - x) * (1f - x));

    /// <summary>
    /// Relies on Update having checked _card for null first.
    /// </summary>
    private bool Hit(Vector3 point) => _card!.ContainsWorldPoint(point * (_canvas != null ? _canvas.scaleFactor : 1f));

    private void Build()
    {
        var cardObject = SceneObject.CreateUI("Card", transform);
        _group = cardObject.AddComponent<CanvasGroup>();
        _group.alpha = 0f;
        var card = cardObject.AddComponent<Image>();
        card.sprite = ShapeTextures.RoundedRect(96, 36f, Color.white, new ShapeShadow(20f, 8f, 0.25f));
        card.type = ImageType.Sliced;
        card.color = new Color(0.98f, 0.98f, 0.99f, 1f);
        _card = card.rectTransform;
        _card.anchorMin = new Vector2(0.5f, 1f);
        _card.anchorMax = new Vector2(0.5f, 1f);
        _card.sizeDelta = new Vector2(CardWidth, CardHeight);
        _card.anchoredPosition = new Vector2(0f, CardHeight);

        var icon = SceneObject.CreateUI("Icon", cardObject.transform).AddComponent<Image>();
        icon.sprite = ShapeTextures.RoundedRect(96, 24f, Color.white);
        icon.type = ImageType.Sliced;
        icon.color = new Color(0.2f, 0.55f, 0.95f, 1f);
        icon.raycastTarget = false;
        icon.rectTransform.sizeDelta = new Vector2(110f, 110f);
        icon.rectTransform.anchoredPosition = new Vector2((-CardWidth / 2f) + 100f, 0f);
        var bell = Text.Label("Bell", icon.transform, "!", Assets.TitleFont(72), 72, Color.white, TextAnchor.MiddleCenter);
        bell.rectTransform.Stretch();

        // With the card's centre as zero, text runs from -300 to 450, clear of the icon's right
        // edge at -335.
        var textLeft = (-CardWidth / 2f) + 190f;
        var textWidth = CardWidth - 230f;
        var head = Text.Label("Title", cardObject.transform, title, Assets.TitleFont(50), 50, new Color(0.1f, 0.11f, 0.15f, 1f), TextAnchor.MiddleLeft);
        head.horizontalOverflow = HorizontalWrapMode.Overflow;
        head.rectTransform.sizeDelta = new Vector2(textWidth, 66f);
        head.rectTransform.anchoredPosition = new Vector2(textLeft + (textWidth / 2f), 42f);
        var body = Text.Label("Message", cardObject.transform, message, Assets.DefaultFont(40), 40, new Color(0.3f, 0.32f, 0.38f, 1f), TextAnchor.UpperLeft);
        body.rectTransform.sizeDelta = new Vector2(textWidth, 100f);
        body.rectTransform.anchoredPosition = new Vector2(textLeft + (textWidth / 2f), -40f);
    }
}
