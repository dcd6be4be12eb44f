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

        // Counted only: the same count, and the first complete solution that takes the words in order.
        var standard = complete.FirstOrDefault(c => c.word_index_sequence.Select((n, i) => n == i).All(b => b));
        var onlyCounted = new SingleLevelAnalyzer(level);
        onlyCounted.GetLevelSolutions(keepStuckStates: false, keepCompleteSolutions: false);
        Assert.Equal(complete.Count, onlyCounted.effective_solution_count);
        Assert.Empty(onlyCounted.effective_solution);
        foreach (var a in new[] { analyzer, counted, onlyCounted })
        {
            Assert.Equal(standard == null ? null : Show([standard]), a.standard_solution == null ? null : Show([a.standard_solution]));
        }
    }

    // The step-by-step stuck test with its look-ups counted: whether it finds a stuck state, and the look-ups made until
    // it does or until every order is walked.
    private static bool StepwiseStuck(List<string> remaining, CharMatrix grid, bool entrance, ref long lookups)
    {
        var anyPlaced = false;
        for (var p = 0; p < remaining.Count; p++)
        {
            lookups++;
            var word = remaining[p];
            foreach (var path in AnalysisUtils.GetDistinctPlacements(word, grid, 0))
            {
                anyPlaced = true;
                var next = grid.Clone();
                AnalysisUtils.RemoveWord(path, next);
                remaining.RemoveAt(p);
                var stuck = remaining.Count > 0 && StepwiseStuck(remaining, next, false, ref lookups);
                remaining.Insert(p, word);
                if (stuck)
                {
                    return true;
                }
            }
        }
        return !anyPlaced && !entrance;
    }

    public static TheoryData<string[], string[]> StuckLookupBoards => new()
    {
        // Columns that clear in any order, never stuck: the same boards come back after many orders.
        { ["ACEG", "BDFH"], ["AB", "CD", "EF", "GH"] },
        { ["ABA", "BAB"], ["AB", "BA", "A", "B"] },
        { ["XACE", "YBDF", "QRST"], ["XY", "AB", "CD", "EF", "QRST"] },
        // Stuck only after some orders were walked.
        { ["AB-C", "-DE-", "FGH-"], ["BDG", "FA", "EH", "C"] },
    };

    [Theory]
    [MemberData(nameof(StuckLookupBoards))]
    public void TheStuckTestSpendsItsLookupsAsTheStepwiseTestDoes(string[] board, string[] words)
    {
        var level = Boards.Level(board, words);
        var lookups = 0L;
        var stuck = StepwiseStuck([.. words], level.basic_map!, true, ref lookups);
        var limit = AnalysisUtils.StuckSearchLookupLimit;
        try
        {
            // Just enough look-ups decide it; one fewer leaves it undecided.
            AnalysisUtils.StuckSearchLookupLimit = lookups;
            var enough = new SingleLevelAnalyzer(level);
            Assert.Equal(stuck, enough.is_stuck_solution_exist);
            Assert.False(enough.stuck_search_limit_reached);
            AnalysisUtils.StuckSearchLookupLimit = lookups - 1;
            var short_ = new SingleLevelAnalyzer(level);
            Assert.False(short_.is_stuck_solution_exist);
            Assert.True(short_.stuck_search_limit_reached);
        }
        finally
        {
            AnalysisUtils.StuckSearchLookupLimit = limit;
        }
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

    // Boards that come back after other orders, among them the one the standard solution passes, first reached
    // with the words out of order.
    [Theory]
    [InlineData(new[] { "ABA", "AAA", "BAB" }, new[] { "AA", "BB", "BAA", "AA" })]
    [InlineData(new[] { "ABB", "BBB", "BBA" }, new[] { "BB", "BBB", "BA", "AB" })]
    [InlineData(new[] { "ACEG", "BDFH" }, new[] { "AB", "CD", "EF", "GH" })]
    public void BoardsSeenAgainGiveWhatTheStepwiseSearchGives(string[] board, string[] words) => SameAsTheStepwiseSearch(Boards.Level(board, words));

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
