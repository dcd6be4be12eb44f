using Engine;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.korvale.core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.screens;

[Collection(KorvaleStateCollection.Name)]
public sealed class DialogLookTests : IDisposable
{
    private readonly ScreenGame _game = new();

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
