/*
 * Pins down the data types under the solver: coordinates, paths, the character grid, the level
 * read from JSON, and the solution and word records. Boards supplies the grids and levels and
 * turns grids back into rows for comparison. Much of it covers refused input, which gives null, -1
 * or an unchanged board rather than an exception.
 */
using System.Text.Json.Nodes;
using AnalysisCore;

namespace Glyphwell.Tests.Game.Board;

public class GridModelTests
{
    /// <summary>
    /// Blanks around either number and a leading sign are accepted, and negative values pass, so
    /// range checks are left to whoever uses the result.
    /// </summary>
    [Theory]
    [InlineData("6*8", 6, 8)]
    [InlineData(" 3 * -2 ", 3, -2)]
    [InlineData("+4*10", 4, 10)]
    public void Vec2ParseReadsTwoIntegers(string text, int x, int y)
    {
        var v = Vec2.Parse(text, '*');
        Assert.NotNull(v);
        Assert.Equal((x, y), (v.x, v.y));
        Assert.Equal($"{x}*{y}", v.ToString());
    }

    [Theory]
    [InlineData("6")]
    [InlineData("1*2*3")]
    [InlineData("a*2")]
    [InlineData("*")]
    [InlineData("")]
    [InlineData(null)]
    public void Vec2ParseRefusesOtherTexts(string? text) => Assert.Null(Vec2.Parse(text, '*'));

    /// <summary>
    /// A direction names the side the path comes from, so moving right is FromLeft. Distance counts
    /// steps, not cells: 0*0 to 2*0 covers three cells at distance 2, which makes distance itself
    /// the last valid index for GetByIndex.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 0, Direction.FromLeft, 2)]
    [InlineData(2, 0, 0, 0, Direction.FromRight, 2)]
    [InlineData(1, 0, 1, 3, Direction.FromBelow, 3)]
    [InlineData(1, 3, 1, 0, Direction.FromUp, 3)]
    [InlineData(1, 1, 1, 1, Direction.FromSelf, 0)]
    public void PathDirectionAndDistance(int sx, int sy, int ex, int ey, Direction dir, int distance)
    {
        var p = new Vec2Path(new Vec2(sx, sy), new Vec2(ex, ey));
        Assert.Equal(dir, p.path_direction);
        Assert.Equal(distance, p.distance);
        Assert.True(Vec2.Vec2Equal(p.GetByIndex(0)!, p.start_position!));
        Assert.True(Vec2.Vec2Equal(p.GetByIndex(distance)!, p.end_position!));
        Assert.Null(p.GetByIndex(distance + 1));
        Assert.Null(p.GetByIndex(-1));
    }

    /// <summary>
    /// A path lacking an end equals nothing, not even itself, so PathEquals cannot be used to find
    /// one.
    /// </summary>
    [Fact]
    public void PathWithoutEndsIsNullAndUnknown()
    {
        var p = new Vec2Path(new Vec2(1, 1), null);
        Assert.True(p.is_null);
        Assert.Equal(Direction.FromUnknow, p.path_direction);
        Assert.Null(p.GetByIndex(0));
        Assert.False(p.PathEquals(p));
        Assert.Equal("start:1*1 end:", p.ToString());
    }

    [Fact]
    public void QueueFillsBottomRowFirst()
    {
        var m = CharMatrix.FromQueue("ABCD", new Vec2(2, 2))!;
        Assert.Equal(["CD", "AB"], Boards.Rows(m));
        Assert.Equal('B', m.GetChar(new Vec2(1, 0)));
    }

    /// <summary>
    /// A short queue is padded with gaps, and letters beyond the last cell, here E and F, are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("AB", new[] { "--", "AB" })]
    [InlineData("ABCDEF", new[] { "CD", "AB" })]
    public void QueueOfWrongLengthStillGivesAWholeBoard(string queue, string[] rows)
    {
        var m = CharMatrix.FromQueue(queue, new Vec2(2, 2))!;
        Assert.Equal(rows, Boards.Rows(m));
    }

    [Theory]
    [InlineData("0*3")]
    [InlineData("-2*3")]
    public void SizeThatIsNoBoardGivesNoGrid(string size)
    {
        var level = new LevelStruct(new JsonObject { ["queue"] = "ABC", ["mapsize"] = size, ["words"] = new JsonArray("ABC") });
        Assert.Null(level.basic_map);
    }

