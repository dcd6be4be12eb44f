using System.Text.Json.Nodes;
using Glyphwell.Tests.Game.Board;

namespace Glyphwell.Tests.Tools;

/// <summary>The shipped-level check catches each kind of broken level.</summary>
public class LevelSetRulesTests
{
    public static TheoryData<int, string[], string[], string?> Broken => new()
    {
        { 30, ["CAT--", "DOG--"], ["CAT", "DOG"], "has no layout" },
        { 30, ["C-----", "-AT---"], ["CAT"], "floating letter at 0*1" },
        { 30, ["------", "CATS--"], ["CAT"], "letters differ" },
        // A and B are not neighbours until XY is gone: only another order clears it.
        { 30, ["------", "-AXYB-"], ["AB", "XY"], "listed word order does not clear" },
        // Taking AD up column 0 first strands ABC.
        { 2, ["------", "-DA---", "-ABC--"], ["ABC", "AD"], "stuck board can be reached" },
        { 1, ["------", "-CAT--"], ["CAT"], "two-word tutorial" },
        { 30, ["------", "cat---"], ["cat"], "not two or more upper-case letters" },
        { 30, ["------", "CAT---"], ["CAT"], "not one block over the middle" },
        { 30, ["------", "CA-DO-"], ["CA", "DO"], "not one block over the middle" },
        { 30, ["------", "-A----"], ["A"], "not two or more upper-case letters" },
        { 30, ["------", "ABAB--"], ["AB", "AB"], "listed twice" },
        // Beyond the first twenty levels a reachable stuck board is allowed.
        { 30, ["------", "-DA---", "-ABC--"], ["AD", "ABC"], null },
    };

    private static JsonObject Level(string[] rows, string[] words)
    {
        // Pad to a board the layout knows: six columns, eight rows.
        var padded = Enumerable.Repeat("------", 8 - rows.Length).Concat(rows).ToArray();
        return Boards.LevelJson(rows[0].Length == 6 ? padded : rows, words);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void EachBrokenLevelIsReported(int num, string[] rows, string[] words, string? problem)
    {
        var problems = LevelSetRules.LevelProblems(num, Level(rows, words));
        if (problem == null)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.Contains(problems, p => p.StartsWith($"level {num}: ") && p.Contains(problem));
        }
    }

    [Fact]
    public void BrokenLevelAmongGoodOnesFailsTheWholeSet()
    {
        var set = new JsonObject
        {
            ["1"] = Level(["------", "-CAT--", "-DOG--"], ["DOG", "CAT"]),
            ["2"] = Level(["------", "-AXYB-"], ["AB", "XY"]),
            ["4"] = new JsonObject { ["queue"] = "CAT", ["mapsize"] = "3*1" },
        };
        var problems = LevelSetRules.AllProblems(set, 5);
        Assert.Equal(
            [
                "key 3 is \"4\", expected \"3\"",
                "3 levels, expected at least 5",
                "level 2: the listed word order does not clear the board",
                "level 4: lacks the key \"words\"",
            ],
            problems);
    }
}
