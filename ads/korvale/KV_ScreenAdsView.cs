/*
 * Shows one house ad at a time on a single view that is built on first need and reused for later
 * ads. Show hands the ad to Init, which sizes the picture, records the showing, activates the
 * object and starts the open animation. Taps, and a return to the app, lead to OnAdClick or
 * OnAdCloseClick, and a close runs its own animation. The game is paused when the opening starts
 * and resumed when the closing ends, so these two routines must stay paired. The static reference,
 * isAdShowed and adHiding carry the state between calls.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The full-screen house-ad view: the advertised app's picture over a half-dark backdrop with a
/// close button, opened and closed in 0.3 s of real time while the game stands paused.
/// </summary>
public sealed class KV_ScreenAdsView : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_ScreenAdsView), ResetState);

    public const string adProvider = "sas";
    public const string Template = "KVPrefabs/KV_ScreenAdsView";
    public const float AnimSeconds = 0.3f;

    private static KV_ScreenAdsView? screenAdsView;

    /// <summary>
    /// Set by the first Init; the view is reused, so wiring again would make one tap open the link
    /// and record the click twice.
    /// </summary>
    private bool _wired;

    public Button? adImageButton { get; set; }

    public Button? adImageCloseButton { get; set; }

    public JsonObject? adDataJson { get; private set; }

    public string adTag { get; private set; } = "";

    public float adBannerHeight { get; private set; }

    public bool isAdShowed { get; private set; }

    /// <summary>
    /// True from an accepted close until CloseAnim has finished; meanwhile taps and further closes
    /// are ignored.
    /// </summary>
    public bool adHiding { get; private set; }

    /// <summary>
    /// Counts pause and resume calls alike over the life of the view; showing a new ad does not
    /// restart it.
    /// </summary>
    public int onSystemCallTime { get; private set; }

    /// <summary>The one view, once made.</summary>
    public static KV_ScreenAdsView? Current => IsAlive(screenAdsView) ? screenAdsView : null;

    public static bool IsAdShowed() => Current is { } v && v.isAdShowed;

    public static void Hide() => Current?.OnAdCloseClick();

    public static void Show(JsonObject adData, string adTag, Sprite picture)
    {
        if (Current == null)
        {
            RegisterTemplate();
            var go = Templates.Instantiate(Template)!;
            go.name = "KV_ScreenAdsView";
            screenAdsView = go.GetComponent<KV_ScreenAdsView>();
            var root = (Component?)KV_Utils.GetCanvasRoot() ?? KV_Korvale.GetKVCanvas();
            // The parent must be set before Init, because CanvasSize reads the parent's rectangle.
            go.transform.SetParent(root.transform, false);
        }
        var view = screenAdsView!;
        // Deactivating stops a close still under way, which then never resumes the game nor clears its
        // flag; settle both here, or the new ad could never be closed (its open pauses again).
        if (view.adHiding)
        {
            view.adHiding = false;
            KV_AdsUtils.ResumeGame("game");
        }
        view.sceneObject.SetActive(false);
        view.transform.SetAsLastSibling();
        view.Init(adData, adTag, picture);
        view.isAdShowed = true;
    }

    public void Init(JsonObject adData, string tag, Sprite picture)
    {
        adDataJson = adData;
        adTag = tag ?? "";
        var (canvasW, canvasH) = CanvasSize();
        var w = picture.Rect.width;
        var h = picture.Rect.height;
        var freeH = canvasH;
        if (KV_AdsUtils.IsADBannerShow())
        {
            adBannerHeight = KV_AdsUtils.GetADBannerHeight();
            freeH -= adBannerHeight;
        }
        float displayW, displayH;
        // The side that would hit the edge first gets nine tenths of the room, and the other
        // follows the picture's proportions. On a 1080 x 1920 canvas without a banner, a 1000 x
        // 1000 picture (1 < 1.78) becomes 972 x 972, while a 500 x 1000 one (2 > 1.78) becomes 864
        // x 1728.
        if (h / w < freeH / canvasW)
        {
            displayW = canvasW * 9f / 10f;
            displayH = h * displayW / w;
        }
        else
        {
            displayH = freeH * 9f / 10f;
            displayW = w * displayH / h;
        }
        var image = adImageButton!.GetComponent<Image>()!;
        image.sprite = picture;
        image.rectTransform.sizeDelta = new Vector2(displayW, displayH);
        var closeRect = adImageCloseButton!.GetComponent<RectTransform>()!;
        // The close button grows with the picture: at 972 shown for 1000 source pixels, k is
        // 0.972, so the button is about 140 wide and sits about 78 in from the top right corner on
        // both axes.
        var k = displayW / w;
        closeRect.sizeDelta = new Vector2(2f * 72f * k, 2f * 72f * k);
        closeRect.anchoredPosition = new Vector2(2f * -40f * k, 2f * -40f * k);
        adImageCloseButton.GetComponent<Image>()!.sprite = CloseSprite();
        if (!_wired)
        {
            _wired = true;
            adImageButton.onClick.AddListener(OnAdClick);
            adImageCloseButton.onClick.AddListener(OnAdCloseClick);
        }
        HandleInterstitialLoaded();
        // Activation comes before StartRoutine, since Show has just deactivated the object and an
        // inactive one does not keep its routines running.
        sceneObject.SetActive(true);
        StartRoutine(OpenAnim());
    }

    public void OnAdClick()
    {
        if (adDataJson == null)
        {
            return;
        }
        KV_AdsUtils.OpenAdUrl(adDataJson);
        KV_AdsUtils.RecordScreenAdClicked(adDataJson, adProvider, adTag);
    }

    public void OnAdCloseClick()
    {
        if (adHiding || !sceneObject.activeInHierarchy)
        {
            return;
        }
        adHiding = true;
        StartRoutine(CloseAnim());
    }

    protected override void Update()
    {
        // The ad stops the game's UI input while it is up, so it reads its own taps.
        if (!isAdShowed || adHiding || !QoBase.Ad.AdPointer.UiInputOff)
        {
            return;
        }
        // The close button lies over the picture, so it is tested first; otherwise a tap on it
        // would count as a click on the ad.
        if (QoBase.Ad.AdPointer.PressedOn(adImageCloseButton?.GetComponent<RectTransform>()))
        {
            OnAdCloseClick();
        }
        else if (QoBase.Ad.AdPointer.PressedOn(adImageButton?.GetComponent<RectTransform>()))
        {
            OnAdClick();
        }
    }

    public void HandleInterstitialLoaded() => KV_AdsUtils.RecordScreenAdShowed(adDataJson, adProvider, adTag);

    internal static void ResetState() => screenAdsView = null;

    // Coming back to the app (from the link or any pause) closes the ad.
    protected override void OnApplicationPause(bool paused)
    {
        onSystemCallTime++;
        // Leaving the app makes the count 1 and coming back makes it 2, which closes the ad. A
        // first call that reports no pause only counts.
        if (!paused && onSystemCallTime > 1)
        {
            OnAdCloseClick();
        }
    }

    private IEnumerator OpenAnim()
    {
        KV_AdsUtils.PauseGame("game");
        var (w, h) = CanvasSize();
        var rect = adImageButton!.GetComponent<RectTransform>()!;
        var z = rect.localPosition.Z;
        var mask = GetComponent<Image>()!;
        var colour = mask.color;
        // The picture grows from nothing at the top left to full size, ending half the banner
        // height above the centre, which is the middle of the room Init left for it. Only the
        // backdrop's alpha changes, from 0 to 0.5.
        yield return Animate(new Vector3(0f, 0f, 1f), Vector3.One, new Vector3(-w / 2f, h / 2f, z), new Vector3(0f, adBannerHeight / 2f, z),
            colour with { a = 0f }, colour with { a = 0.5f }, AnimSeconds);
    }

    private IEnumerator CloseAnim()
    {
        var (w, h) = CanvasSize();
        var rect = adImageButton!.GetComponent<RectTransform>()!;
        var mask = GetComponent<Image>()!;
        yield return Animate(rect.localScale, new Vector3(0f, 0f, 1f), rect.localPosition, new Vector3(w / 2f, -h / 2f, rect.localPosition.Z),
            mask.color, mask.color with { a = 0f }, AnimSeconds);
        // No yield may follow the deactivation: the rest runs in this same step, so the game is
        // resumed and both flags are cleared even though the object's routines stop here.
        sceneObject.SetActive(false);
        KV_AdsUtils.ResumeGame("game");
        isAdShowed = false;
        adHiding = false;
    }

    private IEnumerator Animate(Vector3 fromScale, Vector3 toScale, Vector3 fromPos, Vector3 toPos, Color fromColour, Color toColour, float duration)
    {
        var rect = adImageButton!.GetComponent<RectTransform>()!;
        var mask = GetComponent<Image>()!;
        var p = 0f;
        while (p < duration)
        {
            var t = Math.Clamp(p / duration, 0f, 1f);
            mask.color = Color.Lerp(fromColour, toColour, t);
            rect.localScale = Vector3.Lerp(fromScale, toScale, t);
            rect.localPosition = Vector3.Lerp(fromPos, toPos, t);
            // Unscaled time keeps the animation moving while the game is paused.
            p += Time.unscaledDeltaTime;
            yield return null;
        }
        // The loop ends before t reaches 1, so the end values are set exactly here. With frames of
        // 0.16 s, t is 0, then 0.53, and then p is 0.32 and the loop is left.
        mask.color = toColour;
        rect.localScale = toScale;
        rect.localPosition = toPos;
    }

    private (float W, float H) CanvasSize()
    {
        var parent = transform.parent as RectTransform;
        var r = parent != null ? parent.rect : new Rect(0, 0, 1080, 1920);
        // Each side falls back by itself when it is not positive, so Init never divides by a zero
        // canvas width.
        return (r.width > 0 ? r.width : 1080f, r.height > 0 ? r.height : 1920f);
    }

    private static Sprite? CloseSprite()
    {
        var bytes = Resources.LoadBytes("KVImages/btn_close");
        return bytes == null ? null : KV_AdsUtils.CreateSprite(bytes);
    }

    private static void RegisterTemplate()
    {
        // The template can outlive the view reference, so a later first Show may find it
        // registered already.
        if (!Templates.Exists(Template))
        {
            Templates.Register(Template, Build);
        }
    }

    private static SceneObject Build()
    {
        var root = SceneObject.CreateUI("KV_ScreenAdsView");
        root.rectTransform!.Stretch();
        var mask = root.AddComponent<Image>();
        mask.color = new Color(0.02f, 0.04f, 0.08f, 0f);
        var view = root.AddComponent<KV_ScreenAdsView>();
        var picture = SceneObject.CreateUI("adImageButton", root.transform);
        picture.AddComponent<Image>();
        view.adImageButton = picture.AddComponent<Button>();
        view.adImageButton.transition = Selectable.Transition.None;
        // As a child of the picture the button moves and scales with it, so Animate drives the
        // picture alone.
        var close = SceneObject.CreateUI("adImageCloseButton", picture.transform);
        var closeRect = close.rectTransform!;
        closeRect.anchorMin = new Vector2(1f, 1f);
        closeRect.anchorMax = new Vector2(1f, 1f);
        close.AddComponent<Image>();
        view.adImageCloseButton = close.AddComponent<Button>();
        return root;
    }
}
