using Engine;
using Engine.Rendering;

namespace Glyphwell.Tests.Res;

public class AdPicturesTests
{
    // The orange of the sister games' "Play free" buttons.
    private static bool IsButtonOrange(byte[] px, int i) => px[i] > 235 && Math.Abs(px[i + 1] - 138) < 25 && Math.Abs(px[i + 2] - 61) < 25 && px[i + 3] > 200;

    [Theory]
    [InlineData("lad168", false)]
    [InlineData("crossvale", true)]
    public void OnlyTheHouseAdsOfOtherGamesPaintAButton(string name, bool button)
    {
        // The local rewarded ad's picture lies inside the game's own player, whose close control is the
        // only one that answers: a button painted in the picture would do nothing.
        var bytes = Resources.LoadBytes("AdsImages/" + name);
        Assert.NotNull(bytes);
        var picture = Pictures.Decode(bytes!, name)!;
        var px = picture.Pixels!;
        var orange = Enumerable.Range(0, px.Length / 4).Count(i => IsButtonOrange(px, i * 4));
        Assert.Equal(button, orange > 1000);
    }
}
