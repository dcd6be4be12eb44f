/*
 * Exercises single widgets and dialogs in a headless game: paging, scrolling, text input, fading,
 * friend pictures, invitations and puzzle sharing. Each test opens a dialog or builds the few
 * scene objects it needs, drives them through their handlers or through InputFeed, and steps the
 * host's clock to let animations, polls and time-outs run. Nothing moves between steps, so the
 * seconds stepped decide what a check sees. The picture tests also use real loopback sockets,
 * whose answers arrive on real time rather than on the game's clock.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters here
/// because InputFeed, KV_Button.SelectedButton and KV_GTA.recorded are static.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    private readonly ScreenGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Carries no position: the tests that use it move the scrolled content themselves between the
    /// begin and end handlers.
    /// </summary>
    private static PointerEventData Drag() => new(EventSystem.current) { button = PointerEventData.InputButton.Left };

    private P_ScrollCenterOnItem HowToPlayPages()
    {
        var dialog = _game.Open<ActionDialog>("HowToPlayDialog");
        return dialog.GetComponentInChildren<P_ScrollCenterOnItem>()!;
    }

    /// <summary>
    /// The x is the absolute position the content is left at, not a distance. It has to change
    /// between the two handlers, as the end handler picks the page from where the content then
    /// lies; the 1.5 s afterwards let the glide to that page finish.
    /// </summary>
    private void DragTo(P_ScrollCenterOnItem pages, float x)
    {
        pages.OnBeginDrag(Drag());
        var p = pages.content!.localPosition;
        pages.content.localPosition = new Vector3(x, p.Y, 0);
        pages.OnEndDrag(Drag());
        _game.Host.StepSeconds(1.5f);
    }

    /// <summary>
    /// Pages lie 800 apart, so a share of 0.05 leaves the content at -40, which is enough to turn
    /// to page 1, while 0.02 leaves it at -16 and the content returns to 0.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.02f, 0)]
    public void APageDragOfFivePercentTurnsThePage_TwoPercentGlidesBack(float share, int page)
    {
        var pages = HowToPlayPages();
        Assert.Equal([0f, -800f, -1600f], pages.CenterPosition);
        Assert.Equal(3, pages.GetItemCount());
        Assert.Equal("SWIPE A WORD", pages.Icons!.Title!.text);

        DragTo(pages, -800f * share);
        Assert.Equal(page, pages.GetCurrIndex());
        Assert.Equal(-800f * page, pages.content!.localPosition.X, 0.5f);
        Assert.Equal(page == 1 ? "LETTERS FALL" : "SWIPE A WORD", pages.Icons.Title.text);
        // The icon with the pageIconW sprite marks the current page. The third entry is false in
        // both cases, as page 2 is not reached.
        Assert.Equal([page == 0, page == 1, false], pages.Icons.PageIcon.Select(d => d.sprite == pages.pageIconW));
    }

    [Fact]
    public void ASwipeWithThePointerTurnsThePage()
    {
        var pages = HowToPlayPages();
        var p = pages.transform.position;
        var at = new Vector2(p.X, p.Y);
        InputFeed.PressMouse(at);
        _game.Host.Step();
        // Moves 30 to the left in each of six frames, 180 in all, so the drag is seen as a series
        // of moves and not as one jump. That is 22.5 percent of the 800 page width, well over the
        // five percent that turns a page.
        for (var i = 1; i <= 6; i++)
        {
            InputFeed.MoveMouse(at - new Vector2(30 * i, 0));
            _game.Host.Step();
        }
        InputFeed.ReleaseMouse(at - new Vector2(180, 0));
        _game.Host.StepSeconds(1.5f);
        Assert.Equal(1, pages.GetCurrIndex());
        Assert.Equal(-800f, pages.content!.localPosition.X, 0.5f);
        Assert.Equal("LETTERS FALL", pages.Icons!.Title!.text);
    }

    [Fact]
    public void OnEqualDistancesTheLowerPageWins()
    {
        var pages = HowToPlayPages();
        DragTo(pages, -1600f);
        Assert.Equal(2, pages.GetCurrIndex());
        // Without the current page's weight, halfway between pages 0 and 1 is a tie.
        pages.Modify = 1f;
        pages.DoChange(1);
        // At -400 the content is 400 away from page 0 at 0 and also 400 away from page 1 at -800.
        DragTo(pages, -400f);
        Assert.Equal(0, pages.GetCurrIndex());
    }

    /// <summary>
    /// The rows vary one limit at a time: moving 10 is a click and moving 30 is not, a speed of 350
    /// at the start rules the click out, and a speed of 299 at the end still allows it.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, true)]
    [InlineData(30f, 0f, 0f, false)]
    [InlineData(10f, 350f, 0f, false)]
    [InlineData(10f, 0f, 299f, true)]
    public void AShortSlowDragOnAButtonIsAClick(float moved, float beginSpeed, float endSpeed, bool clicked)
    {
        var list = SceneObject.CreateUI("List", _game.Manager.m_ScreenCanvas!.transform);
        list.rectTransform!.sizeDelta = new Vector2(600, 600);
        var content = SceneObject.CreateUI("Content", list.transform);
        content.rectTransform!.sizeDelta = new Vector2(600, 2000);
        var scroll = list.AddComponent<U_ScrollRectSensitivity>();
        scroll.content = content.rectTransform;
        var buttonObject = SceneObject.CreateUI("btn_Row", content.transform);
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<KV_Button>();
        var clicks = 0;
        button.OnBtnClick += () => clicks++;
        // Set by hand, since no pointer was pressed. When the drag counts as a click, the button
        // is clicked and this is cleared; otherwise it stays set.
        KV_Button.SelectedButton = button;

        // The speed is judged at both ends of the drag, so each velocity must be set just before
        // the handler that reads it.
        scroll.velocity = new Vector2(0, beginSpeed);
        scroll.OnBeginDrag(Drag());
        content.transform.localPosition += new Vector3(0, moved, 0);
        scroll.velocity = new Vector2(0, endSpeed);
        scroll.OnEndDrag(Drag());
        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(clicked, KV_Button.SelectedButton == null);
    }

    [Fact]
    public void HeldBackspaceDeletesAtOnce_ThenAfterMoreThanAThirdOfASecond_ThenEveryTenth()
    {
        var input = new SceneObject("Input").AddComponent<SimpleInput>();
        input.text = "abcd";
        var changes = new List<string>();
        input.onValueChanged = changes.Add;
        var log = new List<string>();
        void Hold(float seconds)
        {
            _game.Host.StepSeconds(seconds);
            input.InputBackspace(false);
            log.Add(input.text);
        }
        // True stands for the press and false for each later frame with the key held. After the
        // press, 0.25 s is too short, 0.35 s deletes the b, 0.05 s more is too short, and 0.15 s
        // since that deletion takes the next letter, as does the last 0.15 s.
        input.InputBackspace(true);
        Assert.Equal("abc", input.text);
        Hold(0.25f);
        Hold(0.1f);
        Hold(0.05f);
        Hold(0.1f);
        Hold(0.15f);
        Assert.Equal(["abc", "ab", "ab", "a", ""], log);
        // With the text already empty, holding on deletes nothing and tells the listener nothing:
        // the four deletions leave exactly eight entries in changes.
        Hold(0.5f);
        Assert.Equal("", input.text);
        // Each deletion tells the listener twice: the shorter text asked for, then the text set.
        Assert.Equal(["abc", "abc", "ab", "ab", "a", "a", "", ""], changes);
    }

    [Fact]
    public void KeyboardTypingReachesTheFieldUntilReturn()
    {
        var input = new SceneObject("Input").AddComponent<SimpleInput>();
        input.ActivateInputField();
        InputFeed.TypeText("hi");
        _game.Host.Step();
        Assert.Equal("hi", input.text);
        InputFeed.PressKey(KeyCode.Return);
        _game.Host.Step();
        _game.Host.Step();
        // Return ends the input without adding a character to the text.
        Assert.False(input.isActivate);
        Assert.Equal("hi", input.text);
    }

    [Fact]
    public void FadeOfChildren_LeavesSubtreesWithTheirOwnFade_AndIgnoresValuesWithNothingToFade()
    {
        var sprite = ShapeTextures.RoundedRect(16, 4);
        var root = SceneObject.CreateUI("Root");
        Image Img(string name, Transform parent, bool withSprite = true)
        {
            var i = SceneObject.CreateUI(name, parent).AddComponent<Image>();
            i.sprite = withSprite ? sprite : null;
            return i;
        }
        Text Txt(string name, Transform parent) => SceneObject.CreateUI(name, parent).AddComponent<Text>();
        var a = Img("A", root.transform);
        var a1 = Txt("A1", a.transform);
        var b = Img("B", root.transform);
        // The fade on B counts even though it is disabled. It keeps B and its image child B1 out
        // of the parent's fade, but the text B2 below it is still collected, as the lists checked
        // further down show.
        b.sceneObject.AddComponent<TweenAlpha>().enabled = false;
        var b1 = Img("B1", b.transform);
        var b2 = Txt("B2", b.transform);
        var c = Txt("C", root.transform);
        // An image without a sprite is not collected, so D appears in neither list.
        Img("D", root.transform, withSprite: false);
        a.color = a.color.WithAlpha(0.8f);

        var fade = root.AddComponent<TweenAlphaChildren>();
        fade.enabled = false;
        Assert.Equal(0.8f, fade.value);
        Assert.Equal([a], fade.mImage);
        Assert.Equal([a1, b2, c], fade.mText);
        fade.value = 0.25f;
        Assert.All(new Graphic[] { a, a1, b2, c }, g => Assert.Equal(0.25f, g.color.a));
        Assert.Equal(1f, b.color.a);
        Assert.Equal(1f, b1.color.a);

        // With nothing collected the value reads as -1, and setting it changes nothing.
        var empty = SceneObject.CreateUI("Empty").AddComponent<TweenAlphaChildren>();
        empty.enabled = false;
        Assert.Equal(-1f, empty.value);
        empty.value = 0.5f;
        Assert.Equal(-1f, empty.value);
    }

    /// <summary>
    /// Up to 14 characters a name stays whole. From 15 on, the first 13 are kept and three dots
    /// added, so "Fifteen chars!!" loses its two exclamation marks.
    /// </summary>
    [Theory]
    [InlineData("Fourteen chars", "Fourteen chars")]
    [InlineData("Fifteen chars!!", "Fifteen chars...")]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLM...")]
    [InlineData("", "")]
    public void LongNamesAreCutToThirteenAndDots(string name, string shown) => Assert.Equal(shown, U_LBPrefab.CutName(name));

    /// <summary>
    /// The side is the smaller of width and height, x is 0 and y is height minus side: 100*200
    /// gives side 100 and y = 200 - 100 = 100.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 0, 0, 100)]
    [InlineData(100, 200, 0, 100, 100)]
    [InlineData(64, 64, 0, 0, 64)]
    public void FriendPicturesAreCutToASquareOfTheShorterSideFromTheLowerLeft(int w, int h, int x, int y, int side)
    {
        var sprite = FriendPicture.Square(new Texture(w, h, new byte[w * h * 4]));
        Assert.Equal(new Rect(x, y, side, side), sprite.Rect);
    }

    [Theory]
    [InlineData(200, 40, 20, 20)]
    [InlineData(404, 0, 0, 0)]
    public void ALeaderboardPictureIsCutSquare_AndAFailedOneShowsThePlaceholder(int status, int width, int height, int side)
    {
        // The same valid picture is sent with the 404 too, so the placeholder must come from the
        // status and not from bytes that cannot be decoded.
        var png = Png.Encode(new Texture(40, 20, new byte[40 * 20 * 4]));
        // Set on the server's side and polled by the test's loop, hence the Volatile calls. It
        // turns true only once the answer is written.
        var answered = false;
        using var server = new Engine.Tests.Web.LoopbackServer(async (_, res) =>
        {
            await Engine.Tests.Web.LoopbackServer.WriteAsync(res, status, png, "image/png");
            Volatile.Write(ref answered, true);
        });
        var row = new SceneObject("Row").AddComponent<U_LBPrefab>();
        row.pic = SceneObject.CreateUI("Pic").AddComponent<Image>();
        row.unknowperson = GameIcons.Person;
        row.Update(new FBFriend("x") { name = "Pic", picUrl = server.BaseUrl + "/pic.png" }, 4);
        // The row polls its download once a second of game time: that time passes only after the answer has left, so a slow server cannot look like the time-out.
        KorvaleTestEnv.StepUntil(_game.Host, () => row.pic.sprite != null, () => Volatile.Read(ref answered));
        if (status == 200)
        {
            Assert.Equal(new Rect(0, height - side, side, side), row.pic.sprite!.Rect);
            Assert.Equal(width, row.pic.sprite.Texture.Width);
        }
        else
        {
            Assert.Same(GameIcons.Person, row.pic.sprite);
        }
    }

    [Fact]
    public void APictureThatNeverComesShowsThePlaceholderAfterTheTimeOut()
    {
        // Port 0 lets the system choose a free port. The listener takes connections but nobody
        // answers them, so the download hangs instead of failing at once.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var row = new SceneObject("Row").AddComponent<U_InvitePrefab>();
        row.pic = SceneObject.CreateUI("Pic").AddComponent<Image>();
        row.unknowperson = GameIcons.Person;
        row.Update(new FBFriend("x") { name = "Slow", picUrl = "http://127.0.0.1:" + port + "/pic.png" });
        // At 5 s the row still waits and shows nothing; stepping the whole TimeOut on top takes it
        // past the limit whatever was used up before.
        _game.Host.StepSeconds(5f);
        Assert.Null(row.pic.sprite);
        _game.Host.StepSeconds(FriendPicture.TimeOut);
        Assert.Same(GameIcons.Person, row.pic.sprite);
    }

    [Fact]
    public void InvitationRowsToggleTheSendButton_AndSendInvitesTheChosen()
    {
        _game.Connected();
        var dialog = _game.Open<InviteDialog>(InviteDialog.ViewName);
        Assert.Equal(["Amara Mensah", "Diego Alvarez", "Oliver Brandt", "Sofia Rossi"], dialog.rows.Select(r => r.FBName!.text));
        Assert.False(dialog.sendButton!.interactable);
        // Row 1 is Diego Alvarez in the order checked above, and his is the one request expected
        // after sending.
        dialog.rows[1].selectToggle!.OnClick();
        Assert.True(dialog.sendButton.interactable);
        Assert.Same(dialog.rows[1].selectToggle!.tog_selected, dialog.rows[1].selectToggle!.mImage!.sprite);
        _game.Click(dialog, "btn_SendInvite");
        Assert.Equal([("Diego Alvarez", "")], Engine.Social.LocalSocialNetwork.Requests.Select(r => (Name(r.To), r.ActionType)));
        Assert.Null(_game.TopDialog);
    }

    private static string Name(string id) => KV_Facebook.fbInvitableFriends![id].name ?? "";

    /// <summary>
    /// In the expected message T stands for the share text and L for the link. T is replaced first,
    /// which works because the share text holds no capital L for the second replacement to hit.
    /// </summary>
    [Theory]
    [InlineData(1, "fb", "", true)]
    [InlineData(2, "tw", "T #Glyphwell #wordgame", true)]
    [InlineData(3, "email", "T \n L", true)]
    [InlineData(4, "sms", "T \n L", false)]
    public void PuzzlePictureIsWrittenAndSharedByType(int type, string platform, string message, bool picture)
    {
        var shot = new SceneObject("Shot").AddComponent<CreatePuzzleScreenshot>();
        shot.PuzzleIDText = SceneObject.CreateUI("Id").AddComponent<Text>();
        shot.Init(null, null, 40, "AB12");
        Assert.Equal("Puzzle ID: AB12", shot.PuzzleIDText.text);
        shot.TakeScreenshot();
        Assert.Equal(Path.Combine(Storage.PersistentDataPath, "create_puzzle_share_pic.png"), shot.path);
        Assert.True(File.Exists(shot.path));
        shot.Share(type);
        // Type 5 is not one of the known types and must add no share event, which the Single below
        // confirms.
        shot.Share(5);
        _game.Host.Step();
        var share = Assert.Single(KV_GTA.recorded, e => e.name == "share");
        var text = "I've created a puzzle in Glyphwell. Download this game and find the puzzle via code AB12!";
        Assert.Equal(platform, share.Get("v2"));
        Assert.Equal(message.Replace("T", text, StringComparison.Ordinal).Replace("L", KV_Share.GetBaseShareLink("app", 0), StringComparison.Ordinal), share.Get("v3"));
        var images = Path.Combine(Engine.Native.DesktopShare.SharesFolder, "images");
        Assert.Equal(picture, Directory.Exists(images) && Directory.GetFiles(images).Length == 1);
    }
}
