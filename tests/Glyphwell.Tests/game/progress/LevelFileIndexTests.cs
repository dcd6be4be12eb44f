using System.Text.Json.Nodes;

namespace Glyphwell.Tests.game.progress;

public class LevelFileIndexTests
{
    [Theory]
    [InlineData("{}", "", "")]
    [InlineData(" {\n \"1\" : {\"queue\":\"AB\"},\n\"2\":{\"words\":[\"A}\",\"B]\"]}\n} \n", "1 2", "AB")]
    [InlineData("{\"1\":{\"queue\":\"A\\\"}B\"},\"x\":[1,{\"y\":2}],\"n\":12}", "1 x n", "A\"}B")]
    [InlineData("{\"1\":{\"queue\":\"first\"},\"1\":{\"queue\":\"second\"}}", "1", "first")]
    [InlineData("{\"\\u0031\":{\"queue\":\"escaped key\"}}", "1", "escaped key")]
    public void IndexesEveryTopLevelKeyAndParsesALevelWhenAsked(string text, string keys, string firstQueue)
    {
        var catalogue = LevelCatalogue.Parse(text, "t");
        var expected = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected.Length, catalogue.Count);
        if (expected.Length > 0)
        {
            Assert.Equal(firstQueue, catalogue[expected[0]]!["queue"]!.GetValue<string>());
            Assert.All(expected, k => Assert.NotNull(catalogue[k]));
        }
        Assert.Null(catalogue["999"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"1\":{\"queue\":\"AB\"}")]
    [InlineData("{\"1\":{\"queue\":\"AB}}")]
    [InlineData("{\"1\":{}} trailing")]
    [InlineData("{\"1\" {}}")]
    [InlineData("{\"1\":{},}")]
    public void ATextThatIsNotOneObjectGivesAnEmptyCatalogue(string text) =>
        Assert.Equal(0, LevelCatalogue.Parse(text, "t").Count);

    [Fact]
    public void ALevelThatDoesNotParseIsMissingWhileTheOthersStand()
    {
        var catalogue = LevelCatalogue.Parse("{\"1\":{\"queue\":tru},\"2\":{\"queue\":\"AB\"}}", "t");
        Assert.Equal(2, catalogue.Count);
        Assert.Null(catalogue["1"]);
        Assert.Equal("AB", catalogue["2"]!["queue"]!.GetValue<string>());
    }

    [Fact]
    public void ASetLevelReplacesOrAddsOne()
    {
        var catalogue = LevelCatalogue.Parse("{\"1\":{\"queue\":\"AB\"}}", "t");
        catalogue["1"] = new JsonObject { ["queue"] = "CD" };
        catalogue["2"] = new JsonObject { ["queue"] = "EF" };
        Assert.Equal(2, catalogue.Count);
        Assert.Equal("CD", catalogue["1"]!["queue"]!.GetValue<string>());
        Assert.Same(catalogue["2"], catalogue["2"]);
    }
}
