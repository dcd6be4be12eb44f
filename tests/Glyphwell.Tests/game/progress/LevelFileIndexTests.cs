/*
 * Pins how a LevelCatalogue finds the top-level keys of a level text and parses a single level
 * when it is looked up. A catalogue comes from a text in memory, from a file on the disk or from a
 * background task, and the tests expect the same answers from each. Damage to the outer object
 * empties the whole catalogue, while damage inside one level costs that level alone.
 */
using System.Text.Json.Nodes;

namespace Glyphwell.Tests.Game.Progress;

public class LevelFileIndexTests
{
    /// <summary>
    /// The cases aim at what could mislead a scan for keys: brackets and an escaped quote inside
    /// strings, values that are arrays or numbers, a repeated key, where the first one wins, and a
    /// key written as an escape, which must be found as "1".
    /// </summary>
    [Theory]
    [InlineData("{}", "", "")]
    [InlineData(" {\n \"1\" : {\"queue\":\"AB\"},\n\"2\":{\"words\":[\"A}\",\"B]\"]}\n} \n", "1 2", "AB")]
    [InlineData("{\"1\":{\"queue\":\"A\\\"}B\"},\"x\":[1,{\"y\":2}],\"n\":12}", "1 x n", "A\"}B")]
    [InlineData("{\"1\":{\"queue\":\"first\"},\"1\":{\"queue\":\"second\"}}", "1", "first")]
    [InlineData("{\"\\u0031\":{\"queue\":\"escaped key\"}}", "1", "escaped key")]
    public void IndexesEveryTopLevelKeyAndParsesALevelWhenAsked(string text, string keys, string firstQueue)
    {
        var catalogue = LevelCatalogue.Parse(text, "t");
        // An empty key list must split into no entries, or the empty object would be expected to
        // hold one key.
        var expected = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected.Length, catalogue.Count);
        if (expected.Length > 0)
        {
            Assert.Equal(firstQueue, catalogue[expected[0]]!["queue"]!.GetValue<string>());
            Assert.All(expected, k => Assert.NotNull(catalogue[k]));
        }
        Assert.Null(catalogue["999"]);
    }

    /// <summary>
    /// Each text breaks the outer object: absent, an array, a brace or string left open, text after
    /// the end, a missing colon, a comma with nothing after it. Keys found before the break do not
    /// count either, so the last case gives 0 and not 1.
    /// </summary>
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
        // The value "tru" is no JSON, but its braces balance, so the index still counts level 1.
        // The failure shows only at the lookup, as null.
        var catalogue = LevelCatalogue.Parse("{\"1\":{\"queue\":tru},\"2\":{\"queue\":\"AB\"}}", "t");
        Assert.Equal(2, catalogue.Count);
        Assert.Null(catalogue["1"]);
        Assert.Equal("AB", catalogue["2"]!["queue"]!.GetValue<string>());
    }

    // The level manager indexes its files this way while the rest of start-up runs.
    [Fact]
    public void ACatalogueIndexedInTheBackgroundReturnsAtOnceAndItsLookupsWaitForTheIndex()
    {
        using var gate = new ManualResetEventSlim();
        var released = false;
        // Made at once, the index would wait for the gate until its time-out.
        var catalogue = LevelCatalogue.InBackground(() =>
        {
            // Wait returns false on a time-out, so released becomes true only if the gate was
            // opened while the task waited.
            released = gate.Wait(TimeSpan.FromSeconds(10));
            return LevelCatalogue.Parse("{\"1\":{\"queue\":\"AB\"}}", "t");
        });
        // Reached only once InBackground has returned, which is what proves that the caller was
        // not held up.
        gate.Set();
        Assert.Equal("AB", catalogue["1"]!["queue"]!.GetValue<string>());
        Assert.True(released);
        // A level can be set on a background catalogue too, and it counts beside the indexed one.
        catalogue["2"] = new JsonObject { ["queue"] = "CD" };
        Assert.Equal(2, catalogue.Count);
        Assert.Equal("CD", catalogue["2"]!["queue"]!.GetValue<string>());
        Assert.Null(catalogue["3"]);
    }

    [Fact]
    public void ASetLevelReplacesOrAddsOne()
    {
        var catalogue = LevelCatalogue.Parse("{\"1\":{\"queue\":\"AB\"}}", "t");
        // Replacing key 1 leaves the count alone and adding key 2 raises it, hence 2.
        catalogue["1"] = new JsonObject { ["queue"] = "CD" };
        catalogue["2"] = new JsonObject { ["queue"] = "EF" };
        Assert.Equal(2, catalogue.Count);
        Assert.Equal("CD", catalogue["1"]!["queue"]!.GetValue<string>());
        // Two lookups of a set level give the same node, so a change made through one is seen by
        // the other.
        Assert.Same(catalogue["2"], catalogue["2"]);
    }

    // The same level file read as a whole text and opened on the disk: every key, the first of two equal keys,
    // escaped keys, a byte-order mark and letters written in several bytes.
    [Theory]
    [InlineData("{\"1\":{\"queue\":\"AB\"},\"2\":{\"words\":[\"A}\",\"B]\"]}}", "1 2", "AB")]
    [InlineData("\uFEFF{ \"1\" : {\"queue\":\"ÄÖ\\\"}Ü\"} , \"1\":{\"queue\":\"second\"},\"\\u0032\":{\"queue\":\"É\"} } ", "1 2", "ÄÖ\"}Ü")]
    public void AnOpenedFileAnswersAsItsWholeTextDoes(string text, string keys, string firstQueue)
    {
        var path = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N") + ".json");
        // WriteAllText adds no byte-order mark of its own; the second case carries it as the first
        // character of its text.
        File.WriteAllText(path, text);
        try
        {
            var opened = LevelCatalogue.Open(path, "t")!;
            // The mark belongs to the file and not to the JSON, so it is taken off before the text
            // is parsed directly.
            var parsed = LevelCatalogue.Parse(text.TrimStart('\uFEFF'), "t");
            foreach (var catalogue in new[] { opened, parsed })
            {
                var expected = keys.Split(' ');
                Assert.Equal(expected.Length, catalogue.Count);
                Assert.Equal(firstQueue, catalogue[expected[0]]!["queue"]!.GetValue<string>());
                Assert.All(expected, k => Assert.NotNull(catalogue[k]));
                Assert.Null(catalogue["999"]);
            }
        }
        finally
        {
            // Deleted only after the lookups, since an opened catalogue may go back to the file
            // for a level.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Null means that Open declines the file, not that it holds no levels. The second case is
    /// valid JSON which Parse would accept, but Open wants the brace first, with at most a
    /// byte-order mark before it.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("  {\"1\":{}}")]
    [InlineData("ENCODED")]
    public void AFileThatIsNotPlainJsonTextIsLeftToTheWholeTextReader(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        try
        {
            Assert.Null(LevelCatalogue.Open(path, "t"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
