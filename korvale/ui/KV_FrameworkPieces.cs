using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>
/// A toast bar near the top of the screen: it slides in, stays, slides out and then reports its
/// end. The error-word toast uses it as it is; it is the default look of the hint toast too.
/// </summary>
public class KV_ToastMessage : KV_MessageView
{
    public SceneObject? MessageBar;
    public Text? Message;
    public float delay = 2f;
    public float slideTime = 0.25f;

    public override void OnInit()
    {
        KV_ViewUtil.TransformFullParent(rectTransform);
        base.OnInit();
        MessageBar?.SetActive(false);
    }

    public override void Show(string? msg, string? title, object? args)
    {
        if (Message != null)
        {
            Message.text = msg ?? "";
        }
        MessageBar?.SetActive(true);
        StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        var bar = MessageBar;
        if (bar?.rectTransform is { } barRect && rectTransform is { } space)
        {
            // Into the highest band where it covers no text and no control of the view on show.
            var half = space.rect.height / 2f;
            var centre = KV_ToastPlacement.FindCentreY(space, barRect.rect.size, half + KV_UITemplates.ToastTop);
            barRect.anchoredPosition = new Vector2(barRect.anchoredPosition.X, centre - half);
        }
        if (bar != null)
        {
            // A short drop while it fades in: a long slide would cross the titles above it.
            var y = bar.transform.localPosition.Y;
            KV_Tween.MoveFrom(bar, KV_Tween.Hash("y", y + 60f, "islocal", true, "time", slideTime, "easetype", KV_Tween.EaseType.easeOutBack)!);
            KV_Tween.UGUIFadeFrom(sceneObject, KV_Tween.Hash("alpha", 0f, "time", slideTime, "easetype", KV_Tween.EaseType.easeOutSine)!);
        }
        var total = (slideTime * 2f) + delay;
        var elapsed = 0f;
        while (elapsed < slideTime + delay)
        {
            yield return null;
            elapsed += Time.deltaTime;
            onAnimUpdate.Invoke(viewName, Math.Min(1f, elapsed / total));
        }
        if (bar != null)
        {
            KV_Tween.UGUIFadeTo(sceneObject, KV_Tween.Hash("alpha", 0f, "time", slideTime, "easetype", KV_Tween.EaseType.easeInSine)!);
        }
        yield return new WaitForSeconds(slideTime);
        onAnimUpdate.Invoke(viewName, 1f);
        onAnimComplete.Invoke(viewName);
    }
}

/// <summary>
/// The default loading overlay: a veil over everything with a turning ring; it closes itself
/// once the load argument "cancel_time" has passed.
/// </summary>
public class KV_LoadingOverlay : KV_HudView
{
    public RectTransform? Ring;
    public float cancel_time = 8f;
    public bool allow_android_back_directly = true;

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
    }

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_AndroidBack", () =>
        {
            if (allow_android_back_directly)
            {
                KV_ViewManager.SetLoadingHud(false, 0f, false);
            }
        });
        base.OnLoad(args);
        if (args is IDictionary<string, object> map)
        {
            if (map.TryGetValue("cancel_time", out var t) && t is float f)
            {
                cancel_time = f;
            }
            if (map.TryGetValue("allow_android_back_directly", out var b) && b is bool back)
            {
                allow_android_back_directly = back;
            }
        }
        StopAllRoutines();
        WaitForSecondsDo(cancel_time, () => KV_ViewManager.SetLoadingHud(false, 0f, false));
    }

    protected override void Update()
    {
        base.Update();
        if (Ring != null)
        {
            Ring.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * 2f * Time.unscaledDeltaTime);
        }
    }
}

/// <summary>
/// Templates of the framework's own pieces in the game's palette. A template the game registered
/// itself under the same path is kept.
/// </summary>
public static class KV_UITemplates
{
    public static readonly Color Navy = Color.Hex("#1E3A5F");
    public static readonly Color DeepNavy = Color.Hex("#0F1E33");
    public static readonly Color Accent = Color.Hex("#FF8A3D");
    public static readonly Color Coral = Color.Hex("#FF7A6B");
    public static readonly Color Gold = Color.Hex("#FFC94A");
    public static readonly Color SoftText = Color.Hex("#B8C7DD");

