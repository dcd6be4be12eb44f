/*
 * Builds the help card in code: Build stacks three numbered rows through Step, puts a picture
 * under each, and ends with two buttons that both close the dialog. The texts are fixed, so OnInit
 * has only the stretching over the parent to do.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>How to play, in three illustrated steps.</summary>
public class HelpDialog : KV_DialogView
{
    public const string ViewName = "HelpDialog";

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
    }

    /// <summary>
    /// Heights are measured from the card's centre and go in pairs: the tiles sit 140 below their
    /// step (450 and 310, 150 and 10), the bulb 180 below. Move a step and its picture together.
    /// </summary>
    public static SceneObject Build()
    {
        var (root, _, card) = DialogKit.Dialog<HelpDialog>(ViewName, new Vector2(940, 1500));
        DialogKit.Label("Help1", card, "HOW TO PLAY", 80, Color.white, title: true).At(0, 640).tag = "simText";
        Step(card, 1, 450, "Help2", "Swipe across neighbouring letters to spell a word of the theme.");
        FirstTimeArt.Tiles(card, "SUN", new Vector2(0, 310), swipe: 3, side: 110);
        Step(card, 2, 150, "Help3", "Found words vanish and the letters above them fall into place.");
        FirstTimeArt.Tiles(card, "RAIN", new Vector2(0, 10), swipe: 0, side: 110);
        Step(card, 3, -150, "Help4", "Stuck? A hint shows the next letter of a word.");
        FirstTimeArt.Bulb(card, new Vector2(0, -330));
        DialogKit.Pill("btn_CloseDialog", card, "PLAY", new Vector2(0, -600));
        // The cross closes it as the pill and the back key do.
        DialogKit.CloseButton(card, "btn_AndroidBack");
        return root;
    }

    /// <summary>
    /// The badge ends at x -340 and the 700 wide text, centred at 60, starts at -290, so they don't
    /// touch.
    /// </summary>
    private static void Step(RectTransform card, int number, float y, string key, string text)
    {
        var badge = DialogKit.Panel("Step" + number, card, new Vector2(80, 80), KV_UITemplates.Accent).At(-380, y);
        // Radius 32 on a 64 square makes a disc; drawn as Simple it scales whole to 80.
        badge.sprite = Engine.Rendering.ShapeTextures.RoundedRect(64, 32f);
        badge.type = ImageType.Simple;
        badge.raycastTarget = false;
        DialogKit.Label("Number", badge.transform, number.ToString(System.Globalization.CultureInfo.InvariantCulture), 52, Color.white, title: true);
        var label = DialogKit.Label(key, card, text, 44, Color.white, width: 700, height: 120).At(60, y);
        label.alignment = TextAnchor.MiddleLeft;
        label.tag = "simText";
    }
}
