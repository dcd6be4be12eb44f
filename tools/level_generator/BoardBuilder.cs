/*
 * Generates letter boards that can be cleared word by word in a given order. Build grows a grid
 * from the last word to the first; for each word Insert takes the grid apart with Columns, tries
 * the layouts Candidates yields and keeps the lowest Score among those whose removal restores the
 * grid. Columns are handled as bottom-to-top strings with row 0 at the bottom, and Place turns
 * them back into a grid.
 */
using AnalysisCore;

namespace LevelGenerator;

/// <summary>
/// Builds a board backwards: starting from the empty board, each word (last one first) is put in
/// where removing it with the game's own collapse gives back exactly the board before. The listed
/// order then clears the board by construction, and every insert is checked by a real removal.
/// </summary>
public sealed class BoardBuilder
{
    private readonly int _cols;
    private readonly int _rows;
    /// <summary>
    /// Advanced once for each candidate that passes the removal check, so changing the number or
    /// order of candidates changes the boards a given seed yields.
    /// </summary>
    private readonly Random _rng;
    private readonly bool _allDirections;

    public BoardBuilder(int cols, int rows, Random rng, bool allDirections)
    {
        _cols = cols;
        _rows = rows;
        _rng = rng;
        _allDirections = allDirections;
    }

    /// <summary>The start board for the words in listed order, or null when this attempt ran out of room.</summary>
    public CharMatrix? Build(IReadOnlyList<string> words)
    {
        var grid = Empty();
        for (var i = words.Count - 1; i >= 0; i--)
        {
            // The choice is greedy: earlier inserts are not revisited, so one word without a place
            // ends the attempt. Another call with the same words can turn out differently because
            // the random state has moved on.
            var next = Insert(grid, words[i], i == 0);
            if (next == null)
            {
                return null;
            }
            grid = next;
        }
        return grid;
    }

    private CharMatrix Empty()
    {
        var g = new char[_cols, _rows];
        for (var x = 0; x < _cols; x++)
        {
            for (var y = 0; y < _rows; y++)
            {
                // Columns and EmptyColumns recognise a free cell by comparing it with null_char,
                // so each cell has to hold it from the start.
                g[x, y] = CharMatrix.null_char;
            }
        }
        return new CharMatrix(new Vec2(_cols, _rows), g);
    }

    private CharMatrix? Insert(CharMatrix grid, string word, bool last)
    {
        var (a, columns) = Columns(grid);
        var best = (CharMatrix?)null;
        var bestScore = double.MaxValue;
        foreach (var (cand, path) in Candidates(a, columns, word))
        {
            // RemoveWord changes the grid it is given, so it works on a clone and the candidate
            // stays whole. Candidates only proposes layouts; the comparison with the old grid
            // decides which ones hold.
            var check = cand.Clone();
            AnalysisUtils.RemoveWord(path, check);
            if (!Same(check, grid))
            {
                continue;
            }
            // Jitter below 0.15 lets layouts of similar score trade places, so repeated builds of
            // the same words can differ.
            var score = Score(cand) + _rng.NextDouble() * 0.15;
            // The start board fills every column: an empty one leaves the tiles hugging a side.
            if (last && EmptyColumns(cand) > 0)
            {
                // A penalty, not a rejection: the spread is at most 1 per column, so on boards
                // this narrow a full one wins whenever there is one. Otherwise a board with gaps
                // is still returned, and the caller has to check EmptyColumns.
                score += 100;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = cand;
            }
        }
        return best;
    }

    // Letters spread over many columns keep the board low and wide; a block off the middle looks lopsided.
    private double Score(CharMatrix g)
    {
        var (first, cols) = Columns(g);
        // Squaring favours low columns: on 8 rows, one column of 8 letters costs 1, two columns of
        // 4 cost 0.25 + 0.25 = 0.5.
        var spread = cols.Sum(c => Math.Pow((double)c.Length / _rows, 2));
        var centre = first + (cols.Count - 1) / 2.0;
        // The off-centre term stays below 0.1, so it mostly separates layouts whose spread is
        // close.
        return spread + 0.2 * Math.Abs(centre - (_cols - 1) / 2.0) / _cols;
    }