    public static void RegisterFrameworkTemplates()
    {
        RegisterIfMissing("Prefabs/Messages/HintMessage", () => Toast("HintMessage", Gold));
        RegisterIfMissing("Prefabs/Messages/ErrorWordMessage", () => Toast("ErrorWordMessage", Coral));
        RegisterIfMissing("Prefabs/Loadings/LoadingHud", Loading);
    }

    private static void RegisterIfMissing(string path, Func<SceneObject> builder)
    {
        if (!Templates.Exists(path))
        {
            Templates.Register(path, builder);
        }
    }

    /// <summary>Where a toast's card stands below the top of the screen when no free band is found.</summary>
    public const float ToastTop = -360f;

    /// <summary>A toast: a navy card with a coloured bottom edge below the screen's titles.</summary>
    public static SceneObject Toast(string name, Color edge)
    {
        var root = SceneObject.CreateUI(name);
        var view = root.AddComponent<KV_ToastMessage>();
        var bar = SceneObject.CreateUI("MessageBar", root.transform);
        var barRect = bar.rectTransform!;
        barRect.anchorMin = new Vector2(0.5f, 1f);
        barRect.anchorMax = new Vector2(0.5f, 1f);
        barRect.sizeDelta = new Vector2(900, 130);
        barRect.anchoredPosition = new Vector2(0, ToastTop);
        // One picture for face, edge and shadow, so the card fades as one.
        var card = bar.AddComponent<Image>();
        card.sprite = KV_ToastCard.Sprite(128, 40, Navy, edge, new Vector4(0, 8, 0, 0), new ShapeShadow(12f));
        card.type = ImageType.Sliced;
        card.raycastTarget = false;
        var textObj = SceneObject.CreateUI("Message", bar.transform);
        KV_ViewUtil.TransformFullParent(textObj.rectTransform!);
        textObj.rectTransform!.offsetMin = new Vector2(40, 8);
        textObj.rectTransform.offsetMax = new Vector2(-40, 0);
        var text = textObj.AddComponent<Text>();
        text.font = Assets.DefaultFont(48);
        text.fontSize = 48;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        view.MessageBar = bar;
        view.Message = text;
        return root;
    }

    /// <summary>The loading overlay: a deep veil and a card with a turning gold ring.</summary>
    public static SceneObject Loading()
    {
        var root = SceneObject.CreateUI("LoadingHud");
        var view = root.AddComponent<KV_LoadingOverlay>();
        var veil = root.AddComponent<Image>();
        veil.color = new Color(DeepNavy.r, DeepNavy.g, DeepNavy.b, 0.6f);
        var card = SceneObject.CreateUI("Card", root.transform);
        card.rectTransform!.sizeDelta = new Vector2(320, 320);
        var cardImg = card.AddComponent<Image>();
        cardImg.sprite = ShapeTextures.RoundedRect(128, 128, 32, null, new ShapeShadow());
        cardImg.type = ImageType.Sliced;
        cardImg.color = Navy;
        var ring = SceneObject.CreateUI("Ring", card.transform);
        ring.rectTransform!.sizeDelta = new Vector2(140, 140);
        ring.rectTransform.anchoredPosition = new Vector2(0, 30);
        var ringImg = ring.AddComponent<Image>();
        ringImg.sprite = ShapeTextures.RoundedRect(64, 64, 32);
        ringImg.type = ImageType.Filled;
        ringImg.fillMethod = FillMethod.Radial360;
        ringImg.fillAmount = 0.75f;
        ringImg.color = Gold;
        var label = SceneObject.CreateUI("loading_text", card.transform);
        label.tag = "simText";
        label.rectTransform!.sizeDelta = new Vector2(300, 60);
        label.rectTransform.anchoredPosition = new Vector2(0, -100);
        var text = label.AddComponent<Text>();
        text.font = Assets.DefaultFont(40);
        text.fontSize = 40;
        text.color = SoftText;
        text.alignment = TextAnchor.MiddleCenter;
        view.Ring = ring.rectTransform;
        return root;
    }
}
