using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>The welcome of the first level: how a word is swiped. The tutorial starts as it closes.</summary>
public class FirstGameDialog : KV_DialogView
{
    public const string ViewName = "FirstGameDialog";

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
    }

    public override void NormalClose()
    {
        if (!_closing)
        {
            viewManager?.Dispatch(PlayGroundScreen.EventFirstGamePopupClose, null);
        }
        base.NormalClose();
    }

    public static SceneObject Build()
    {
        var (root, _, card) = DialogKit.Dialog<FirstGameDialog>(ViewName, new Vector2(900, 1020));
        DialogKit.Label("FirstGame1", card, "WELCOME!", 84, KV_UITemplates.Gold, title: true).At(0, 380).tag = "simText";
        DialogKit.Label("FirstGame2", card, "Swipe across the letters to spell the hidden words.", 50, Color.white, width: 760, height: 150).At(0, 230).tag = "simText";
        FirstTimeArt.Tiles(card, "CAT", new Vector2(0, 10), swipe: 3);
        DialogKit.Label("FirstGame3", card, "Find every word to win the level.", 44, KV_UITemplates.SoftText, width: 760, height: 120).At(0, -190).tag = "simText";
        DialogKit.Pill("btn_CloseDialog", card, "GOT IT", new Vector2(0, -370));
        // The cross closes it as the pill and the back key do.
        DialogKit.CloseButton(card, "btn_AndroidBack");
        return root;
    }
}

/// <summary>Level 11's notice that words also read backwards; its tutorial starts shortly after it closes.</summary>
public class ReverseNotifyDialog : KV_DialogView
{
    public const string ViewName = "ReverseNotifyDialog";

    public const float CloseEventDelay = 0.2f;

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
    }

    public override void NormalClose()
    {
        if (!_closing)
        {
            var mgr = viewManager;
            GameUtils.WaitForSecondsDo(CloseEventDelay, () => mgr?.Dispatch(PlayGroundScreen.EventReverseNotifyClose, null));
        }
        base.NormalClose();
    }

    public static SceneObject Build()
    {
        var (root, _, card) = DialogKit.Dialog<ReverseNotifyDialog>(ViewName, new Vector2(900, 1020));
        DialogKit.Label("ReverseNotify1", card, "NEW TWIST!", 84, KV_UITemplates.Gold, title: true).At(0, 380).tag = "simText";
        DialogKit.Label("ReverseNotify2", card, "From now on words can also run backwards.", 50, Color.white, width: 760, height: 150).At(0, 230).tag = "simText";
        FirstTimeArt.Tiles(card, "TAC", new Vector2(0, 10), swipe: 3, backwards: true);
        DialogKit.Label("ReverseNotify3", card, "Swipe from the last letter to the first.", 44, KV_UITemplates.SoftText, width: 760, height: 120).At(0, -190).tag = "simText";
        DialogKit.Pill("btn_CloseDialog", card, "GOT IT", new Vector2(0, -370));
        // The cross closes it as the pill and the back key do.
        DialogKit.CloseButton(card, "btn_AndroidBack");
        return root;
    }
}

/// <summary>The gift of the first won level: its hint count in the text; the level-won panel waits for it.</summary>
public class FirstGameOverDialog : KV_DialogView
{
    public const string ViewName = "FirstGameOverDialog";

    public const float CloseEventDelay = 0.25f;

    public Text? first_game_over;

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        var n = ParamsUtils.GetInt("l1_gift_hints");
        if (first_game_over != null)
        {
            first_game_over.text = KV_Localization.GetText(n < 2 ? "FirstGameOverPopup2_Single" : "FirstGameOverPopup2_Plural", new string?[] { n.ToString(CultureInfo.InvariantCulture) });
        }
    }

    public override void NormalClose()
    {
        if (!_closing)
        {
            var mgr = viewManager;
            GameUtils.WaitForSecondsDo(CloseEventDelay, () => mgr?.Dispatch(PlayGroundScreen.EventFirstGameOverPopupClose, null));
        }
        base.NormalClose();
    }

    public static SceneObject Build()
    {
        var (root, dialog, card) = DialogKit.Dialog<FirstGameOverDialog>(ViewName, new Vector2(900, 900));
        // Above the middle, so the hint message that comes with the gift does not cover the button.
        card.anchoredPosition = new Vector2(0, 260);
        DialogKit.Label("FirstGameOver1", card, "FIRST WIN!", 84, KV_UITemplates.Gold, title: true).At(0, 320).tag = "simText";
        FirstTimeArt.Bulb(card, new Vector2(0, 110));
        dialog.first_game_over = DialogKit.Label("first_game_over", card, "", 50, Color.white, width: 760, height: 160).At(0, -100);
        DialogKit.Pill("btn_CloseDialog", card, "THANKS!", new Vector2(0, -310));
        // The cross closes it as the pill and the back key do.
        DialogKit.CloseButton(card, "btn_AndroidBack");
        return root;
    }
}