    private IEnumerable<(CharMatrix grid, Vec2Path path)> Candidates(int a, List<string> cl, string word)
    {
        var len = word.Length;
        var w = cl.Count;
        var rev = new string(word.Reverse().ToArray());
        // Vertical: read downward always, upward only when every direction is allowed.
        var verticals = _allDirections ? new[] { true, false } : [true];
        var horizontals = _allDirections ? new[] { true, false } : [true];

        if (len <= _rows)
        {
            foreach (var down in verticals)
            {
                // Column strings run bottom to top, so a word read downward goes in reversed: CAT
                // is stored as TAC, with its C on top.
                var seg = down ? rev : word;
                for (var i = 0; i < w; i++)
                {
                    if (cl[i].Length + len > _rows)
                    {
                        continue;
                    }
                    for (var p = 0; p <= cl[i].Length; p++)
                    {
                        var ncl = new List<string>(cl);
                        // Letters from p upward are lifted by the word's length; p equal to the
                        // column's length sets the word on top.
                        ncl[i] = cl[i][..p] + seg + cl[i][p..];
                        yield return (Place(ncl, a), VerticalPath(a + i, p, len, down));
                    }
                }
                if (w < _cols)
                {
                    for (var j = 0; j <= w; j++)
                    {
                        var ncl = new List<string>(cl);
                        // The word becomes a column of its own at j, pushing later columns right.
                        // The block is now wider, so its position is chosen anew.
                        ncl.Insert(j, seg);
                        foreach (var off in Offsets(ncl.Count))
                        {
                            yield return (Place(ncl, off), VerticalPath(off + j, 0, len, down));
                        }
                    }
                }
            }
        }

        if (len <= _cols)
        {
            foreach (var ltr in horizontals)
            {
                var seq = ltr ? word : rev;
                for (var r = 0; r < _rows; r++)
                {
                    // On the bottom row the word may overhang the block or stand beside it,
                    // opening new columns. Higher up each letter needs a column beneath it, so the
                    // word stays within the block.
                    var sLo = r == 0 ? -len : 0;
                    var sHi = r == 0 ? w : w - len;
                    for (var s = sLo; s <= sHi; s++)
                    {
                        // Counts the columns added on the left. With w = 3, len = 4 and s = -2,
                        // shift is 2 and nw is max(3, 2) + 2 = 5: the word covers indexes 0 to 3
                        // and the old columns move to 2 to 4.
                        var shift = -Math.Min(0, s);
                        var nw = Math.Max(w, s + len) + shift;
                        // On an empty board each s gives the same block, the word alone, so only s
                        // = 0 is kept.
                        if (nw > _cols || (w == 0 && s != 0))
                        {
                            continue;
                        }
                        var ok = true;
                        var ncl = new List<string>(nw);
                        for (var idx = 0; idx < nw && ok; idx++)
                        {
                            var orig = idx - shift;
                            var col = orig >= 0 && orig < w ? cl[orig] : string.Empty;
                            var k = idx - (s + shift);
                            if (k >= 0 && k < len)
                            {
                                // A column shorter than r would leave the letter hanging over a
                                // gap, and a full one has no room for another.
                                if (col.Length < r || col.Length >= _rows)
                                {
                                    ok = false;
                                    break;
                                }
                                col = col[..r] + seq[k] + col[r..];
                            }
                            ncl.Add(col);
                        }
                        if (!ok)
                        {
                            continue;
                        }
                        // A block that gains no column stays where it was.
                        foreach (var off in shift == 0 && nw == w ? new[] { a } : Offsets(nw))
                        {
                            var x0 = off + s + shift;
                            var path = ltr
                                ? new Vec2Path(new Vec2(x0, r), new Vec2(x0 + len - 1, r))
                                : new Vec2Path(new Vec2(x0 + len - 1, r), new Vec2(x0, r));
                            yield return (Place(ncl, off), path);
                        }
                    }
                }
            }
        }
    }

    private static Vec2Path VerticalPath(int x, int p, int len, bool down) => down
        ? new Vec2Path(new Vec2(x, p + len - 1), new Vec2(x, p))
        : new Vec2Path(new Vec2(x, p), new Vec2(x, p + len - 1));

    // Where a block of n columns may stand: inside the board and over the middle column.
    private IEnumerable<int> Offsets(int n)
    {
        // With 6 columns and a block of 2, m is 3 and the offsets are 2 and 3.
        var m = _cols / 2;
        for (var off = Math.Max(0, m - n + 1); off <= Math.Min(m, _cols - n); off++)
        {
            yield return off;
        }
    }

    private CharMatrix Place(List<string> cl, int offset)
    {
        var g = Empty();
        for (var i = 0; i < cl.Count; i++)
        {
            for (var y = 0; y < cl[i].Length; y++)
            {
                g.mtr[offset + i, y] = cl[i][y];
            }
        }
        return g;
    }

    /// <summary>The number of columns without a letter.</summary>
    public static int EmptyColumns(CharMatrix g)
    {
        var empty = 0;
        for (var x = 0; x < g.mtr_size.x; x++)
        {
            // The bottom cell is enough because letters rest on row 0.
            if (g.mtr[x, 0] == CharMatrix.null_char)
            {
                empty++;
            }
        }
        return empty;
    }

    /// <summary>The first column holding letters and the columns of the block, bottom to top.</summary>
    public static (int first, List<string> columns) Columns(CharMatrix g)
    {
        var list = new List<string>();
        var first = -1;
        for (var x = 0; x < g.mtr_size.x; x++)
        {
            var chars = new List<char>();
            // Stops at the first free cell, so letters above a gap would be lost. Empty columns
            // are left out of the list, so entry i stands at first + i only while the block is
            // unbroken.
            for (var y = 0; y < g.mtr_size.y && g.mtr[x, y] != CharMatrix.null_char; y++)
            {
                chars.Add(g.mtr[x, y]);
            }
            if (chars.Count > 0)
            {
                if (first < 0)
                {
                    first = x;
                }
                list.Add(new string(chars.ToArray()));
            }
        }
        // An empty board gives first 0 and an empty list.
        return (Math.Max(first, 0), list);
    }

    private static bool Same(CharMatrix p, CharMatrix q)
    {
        for (var x = 0; x < p.mtr_size.x; x++)
        {
            for (var y = 0; y < p.mtr_size.y; y++)
            {
                if (p.mtr[x, y] != q.mtr[x, y])
                {
                    return false;
                }
            }
        }
        return true;
    }

    public static string Queue(CharMatrix g)
    {
        var chars = new char[g.mtr_size.x * g.mtr_size.y];
        for (var i = 0; i < chars.Length; i++)
        {
            // Row by row from the bottom, left to right: with 6 columns, i = 7 is column 1 of row
            // 1. Free cells are written too, so the length is always columns times rows.
            chars[i] = g.mtr[i % g.mtr_size.x, i / g.mtr_size.x];
        }
        return new string(chars);
    }
}
