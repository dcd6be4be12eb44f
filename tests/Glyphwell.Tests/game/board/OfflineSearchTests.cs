using System.Text.Json.Nodes;
using AnalysisCore;

namespace Glyphwell.Tests.Game.Board;

/// <summary>
/// The offline searches work on reused boards and shared paths; they must find exactly what the word
/// solver's own step-by-step recursion finds, in the same order, stuck states and limits included.
/// </summary>
[Collection("console")]
public class OfflineSearchTests
{
    private static readonly Lazy<JsonObject> Shipped = new(() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "levels.json")))!.AsObject());

    public static TheoryData<string> ShippedLevels => ["1", "2", "51", "101", "151", "201", "251", "301", "351"];

    private static LevelStruct ShippedLevel(string n) => new(Shipped.Value[n]!.DeepClone());

    private static string Show(IEnumerable<SolutionStruct> solutions) =>
        string.Join("\n", solutions.Select(s => string.Join(",", s.word_index_sequence) + " " + string.Join(",", s.word_sequence) + " " + Boards.Paths(s.word_solutions)));

    private static void SameAsTheStepwiseSearch(LevelStruct level)
    {
        SameAsTheStepwiseSearch(level, split: false);
        SameAsTheStepwiseSearch(level, split: true);
    }

    // Split: every level's first moves are searched apart and joined, however few its words.
    private static void SameAsTheStepwiseSearch(LevelStruct level, bool split)
    {
        var threshold = AnalysisUtils.SplitSearchMinWords;
        AnalysisUtils.SplitSearchMinWords = split ? 0 : int.MaxValue;
        try
        {
            CompareWithTheStepwiseSearch(level);
        }
        finally
        {
            AnalysisUtils.SplitSearchMinWords = threshold;
        }
    }

    private static void CompareWithTheStepwiseSearch(LevelStruct level)
    {
        var words = level.words!.Select((w, i) => new WordStruct(w, i)).ToList();
        var complete = new List<SolutionStruct>();
        var stuck = new List<SolutionStruct>();
        AnalysisUtils.GetLevelSolutionsRecursion(complete, stuck, words, new SolutionStruct(), level.basic_map!, true);
        var expectStuck = AnalysisUtils.HaveStuckSolutionRecursion(words, new SolutionStruct(), level.basic_map!, true);

        var analyzer = new SingleLevelAnalyzer(level);
        Assert.Equal(expectStuck, analyzer.is_stuck_solution_exist);
        analyzer.GetLevelSolutions();
        Assert.Equal(Show(complete), Show(analyzer.effective_solution));
        Assert.Equal(Show(stuck), Show(analyzer.stuck_solution));

        var counted = new SingleLevelAnalyzer(level);
        counted.GetLevelSolutions(keepStuckStates: false);
        Assert.Equal(Show(complete), Show(counted.effective_solution));
        Assert.Empty(counted.stuck_solution);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void ShippedLevelsGiveWhatTheStepwiseSearchGives(string level) => SameAsTheStepwiseSearch(ShippedLevel(level));

    // Boards that do not yet stand as removals leave them: letters over holes, empty columns inside and at the edge.
    [Theory]
    [InlineData(new[] { "AB-C", "-DE-", "FGH-" }, new[] { "BDG", "FA", "EH", "C" })]
    [InlineData(new[] { "A--B", "C--D", "E--F" }, new[] { "ACE", "BDF" })]
    [InlineData(new[] { "-AB--", "-CD-E", "-XY-F" }, new[] { "AC", "BD", "XY", "EF" })]
    [InlineData(new[] { "ABA", "BAB" }, new[] { "AB", "BA", "A", "B" })]
    public void UnsettledBoardsGiveWhatTheStepwiseSearchGives(string[] board, string[] words) => SameAsTheStepwiseSearch(Boards.Level(board, words));

    [Fact]
    public void TheLimitsCutTheSearchWhereTheStepwiseSearchIsCut()
    {
        var (complete, stuck) = (AnalysisUtils.CompleteSolutionLimit, AnalysisUtils.StuckStateLimit);
        AnalysisUtils.CompleteSolutionLimit = 5;
        AnalysisUtils.StuckStateLimit = 3;
        try
        {
            SameAsTheStepwiseSearch(ShippedLevel("301"));
            SameAsTheStepwiseSearch(Boards.Level(["ABA", "BAB"], "AB", "BA", "A", "B"));
        }
        finally
        {
            (AnalysisUtils.CompleteSolutionLimit, AnalysisUtils.StuckStateLimit) = (complete, stuck);
        }
    }
}
