/*
 * Checks the word solver in three stages: finding placements, removing a word so the board falls
 * and closes up, and searching for a sequence of removals. Fixed boards pin exact paths and their
 * order, since the searches try placements in that order and return the first success. A seeded
 * random run then builds settled boards, removes a word from each and checks that no other letter
 * is lost and the board is settled again.
 */
using AnalysisCore;

namespace Glyphwell.Tests.Game.Board;

public class SolverTests
{
    /// <summary>
    /// Paths print as column*row with row 0 at the bottom, so CAT drawn downward starts at 0*2. A
    /// gap inside the word, the board's edge or a difference in case rules a placement out.
    /// </summary>
    [Theory]
    [InlineData(new[] { "CAT" }, "0*0>2*0")]
    [InlineData(new[] { "TAC" }, "2*0>0*0")]
    [InlineData(new[] { "C", "A", "T" }, "0*2>0*0")]
    [InlineData(new[] { "T", "A", "C" }, "0*0>0*2")]
    [InlineData(new[] { "CA-T" }, "")]
    [InlineData(new[] { "C", "-", "A", "T" }, "")]
    [InlineData(new[] { "-CA" }, "")]
    [InlineData(new[] { "cat" }, "")]
    public void PlacementsInEachDirectionNeverAcrossAGap(string[] board, string expected)
    {
        var found = AnalysisUtils.GetWordSolutions("CAT", Boards.Grid(board), 0);
        Assert.Equal(expected, Boards.Paths(found.single_word_solutions));
        Assert.Equal(expected.Length == 0, found.solution_not_exist);
    }

    /// <summary>
    /// Cells are scanned column by column, each from the bottom up, as the list of T cells shows.
    /// The index 3 passed in is simply carried into the result.
    /// </summary>
    [Fact]
    public void PlacementsAreOrderedByRootThenRightLeftUpDown()
    {
        // C roots: (0,0) reads right and up; (4,2) reads left and down.
        var grid = Boards.Grid("T-TAC", "A--TA", "CAT-T");
        var found = AnalysisUtils.GetWordSolutions("CAT", grid, 3);
        Assert.Equal("0*0>2*0 0*0>0*2 4*2>2*2 4*2>4*0", Boards.Paths(found.single_word_solutions));
        Assert.Equal(3, found.word_index);
        Assert.True(AnalysisUtils.GetCharacterList(out var cells, 'T', grid));
        Assert.Equal("0*2 2*0 2*2 3*1 4*0", string.Join(" ", cells));
    }

    /// <summary>
    /// With one letter every direction ends where it starts, so the same path is reported once per
    /// direction.
    /// </summary>
    [Fact]
    public void OneLetterWordGivesFourEqualPathsPerCell()
    {
        var found = AnalysisUtils.GetWordSolutions("A", Boards.Grid("A"), 0);
        Assert.Equal(4, found.single_word_solutions.Count);
        Assert.All(found.single_word_solutions, p => Assert.Equal(Direction.FromSelf, p.path_direction));
    }

    /// <summary>
    /// Each row holds the board before, the start column and row, the end column and row, and the
    /// board after. For --ABCDE-- without C and D, A and B move right by one so that B fills middle
    /// column 4, and E moves left by one to meet it.
    /// </summary>
    public static TheoryData<string[], int, int, int, int, string[]> Collapses => new()
    {
        // One column: letters fall.
        { ["A", "B", "C"], 0, 1, 0, 1, ["-", "A", "C"] },
        // Two columns: letters fall in both; an emptied right column takes the left one.
        { ["AX", "BY", "CZ"], 0, 1, 1, 1, ["--", "AX", "CZ"] },
        { ["A-", "BC"], 1, 0, 1, 0, ["-A", "-B"] },
        { ["-A", "BC"], 0, 0, 0, 0, ["-A", "-C"] },
        // Four columns: the left side closes toward column 2; column 3 moves in only when 0..2 are empty.
        { ["---D", "ABCD"], 2, 0, 2, 0, ["---D", "-ABD"] },
        { ["---X", "--CD"], 2, 0, 2, 0, ["--X-", "--D-"] },
        { ["-BCD"], 2, 0, 2, 0, ["--BD"] },
        // Five columns: both sides close toward column 2.
        { ["ABCDE"], 2, 0, 2, 0, ["-ABDE"] },
        { ["ABCDE"], 3, 0, 3, 0, ["ABCE-"] },
        { ["--C--", "ABCDE"], 2, 1, 2, 0, ["-----", "-ABDE"] },
        // Nine columns: a word across the middle pulls both sides in.
        { ["--ABCDE--"], 4, 0, 5, 0, ["---ABE---"] },
        // A letter falling into the emptied middle keeps it, so only the right side closes.
        { ["----F----", "--ABCDE--"], 5, 0, 4, 0, ["---------", "--ABFE---"] },
    };