    /// <summary>
    /// The letter count leaves out the gap, so the queue CA-B gives 3. Keys the level does not know
    /// are tolerated, and jsn is the very object passed in, not a copy.
    /// </summary>
    [Fact]
    public void LevelReadsItsObject()
    {
        var json = Boards.LevelJson(["-B", "CA"], "CAB");
        json["theme"] = "extra";
        var level = new LevelStruct(json);
        Assert.Equal("CA-B", level.queue);
        Assert.Equal(["CAB"], level.words!);
        Assert.Equal(3, level.letter_count);
        Assert.Equal("2*2", level.basic_map!.mtr_size.ToString());
        Assert.Same(json, level.jsn);
        Assert.Equal("MapSize : 2*2\nQueue : CA-B\nWords : CAB", level.ToConsoleString());
    }

    /// <summary>
    /// All three keys are needed together: with only mapsize missing, the words stay null too.
    /// </summary>
    [Theory]
    [InlineData("mapsize")]
    [InlineData("queue")]
    [InlineData("words")]
    public void LevelWithoutAKeyHasNoBoard(string missing)
    {
        var json = Boards.LevelJson(["AB"], "AB");
        json.Remove(missing);
        var level = new LevelStruct(json);
        Assert.Null(level.basic_map);
        Assert.Null(level.words);
        Assert.Equal(0, level.letter_count);
    }

    /// <summary>
    /// Row counts start at the bottom, so AC- gives the leading 2. An index outside the grid
    /// returns -1, which cannot be confused with the 0 of an empty column.
    /// </summary>
    [Fact]
    public void CharacterCountsPerRowAndColumn()
    {
        var m = Boards.Grid("-B-", "AC-");
        Assert.Equal([2, 1], m.GetCharacterCountInRow());
        Assert.Equal([1, 2, 0], m.GetCharacterCountInCol());
        Assert.Equal(-1, m.GetCharacterCountInRow(2));
        Assert.Equal(-1, m.GetCharacterCountInCol(-1));
    }

    /// <summary>
    /// The arguments are first column, last column and shift, and each call works on the result of
    /// the one before. A shift that would push any of the block past an edge does nothing: columns
    /// 2 to 3 cannot go right on a board four wide, nor can 1 to 2 go left by 2.
    /// </summary>
    [Fact]
    public void ColumnMovesShiftBlocksAndRefuseTheEdge()
    {
        var m = Boards.Grid("AB--", "CD--");
        m.ColMoveRight(0, 1, 2);
        Assert.Equal(["--AB", "--CD"], Boards.Rows(m));
        m.ColMoveRight(2, 3, 1);
        Assert.Equal(["--AB", "--CD"], Boards.Rows(m));
        m.ColMoveLeft(2, 3, 1);
        Assert.Equal(["-AB-", "-CD-"], Boards.Rows(m));
        m.ColMoveLeft(1, 2, 2);
        Assert.Equal(["-AB-", "-CD-"], Boards.Rows(m));
    }

    [Fact]
    public void CloneCopiesTheGrid()
    {
        var m = Boards.Grid("AB");
        var c = m.Clone();
        c.SetChar(new Vec2(0, 0), 'Z');
        Assert.Equal('A', m.GetChar(new Vec2(0, 0)));
    }

    /// <summary>
    /// Copying a solution gives it its own path list, so replacing a path in b leaves a alone.
    /// Equality depends on direction: the same cells read backwards are a different solution.
    /// </summary>
    [Fact]
    public void SolutionsCompareByPaths()
    {
        var a = new SolutionStruct();
        a.word_solutions.Add(new Vec2Path(new Vec2(0, 0), new Vec2(2, 0)));
        var b = new SolutionStruct(a);
        Assert.True(SolutionStruct.IsSolutionEqual(a, b));
        Assert.True(a.is_strange);
        b.word_solutions[0] = new Vec2Path(new Vec2(2, 0), new Vec2(0, 0));
        Assert.False(SolutionStruct.IsSolutionEqual(a, b));
        Assert.Single(a.word_solutions);
        Assert.Equal("0*0", a.solution_start_pos!.ToString());
    }

    /// <summary>
    /// One letter, eleven letters or a hyphen each keep a word out of the game. The values line up
    /// with db_cols by position, and the word already carries its quotes.
    /// </summary>
    [Theory]
    [InlineData("cat", true)]
    [InlineData("A", false)]
    [InlineData("ABCDEFGHIJK", false)]
    [InlineData("ICE-CREAM", false)]
    public void WordRecordKeepsUpperCase(string word, bool inGame)
    {
        var w = new WordStruct(word, 7, 0.5f);
        Assert.Equal(word.ToUpperInvariant(), w.word);
        Assert.Equal(inGame, w.isEffectInGame);
        Assert.Equal(["7", "'" + w.word + "'", "0.5", word.Length.ToString()], w.db_values);
        Assert.Equal(["rank", "word", "frequency", "length"], WordStruct.db_cols);
    }
}
