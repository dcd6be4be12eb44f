/*
 * Exercises the level analyzer and the search helpers behind it on small boards whose outcomes can
 * be worked out by hand. Most tests build a level through Boards, read the analyzer's flags, then
 * call GetLevelSolutions, which fills the complete, stuck and standard results that the assertions
 * inspect. The rest call the static helpers directly: permutations, the second search method, the
 * fixed-order search and the row-first maps. Capture redirects the process-wide console output and
 * one test changes a static limit, so the class runs in the non-parallel console collection and
 * both are restored in finally blocks.
 */
using AnalysisCore;

namespace Glyphwell.Tests.Game.Board;

// Tests that swap standard output share this collection so they never overlap.
[CollectionDefinition("console", DisableParallelization = true)]
public class ConsoleCollection
{
}

[Collection("console")]
public class AnalyzerTests
{
    /// <summary>
    /// Columns read A B X and A B Y from the bottom, so taking AB from either column leaves X and Y
    /// at different heights.
    /// </summary>
    private static readonly string[] Crossing = ["XY", "BB", "AA"];

    /// <summary>
    /// Tuple elements are evaluated left to right, so f has finished writing before the text is
    /// read. The finally block restores the old writer even when f throws, otherwise later tests
    /// would write into this buffer. Callers with nothing to return hand back 0.
    /// </summary>
    private static (T result, string output) Capture<T>(Func<T> f)
    {
        var saved = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try
        {
            return (f(), sw.ToString());
        }
        finally
        {
            Console.SetOut(saved);
        }
    }

    /// <summary>
    /// Letters are compared as a multiset, gaps ignored: BA- over CAB holds A twice, B twice and C
    /// once, just what CAB and AB use. One extra X, one missing A or lower-case letters break the
    /// match, and a blank board with no words does not count as matched either.
    /// </summary>
    [Theory]
    [InlineData(new[] { "BA-", "CAB" }, new[] { "CAB", "AB" }, true)]
    [InlineData(new[] { "BAX", "CAB" }, new[] { "CAB", "AB" }, false)]
    [InlineData(new[] { "B--", "CAB" }, new[] { "CAB", "AB" }, false)]
    [InlineData(new[] { "ba-", "CAB" }, new[] { "CAB", "AB" }, false)]
    [InlineData(new[] { "---" }, new string[0], false)]
    public void LetterMatchCountsRepeats(string[] board, string[] words, bool matched)
    {
        Assert.Equal(matched, new SingleLevelAnalyzer(Boards.Level(board, words)).is_charactter_matched);
    }

    // ABC on the bottom row; AD both up column 0 and leftward on row 1. Taking AD up column 0
    // first lifts nothing onto the A of row 1, which then stands over B: ABC is gone.
    private static readonly string[] Cross = ["DA-", "ABC"];

    /// <summary>
    /// Index 0 is ABC and 1 is AD. Taking ABC first drops D and A to the bottom row, where AD reads
    /// leftward as 1*0&gt;0*0. Taking AD first completes only along row 1. The standard solution is
    /// the one in listed order, 0 then 1, and is a separate object from the entry in the list.
    /// </summary>
    [Fact]
    public void CrossingWordsGiveStuckStatesBesideCompleteOnes()
    {
        var analyzer = new SingleLevelAnalyzer(Boards.Level(Cross, "ABC", "AD"), 4);
        Assert.True(analyzer.is_stuck_solution_exist);
        analyzer.GetLevelSolutions();
        var stuck = Assert.Single(analyzer.stuck_solution);
        Assert.Equal(["AD"], stuck.word_sequence);
        Assert.Equal("0*0>0*1", Boards.Paths(stuck.word_solutions));
        Assert.Equal([[0, 1], [1, 0]], analyzer.effective_solution.Select(s => s.word_index_sequence));
        Assert.Equal("0*0>2*0 1*0>0*0", Boards.Paths(analyzer.standard_solution!.word_solutions));
        Assert.NotSame(analyzer.effective_solution[0], analyzer.standard_solution);
    }

    /// <summary>
    /// With AD listed first, its first placement, up column 0, strands ABC. The standard solution
    /// therefore has to come from the second placement, 1*1&gt;0*1, which leaves the bottom row
    /// whole.
    /// </summary>
    [Fact]
    public void ListedOrderMayClearTheBoardAlongItsSecondPlacement()
    {
        var free = new SingleLevelAnalyzer(Boards.Level(["CAT"], "CAT"));
        Assert.False(free.is_stuck_solution_exist);
        var other = new SingleLevelAnalyzer(Boards.Level(Cross, "AD", "ABC"));
        other.GetLevelSolutions();
        Assert.Equal([[0, 1], [1, 0]], other.effective_solution.Select(s => s.word_index_sequence));
        Assert.Equal("1*1>0*1 0*0>2*0", Boards.Paths(other.standard_solution!.word_solutions));
    }