    [Theory]
    [MemberData(nameof(Collapses))]
    public void RemovalFallsThenClosesTowardTheMiddle(string[] before, int sx, int sy, int ex, int ey, string[] after)
    {
        var grid = Boards.Grid(before);
        AnalysisUtils.RemoveWord(new Vec2Path(new Vec2(sx, sy), new Vec2(ex, ey)), grid);
        Assert.Equal(after, Boards.Rows(grid));
    }

    // Columns bottom to top: A B X and A B Y. Taking AB from the left column first strands BX.
    private static readonly string[] Crossing = ["XY", "BB", "AA"];

    /// <summary>
    /// AB up column 0 comes first but leaves X on the floor, away from any B above or beside it.
    /// The search then takes AB from column 1, and B and X still stand in column 0. A and Y remain
    /// at the end, so success means every word was placed, not that the board is empty. Only the
    /// words are recorded here, so the index sequence stays empty.
    /// </summary>
    [Fact]
    public void StandardSearchBacksUpToTheNextPlacement()
    {
        var solution = AnalysisUtils.GetStandardSolution(Boards.Grid(Crossing), ["AB", "BX"]);
        Assert.NotNull(solution);
        Assert.Equal(["AB", "BX"], solution.word_sequence);
        Assert.Equal("1*0>1*1 0*1>0*2", Boards.Paths(solution.word_solutions));
        Assert.Empty(solution.word_index_sequence);
    }

    [Fact]
    public void StandardSearchGivesNullWhenTheOrderFails()
    {
        Assert.Null(AnalysisUtils.GetStandardSolution(Boards.Grid(Crossing), ["AB", "XY"]));
        // An empty word list counts as failure here, whereas GetAnySolution returns a solution for
        // it.
        Assert.Null(AnalysisUtils.GetStandardSolution(Boards.Grid(Crossing), []));
    }

    /// <summary>
    /// XY has to go first while X and Y are still level; AB can then be read up column 0. The
    /// caller's grid must come through the search unchanged, which the later calls on the same grid
    /// also rely on.
    /// </summary>
    [Fact]
    public void AnySolutionFindsAnotherOrder()
    {
        var grid = Boards.Grid(Crossing);
        var solution = AnalysisUtils.GetAnySolution(grid, ["AB", "XY"]);
        Assert.NotNull(solution);
        Assert.Equal(["XY", "AB"], solution.word_sequence);
        Assert.Equal("0*2>1*2 0*0>0*1", Boards.Paths(solution.word_solutions));
        Assert.Equal(Crossing, Boards.Rows(grid));
        Assert.Null(AnalysisUtils.GetAnySolution(grid, ["AB", "ZZ"]));
        Assert.NotNull(AnalysisUtils.GetAnySolution(grid, []));
    }

