/*
 * Maps prefab paths to functions that assemble UI trees in code, so a dialog is built when its
 * path is asked for, not when it is registered. The dialog builders start from DialogKit.Dialog,
 * which gives the root, the view component and the card; they put labels and buttons on the card,
 * hand the view the parts it works with later, and return the root. The settings and opt-out cards
 * stack their children as rows, while the others place them by fixed offsets from the card's
 * centre. The toast and the loading overlay add their view component to a plain root instead. The
 * class holds constants only, so builders share no state and can run in any order once Register
 * has been called.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>Builds and registers the templates of the settings dialog, the small dialogs, the toast and the loading overlay.</summary>
public static class DialogTemplates
{
    /// <summary>
    /// Shared by the settings rows and the links block, so their edges line up; on the 880-wide
    /// card it leaves 80 on each side.
    /// </summary>
    private const float ButtonWidth = 720f;
    private const float ButtonHeight = 116f;

    /// <summary>
    /// Passes functions only and builds nothing here. It has to run before any of these paths is
    /// requested.
    /// </summary>
    public static void Register()
    {
        Templates.Register("Prefabs/Dialogs/" + SettingDialog.ViewName, Setting);
        Templates.Register("Prefabs/Dialogs/CheatDialog", Cheat);
        Templates.Register("Prefabs/Dialogs/NewVersionDialog", NewVersion);
        Templates.Register("Prefabs/Dialogs/OPTOUTSTEPSDialog", OptOutSteps);
        // The question cards differ only in their texts and one action, so they share Prompt. The
        // lambda carries the arguments, and the name passed in repeats the last part of the path.
        Templates.Register("Prefabs/Dialogs/FBDialog", () => Prompt("FBDialog", "PLAY WITH FRIENDS",
            "Connect to see how your friends are doing and invite them to play.",
            ("btn_Connect", "Connect", FBHelper.ConnectFBAndDoStackedOperation)));
        Templates.Register("Prefabs/Dialogs/FBFailedDialog", () => Prompt("FBFailedDialog", "NO CONNECTION",
            "We could not connect you. Check your network and try again.",
            ("btn_TryAgain", "Try again", FBHelper.TryAgain)));
        Templates.Register("Prefabs/Dialogs/LogoutDialog", () => Prompt("LogoutDialog", "LOG OUT?",
            "You can connect again at any time to see your friends.",
            ("btn_DoLogout", "Log out", FBHelper.DisConnectFB)));
        Templates.Register("Prefabs/Dialogs/DailyFailedDialog", () => Prompt("DailyFailedDialog", "TODAY'S PUZZLE",
            "Today's puzzle is not ready for you. Come back tomorrow for a new one!",
            ("btn_Ok", "OK", () => { }
        )));
        Templates.Register("Prefabs/Messages/HintMessage", Toast);
        Templates.Register("Prefabs/Loadings/LoadingHud", Loading);
    }

    /// <summary>
    /// Builds the settings card and fills the view's fields, through which SettingDialog reaches
    /// the sound row, the logout and cheat rows and the version label. A new row that the view must
    /// change or hide needs its reference stored here too.
    /// </summary>
    public static SceneObject Setting()
    {
        var (root, view, card) = DialogKit.Dialog<SettingDialog>(SettingDialog.ViewName, new Vector2(880, 1400));
        // The card fits its rows: the logout and cheat rows come and go.
        DialogKit.StackRows(card, 56, 44, 26);

        DialogKit.FixedRow(DialogKit.Label("Title", card, "SETTINGS", 76, Color.white, title: true, width: 800).sceneObject, 800, 110);
        // The cross is placed from the card's corner, so it is kept out of the row stack; as a row
        // it would take up height and move the others.
        DialogKit.OutOfRows(DialogKit.CloseButton(card, "btn_OutSetting", fromCorner: new Vector2(-90, -90)).sceneObject);

        var size = new Vector2(ButtonWidth, ButtonHeight);
        // Makes a full-width button and reserves its size in the stack. The position given is zero
        // because the stack places the row.
        KV_Button Row(string name, string caption, bool primary = false)
        {
            var b = DialogKit.Pill(name, card, caption, Vector2.Zero, primary: primary, size: size);
            DialogKit.FixedRow(b.sceneObject, size.X, size.Y);
            return b;
        }
        var sound = Row("btn_Sound", "");
        // The switch plays its own click, and only when it turns sound on.
        sound.Audio = false;
        // The row is made with an empty caption because the view gets this label to write the text
        // itself. Its left edge is moved in by 60 to make room for the icon.
        var soundLabel = sound.sceneObject.GetComponentInChildren<Text>()!;
        soundLabel.rectTransform.offsetMin = new Vector2(60, 0);
        view.SoundText = soundLabel;
        // "OFF" keeps its dim colour; muted, the row turns light and its label dark so that it reads.
        view.SoundFace = sound.GetComponent<Image>();
        view.SoundFaceOn = DialogKit.Secondary;
        view.SoundFaceOff = Color.Hex("#E6EBF5");
        view.SoundLabelOn = Color.white;
        view.SoundLabelOff = Color.Hex("#24324A");
        // Both icons sit on the same spot, so the view is given both to show one at a time. The
        // row's left edge is at -360, and an 84-wide icon centred at -280 covers -322 to -238.
        view.SoundOn = DialogKit.Icon("SoundOn", sound.transform, GameIcons.SoundOn, 84, Color.Hex("#FED049")).At(-280, 0).sceneObject;
        view.SoundOff = DialogKit.Icon("SoundOff", sound.transform, GameIcons.SoundOff, 84, Color.Hex("#616474")).At(-280, 0).sceneObject;
        Row("btn_HTPSetting", "How to play");
        Row("btn_Invite", "Invite friends");
        Row("btn_ToAppConfig", "Rate us", primary: true);
        Row("btn_SendEmailConfig", "Support");
        view.LogoutBtn = Row("btn_Logout", "Log out").sceneObject;
        view.CheatBtn = Row("btn_CheatDialog", "Cheat codes").sceneObject;
        // What the support code does is the template's own: it shows the device id to quote to support.
        var supportCode = Row("btn_SupportCode", "Support code");
        // The device id is read at each tap, not while the template is built.
        supportCode.OnBtnClick += () => Korvale.Public.KV_Utils.OpenAlertDialog("Support code", Korvale.Public.KV_Utils.GetDeviceId(), "OK", null);
        view.supportCodeBtn = supportCode.sceneObject;

        // Two buttons share this one row. At 340 wide and centred at -180 and 180, they cover -350
        // to -10 and 10 to 350, leaving a gap of 20 inside the 720 width.
        var links = SceneObject.CreateUI("Links", card);
        links.rectTransform!.sizeDelta = new Vector2(ButtonWidth, 110);
        DialogKit.FixedRow(links, ButtonWidth, 110);
        var small = new Vector2(340, 92);
        view.Btn_Privacy = DialogKit.Pill("btn_PRIVACY", links.transform, "Privacy policy", new Vector2(-180, -8), primary: false, size: small);
        view.Btn_Manager = DialogKit.Pill("btn_MANAGE", links.transform, "Manage my data", new Vector2(180, -8), primary: false, size: small);
        var version = DialogKit.Label("Version", card, "VERSION:", 36, KV_UITemplates.SoftText, width: 600);
        DialogKit.FixedRow(version.sceneObject, 600, 50);
        view.Version = version;
        // The tap target is made on the version label itself, and silent, so nothing shows or
        // sounds like a button there.
        var taps = DialogKit.TextButton("btn_Cheat", version);
        taps.Audio = false;
        // Thirty quick taps: the click lock of 0.3 s would drop most of them.
        taps.IgnoreBtnLock = true;
        return root;
    }

    public static SceneObject Cheat()
    {
        var (root, view, card) = DialogKit.Dialog<CheatDialog>("CheatDialog", new Vector2(860, 620));
        DialogKit.Label("Title", card, "CHEAT CODE", 64, Color.white, title: true, width: 800).At(0, 220);
        DialogKit.CloseButton(card, size: 96, fromCorner: new Vector2(-90, -90));
        var field = SceneObject.CreateUI("CheatInputField", card);
        field.rectTransform!.sizeDelta = new Vector2(700, 120);
        field.rectTransform.anchoredPosition = new Vector2(0, 40);
        var bg = field.AddComponent<Image>();
        // A small rounded picture drawn sliced: its corners keep their shape while the middle
        // stretches to 700 by 120.
        bg.sprite = ShapeTextures.RoundedRect(128, 128, 24);
        bg.type = ImageType.Sliced;
        bg.color = Color.Hex("#0F1E33");
        var input = field.AddComponent<InputField>();
        var text = DialogKit.Label("Text", field.transform, "", 48, Color.white, width: 660);
        text.alignment = TextAnchor.MiddleLeft;
        // The input field shows what is typed through this label, so the two must be linked. At
        // 660 wide in a 700 field, the label leaves 20 on each side.
        input.textComponent = text;
        view.CheatInputField = input;
        DialogKit.Pill("btn_DoCheat", card, "Run", new Vector2(0, -170), primary: true, size: new Vector2(420, 116));
        return root;
    }

    public static SceneObject NewVersion()
    {
        // The view is dropped because this builder has no part to hand it.
        var (root, _, card) = DialogKit.Dialog<NewVersionDialog>("NewVersionDialog", new Vector2(860, 760));
        DialogKit.Label("Title", card, "WHAT'S NEW", 68, Color.white, title: true, width: 800).At(0, 290);
        DialogKit.CloseButton(card, size: 96, fromCorner: new Vector2(-90, -90));
        DialogKit.Label("Body", card, "New puzzles and a fresh look. Thank you for playing!", 44, KV_UITemplates.SoftText, width: 720, height: 220).At(0, 60);
        DialogKit.Pill("btn_Go", card, "Let's go", new Vector2(0, -240), primary: true, size: new Vector2(460, 120));
        return root;
    }

    public static SceneObject OptOutSteps()
    {
        var (root, _, card) = DialogKit.Dialog<OPTOUTSTEPSDialog>("OPTOUTSTEPSDialog", new Vector2(880, 1140));
        // The card fits its blocks: the industry pages' block goes when neither page is configured.
        DialogKit.StackRows(card, 60, 70, 30);

        DialogKit.FixedRow(DialogKit.Label("Title", card, "MANAGE MY DATA", 56, Color.white, title: true, width: 800).sceneObject, 800, 100);
        var steps = "The game shows ads that may be chosen by your interests.\n\n"
            + "1. Open your device's settings.\n2. Go to Privacy, then Ads.\n3. Turn on \"Opt out of ads personalisation\".";
        DialogKit.FixedRow(DialogKit.Label("Steps", card, steps, 40, KV_UITemplates.SoftText, width: 760, height: 320).sceneObject, 760, 320);
        // The note and both buttons hang under one block, so hiding it removes them together and
        // frees a single row. The names come from OPTOUTSTEPSDialog's constants, which keeps both
        // classes in step.
        var pages = SceneObject.CreateUI(OPTOUTSTEPSDialog.PagesBlock, card);
        DialogKit.FixedRow(pages, 760, 250);
        // The block is 250 high, from -125 to 125. The note covers 5 to 125 and the buttons -125
        // to -25, so a taller note or button needs a higher block.
        DialogKit.Label(OPTOUTSTEPSDialog.PagesNote, pages.transform, "You can also opt out on the industry pages below.", 40, KV_UITemplates.SoftText, width: 760, height: 120).At(0, 65);
        DialogKit.Pill("btn_OptOut1", pages.transform, "Opt-out page 1", new Vector2(-180, -75), primary: false, size: new Vector2(340, 100));
        DialogKit.Pill("btn_OptOut2", pages.transform, "Opt-out page 2", new Vector2(180, -75), primary: false, size: new Vector2(340, 100));
        DialogKit.FixedRow(DialogKit.Pill("btn_Refuse", card, "Done", Vector2.Zero, primary: true, size: new Vector2(460, 120)).sceneObject, 460, 120);
        DialogKit.OutOfRows(DialogKit.CloseButton(card, size: 96, fromCorner: new Vector2(-90, -90)).sceneObject);
        return root;
    }

    /// <summary>A question card: title, body, a main action and a close cross.</summary>
    public static SceneObject Prompt(string name, string title, string body, (string Button, string Caption, Action Action) main)
    {
        var (root, view, card) = DialogKit.Dialog<ActionDialog>(name, new Vector2(860, 640));
        // Narrower than the other titles to stay clear of the cross: the title ends at 300, and
        // the 90-wide cross, centred 80 in from the card's edge at 430, begins at 305.
        DialogKit.Label("Title", card, title, 54, Color.white, title: true, width: 600).At(0, 215);
        DialogKit.CloseButton(card, size: 90, fromCorner: new Vector2(-80, -85));
        DialogKit.Label("Body", card, body, 44, KV_UITemplates.SoftText, width: 720, height: 200).At(0, 30);
        DialogKit.Pill(main.Button, card, main.Caption, new Vector2(0, -190), primary: true, size: new Vector2(480, 120));
        // The same name goes to the button and to the binding, which is how the tap is matched to
        // its action.
        view.Bind(main.Button, main.Action);
        return root;
    }

    /// <summary>The hint toast: a gold-edged bar that slides in from the left between the titles and the found words.</summary>
    public static SceneObject Toast()
    {
        var root = SceneObject.CreateUI("HintMessage");
        var view = root.AddComponent<HintMessage>();
        var bar = SceneObject.CreateUI("MessageBar", root.transform);
        var rect = bar.rectTransform!;
        rect.sizeDelta = new Vector2(760, 130);
        // Face, gold rim and shadow in one picture, so the card fades as one.
        var card = bar.AddComponent<Image>();
        card.sprite = KV_ToastCard.Sprite(130, 64, DialogKit.Card, KV_UITemplates.Gold, new Vector4(6, 8, 6, 6), new ShapeShadow(12f));
        card.type = ImageType.Sliced;
        card.raycastTarget = false;
        var face = SceneObject.CreateUI("Face", bar.transform);
        face.rectTransform!.anchorMin = Vector2.Zero;
        face.rectTransform.anchorMax = Vector2.One;
        // These insets repeat the 6, 8, 6, 6 given to the card's sprite, so the text area matches
        // the face inside the rim. Change both together.
        face.rectTransform.offsetMin = new Vector2(6, 8);
        face.rectTransform.offsetMax = new Vector2(-6, -6);
        view.Message = DialogKit.Label("Message", face.transform, "", 54, KV_UITemplates.Gold, title: true, width: 700);
        var tween = bar.AddComponent<TweenPosition>();
        // Local positions from the screen's centre: between the level's titles and the found words.
        tween.from = new Vector3(-1100, 600, 0);
        tween.to = new Vector3(0, 600, 0);
        tween.duration = 0.3f;
        tween.ignoreTimeScale = false;
        // Left off so that the bar does not start sliding when built; the view holds the tween as
        // mEffect to run it.
        tween.enabled = false;
        tween.animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        view.mEffect = tween;
        view.MessageBar = bar;
        return root;
    }

    /// <summary>The loading overlay: a veil that takes taps and a card with a turning gold ring.</summary>
    public static SceneObject Loading()
    {
        var root = SceneObject.CreateUI("LoadingHud");
        var view = root.AddComponent<LoadingHud>();
        view.ignoreParentInteractable = true;
        var veil = SceneObject.CreateUI("btn_StopLoading", root.transform);
        KV_ViewUtil.TransformFullParent(veil.rectTransform!);
        var veilImage = veil.AddComponent<Image>();
        veilImage.color = new Color(0.06f, 0.12f, 0.2f, 0.6f);
        var veilButton = veil.AddComponent<KV_Button>();
        veilButton.Audio = false;
        veilButton.IgnoreBtnLock = true;
        // With no transition, sound or click lock, the veil takes taps without any visible or
        // audible answer.
        veilButton.transition = Selectable.Transition.None;
        var card = DialogKit.CardPanel(root.transform, new Vector2(320, 320));
        // The card's picture lets taps through to the veil behind it.
        card.GetComponent<Image>()!.raycastTarget = false;
        // A part of 0.999 still gives a closed ring: it leaves out the last 0.36 degrees before
        // the top, and the nearest pixel centre there is about 0.47 degrees away.
        var track = DialogKit.Icon("Track", card, Ring(0.999f), 150, new Color(1, 1, 1, 0.12f)).At(0, 20);
        track.raycastTarget = false;
        var ring = DialogKit.Icon("Ring", card, Ring(0.3f), 150, KV_UITemplates.Gold).At(0, 20);
        // Only the arc is given to the view to turn; the faint track beneath it has the same size
        // and centre and stays still.
        view.Ring = ring.rectTransform;
        var label = DialogKit.Label("loading_text", card, "Loading…", 36, KV_UITemplates.SoftText, width: 300).At(0, -110);
        label.tag = "simText";
        return root;
    }

    // A ring (or an arc of it, the part given, starting at the top) of an anti-aliased stroke.
    private static Sprite Ring(float part)
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measured from the pixel's centre to the picture's middle, so both coordinates
                // run from -63.5 to 63.5.
                var p = new Vector2(x + 0.5f - (size / 2f), y + 0.5f - (size / 2f));
                // Signed distance to the stroke's edge, negative inside. The stroke is centred on
                // radius 52 and reaches 9 to each side, from 43 to 61, which fits within the half
                // size of 64.
                var d = MathF.Abs(p.Length() - 52f) - 9f;
                // Zero at the top and growing clockwise, since rows count downwards. Straight
                // right gives a quarter turn; straight left gives minus a quarter, which the added
                // full turn makes three quarters. A part of 0.3 thus ends at 108 degrees, a little
                // past the right.
                var angle = (MathF.Atan2(p.X, -p.Y) + (2 * MathF.PI)) % (2 * MathF.PI);
                // Opacity falls from 1 to 0 over one pixel across the stroke's edge, with 0.5
                // exactly on it. The angle test is all or nothing, so the arc's two ends are cut
                // without smoothing.
                var a = Math.Clamp(0.5f - d, 0f, 1f) * (angle <= part * 2 * MathF.PI ? 1f : 0f);
                var i = ((y * size) + x) * 4;
                // White everywhere, even where transparent: the icon's colour tints the ring, and
                // blending at the edge brings in no dark fringe.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }
        return new Sprite(new Texture(size, size, pixels, "ring"), new Rect(0, 0, size, size));
    }
}
