using System.Numerics;
using Engine;
using Engine.UI;
using KVUI.UIFrame;
using static ScreenParts;

/// <summary>The screen for making a puzzle of one's own; this build explains it and leads back home.</summary>
public class CreatePuzzleScreen : KV_ScreenView
{
    public const string ViewName = "CreatePuzzleScreen";

    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_Back", OnBack);
        BtnActions.TryAdd("btn_AndroidBack", OnBack);
        base.OnLoad(args);
    }

    public void OnBack() => viewManager?.GotoScreen(HomeScreen.ViewName, Korvale.Public.KV_Tween.Hash("name", SCREEN_BACK), null);
}

/// <summary>A small dialog with a title, a message and one button that closes it.</summary>
public class InfoDialog : KV_DialogView
{
    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
    }
}

/// <summary>The templates of the puzzle screen and the friends'-puzzle dialog.</summary>
public static class PuzzleViewTemplates
{
    public static void Register()
    {
        Templates.Register("Prefabs/Screens/" + CreatePuzzleScreen.ViewName, BuildCreatePuzzle);
        Templates.Register("Prefabs/Dialogs/FetchPuzzleDialog", () => BuildDialog("FetchPuzzleDialog", "FRIENDS' PUZZLES",
            "Puzzles made by friends\ncannot be fetched in this version.", "OK"));
    }

    private static SceneObject BuildCreatePuzzle()
    {
        var root = Root<CreatePuzzleScreen>(CreatePuzzleScreen.ViewName);
        Stretched("Background", root.transform, Engine.Rendering.Sprite.Whole(Engine.Rendering.ShapeTextures.VerticalGradient(
            KV_UITemplates.Navy, KV_UITemplates.DeepNavy, 256)), Color.white);
        Label("Title", root.transform, "CREATE A PUZZLE", 80, Color.white).rectTransform.anchoredPosition = new Vector2(0f, 760f);
        var card = Rect("Card", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(Width - 96f, 760f));
        Stretched("Face", card, PanelSprite, Cream, sliced: true);
        var icon = Picture("Icon", card, Engine.Rendering.Assets.LoadSprite("GameSprite/ui/create"), Color.white);
        icon.rectTransform.sizeDelta = new Vector2(200f, 200f);
        icon.rectTransform.anchoredPosition = new Vector2(0f, 190f);
        Label("Text", card, "Pick your own words, build a board\nand share its code with friends.", 48, Ink, title: false)
            .rectTransform.anchoredPosition = new Vector2(0f, -40f);
        Label("Soon", card, "Coming in a later version", 44, Accent).rectTransform.anchoredPosition = new Vector2(0f, -230f);
        Pill("btn_Back", root.transform, "BACK", new Vector2(0f, -560f), new Vector2(480f, 160f), Accent, Color.white, 64);
        return root;
    }

    // The game's one dialog card: title, message, the main action and the close cross.
    private static SceneObject BuildDialog(string name, string title, string message, string button)
    {
        var (root, _, card) = DialogKit.Dialog<InfoDialog>(name, new Vector2(860f, 640f));
        DialogKit.Label("Title", card, title, 60, Color.white, title: true, width: 600).At(0f, 215f);
        // The cross closes it as the button and the back key do.
        DialogKit.CloseButton(card, "btn_AndroidBack", size: 90, fromCorner: new Vector2(-80, -85));
        DialogKit.Label("Message", card, message, 44, KV_UITemplates.SoftText, width: 720, height: 200).At(0f, 30f);
        DialogKit.Pill("btn_CloseDialog", card, button, new Vector2(0f, -190f), primary: true, size: new Vector2(400f, 120f));
        return root;
    }
}