    [Fact]
    public void RandomRemovalsKeepTheBoardSettled()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(1234);
        for (var round = 0; round < 600; round++)
        {
            var cols = rng.Next(1, 10);
            var rows = rng.Next(1, 9);
            var grid = RandomSettledBoard(rng, cols, rows);
            var path = RandomWordPath(rng, grid);
            // A board may yield no usable path within the allowed tries; such rounds are skipped.
            if (path == null)
            {
                continue;
            }
            var word = new string(Enumerable.Range(0, path.distance + 1).Select(i => grid.GetChar(path.GetByIndex(i)!)).ToArray());
            // The random path was made without the solver, so finding it among the placements
            // checks the search independently.
            Assert.Contains(AnalysisUtils.GetWordSolutions(word, grid, 0).single_word_solutions, p => p.PathEquals(path));
            var before = Letters(grid);
            AnalysisUtils.RemoveWord(path, grid);
            foreach (var c in word)
            {
                // Remove takes out one occurrence at a time, so repeated letters are counted
                // properly: the board must lose exactly the word's letters.
                Assert.True(before.Remove(c));
            }
            Assert.Equal(before.Order(), Letters(grid).Order());
            AssertSettled(grid);
        }
    }

    /// <summary>
    /// Choosing a at or left of the middle and b at or right of it makes the filled block always
    /// include the middle column; with 9 columns, a is 0 to 4 and b is 4 to 8. Heights inside the
    /// block are at least 1, so it has no empty column, and letters fill from the bottom, so none
    /// float.
    /// </summary>
    private static CharMatrix RandomSettledBoard(Random rng, int cols, int rows)
    {
        var mid = cols / 2;
        var a = rng.Next(0, mid + 1);
        var b = rng.Next(mid, cols);
        var grid = new char[cols, rows];
        for (var x = 0; x < cols; x++)
        {
            var h = x >= a && x <= b ? rng.Next(1, rows + 1) : 0;
            for (var y = 0; y < rows; y++)
            {
                grid[x, y] = y < h ? "ABC"[rng.Next(3)] : '-';
            }
        }
        return new CharMatrix(new Vec2(cols, rows), grid);
    }

    /// <summary>
    /// The length runs from 1 to 5 and the end lies length - 1 steps away, so a length of 1 ends on
    /// its start. Bounds are tested before any cell is read, and paths over a gap are rejected
    /// because the solver never places a word across one.
    /// </summary>
    private static Vec2Path? RandomWordPath(Random rng, CharMatrix grid)
    {
        for (var tries = 0; tries < 20; tries++)
        {
            var start = new Vec2(rng.Next(grid.mtr_size.x), rng.Next(grid.mtr_size.y));
            var (dx, dy) = rng.Next(4) switch { 0 => (1, 0), 1 => (-1, 0), 2 => (0, 1), _ => (0, -1) };
            var len = rng.Next(1, 6);
            var end = new Vec2(start.x + dx * (len - 1), start.y + dy * (len - 1));
            if (end.x < 0 || end.y < 0 || end.x >= grid.mtr_size.x || end.y >= grid.mtr_size.y)
            {
                continue;
            }
            var path = new Vec2Path(start, end);
            if (Enumerable.Range(0, len).All(i => grid.GetChar(path.GetByIndex(i)!) != '-'))
            {
                return path;
            }
        }
        return null;
    }

    private static List<char> Letters(CharMatrix grid) => grid.mtr.Cast<char>().Where(c => c != '-').ToList();

    // No letter above an empty cell; the columns holding letters are one block that holds the middle column.
    private static void AssertSettled(CharMatrix grid)
    {
        var filled = new List<int>();
        for (var x = 0; x < grid.mtr_size.x; x++)
        {
            var seenEmpty = false;
            for (var y = 0; y < grid.mtr_size.y; y++)
            {
                var empty = grid.mtr[x, y] == '-';
                Assert.False(seenEmpty && !empty, $"floating letter in column {x}");
                seenEmpty |= empty;
            }
            // With floating letters already ruled out, the bottom cell alone tells whether the
            // column holds anything.
            if (grid.mtr[x, 0] != '-')
            {
                filled.Add(x);
            }
        }
        if (filled.Count == 0)
        {
            return;
        }
        // The span equals the count less one only without holes: columns 3, 4 and 6 would give 2
        // against 3. An empty board has returned already, as it has no first or last column.
        Assert.Equal(filled.Count - 1, filled[^1] - filled[0]);
        Assert.InRange(grid.mtr_size.x / 2, filled[0], filled[^1]);
    }
}