    /// <summary>
    /// X and Y touch only diagonally, so the letters match yet XY has no placement. A stuck state
    /// needs at least one word already removed, so the untouched board is reported in neither list.
    /// </summary>
    [Fact]
    public void StartBoardWithNothingPlaceableIsNotStuck()
    {
        var analyzer = new SingleLevelAnalyzer(Boards.Level(["X-", "-Y"], "XY"));
        Assert.True(analyzer.is_charactter_matched);
        Assert.False(analyzer.is_stuck_solution_exist);
        analyzer.GetLevelSolutions();
        Assert.Empty(analyzer.effective_solution);
        Assert.Empty(analyzer.stuck_solution);
    }

    /// <summary>
    /// A letter mismatch makes GetLevelSolutions print one line and return with empty results
    /// instead of throwing. Carriage returns are stripped so the text compares equal on every
    /// platform.
    /// </summary>
    [Fact]
    public void MismatchedLettersGiveTheErrorLineAndNoResults()
    {
        var analyzer = new SingleLevelAnalyzer(Boards.Level(["ABC"], "AB"));
        var (_, output) = Capture(() =>
        {
            analyzer.GetLevelSolutions();
            return 0;
        });
        Assert.Equal("The levelstruct in level analyzer is null or error...\n", output.Replace("\r", ""));
        Assert.Empty(analyzer.effective_solution);
    }

    /// <summary>
    /// ABA reads the same from both ends, giving 0*0&gt;2*0 and 2*0&gt;0*0. They count as two
    /// solutions, and the standard one is the first found.
    /// </summary>
    [Fact]
    public void OneWordWithTwoPlacementsHasTwoCompleteSolutions()
    {
        var analyzer = new SingleLevelAnalyzer(Boards.Level(["ABA"], "ABA"));
        analyzer.GetLevelSolutions();
        Assert.Equal(2, analyzer.effective_solution.Count);
        Assert.Equal("0*0>2*0", Boards.Paths(analyzer.standard_solution!.word_solutions));
    }

    [Fact]
    public void CompleteSearchStopsPastItsLimit()
    {
        // One-letter words place four ways on every cell: far more orders than the limit.
        var analyzer = new SingleLevelAnalyzer(Boards.Level(["AAA", "AAA"], "A", "A", "A", "A", "A", "A"));
        analyzer.GetLevelSolutions();
        // The search ends only when the count exceeds the limit, so the solution that passes it is
        // still in the list.
        Assert.Equal(AnalysisUtils.CompleteSolutionLimit + 1, analyzer.effective_solution.Count);
    }

    [Fact]
    public void StuckTestStopsPastItsLookupLimit()
    {
        var analyzer = new SingleLevelAnalyzer(Boards.Level(["AAA", "AAA", "AAA", "AAA", "AAA", "AAA"], "AAA", "AAA", "AAA", "AAA", "AAA", "AAA"));
        // False here means undecided, not proven free of stuck states; stuck_search_limit_reached
        // is what tells the two apart.
        Assert.False(analyzer.is_stuck_solution_exist);
        Assert.True(analyzer.stuck_search_limit_reached);
        // A small board is decided well within the limit.
        var small = new SingleLevelAnalyzer(Boards.Level(Cross, "ABC", "AD"));
        Assert.True(small.is_stuck_solution_exist);
        Assert.False(small.stuck_search_limit_reached);
    }

    /// <summary>
    /// The stuck limit ends the whole search, not just the stuck list, which is why fewer complete
    /// solutions come back as well. With a limit of 3 the fourth stuck state is still kept, and
    /// those four must be the first four of the full run, in the same order. The full run has to
    /// come before the static limit is lowered.
    /// </summary>
    [Fact]
    public void StuckStatesStopPastTheirLimitOnceThreeSolutionsAreHeld()
    {
        // Two crossings side by side: many orders, many of them stranding a word.
        var level = Boards.Level(["DA-DA-", "ABCABC"], "ABC", "AD", "ABC", "AD");
        var full = new SingleLevelAnalyzer(level);
        full.GetLevelSolutions();
        var saved = AnalysisUtils.StuckStateLimit;
        AnalysisUtils.StuckStateLimit = 3;
        try
        {
            var limited = new SingleLevelAnalyzer(level);
            limited.GetLevelSolutions();
            Assert.True(full.stuck_solution.Count > 4);
            Assert.True(limited.effective_solution.Count > 2);
            Assert.Equal(4, limited.stuck_solution.Count);
            Assert.True(limited.effective_solution.Count < full.effective_solution.Count);
            Assert.Equal(
                full.stuck_solution.Take(4).Select(s => Boards.Paths(s.word_solutions)),
                limited.stuck_solution.Select(s => Boards.Paths(s.word_solutions)));
        }
        finally
        {
            AnalysisUtils.StuckStateLimit = saved;
        }
    }

