/*
 * Draws the test network's ads in the window: a full-screen card for interstitial and rewarded
 * units, and a banner strip. LocalMediationSdk builds the card through Create and keeps it as
 * CurrentAd; from then on Update counts the wait down and Refresh brings the text and close
 * control in line with it. The card raises no events itself: it calls RewardEarned, AdClicked and
 * AdClosed on LocalMediationSdk, which queues them for its worker thread in the order of the
 * calls. The banner strip has no frame step; once built it is only switched on and off by
 * LocalMediationSdk.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace SDKHandlers.AdMediationSDK;

/// <summary>
/// A full-screen test ad of the local network: a grey-blue card marked "Test ad" over everything.
/// Its countdown runs on real time, since the game stands still while it is up; a rewarded ad
/// earns its reward only when the countdown ran out.
/// </summary>
public sealed class LocalTestAdView : Behaviour
{
    private static readonly Color Card = Color.Hex("#4A5A73");
    private static readonly Color CardEdge = Color.Hex("#34425A");

    /// <summary>
    /// Seconds left to wait. The last step of the countdown may take it below zero, so readers
    /// outside get the clamped RemainingSeconds.
    /// </summary>
    private float _remaining;
    /// <summary>
    /// Set once by Close and never cleared; it stops further closes, clicks and the countdown.
    /// </summary>
    private bool _closed;
    private Text? _countdown;
    private SceneObject? _pill;
    private SceneObject? _close;
    private SceneObject? _card;

    public string UnitId { get; private set; } = "";

    public bool Rewarded { get; private set; }

    /// <summary>
    /// Turns true in the frame the countdown crosses zero, and the reward event is sent then, not
    /// at the close. So the reward is queued ahead of the hidden event.
    /// </summary>
    public bool RewardEarned { get; private set; }

    /// <summary>The close control (tools and tests tap it).</summary>
    public RectTransform? CloseControl => _close?.rectTransform;

    /// <summary>Whether the close control is offered: a rewarded ad at any time (early means no reward), an interstitial after its wait.</summary>
    public bool CanClose => Rewarded || _remaining <= 0f;

    public float RemainingSeconds => Math.Max(0f, _remaining);

    internal static LocalTestAdView Create(string unitId, bool rewarded, int seconds)
    {
        // The root outlives scene loads, and its sorting order of 28000 puts it above the banner's
        // 27000.
        var root = SceneObject.CreateUI("LocalTestAd");
        DontDestroyOnLoad(root);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().sortingOrder = 28000;
        var view = root.AddComponent<LocalTestAdView>();
        // Unit and kind must be set before Build, which writes both into the labels.
        view.UnitId = unitId;
        view.Rewarded = rewarded;
        // A negative wait from the settings counts as zero, which lets an interstitial be closed
        // at once.
        view._remaining = Math.Max(0, seconds);
        view.Build();
        view.Refresh();
        return view;
    }

    /// <summary>The close control: ends the ad once it may be closed.</summary>
    public void Close()
    {
        // An interstitial still waiting ignores the call, whether it comes from the button, a
        // polled press or the back key.
        if (_closed || !CanClose)
        {
            return;
        }
        _closed = true;
        // Reported before the object is destroyed: AdClosed reads the unit and kind from this view
        // and frees CurrentAd, without which Show would refuse the next ad.
        LocalMediationSdk.AdClosed(this);
        Destroy(sceneObject);
    }

    /// <summary>A tap on the card, as a click on an ad.</summary>
    public void Click()
    {
        // A click leaves the ad open, so each tap before the close sends its own clicked event.
        if (!_closed)
        {
            LocalMediationSdk.AdClicked(this);
        }
    }

    protected override void Update()
    {
        // The back key comes through the game's one back route (LocalMediationSdk.TakeBackKey), so
        // that it reaches this ad and nothing under it.
        if (QoBase.Ad.AdPointer.UiInputOff)
        {
            // The close control lies inside the card, so a press on it also falls on the card.
            // Testing it first keeps a close from being reported as a click.
            if (QoBase.Ad.AdPointer.PressedOn(_close?.rectTransform))
            {
                Close();
            }
            else if (QoBase.Ad.AdPointer.PressedOn(_card?.rectTransform))
            {
                Click();
            }
        }
        // Presses are handled above this point, so a rewarded ad closed with 0.01 s left ends here
        // without a reward. After zero there is nothing left to refresh either.
        if (_closed || _remaining <= 0f)
        {
            return;
        }
        _remaining -= Time.unscaledDeltaTime;
        if (_remaining <= 0f && Rewarded && !RewardEarned)
        {
            RewardEarned = true;
            LocalMediationSdk.RewardEarned(this);
        }
        // Also runs in the frame that reaches zero, which is when an interstitial's close control
        // appears.
        Refresh();
    }

    /// <summary>
    /// Covers an ad destroyed without Close: CurrentAd is let go, but no hidden event is sent. The
    /// comparison leaves a newer ad in place.
    /// </summary>
    protected override void OnDestroy()
    {
        if (LocalMediationSdk.CurrentAd == this)
        {
            LocalMediationSdk.CurrentAd = null;
        }
    }

    private void Refresh()
    {
        if (_countdown != null)
        {
            // Rounded up so that zero shows only when the wait is really over: 4.2 s left reads 5,
            // and 0.3 s still reads 1.
            var seconds = (int)MathF.Ceiling(RemainingSeconds);
            _countdown.text = Rewarded
                ? (seconds > 0 ? "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) : "Reward earned")
                : (seconds > 0 ? "Close in " + seconds.ToString(CultureInfo.InvariantCulture) : "");
            // An empty pill under the card's title looks broken once there is nothing to count.
            _pill?.SetActive(_countdown.text.Length > 0);
        }
        _close?.SetActive(CanClose);
    }

    private void Build()
    {
        var root = transform;
        var veil = SceneObject.CreateUI("Veil", root).AddComponent<Image>();
        veil.rectTransform.Stretch();
        veil.color = new Color(0.04f, 0.06f, 0.1f, 0.92f);

        // Same size as the card but 8 units lower, so it shows as a darker rim along the card's
        // bottom.
        var edge = SceneObject.CreateUI("CardEdge", root).AddComponent<Image>();
        edge.sprite = ShapeTextures.RoundedRect(128, 40f, Color.white, new ShapeShadow());
        edge.type = ImageType.Sliced;
        edge.color = CardEdge;
        edge.rectTransform.sizeDelta = new Vector2(940f, 1500f);
        edge.rectTransform.anchoredPosition = new Vector2(0f, -8f);
        edge.raycastTarget = false;

        var card = SceneObject.CreateUI("Card", root);
        var cardImage = card.AddComponent<Image>();
        cardImage.sprite = ShapeTextures.RoundedRect(128, 40f, Color.white);
        cardImage.type = ImageType.Sliced;
        cardImage.color = Card;
        cardImage.rectTransform.sizeDelta = new Vector2(940f, 1500f);
        // The button and the polled press in Update both end in Click, so a change there covers
        // both routes.
        card.AddComponent<Button>().onClick.AddListener(Click);
        _card = card;

        var title = Text.Label("Title", card.transform, "Test ad", Assets.TitleFont(150), 150, Color.white);
        title.rectTransform.sizeDelta = new Vector2(860f, 200f);
        title.rectTransform.anchoredPosition = new Vector2(0f, 180f);
        var kind = Text.Label("Kind", card.transform, Rewarded ? "Rewarded video" : "Interstitial", Assets.DefaultFont(60), 60, Color.Hex("#D6DEEA"));
        kind.rectTransform.sizeDelta = new Vector2(860f, 90f);
        kind.rectTransform.anchoredPosition = new Vector2(0f, 20f);
        var unit = Text.Label("Unit", card.transform, UnitId + " \u00b7 " + LocalMediationSdk.TestNetworkName, Assets.DefaultFont(40), 40, Color.Hex("#AEBBD0"));
        unit.rectTransform.sizeDelta = new Vector2(860f, 70f);
        unit.rectTransform.anchoredPosition = new Vector2(0f, -620f);

        var pill = SceneObject.CreateUI("CountdownPill", card.transform).AddComponent<Image>();
        pill.sprite = ShapeTextures.Pill(120, Color.white);
        pill.type = ImageType.Sliced;
        pill.color = new Color(1f, 1f, 1f, 0.15f);
        // Lets taps on the pill through to the card beneath, where they count as clicks.
        pill.raycastTarget = false;
        // Kept apart from the label, so that Refresh can hide the pill together with its text.
        _pill = pill.sceneObject;
        pill.rectTransform.sizeDelta = new Vector2(520f, 120f);
        pill.rectTransform.anchoredPosition = new Vector2(0f, -260f);
        _countdown = Text.Label("Countdown", pill.transform, "", Assets.DefaultFont(56), 56, Color.white);
        _countdown.rectTransform.Stretch();

        _close = SceneObject.CreateUI("btn_close", card.transform);
        var closeImage = _close.AddComponent<Image>();
        // Falls back to a drawn white pill when the sprite does not load, so the ad can still be
        // closed.
        closeImage.sprite = Assets.LoadSprite("KVImages/btn_close") ?? ShapeTextures.Pill(110, Color.white);
        var rect = closeImage.rectTransform;
        // Both anchors sit on the card's top right corner, and the offset below moves the control
        // 90 units inwards on each axis.
        rect.anchorMin = new Vector2(1f, 1f);
        rect.anchorMax = new Vector2(1f, 1f);
        rect.sizeDelta = new Vector2(120f, 120f);
        rect.anchoredPosition = new Vector2(-90f, -90f);
        _close.AddComponent<Button>().onClick.AddListener(Close);
    }
}

/// <summary>The banner of the local network: a slim strip marked "Test banner" at the top or the bottom.</summary>
public sealed class LocalTestBannerView : Behaviour
{
    public string UnitId { get; private set; } = "";

    public bool Bottom { get; private set; }

    public float Height { get; private set; }

    /// <summary>
    /// CreateBanner calls this only when the unit has no live view; otherwise the existing strip
    /// stays as it was first built.
    /// </summary>
    internal static LocalTestBannerView Create(string unitId, bool bottom, float height)
    {
        var root = SceneObject.CreateUI("LocalTestBanner");
        DontDestroyOnLoad(root);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().sortingOrder = 27000;
        var view = root.AddComponent<LocalTestBannerView>();
        view.UnitId = unitId;
        view.Bottom = bottom;
        view.Height = height;

        var strip = SceneObject.CreateUI("Strip", root.transform).AddComponent<Image>();
        var rect = strip.rectTransform;
        // Anchors and pivot share one edge: at the bottom y is 0 and the strip grows upwards, at
        // the top y is 1 and it grows downwards.
        rect.anchorMin = new Vector2(0f, bottom ? 0f : 1f);
        rect.anchorMax = new Vector2(1f, bottom ? 0f : 1f);
        rect.pivot = new Vector2(0.5f, bottom ? 0f : 1f);
        rect.offsetMin = new Vector2(0f, rect.offsetMin.Y);
        rect.offsetMax = new Vector2(0f, rect.offsetMax.Y);
        // The anchors span the full width, so a width of 0 here means no difference from the
        // screen's width, while the height is taken as it is.
        rect.sizeDelta = new Vector2(0f, height);
        rect.anchoredPosition = Vector2.Zero;
        strip.color = Color.Hex("#4A5A73");

        var line = SceneObject.CreateUI("Edge", strip.transform).AddComponent<Image>();
        var lineRect = line.rectTransform;
        // The opposite choice to the strip's own, which puts the 4-unit line on the side facing
        // the game.
        lineRect.anchorMin = new Vector2(0f, bottom ? 1f : 0f);
        lineRect.anchorMax = new Vector2(1f, bottom ? 1f : 0f);
        lineRect.pivot = new Vector2(0.5f, bottom ? 1f : 0f);
        lineRect.sizeDelta = new Vector2(0f, 4f);
        lineRect.anchoredPosition = Vector2.Zero;
        line.color = Color.Hex("#8FA3C2");
        line.raycastTarget = false;

        var label = SceneObject.CreateUI("Label", strip.transform).AddComponent<Text>();
        label.rectTransform.Stretch();
        label.font = Assets.TitleFont(56);
        label.fontSize = 56;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        label.text = "Test banner";
        label.raycastTarget = false;

        var unit = SceneObject.CreateUI("Unit", strip.transform).AddComponent<Text>();
        var unitRect = unit.rectTransform;
        // A column 300 units wide and as high as the strip, ending 30 units short of its right
        // edge.
        unitRect.anchorMin = new Vector2(1f, 0f);
        unitRect.anchorMax = new Vector2(1f, 1f);
        unitRect.pivot = new Vector2(1f, 0.5f);
        unitRect.sizeDelta = new Vector2(300f, 0f);
        unitRect.anchoredPosition = new Vector2(-30f, 0f);
        unit.font = Assets.DefaultFont(30);
        unit.fontSize = 30;
        unit.color = Color.Hex("#C9D3E2");
        unit.alignment = TextAnchor.MiddleRight;
        unit.text = unitId;
        unit.raycastTarget = false;
        // Starts hidden; ShowBanner activates it. The loaded event does not depend on this, as
        // CreateBanner schedules it separately.
        root.SetActive(false);
        return view;
    }
}
