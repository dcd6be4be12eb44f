/*
 * Holds a letter board with its size, builds it from a level's queue text, and offers counts and
 * column shifts on it. Row 0 is the bottom row, and mtr_size must agree with the dimensions of
 * mtr, because the loops take their bounds from mtr_size. The methods that set or move letters
 * change the array in place; Clone gives a board that can be changed apart from this one.
 */
namespace AnalysisCore;

/// <summary>The letter grid, indexed [x, y]; '-' is an empty cell.</summary>
public class CharMatrix
{
    public const char null_char = '-';

    public Vec2 mtr_size;
    public char[,] mtr;

    public CharMatrix()
    {
        mtr_size = new Vec2();
        mtr = new char[0, 0];
    }

    /// <summary>
    /// The size is copied but the array is kept as passed, so later writes to that array show on
    /// this board.
    /// </summary>
    public CharMatrix(Vec2 size, char[,] grid)
    {
        mtr_size = new Vec2(size);
        mtr = grid;
    }

    public char GetChar(Vec2 c) => mtr[c.x, c.y];

    public void SetChar(Vec2 c, char ch) => mtr[c.x, c.y] = ch;

    /// <summary>
    /// The array holds plain characters, so its shallow Clone is a full copy, and the constructor
    /// copies the size.
    /// </summary>
    public CharMatrix Clone() => new(mtr_size, (char[,])mtr.Clone());

    /// <summary>
    /// Character i goes to column i mod columns, row i div columns (bottom row first). A queue of
    /// the wrong length still gives a whole board: missing cells are empty, extra characters dropped.
    /// </summary>
    public static CharMatrix? FromQueue(string? queue, Vec2? size)
    {
        if (queue == null || size == null)
        {
            return null;
        }
        // Tested before the allocation, which would throw on a negative size.
        if (size.x < 1 || size.y < 1)
        {
            Engine.Log.Warning("CharMatrix from queue, size is not a board: " + size);
            return null;
        }
        var cells = size.x * size.y;
        var grid = new char[size.x, size.y];
        if (queue.Length != cells)
        {
            Console.WriteLine("CharMatrix from queue, queue's length is strange...");
            Engine.Log.Warning($"CharMatrix from queue, queue's length is strange... ({queue.Length} for {size} = {cells} cells)");
        }
        for (var i = 0; i < cells; i++)
        {
            // On a 6*8 board, character 13 goes to column 1, row 2.
            grid[i % size.x, i / size.x] = i < queue.Length ? queue[i] : null_char;
        }
        return new CharMatrix(size, grid);
    }

    /// <summary>
    /// Returns -1 for a row off the board, which sets it apart from 0 for an empty row.
    /// </summary>
    public int GetCharacterCountInRow(int row)
    {
        if (row < 0 || row >= mtr_size.y)
        {
            return -1;
        }
        var n = 0;
        for (var x = 0; x < mtr_size.x; x++)
        {
            if (mtr[x, row] != null_char)
            {
                n++;
            }
        }
        return n;
    }

    public int[] GetCharacterCountInRow()
    {
        var counts = new int[mtr_size.y];
        for (var y = 0; y < counts.Length; y++)
        {
            counts[y] = GetCharacterCountInRow(y);
        }
        return counts;
    }

    public int GetCharacterCountInCol(int col)
    {
        if (col < 0 || col >= mtr_size.x)
        {
            return -1;
        }
        var n = 0;
        for (var y = 0; y < mtr_size.y; y++)
        {
            if (mtr[col, y] != null_char)
            {
                n++;
            }
        }
        return n;
    }

    public int[] GetCharacterCountInCol()
    {
        var counts = new int[mtr_size.x];
        for (var x = 0; x < counts.Length; x++)
        {
            counts[x] = GetCharacterCountInCol(x);
        }
        return counts;
    }

    /// <summary>
    /// Shifts columns from through to, both included. If the last one would leave the board,
    /// nothing moves and only a console line is written.
    /// </summary>
    public void ColMoveRight(int from, int to, int distance)
    {
        if (to + distance >= mtr_size.x)
        {
            Console.WriteLine("mtr_strcut 右移时 数组越界!");
            return;
        }
        // Starts with the rightmost column so that none is overwritten before it has moved:
        // shifting 1 to 2 by 1 moves 2 to 3, then 1 to 2.
        for (var c = to; c >= from; c--)
        {
            MoveColumn(c, c + distance);
        }
    }

    public void ColMoveLeft(int from, int to, int distance)
    {
        if (from - distance < 0)
        {
            Console.WriteLine("mtr_strcut 左移时 数组越界!");
            return;
        }
        // Starts with the leftmost column, for the same reason in the other direction.
        for (var c = from; c <= to; c++)
        {
            MoveColumn(c, c - distance);
        }
    }

    /// <summary>
    /// Overwrites the target and leaves the source empty. The two must differ, or the column would
    /// be wiped.
    /// </summary>
    private void MoveColumn(int source, int target)
    {
        for (var y = 0; y < mtr_size.y; y++)
        {
            mtr[target, y] = mtr[source, y];
            mtr[source, y] = null_char;
        }
    }
}