    [Fact]
    public void PermutationsAreLexicographic()
    {
        Assert.Equal([[0, 1, 2], [0, 2, 1], [1, 0, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0]], MathUtils.GetFullPermutation(3));
        // Zero items have exactly one permutation, the empty one, not none.
        Assert.Equal([[]], MathUtils.GetFullPermutation(0));
        // Each permutation is copied as it is yielded, so the comparison holds even if the
        // enumerator were to reuse its buffer.
        Assert.Equal(MathUtils.GetFullPermutation(5), MathUtils.EnumeratePermutations(5, long.MaxValue).Select(p => p.ToList()));
        Assert.Equal(7, MathUtils.EnumeratePermutations(9, 7).Count());
        var (_, output) = Capture(() =>
        {
            MathUtils.GetFullPermutationExample();
            return 0;
        });
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Six numbers give 6! = 720 lines.
        Assert.Equal(720, lines.Length);
        Assert.Equal("0   1   2   3   4   5   ", lines[0]);
    }

    /// <summary>
    /// Each of the two word orders can take the upper or the lower row first, so four solutions
    /// arise, and 2 and 3 repeat the paths of 0 and 1. Once 2 is dropped, the old 3 moves down to
    /// index 2, which is why both printed lines name 2. The earlier entries survive, so the
    /// standard solution keeps the order 0, 1.
    /// </summary>
    [Fact]
    public void SecondMethodDropsDuplicatesWithALine()
    {
        var analyzer = new SingleLevelAnalyzer(Boards.Level(["AB", "AB"], "AB", "AB"));
        var (_, output) = Capture(() =>
        {
            AnalysisUtils.GetLevelSolutionsSecond(analyzer, true);
            return 0;
        });
        Assert.Equal(
            "总效解数量： 4\n有效解的 第 0 解 与 第 2 解 完全一样\n有效解的 第 1 解 与 第 2 解 完全一样\n",
            output.Replace("\r", ""));
        Assert.Equal(2, analyzer.effective_solution.Count);
        Assert.Equal([0, 1], analyzer.standard_solution!.word_index_sequence);
        Assert.Empty(analyzer.stuck_solution);
    }

    /// <summary>
    /// The lone stuck state is AD taken up column 0, after which ABC, the only word left, cannot be
    /// placed.
    /// </summary>
    [Fact]
    public void SecondMethodKeepsOnlyRealStuckStates()
    {
        var analyzer = new SingleLevelAnalyzer(Boards.Level(Cross, "ABC", "AD"));
        Capture(() =>
        {
            AnalysisUtils.GetLevelSolutionsSecond(analyzer, true);
            return 0;
        });
        Assert.Equal(2, analyzer.effective_solution.Count);
        var stuck = Assert.Single(analyzer.stuck_solution);
        Assert.Equal([1], stuck.word_index_sequence);
    }

    /// <summary>
    /// Only the given order is tried, so XY first, which would work, is never considered. AB has
    /// one placement per column and both strand XY, giving two stuck states. The recorded numbers
    /// are those the caller passed in, here 5, not positions in the word list.
    /// </summary>
    [Fact]
    public void FixedOrderSearchNumbersItsResults()
    {
        AnalysisUtils.GetLevelSolutionsWithAnswerOrder(out var complete, out var stuck, ["AB", "XY"], [5, 6], Boards.Grid(Crossing));
        Assert.Empty(complete);
        Assert.Equal(2, stuck.Count);
        Assert.All(stuck, s => Assert.Equal([5], s.word_index_sequence));
    }

    /// <summary>
    /// These maps are indexed row first, then column, the reverse of CharMatrix, so a board 3 wide
    /// and 2 high is a char[2, 3]. Row 0 is the bottom and prints last. Five letters for six cells
    /// leave the final cell as a gap.
    /// </summary>
    [Fact]
    public void OfflineMapsReadTheQueueAsTheGameDoes()
    {
        var size = new Vec2(3, 2);
        var map = AnalysisUtils.GetMapFromQueue("ABCDE", size);
        Assert.Equal('C', map[0, 2]);
        Assert.Equal('D', map[1, 0]);
        Assert.Equal('-', map[1, 2]);
        var copy = AnalysisUtils.CopyMap(map, size);
        Assert.Equal(map, copy);
        var target = new char[2, 3];
        AnalysisUtils.ReplaceMap(map, ref target, size);
        Assert.Equal(map, target);
        var (_, output) = Capture(() =>
        {
            AnalysisUtils.ConsolePrintMap("ABCDE", size);
            return 0;
        });
        Assert.Equal("D  E  -  \nA  B  C  \n", output.Replace("\r", ""));
        // This overload returns the resulting board: with A and B gone, D and E fall beside C.
        var after = AnalysisUtils.RemoveWord([new Vec2Path(new Vec2(0, 0), new Vec2(1, 0))], Boards.Grid("DE-", "ABC"));
        Assert.Equal(["---", "DEC"], Boards.Rows(after));
    }
}
