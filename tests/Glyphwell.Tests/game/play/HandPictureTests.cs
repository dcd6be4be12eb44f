using Xunit;

public sealed class HandPictureTests
{
    [Fact]
    public void TheFingertipPivotLiesOnTheGlove_AndThePictureFitsItsSquare()
    {
        var texture = HandPicture.Sprite.Texture;
        byte Alpha(int x, int y) => texture.Pixels![(((y * texture.Width) + x) * 4) + 3];
        // Pivot y counts from the bottom; texture rows from the top.
        var tipX = (int)(HandPicture.FingertipPivot.X * texture.Width);
        var tipY = (int)((1f - HandPicture.FingertipPivot.Y) * texture.Height);
        Assert.Equal(255, Alpha(tipX, tipY));
        Assert.True(texture.Pixels![((tipY * texture.Width) + tipX) * 4] > 200, "the fingertip is the white glove");
        // Nothing of the hand is cut off at the picture's edges.
        for (var i = 0; i < texture.Width; i++)
        {
            Assert.True(Alpha(i, 0) < 40 && Alpha(i, texture.Height - 1) < 40 && Alpha(0, i) < 40 && Alpha(texture.Width - 1, i) < 40, "edge pixel " + i);
        }
    }
}
