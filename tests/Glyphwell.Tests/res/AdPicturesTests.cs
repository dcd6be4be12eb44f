using Engine;
using Engine.Rendering;

namespace Glyphwell.Tests.Res;

public sealed class AdPicturesTests : IDisposable
{
    // The packaged files themselves: the resource folder is process-wide, and a test that failed before putting
    // it back would otherwise leave these reading its own temporary folder.
    private readonly string _oldRoot = Resources.Root;

    public AdPicturesTests() => Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");

    public void Dispose() => Resources.Root = _oldRoot;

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
