/*
 * Dialogs are opened in a running game and judged by the components they show, so a new dialog
 * under the dialog folder is tested without being named here. One test compares the bulb picture
 * in three dialogs with the hint counter's sprite; the other looks in each registered dialog for
 * the navy card, the title and the close cross, and compares their places by their world-space
 * boxes.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Screens;

[Collection(KorvaleStateCollection.Name)]
public sealed class DialogLookTests : IDisposable
{
    private readonly ScreenGame _game;

    public DialogLookTests()
    {
        _game = new ScreenGame();
        // The shipped picture: the test's own resource folder has none.
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", FirstTimeArt.HintPicture + ".png"));
        // Registered under its resource name, so the dialogs and the test's own LoadSprite call
        // find the same picture. It has to happen before a dialog opens.
        Assets.RegisterSprite(FirstTimeArt.HintPicture, Sprite.Whole(Pictures.Decode(png, FirstTimeArt.HintPicture)!));
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(ShopDialog.ViewName)]
    [InlineData(HelpDialog.ViewName)]
    [InlineData(FirstGameOverDialog.ViewName)]
    public void TheHintBulbInADialogIsTheHintCountersPicture(string dialog)
    {
        var counter = Assets.LoadSprite(FirstTimeArt.HintPicture);
        Assert.NotNull(counter);
        var view = (KV_View)_game.Open<KV_DialogView>(dialog);
        var bulb = view.GetComponentsInChildren<Image>().Single(i => i.name == "Bulb");
        Assert.True(bulb.enabled);
        // The textures are compared and not the sprites, since two sprites may be cut from one
        // picture.
        Assert.Same(counter!.Texture, bulb.sprite?.Texture);
    }

    /// <summary>
    /// The test framework asks for this list before it constructs the class, so the templates have
    /// to be registered here and cannot wait for the game's start. Of each path the part after the
    /// last slash is the dialog's name.
    /// </summary>
    public static TheoryData<string> GameDialogs()
    {
        GameScreens.RegisterTemplates();
        var data = new TheoryData<string>();
        foreach (var path in Templates.Under("Prefabs/Dialogs"))
        {
            data.Add(path[(path.LastIndexOf('/') + 1)..]);
        }
        return data;
    }

    // One look: a navy rounded card, a title in the title face, and the close cross at the card's top right.
    [Theory]
    [MemberData(nameof(GameDialogs))]
    public void EveryGameDialogIsTheOneCardWithATitleAndACloseCross(string dialog)
    {
        var view = (KV_View)_game.Open<KV_DialogView>(dialog);
        // Smaller parts may share the card's colour, so the largest image of that colour is taken
        // as the card.
        var card = view.GetComponentsInChildren<Image>()
            .Where(i => i.color == DialogKit.Card)
            .OrderByDescending(i => i.rectTransform.rect.width * i.rectTransform.rect.height)
            .FirstOrDefault();
        Assert.True(card != null, dialog + " has no navy card");
        var face = Box(card!.rectTransform);
        // The title is taken to be the non-blank text whose centre lies highest.
        var title = view.GetComponentsInChildren<Text>().Where(t => !string.IsNullOrWhiteSpace(t.text)).OrderByDescending(t => Box(t.rectTransform).Y).First();
        Assert.True(title.font == Assets.TitleFont(title.fontSize), dialog + ": its title \"" + title.text + "\" is not in the title face");
        var close = view.GetComponentsInChildren<KV_Button>()
            .Where(b => b.GetComponentsInChildren<Image>().Any(i => i.sprite == GameIcons.Close))
            .Select(b => Box((RectTransform)b.transform))
            .ToList();
        Assert.True(close.Count == 1, dialog + " has " + close.Count + " close crosses");
        // Both distances are measured from the card's centre: on a card with a half width of 400
        // the cross must sit more than 120 to the right, and the same share of the half height
        // applies upwards.
        Assert.True(close[0].X > face.X + (face.Z * 0.3f) && close[0].Y > face.Y + (face.W * 0.3f), dialog + ": the close cross is not at the card's top right");
    }

    // Centre x, y and half width, height in world units.
    private static System.Numerics.Vector4 Box(RectTransform r)
    {
        // Corners 0 and 2 lie diagonally opposite: (10, 20) and (110, 60) give the centre (60, 40)
        // and the half sizes 50 and 20.
        var c = new System.Numerics.Vector3[4];
        r.GetWorldCorners(c);
        return new System.Numerics.Vector4((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f, MathF.Abs(c[2].X - c[0].X) / 2f, MathF.Abs(c[2].Y - c[0].Y) / 2f);
    }
}
