/*
 * Asks the player for a star rating and routes the answer: a tapped star lights the row up to it,
 * and after a short wait the prompt closes and one of two follow-up dialogs opens by name. Each
 * dialog has a static Build that lays out its scene tree and an InitButton that ties button names
 * to actions, so the names in both must agree. The number of showings is kept in KV_Data, raised
 * on load and sent with the star reports. The follow-ups share their reporting through an abstract
 * base and leave the opening of pages to RateHelper.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>Five stars: five lead on to the store page, fewer to the support page.</summary>
public class RateDialog : KV_DialogView
{
    public const string ViewName = "RateDialog";

    /// <summary>The lit stars stay on show this long before the dialog hands over.</summary>
    public const float ChoiceDelay = 0.25f;

    /// <summary>
    /// Ordered from left to right, index 0 being star 1; LightStars depends on that order.
    /// </summary>
    public Image[] RateStar = [];
    public Sprite? WhiteStar;
    public Sprite? YellowStar;
    /// <summary>
    /// Stays 0 until a star is tapped, so leaving without a choice is reported as 0 stars.
    /// </summary>
    public int selectedLevel;

    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
        LightStars(0);
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        // Counts this showing before a tap can report it: with nothing stored PopTime reads 0, so
        // the first load stores 1 and its reports carry 1.
        KV_Data.SetInt(RateHelper.Category, RateHelper.KeyRateBPopTime, PopTime + 1, true);
    }

    public override void InitButton()
    {
        for (var k = 1; k <= 5; k++)
        {
            // A for loop has one k for all its passes, so the handlers need a copy of their own;
            // without it each would read 6, the value k ends on.
            var stars = k;
            // TryAdd keeps an entry that is already there, where Add would throw on a repeated
            // name.
            BtnActions.TryAdd("btn_Star" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), () => ChooseStars(stars));
        }
        base.InitButton();
    }

    public override void OnBtnCloseDialogClick()
    {
        KV_GTA.TrackeventRateStar(selectedLevel, PopTime, "btn_x");
        base.OnBtnCloseDialogClick();
    }

    public override void OnAndroidBackClick()
    {
        KV_GTA.TrackeventRateStar(selectedLevel, PopTime, "btn_back");
        base.OnAndroidBackClick();
    }

    /// <summary>
    /// Lights the row at once but acts only after ChoiceDelay. With k = 3 the first three stars
    /// turn yellow, and 0.25 seconds later the prompt closes, 3 is reported and SendEmailDialog
    /// opens; only k = 5 leads to RateAppDialog.
    /// </summary>
    public void ChooseStars(int k)
    {
        LightStars(k);
        selectedLevel = k;
        // Held in a local because the delayed step still needs the manager after it has closed
        // this dialog.
        var mgr = viewManager;
        WaitForSecondsDo(ChoiceDelay, () =>
        {
            // The prompt goes first, since this call closes whichever dialog is current; after the
            // popup that could be the follow-up.
            mgr?.CloseCurrDialog(KV_EffectType.None);
            KV_GTA.TrackeventRateStar(k, PopTime, null);
            mgr?.PopupDialogByDef(k == 5 ? RateAppDialog.ViewName : SendEmailDialog.ViewName, null);
        });
    }

    /// <summary>
    /// Read from storage on each use, so a report sees the value OnLoad has just written.
    /// </summary>
    private static int PopTime => KV_Data.GetInt(RateHelper.Category, RateHelper.KeyRateBPopTime, 0);

    /// <summary>
    /// Repaints the whole row, so a lower choice also turns stars white again: k = 2 lights indexes
    /// 0 and 1, and k = 0 lights none.
    /// </summary>
    private void LightStars(int k)
    {
        for (var i = 0; i < RateStar.Length; i++)
        {
            RateStar[i].sprite = i < k ? YellowStar : WhiteStar;
        }
    }

    public static SceneObject Build()
    {
        var (root, dialog, card) = DialogKit.Dialog<RateDialog>(ViewName, new Vector2(940, 760));
        dialog.WhiteStar = DialogKit.WhiteStar;
        dialog.YellowStar = DialogKit.YellowStar;
        DialogKit.Label("Rate1", card, "ENJOYING THE GAME?", 64, Color.white, title: true).At(0, 205).tag = "simText";
        DialogKit.Label("Rate2", card, "Tap a star to rate the game.", 46, KV_UITemplates.SoftText).At(0, 120).tag = "simText";
        var stars = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            // Counts from 1 to give btn_Star1 to btn_Star5, the names InitButton registers.
            var o = SceneObject.CreateUI("btn_Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), card);
            o.rectTransform!.sizeDelta = new Vector2(150, 150);
            // Centres the row on the third star: x runs -330, -165, 0, 165, 330, which leaves 15
            // units between stars 150 wide.
            o.rectTransform.anchoredPosition = new Vector2((i - 2) * 165, -40);
            stars[i] = o.AddComponent<Image>();
            stars[i].sprite = DialogKit.WhiteStar;
            o.AddComponent<KV_Button>();
        }
        dialog.RateStar = stars;
        DialogKit.Label("Rate3", card, "Your stars help us make it better.", 40, KV_UITemplates.SoftText).At(0, -240).tag = "simText";
        DialogKit.CloseButton(card);
        return root;
    }
}

/// <summary>The two follow-ups of the star prompt: each reports its opening, its close and the back key.</summary>
public abstract class RateFollowUpDialog : KV_DialogView
{
    public override void OnInit()
    {
        base.OnInit();
        KV_ViewUtil.TransformFullParent(rectTransform);
        // Sent from the init, so a further load without an init does not report the opening again.
        // viewName tells the two follow-ups apart.
        KV_GTA.TrackeventRateStar2(viewName, "enter_screen");
    }

    public override void OnBtnCloseDialogClick()
    {
        KV_GTA.TrackeventRateStar2(viewName, "btn_x");
        base.OnBtnCloseDialogClick();
    }

    public override void OnAndroidBackClick()
    {
        KV_GTA.TrackeventRateStar2(viewName, "btn_back");
        base.OnAndroidBackClick();
    }
}

/// <summary>After five stars: on to the store's rating page.</summary>
public class RateAppDialog : RateFollowUpDialog
{
    public const string ViewName = "RateAppDialog";

    public override void InitButton()
    {
        BtnActions.TryAdd("btn_ToAppWin", ToApp);
        base.InitButton();
    }

    private void ToApp()
    {
        // Closes the dialog before the store page is asked for, so the player does not come back
        // to a prompt already answered.
        viewManager?.CloseCurrDialogByDef();
        RateHelper.HandleRateBtnClicked("btn_ToAppWin");
        KV_GTA.TrackeventRateStar2(viewName, "btn_rate");
    }

    public static SceneObject Build()
    {
        var (root, _, card) = DialogKit.Dialog<RateAppDialog>(ViewName, new Vector2(900, 800));
        DialogKit.Label("RateApp1", card, "THANK YOU!", 80, KV_UITemplates.Gold, title: true).At(0, 270).tag = "simText";
        for (var i = 0; i < 5; i++)
        {
            var star = SceneObject.CreateUI("Star" + i, card).AddComponent<Image>();
            star.sprite = DialogKit.YellowStar;
            // These stars are only a picture: they take no touches and have no button, unlike
            // those of RateDialog.
            star.raycastTarget = false;
            star.rectTransform.sizeDelta = new Vector2(100, 100);
            // Spreads the five around the middle, from x = -230 to 230 in steps of 115.
            star.At((i - 2) * 115, 140);
        }
        DialogKit.Label("RateApp2", card, "Would you share your stars on the store? It takes a moment and means a lot.", 46, Color.white, width: 760, height: 180).At(0, -30).tag = "simText";
        DialogKit.Pill("btn_ToAppWin", card, "RATE NOW", new Vector2(0, -250));
        DialogKit.CloseButton(card);
        return root;
    }
}

/// <summary>After one to four stars: on to the support page to tell what could be better.</summary>
public class SendEmailDialog : RateFollowUpDialog
{
    public const string ViewName = "SendEmailDialog";

    public override void InitButton()
    {
        BtnActions.TryAdd("btn_SendEmailWin", ToSupport);
        base.InitButton();
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        // With no support page configured the button would only log.
        ShowButton("btn_SendEmailWin", KV_WebView.HasSupport);
    }

    private void ToSupport()
    {
        viewManager?.CloseCurrDialog(KV_EffectType.None);
        RateHelper.HandleEmailBtnClickedWithRate();
        KV_GTA.TrackeventRateStar2(viewName, "btn_SendEmailWin");
    }

    /// <summary>
    /// Unlike the other two cards this one gives its rows no positions: StackRows arranges them in
    /// the order they are made, and FixedRow gives each its size.
    /// </summary>
    public static SceneObject Build()
    {
        var (root, _, card) = DialogKit.Dialog<SendEmailDialog>(ViewName, new Vector2(900, 720));
        // The card fits its rows: with no support page configured the write button goes, and its room with it.
        DialogKit.StackRows(card, 80, 90, 50);
        var title = DialogKit.Label("SendEmail1", card, "TELL US MORE", 80, Color.white, title: true);
        title.tag = "simText";
        DialogKit.FixedRow(title.sceneObject, 800, 110);
        var body = DialogKit.Label("SendEmail2", card, "What would make the game better for you? We read every message.", 46, KV_UITemplates.SoftText, width: 760, height: 200);
        body.tag = "simText";
        DialogKit.FixedRow(body.sceneObject, 760, 200);
        DialogKit.FixedRow(DialogKit.Pill("btn_SendEmailWin", card, "WRITE TO US", Vector2.Zero).sceneObject, 520, 140);
        // The close button is a child of the same card, so it must be taken out of the stacking or
        // it would be placed as a fourth row.
        DialogKit.OutOfRows(DialogKit.CloseButton(card).sceneObject);
        return root;
    }
}
