using Engine;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.korvale.core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.screens;

[Collection(KorvaleStateCollection.Name)]
public sealed class DialogLookTests : IDisposable
{
    private readonly ScreenGame _game;

    public DialogLookTests()
    {
        // The shipped picture, whatever an earlier test's resource folder left in the picture cache.
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", FirstTimeArt.HintPicture + ".png"));
        Assets.RegisterSprite(FirstTimeArt.HintPicture, Sprite.Whole(Pictures.Decode(png, FirstTimeArt.HintPicture)!));
        _game = new ScreenGame();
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
        Assert.Same(counter!.Texture, bulb.sprite?.Texture);
    }
}
