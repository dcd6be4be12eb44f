/*
 * Runs the level analyzer's command-line entry point in process on small level files and compares
 * its exit code, standard output and error text. A test writes a levels.json into a temporary
 * folder through File, passes the path to Run and reads back the three results. The cases show a
 * fixed split: findings about a level go to standard output with exit code 0, while a broken level
 * gets an error line and exit code 1 without stopping the sound levels beside it. Wrong arguments
 * give exit code 2. Searches that reach their work bound are reported as undecided, not as errors.
 */
using LevelAnalyzer;

namespace Glyphwell.Tests.Tools;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which matters here because one
/// test changes a static search limit for a while.
/// </summary>
[Collection("console")]
public sealed class LevelAnalyzerCliTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and the
    /// fixed file name cannot clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("analyzer").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Inside this class the name File means this method, hence the full System.IO.File in the
    /// bodies. A second call in the same test overwrites the first file.
    /// </summary>
    private string File(string text)
    {
        var path = Path.Combine(_dir, "levels.json");
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Hands the analyzer string writers in place of the console, so both streams can be compared
    /// exactly.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var outW = new StringWriter();
        var errW = new StringWriter();
        var code = LevelFileAnalysis.Run(args, outW, errW);
        return (code, outW.ToString(), errW.ToString());
    }

    /// <summary>
    /// Level 2 stands before level 1 to show that output is sorted. Its queue fills the 3*2 board
    /// row by row, ABC then D, A and an empty cell. Level 3 asks for a word its letters cannot
    /// spell.
    /// </summary>
    private const string Good = """
        {
          "2": {"queue": "ABCDA-", "mapsize": "3*2", "words": ["ABC", "AD"]},
          "1": {"queue": "CAT", "mapsize": "3*1", "words": ["CAT"]},
          "3": {"queue": "CAT", "mapsize": "3*1", "words": ["DOG"]}
        }
        """;

    [Fact]
    public void PrintsOneJsonLinePerLevelInLevelOrder()
    {
        // In level 2, removing ABC from row 0 lets D and A drop into it, so AD then runs from 1*0
        // to 0*0. Taking AD from row 1 first also works, which makes two solutions. Reading AD up
        // column 0 instead leaves A, B and C out of line, hence stuck. Level 3 does not match, yet
        // the exit code stays 0 because that is a finding and not an error.
        var (code, stdout, _) = Run(File(Good), "--json");
        Assert.Equal(0, code);
        // The raw string takes its line ends from the source file, so carriage returns are
        // stripped to match the analyzer's plain newlines. The blank last line supplies the final
        // newline.
        Assert.Equal(
            """
            {"level":1,"matched":true,"stuck":false,"complete":1,"standard":[{"word":"CAT","start":"0*0","end":"2*0"}]}
            {"level":2,"matched":true,"stuck":true,"complete":2,"standard":[{"word":"ABC","start":"0*0","end":"2*0"},{"word":"AD","start":"1*0","end":"0*0"}]}
            {"level":3,"matched":false,"stuck":false,"complete":0,"standard":null}

            """.Replace("\r", ""), stdout);
    }

    [Fact]
    public void OneLevelAndTheReadableReport()
    {
        var (code, stdout, _) = Run(File(Good), "--level", "2");
        Assert.Equal(0, code);
        Assert.Equal(
            "Level 2: letters match, a stuck state can be reached, 2 complete solution(s) found\n"
            + "  standard solution: ABC 0*0->2*0 AD 1*0->0*0\n", stdout);
        // Asking for a level the file does not hold is a failure, not an empty report.
        Assert.Equal(1, Run(File(Good), "--level", "9").code);
    }

    [Theory]
    [InlineData("""{"1": {"queue": "CAT", "mapsize": "3*1"}, "2": {"queue": "CAT", "mapsize": "3*1", "words": ["CAT"]}}""", "level 1 lacks the key \"words\"")]
    [InlineData("""{"1": {"queue": "CAT", "mapsize": "three", "words": ["CAT"]}, "2": {"queue": "CAT", "mapsize": "3*1", "words": ["CAT"]}}""", "level 1 has a \"mapsize\"")]
    [InlineData("""{"x": {}, "2": {"queue": "CAT", "mapsize": "3*1", "words": ["CAT"]}}""", "key \"x\" is not a level number")]
    public void BrokenLevelGetsAnErrorLineAndTheOthersAreReported(string json, string error)
    {
        var (code, stdout, stderr) = Run(File(json), "--json");
        Assert.Equal(1, code);
        Assert.Contains(error, stderr);
        // Output that starts with level 2 proves that the broken level left no line of its own on
        // standard output.
        Assert.StartsWith("{\"level\":2,", stdout);
    }

    /// <summary>
    /// One sound entry without the outer braces, so that it can be joined after a broken level 1 to
    /// form a file.
    /// </summary>
    private const string Level2 = "\"2\": {\"queue\": \"CAT\", \"mapsize\": \"3*1\", \"words\": [\"CAT\"]}";

    // Level 1 of each file is broken in one way; level 2 beside it is sound.
    public static TheoryData<string, string> Malformed => new()
    {
        { "{\"1\": {}, \"1\": {}, " + Level2 + "}", "level 1 appears more than once" },
        { "{\"1\": {\"queue\": \"CAT\", \"queue\": \"DOG\", \"mapsize\": \"3*1\", \"words\": [\"CAT\"]}, " + Level2 + "}", "level 1 has the key \"queue\" more than once" },
        { "{\"1\": {\"queue\": \"\\ud800AT\", \"mapsize\": \"3*1\", \"words\": [\"CAT\"]}, " + Level2 + "}", "level 1 holds text that is not valid Unicode" },
        { "{\"1\": {\"queue\": \"CAT\", \"mapsize\": \"3*1\", \"words\": [\"\\udc00AT\"]}, " + Level2 + "}", "level 1 holds text that is not valid Unicode" },
        { "{\"\\ud800\": {}, " + Level2 + "}", "a level key is not valid Unicode" },
        { "{\"1\": {\"queue\": \"CAT\", \"mapsize\": \"2147483647*2\", \"words\": [\"CAT\"]}, " + Level2 + "}", "level 1 has a \"mapsize\" of 2147483647*2, larger than the largest board, 9*13" },
        { "{\"1\": {\"queue\": \"CAT\", \"mapsize\": \"46341*46341\", \"words\": [\"CAT\"]}, " + Level2 + "}", "level 1 has a \"mapsize\" of 46341*46341, larger than the largest board, 9*13" },
        { "{\"1\": {\"queue\": \"CAT\", \"mapsize\": \"10*1\", \"words\": [\"CAT\"]}, " + Level2 + "}", "level 1 has a \"mapsize\" of 10*1, larger than the largest board, 9*13" },
        { "{\"1\": {\"queue\": \"CAT\", \"mapsize\": \"3*14\", \"words\": [\"CAT\"]}, " + Level2 + "}", "level 1 has a \"mapsize\" of 3*14, larger than the largest board, 9*13" },
        // Only the key the game looks level 1 up by names it.
        { "{\"01\": {\"queue\": \"CAT\", \"mapsize\": \"3*1\", \"words\": [\"CAT\"]}, " + Level2 + "}", "key \"01\" is not a level number" },
        { "{\"0\": {\"queue\": \"CAT\", \"mapsize\": \"3*1\", \"words\": [\"CAT\"]}, " + Level2 + "}", "key \"0\" is not a level number" },
        { Level1WithSize(" 3*1") + Level2 + "}", "level 1 has a \"mapsize\" that is not columns*rows" },
        { Level1WithSize("3 * 1") + Level2 + "}", "level 1 has a \"mapsize\" that is not columns*rows" },
        { Level1WithSize("+3*+1") + Level2 + "}", "level 1 has a \"mapsize\" that is not columns*rows" },
        { Level1WithSize("03*01") + Level2 + "}", "level 1 has a \"mapsize\" that is not columns*rows" },
        { Level1WithSize("0*0") + Level2 + "}", "level 1 has a \"mapsize\" that is not columns*rows" },
        { Level1("CA", "CA"), "level 1 has a \"queue\" of 2 characters for a 3*1 board of 3 cells" },
        { Level1("CATS", "CAT"), "level 1 has a \"queue\" of 4 characters for a 3*1 board of 3 cells" },
        { Level1("\\u0000AT", "\\u0000AT"), "level 1 has a \"queue\" holding U+0000, which is neither a letter nor '-'" },
        { Level1("C4T", "C4T"), "level 1 has a \"queue\" holding '4' (U+0034)" },
        { Level1("C#T", "C#T"), "level 1 has a \"queue\" holding '#' (U+0023)" },
        { Level1("C\\ud83d\\ude00", "C\\ud83d\\ude00"), "level 1 has a \"queue\" holding '\ud83d\ude00' (U+1F600)" },
        { Level1("CAT", "CA\\u0000"), "level 1 has the word \"CA\u0000\" holding U+0000, which is not a letter" },
        { Level1("CAT", ""), "level 1 has an empty word" },
        { "{\"1\": {\"queue\": \"---\", \"mapsize\": \"3*1\", \"words\": []}, " + Level2 + "}", "level 1 has no words" },
    };

    /// <summary>
    /// Ends with a comma and a space, so the caller must append Level2 and the closing brace. The
    /// size goes in as given, including spaces, signs and leading zeros.
    /// </summary>
    private static string Level1WithSize(string size) => "{\"1\": {\"queue\": \"CAT\", \"mapsize\": \"" + size + "\", \"words\": [\"CAT\"]}, ";

    private static string Level1(string queue, string word) =>
        "{\"1\": {\"queue\": \"" + queue + "\", \"mapsize\": \"3*1\", \"words\": [\"" + word + "\"]}, " + Level2 + "}";

    [Fact]
    public void BytesThatAreNotUtf8NameTheirLevel()
    {
        var path = Path.Combine(_dir, "levels.json");
        var text = System.Text.Encoding.UTF8.GetBytes("{\"1\": {\"queue\": \"CAX\", \"mapsize\": \"3*1\", \"words\": [\"CAX\"]}, " + Level2 + "}");
        // The byte 0xFF never occurs in valid UTF-8. It replaces the first X, which lies in level
        // 1's queue, and the file has to be written as bytes because writing it as text would
        // encode it properly.
        text[Array.IndexOf(text, (byte)'X')] = 0xFF;
        System.IO.File.WriteAllBytes(path, text);
        var (code, stdout, stderr) = Run(path, "--json");
        Assert.Equal(1, code);
        Assert.Contains("error: level 1 holds text that is not valid Unicode", stderr);
        Assert.StartsWith("{\"level\":2,", stdout);
        Assert.DoesNotContain("\"level\":1,", stdout);
    }

    [Fact]
    public void TheKeyOfLevelOneIsAnalysedOnceBesideItsLookAlike()
    {
        var (code, stdout, stderr) = Run(File("{\"1\": {\"queue\": \"CAT\", \"mapsize\": \"3*1\", \"words\": [\"CAT\"]}, \"01\": {\"queue\": \"DOG\", \"mapsize\": \"3*1\", \"words\": [\"DOG\"]}}"), "--json");
        Assert.Equal(1, code);
        Assert.Contains("error: key \"01\" is not a level number", stderr);
        // The exact output shows that level 1 was analysed once and with CAT: the refused key "01"
        // neither adds a second line nor replaces the letters with DOG.
        Assert.Equal("{\"level\":1,\"matched\":true,\"stuck\":false,\"complete\":1,\"standard\":[{\"word\":\"CAT\",\"start\":\"0*0\",\"end\":\"2*0\"}]}\n", stdout);
    }

    [Fact]
    public void AOneLetterWordOnItsOneCellIsOneSolution()
    {
        // Start and end are the same cell, so the word reads alike in every direction; it must
        // still count as one solution.
        var (code, stdout, _) = Run(File("{\"1\": {\"queue\": \"A\", \"mapsize\": \"1*1\", \"words\": [\"A\"]}}"), "--json");
        Assert.Equal(0, code);
        Assert.Equal("{\"level\":1,\"matched\":true,\"stuck\":false,\"complete\":1,\"standard\":[{\"word\":\"A\",\"start\":\"0*0\",\"end\":\"0*0\"}]}\n", stdout);
    }

    // Two letters, forty-seven words of one to five: without a bound on its work the complete search walked this
    // board for minutes without reaching its result limits.
    private const string SlowBoard = """
        {"1": {"queue": "ABAAABAAAABABBABABAABBAAABABAAABAABBABABBABABBBBBBABABBBABBBAAAABBBBAAABABBBBAABBAABBAAAAABABBBBAABBABBBAAABBABBAAAAA", "mapsize": "9*13",
        "words": ["AAAB", "AB", "B", "AAA", "B", "B", "B", "BB", "AABBB", "BBAAA", "A", "AABA", "ABABB", "BBB", "B", "ABB", "ABB", "BBB", "BBBB", "ABAB", "B", "BBBBA", "BB", "A", "BAA", "A", "AA", "BA", "AA", "B", "AA", "AB", "AABBA", "A", "AA", "AA", "A", "A", "ABB", "A", "AAABA", "AA", "A", "ABABB", "BAB", "BAB", "BA"]},
        "2": {"queue": "CAT", "mapsize": "3*1", "words": ["CAT"]}}
        """;

    [Fact]
    public void ACompleteSearchPastItsWorkBoundIsReportedUndecided()
    {
        // The limit is static and would otherwise stay lowered for later tests, so it is saved
        // here and put back in the finally block even when an assertion fails.
        var limit = AnalysisCore.AnalysisUtils.CompleteSearchLookupLimit;
        // A smaller bound keeps the test quick; the board runs past any bound that lets the shipped levels through.
        AnalysisCore.AnalysisUtils.CompleteSearchLookupLimit = 50_000;
        try
        {
            var (code, stdout, _) = Run(File(SlowBoard), "--json");
            Assert.Equal(0, code);
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // An undecided count is written as null together with a flag, so it cannot be mistaken
            // for zero solutions. The exit code is still 0.
            Assert.StartsWith("{\"level\":1,\"matched\":true,\"stuck\":true,\"complete\":null,\"complete_limit_reached\":true,\"standard\":", lines[0]);
            // Level 2 is decided in full, so the look-ups spent on level 1 are not charged to it.
            Assert.Equal("{\"level\":2,\"matched\":true,\"stuck\":false,\"complete\":1,\"standard\":[{\"word\":\"CAT\",\"start\":\"0*0\",\"end\":\"2*0\"}]}", lines[1]);
            var (_, text, _) = Run(File(SlowBoard), "--level", "1");
            Assert.Contains("complete solutions undecided: the search stopped after 50000 word look-ups", text);
        }
        finally
        {
            AnalysisCore.AnalysisUtils.CompleteSearchLookupLimit = limit;
        }
    }

    /// <summary>
    /// Among these rows, 46341*46341 is 2147488281, just past the largest 32-bit integer, so a
    /// plain int product would wrap to a negative number and slip under a limit on cells. The rows
    /// 10*1 and 3*14 have few cells but break the limit of 9 columns or 13 rows, so each side is
    /// checked separately.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedLevelGetsItsErrorLineAndTheOthersAreReported(string json, string error)
    {
        var (code, stdout, stderr) = Run(File(json), "--json");
        Assert.Equal(1, code);
        Assert.Contains("error: " + error, stderr);
        // Comparing the whole output shows both that level 1 printed nothing and that level 2 was
        // analysed normally.
        Assert.Equal("{\"level\":2,\"matched\":true,\"stuck\":false,\"complete\":1,\"standard\":[{\"word\":\"CAT\",\"start\":\"0*0\",\"end\":\"2*0\"}]}\n", stdout);
    }

    [Fact]
    public void TheLargestBoardIsStillALevel()
    {
        // Three letters and 114 empty cells fill the 9*13 = 117 cells exactly; a queue of any
        // other length would be refused.
        var queue = "CAT" + new string('-', (9 * 13) - 3);
        var (code, stdout, _) = Run(File("{\"1\": {\"queue\": \"" + queue + "\", \"mapsize\": \"9*13\", \"words\": [\"CAT\"]}}"), "--json");
        Assert.Equal(0, code);
        Assert.StartsWith("{\"level\":1,\"matched\":true,", stdout);
    }

    [Fact]
    public void AStuckSearchPastItsLimitIsReportedUndecided()
    {
        // Six alike words on a board of one letter: never stuck, but only every order would show it.
        var json = "{\"1\": {\"queue\": \"" + new string('A', 18) + "\", \"mapsize\": \"3*6\", \"words\": [\"AAA\", \"AAA\", \"AAA\", \"AAA\", \"AAA\", \"AAA\"]}}";
        // Six words of three letters use up the 18 cells, so the letters match. The stuck search
        // gives up and reports null with its flag, while the count of solutions, which has a limit
        // of its own, stops at 10001.
        var (code, stdout, _) = Run(File(json), "--json");
        Assert.Equal(0, code);
        Assert.StartsWith("{\"level\":1,\"matched\":true,\"stuck\":null,\"stuck_limit_reached\":true,\"complete\":10001,", stdout);
        // Without any option the readable report covers the file's levels, and there the same
        // limit is put into words.
        var (_, text, _) = Run(File(json));
        Assert.Contains("stuck state undecided: the search stopped after 200000 word look-ups", text);
    }

    // A level file holds one level a line; one line broken in its JSON must not take the other lines' levels with it.
    [Theory]
    [InlineData("\"2\": {\"queue\": \"DOG\", \"mapsize\": \"3*1\", \"words\": [\"DOG\"],", "error: line 3 is not a level: ")]
    [InlineData("\"2\": {\"queue\": \"DOG\", \"mapsize\": \"3*1\", \"words\": [\"DOG]},", "error: line 3 is not a level: ")]
    [InlineData("\"2\": {\"queue\": \"DOG\", \"mapsize\": \"3*1\", \"words\": [\"DOG\"]}", null)]
    public void ABrokenLevelLine_IsNamedAndTheOtherLinesAreReported(string line2, string? lineError)
    {
        // The varied line is the third line of the file, the number its error must name. The first
        // row lacks the closing brace, the second an end quote. The third row is a sound level
        // lacking only the comma after it.
        var text = string.Join('\n',
            "{",
            "  \"1\": {\"queue\": \"CAT\", \"mapsize\": \"3*1\", \"words\": [\"CAT\"]},",
            "  " + line2,
            "  \"3\": {\"queue\": \"HEN\", \"mapsize\": \"3*1\", \"words\": [\"HEN\"]}",
            "}");
        var (code, stdout, stderr) = Run(File(text), "--json");
        Assert.Equal(1, code);
        // Holds for the missing comma too: all three levels are reported then, but the file is
        // still faulty, so the exit code is 1 and a line is named.
        Assert.Contains("levels.json: line ", stderr);
        if (lineError != null)
        {
            Assert.Contains(lineError, stderr);
        }
        // Cuts each output line at its first comma, which leaves just the level number to compare.
        var levels = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..l.IndexOf(',')]).ToArray();
        Assert.Equal(lineError == null ? ["{\"level\":1", "{\"level\":2", "{\"level\":3"] : ["{\"level\":1", "{\"level\":3"], levels);
    }

    /// <summary>
    /// The second text is valid JSON but an array, so parsing alone is not enough: the top of the
    /// file must be an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void FileThatIsNoLevelObjectFails(string text)
    {
        var (code, stdout, stderr) = Run(File(text), "--json");
        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.StartsWith("error: ", stderr);
    }

    [Fact]
    public void MissingFileAndBadArguments()
    {
        // A file that cannot be read gives 1, while misuse of the arguments gives 2: none at all,
        // a stray second one, or --level without its number.
        Assert.Equal(1, Run(Path.Combine(_dir, "none.json")).code);
        Assert.Equal(2, Run().code);
        Assert.Equal(2, Run("a", "b").code);
        Assert.Equal(2, Run("a", "--level").code);
    }
}
