/*
 * Runs the hint shop from its layout to the reward. The share flags in ShareHelper decide what is
 * shown: OnInit reads them to pick the open or the folded card. A tap goes through OnShare to
 * ShareHelper.Share, whose answer arrives in OnShareAnswer; a failure enables the dialog again, a
 * success repaints the buttons after a delay, grants hints when there is a reward and folds the
 * card once both networks are used. Between OnLoad and OnUnload the hint counter follows HintMgr.
 * Build makes the scene tree and fills the fields the rest works on.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The hint shop, a card in the middle. Its offer is the share block: one share per network, each
/// granting hints once; when both are used the block goes and the card shrinks from both ends.
/// </summary>
public class ShopDialog : KV_DialogView
{
    public const string ViewName = "ShopDialog";

    /// <summary>The card's height without the share block.</summary>
    public const float CollapsedHeight = 1050f;

    /// <summary>
    /// The height Build starts with; folding takes 410 units off it.
    /// </summary>
    public const float OpenHeight = 1460f;

    /// <summary>
    /// The card itself. Only its height changes, in one step in OnInit or by a tween in ShareOver.
    /// </summary>
    public RectTransform? Bottom;
    public Text? ShareHintText;
    public SceneObject? ShareBtns;
    /// <summary>
    /// Each network has a button and a mask in the same place; ShowButton shows one of the two.
    /// </summary>
    public SceneObject? FBSharebtn;
    public SceneObject? FBShareMask;
    public SceneObject? TwitterSharebtn;
    public SceneObject? TwitterShareMask;
    public Text? HintCountText;
    /// <summary>
    /// Seconds. One value serves the lock after a tap, the wait before the repaint and the delay
    /// handed to IncreaseHint, so that they stay in step.
    /// </summary>
    public float setBtnDelay = 1f;

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
        KV_GTA.TrackeventShopView(null);
        if (ShareHelper.IsShared(ShareHelper.Platform.Facebook) && ShareHelper.IsShared(ShareHelper.Platform.Twitter))
        {
            // Both shares were used before this opening, so the card takes its folded height at
            // once, without the tween of ShareOver.
            ShareBtns?.SetActive(false);
            if (Bottom != null)
            {
                Bottom.sizeDelta = new Vector2(Bottom.sizeDelta.X, CollapsedHeight);
            }
        }
        else
        {
            ShowButton(ShareHelper.Platform.Facebook);
            ShowButton(ShareHelper.Platform.Twitter);
            RefreshHintText();
        }
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        // The event tells only of later changes, so the present count is written once by hand; the
        // 0 is ignored.
        RefreshHintCount(0);
        HintMgr.onHintIncrease += RefreshHintCount;
    }

    public override void OnUnload()
    {
        // Must mirror OnLoad: the event belongs to HintMgr and would otherwise go on calling a
        // dialog that has been unloaded, and a second load would subscribe it twice.
        HintMgr.onHintIncrease -= RefreshHintCount;
        base.OnUnload();
    }

    public override void InitButton()
    {
        BtnActions.TryAdd("btn_ShareF", () => OnShare(ShareHelper.Platform.Facebook));
        BtnActions.TryAdd("btn_ShareT", () => OnShare(ShareHelper.Platform.Twitter));
        base.InitButton();
    }

    /// <summary>
    /// Waits one frame, then locks the dialog before the share starts, so that a quick second tap
    /// does not start another. The platform is captured here because the answer does not carry it.
    /// </summary>
    private void OnShare(ShareHelper.Platform platform) => GameUtils.WaitForFramesDo(1, () =>
    {
        SetDisable(setBtnDelay);
        ShareHelper.Share(platform, true, (success, hasReward) => OnShareAnswer(platform, success, hasReward));
    });

    /// <summary>
    /// Handles the network's answer. The flags are read anew here, so the first successful share
    /// only swaps its button for the mask, while the one that completes the pair also folds the
    /// card.
    /// </summary>
    internal void OnShareAnswer(ShareHelper.Platform platform, bool success, bool hasReward)
    {
        if (!success)
        {
            // Nothing was shared: the lock from OnShare is lifted early so that the player can try
            // again.
            SetEnable();
            return;
        }
        // Starts the lock afresh from the answer, which may come long after the tap, so that it
        // covers the wait below.
        SetDisable(setBtnDelay);
        GameUtils.WaitForSecondsDo(setBtnDelay, () =>
        {
            // The dialog may be gone by the time the delay ends; its objects must not be touched
            // then.
            if (this)
            {
                ShowButton(platform);
                RefreshHintText();
            }
        });
        if (hasReward)
        {
            // The network's flag is stored already: the hints go with it now, a quit in the second
            // between must not keep the one without the other. Only their showing waits.
            var count = ParamsUtils.GetInt(ParamsUtils.SA_GIFT_HINT);
            // Marks amount and network in one string: 10 hints give 10_1 for Twitter and 10_2 for
            // Facebook.
            var tag = count.ToString(CultureInfo.InvariantCulture) + (platform == ShareHelper.Platform.Twitter ? "_1" : "_2");
            HintMgr.IncreaseHint(count, KV_ItemMgr.GET_ITEM_SOURCE_GIVEN, tag, 0.017f, setBtnDelay);
        }
        if (ShareHelper.IsShared(ShareHelper.Platform.Facebook) && ShareHelper.IsShared(ShareHelper.Platform.Twitter))
        {
            ShareOver();
        }
    }

    /// <summary>
    /// Hides the block at once, then shrinks the card from 1460 to 1050. The dialog is disabled
    /// with no time limit, so the SetEnable at the end is what gives it back; its wait is the tween
    /// helper's default time, to match the tween.
    /// </summary>
    private void ShareOver()
    {
        ShareBtns?.SetActive(false);
        SetDisable();
        if (Bottom != null)
        {
            RectTweenHelper.Tween(Bottom, false, CollapsedHeight, RectTweenType.SizeDelta, KV_Tween.EaseType.linear, -1f, -1f, null, null);
        }
        WaitForSecondsDo(RectTweenHelper.default_time, SetEnable);
    }

    private void ShowButton(ShareHelper.Platform platform)
    {
        var used = ShareHelper.IsShared(platform);
        // Anything but Facebook is taken as Twitter; a third network would need a branch of its
        // own.
        var (button, mask) = platform == ShareHelper.Platform.Facebook ? (FBSharebtn, FBShareMask) : (TwitterSharebtn, TwitterShareMask);
        button?.SetActive(!used);
        mask?.SetActive(used);
    }

    /// <summary>The hints still to be had; a text of 0 is left as it stands.</summary>
    private void RefreshHintText()
    {
        var each = ParamsUtils.GetInt(ParamsUtils.SA_GIFT_HINT);
        // Two networks, one grant each: with 10 hints per share the text reads 20, then 10 after
        // the first. A third network would have to change this factor as well as the list below.
        var total = 2 * each;
        foreach (var p in new[] { ShareHelper.Platform.Facebook, ShareHelper.Platform.Twitter })
        {
            if (ShareHelper.IsShared(p))
            {
                total -= each;
            }
        }
        if (total != 0 && ShareHintText != null)
        {
            ShareHintText.text = total.ToString(CultureInfo.InvariantCulture) + " HINTS";
        }
    }

    /// <summary>
    /// The amount passed in is ignored and the total read from HintMgr, so the label cannot drift
    /// from the real count.
    /// </summary>
    private void RefreshHintCount(int _)
    {
        if (HintCountText != null)
        {
            HintCountText.text = HintMgr.hintCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static SceneObject Build()
    {
        var (root, d) = DialogKit.Root<ShopDialog>(ViewName);
        var sheet = DialogKit.Panel("Bottom", root.transform, new Vector2(1000, OpenHeight), KV_UITemplates.Navy, shadow: true);
        var bottom = sheet.rectTransform;
        // A card in the middle of the dialog, which the view manager keeps above the banner: standing on
        // the bottom edge, the folded card kept its foot there and sat low under an empty top.
        bottom.anchoredPosition = Vector2.Zero;
        d.Bottom = bottom;

        // The card's contents hang from its top edge, so its shrinking takes only the share block.
        var top = SceneObject.CreateUI("Top", bottom).rectTransform!;
        // Both anchors sit on the card's top edge, so the negative y values below are distances
        // down from it and hold at either height.
        top.anchorMin = new Vector2(0.5f, 1f);
        top.anchorMax = new Vector2(0.5f, 1f);
        DialogKit.Label("Shop1", top, "HINT SHOP", 84, Color.white, title: true).At(0, -120).tag = "simText";
        FirstTimeArt.Bulb(top, new Vector2(0, -330));
        var have = DialogKit.Panel("HintPill", top, new Vector2(300, 100), DialogKit.Secondary).At(0, -540);
        have.sprite = ShapeTextures.Pill(128);
        d.HintCountText = DialogKit.Label("HintCount", have.transform, "0", 60, KV_UITemplates.Gold, title: true);
        DialogKit.Label("Shop2", top, "A hint shows the next letter of a word.", 46, KV_UITemplates.SoftText, width: 860, height: 80).At(0, -660).tag = "simText";
        DialogKit.Pill("btn_CloseDialog", top, "CONTINUE", new Vector2(0, -870), primary: false);
        DialogKit.CloseButton(bottom);

        var block = SceneObject.CreateUI("ShareBtns", top);
        // The plate is 330 high, so it reaches from about 1045 to 1375 below the top edge: nearly
        // all of it lies in the part that folding removes.
        block.rectTransform!.anchoredPosition = new Vector2(0, -1210);
        d.ShareBtns = block;
        var plate = DialogKit.Panel("Plate", block.transform, new Vector2(900, 330), new Color(0f, 0f, 0f, 0.18f));
        plate.raycastTarget = false;
        DialogKit.Label("Shop3", block.transform, "Share the game and get", 44, Color.white).At(-120, 110).tag = "simText";
        // RefreshHintText writes over this text in OnInit while a share is still to be had.
        d.ShareHintText = DialogKit.Label("ShareHintText", block.transform, "20 HINTS", 52, KV_UITemplates.Gold, title: true).At(250, 110);
        (d.FBSharebtn, d.FBShareMask) = ShareButton(block.transform, "btn_ShareF", "SHARE", Color.Hex("#3B6FD8"), new Vector2(-215, -40));
        (d.TwitterSharebtn, d.TwitterShareMask) = ShareButton(block.transform, "btn_ShareT", "POST", Color.Hex("#2AA6E8"), new Vector2(215, -40));
        return root;
    }

    private static (SceneObject Button, SceneObject Mask) ShareButton(Transform parent, string name, string caption, Color color, Vector2 at)
    {
        var button = DialogKit.Pill(name, parent, caption, at, size: new Vector2(400, 140));
        button.GetComponent<Image>()!.color = color;
        var mask = DialogKit.Panel(name + "Mask", parent, new Vector2(400, 140), DialogKit.Secondary).At(at.X, at.Y);
        mask.sprite = ShapeTextures.Pill(128);
        mask.raycastTarget = false;
        // The same text goes to the label and to the font request, so that the font is asked for
        // the check mark too; a new caption must reach both.
        const string doneText = "✓ DONE";
        DialogKit.Label("Done", mask.transform, doneText, 52, KV_UITemplates.SoftText, font: Assets.FallbackFont(52, doneText));
        // Begins hidden; ShowButton turns it on when the network is used.
        mask.sceneObject.SetActive(false);
        return (button.sceneObject, mask.sceneObject);
    }
}