/// <summary>Small pictures drawn from shapes for the first-time and help dialogs.</summary>
public static class FirstTimeArt
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(FirstTimeArt), static () => (_tileEdge, _tileFace, _pill, _round) = (null, null, null, null));

    public static readonly Color TileFace = Color.Hex("#FFF4DE");
    public static readonly Color TileEdge = Color.Hex("#D9C7A3");
    public static readonly Color Letter = Color.Hex("#24324A");
    public static readonly Color Picked = Color.Hex("#FFC94A");

    // One picture of each shape for every tile, line and bulb: a dialog of many tiles uploads each once.
    private static Sprite? _tileEdge;
    private static Sprite? _tileFace;
    private static Sprite? _pill;
    private static Sprite? _round;

    private static Sprite TileEdgeSprite => _tileEdge ??= ShapeTextures.RoundedRect(128, 128 * 0.18f, null, new ShapeShadow());

    private static Sprite TileFaceSprite => _tileFace ??= ShapeTextures.RoundedRect(128, 128 * 0.18f);

    private static Sprite PillSprite => _pill ??= ShapeTextures.Pill(64);

    private static Sprite RoundSprite => _round ??= ShapeTextures.RoundedRect(128, 64f);

    /// <summary>A row of letter tiles; the first <paramref name="swipe"/> are picked, joined by a swipe line with its arrow head.</summary>
    public static void Tiles(Transform parent, string letters, Vector2 centre, int swipe, bool backwards = false, float side = 150)
    {
        var gap = side * 0.2f;
        var width = (letters.Length * side) + ((letters.Length - 1) * gap);
        var holder = SceneObject.CreateUI("Tiles", parent).rectTransform!;
        holder.anchoredPosition = centre;
        var first = (-width / 2f) + (side / 2f);
        for (var i = 0; i < letters.Length; i++)
        {
            var picked = i < swipe;
            var x = first + (i * (side + gap));
            var edge = DialogKit.Panel("Edge" + i, holder, new Vector2(side, side), TileEdge).At(x, -8);
            edge.sprite = TileEdgeSprite;
            edge.raycastTarget = false;
            var face = DialogKit.Panel("Tile" + i, holder, new Vector2(side, side), picked ? Picked : TileFace).At(x, 0);
            face.sprite = TileFaceSprite;
            face.raycastTarget = false;
            // The tiles' letters only, as the board's tiles hold them: not a whole font for three glyphs.
            var size = (int)(side * 0.6f);
            DialogKit.Label("Letter", face.transform, letters[i].ToString(), size, Letter, font: Assets.TitleFont(size, CharButtonTemplate.Letters));
        }
        if (swipe > 1)
        {
            // The swipe's trace over the picked tiles, with a dot where the finger starts.
            var length = (swipe - 1) * (side + gap);
            var line = DialogKit.Panel("Swipe", holder, new Vector2(length + 30, 30), new Color(1f, 0.54f, 0.24f, 0.85f));
            line.sprite = PillSprite;
            line.raycastTarget = false;
            line.At(first + (length / 2f), -side * 0.32f);
            var dot = DialogKit.Panel("Start", holder, new Vector2(56, 56), KV_UITemplates.Accent);
            dot.sprite = PillSprite;
            dot.raycastTarget = false;
            dot.At(backwards ? first + length : first, -side * 0.32f);
        }
    }

    /// <summary>The hint's bulb, the same picture as the hint counter's, on a soft glow.</summary>
    public static Image Bulb(Transform parent, Vector2 centre)
    {
        var glow = DialogKit.Panel("Glow", parent, new Vector2(230, 230), new Color(1f, 1f, 1f, 0.1f)).At(centre.X, centre.Y);
        glow.sprite = RoundSprite;
        glow.type = ImageType.Simple;
        glow.raycastTarget = false;
        var bulb = DialogKit.Icon("Bulb", parent, Assets.LoadSprite(HintPicture)!, 170, Color.white).At(centre.X, centre.Y);
        bulb.enabled = bulb.sprite != null;
        return bulb;
    }

    /// <summary>The hint counter's bulb picture.</summary>
    public const string HintPicture = "GameSprite/ui/hint";
}
