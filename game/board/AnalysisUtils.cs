/*
 * Searches for words on a letter board, takes them off with the collapse that follows, and looks
 * depth first for placements that use up a whole word list. GetWordSolutions gets the starting
 * cells from GetCharacterList and tests each one with GetWordCrossFromRoot. The two searches take
 * one candidate path, clone the board, run RemoveWord on the clone and recurse, so each depth
 * keeps its own board to return to. The list of remaining words and the solution being built are
 * shared by all depths and are put back after a failed try.
 */
using Engine;
namespace AnalysisCore;

/// <summary>The word solver: placements of a word, removal with the board's collapse, and clearing orders.</summary>
public static partial class AnalysisUtils
{
    /// <summary>
    /// The mark that removal writes and the collapse tests. It has to equal the empty mark used in
    /// the grids, or gaps would count as letters and nothing would fall.
    /// </summary>
    public static char nullchar;

    static AnalysisUtils()
    {
        nullchar = CharMatrix.null_char;
    }

    /// <summary>The placements of one word on a board.</summary>
    public class WordSolutionFeedback
    {
        public string word = string.Empty;
        public int word_index;
        public List<Vec2Path> single_word_solutions = [];

        public bool solution_not_exist => single_word_solutions == null || single_word_solutions.Count == 0;
    }

    /// <summary>
    /// Placements are grouped by starting cell in GetCharacterList order, then by direction. A word
    /// that reads the same both ways is found once from each end, as two paths with start and end
    /// swapped.
    /// </summary>
    public static WordSolutionFeedback GetWordSolutions(string word, CharMatrix grid, int wordIndex)
    {
        var feedback = new WordSolutionFeedback { word = word, word_index = wordIndex };
        // The length test must come first, since word[0] would throw on an empty word. An empty
        // word or an absent first letter gives feedback with an empty list, not null.
        if (word.Length == 0 || !GetCharacterList(out var roots, word[0], grid))
        {
            return feedback;
        }
        foreach (var root in roots)
        {
            feedback.single_word_solutions.AddRange(GetWordCrossFromRoot(grid, root, word));
        }
        return feedback;
    }

    /// <summary>Cells holding one character: columns from the left, bottom to top within a column.</summary>
    public static bool GetCharacterList(out List<Vec2> cells, char ch, CharMatrix grid)
    {
        cells = [];
        for (var x = 0; x < grid.mtr_size.x; x++)
        {
            for (var y = 0; y < grid.mtr_size.y; y++)
            {
                if (grid.mtr[x, y] == ch)
                {
                    cells.Add(new Vec2(x, y));
                }
            }
        }
        return cells.Count > 0;
    }

    /// <summary>
    /// This order decides the order of candidates, and so which solution the searches reach first.
    /// </summary>
    [ProcessConstant("filled once with the four directions")]
    private static readonly (int dx, int dy)[] Directions = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Placements that start at one cell, tried right, left, up, down.</summary>
    public static List<Vec2Path> GetWordCrossFromRoot(CharMatrix grid, Vec2 root, string word)
    {
        var result = new List<Vec2Path>();
        if (word.Length == 0)
        {
            return result;
        }
        var cols = grid.mtr_size.x;
        var rows = grid.mtr_size.y;
        foreach (var (dx, dy) in Directions)
        {
            // The run is straight and starts on the board, so checking its last cell covers all
            // cells between. With 6 columns, root x 4 and a word of 3 letters, going right ends at
            // 6 and is skipped, while going left ends at 2 and is tested.
            var endX = root.x + dx * (word.Length - 1);
            var endY = root.y + dy * (word.Length - 1);
            if (endX < 0 || endX >= cols || endY < 0 || endY >= rows)
            {
                continue;
            }
            var match = true;
            for (var i = 0; i < word.Length; i++)
            {
                if (grid.mtr[root.x + dx * i, root.y + dy * i] != word[i])
                {
                    match = false;
                    break;
                }
            }
            if (match)
            {
                // Vec2 is mutable, so each path gets its own copy of the root instead of sharing
                // one object with the other directions.
                result.Add(new Vec2Path(new Vec2(root), new Vec2(endX, endY)));
            }
        }
        return result;
    }

    /// <summary>
    /// Blanks the cells of a path in place and lets nothing fall; RemoveWord does the collapse
    /// afterwards. A path with a missing end has direction FromUnknow and leaves the grid
    /// untouched.
    /// </summary>
    public static void MapSetVec2PathNull(CharMatrix grid, Vec2Path path)
    {
        switch (path.path_direction)
        {
            case Direction.FromUp:
            case Direction.FromBelow:
                {
                    var x = path.start_position!.x;
                    // A path may run downward, so the ends are sorted before the loop: start y 4
                    // and end y 1 clears rows 1 to 4.
                    var lo = Math.Min(path.start_position.y, path.end_position!.y);
                    var hi = Math.Max(path.start_position.y, path.end_position.y);
                    for (var y = lo; y <= hi; y++)
                    {
                        grid.mtr[x, y] = nullchar;
                    }
                    break;
                }
            case Direction.FromLeft:
            case Direction.FromRight:
                {
                    var y = path.start_position!.y;
                    var lo = Math.Min(path.start_position.x, path.end_position!.x);
                    var hi = Math.Max(path.start_position.x, path.end_position.x);
                    for (var x = lo; x <= hi; x++)
                    {
                        grid.mtr[x, y] = nullchar;
                    }
                    break;
                }
            // Start and end coincide for a one-letter word, so there is a single cell to clear.
            case Direction.FromSelf:
                grid.mtr[path.start_position!.x, path.start_position.y] = nullchar;
                break;
            default:
                break;
        }
    }

    /// <summary>Removes a word's letters in place: letters fall, then empty columns close toward the middle.</summary>
    public static void RemoveWord(Vec2Path path, CharMatrix grid)
    {
        MapSetVec2PathNull(grid, path);
        var cols = grid.mtr_size.x;
        var rows = grid.mtr_size.y;
        var m = grid.mtr;
        for (var x = 0; x < cols; x++)
        {
            // The next free row of this column, counted from the bottom. For A, empty, B from the
            // bottom up, A stays at 0 and write becomes 1, then B moves from row 2 to row 1. The
            // order of the letters is kept.
            var write = 0;
            for (var y = 0; y < rows; y++)
            {
                if (m[x, y] != nullchar)
                {
                    if (write != y)
                    {
                        m[x, write] = m[x, y];
                        m[x, y] = nullchar;
                    }
                    write++;
                }
            }
        }
        if (cols <= 1)
        {
            return;
        }
        // The column both passes close toward: 2 for 5 columns, 3 for 6.
        var mid = cols / 2;
        // Works outward from the middle and fills each gap with the nearest filled column on its
        // left. With columns A B - D E, B moves to 2 and then A to 1, giving - A B D E. Going
        // outward keeps the columns in order. Column 0 is no target, as nothing lies to its left.
        for (var c = mid; c >= 1; c--)
        {
            if (ColumnEmpty(grid, c))
            {
                for (var k = c - 1; k >= 0; k--)
                {
                    if (!ColumnEmpty(grid, k))
                    {
                        MoveColumn(grid, k, c);
                        break;
                    }
                }
            }
        }
        // The mirror pass for the right half. It starts at the middle again because that column is
        // still empty when the left side had nothing to give.
        for (var c = mid; c <= cols - 2; c++)
        {
            if (ColumnEmpty(grid, c))
            {
                for (var k = c + 1; k < cols; k++)
                {
                    if (!ColumnEmpty(grid, k))
                    {
                        MoveColumn(grid, k, c);
                        break;
                    }
                }
            }
        }
    }

    private static bool ColumnEmpty(CharMatrix grid, int x)
    {
        // Letters have fallen by now, so the bottom cell tells.
        return grid.mtr[x, 0] == nullchar;
    }

    /// <summary>
    /// Source and target must differ, as each source cell is blanked after the copy. The callers
    /// ensure this by searching only beyond the gap.
    /// </summary>
    private static void MoveColumn(CharMatrix grid, int source, int target)
    {
        for (var y = 0; y < grid.mtr_size.y; y++)
        {
            grid.mtr[target, y] = grid.mtr[source, y];
            grid.mtr[source, y] = nullchar;
        }
    }

    /// <summary>A solution that takes the words strictly in the given order, or null.</summary>
    public static SolutionStruct? GetStandardSolution(CharMatrix grid, IList<string> words)
    {
        // StandardDepth reads the first remaining word without a check, so an empty list has to be
        // turned away here.
        if (words.Count == 0)
        {
            return null;
        }
        // The search removes and reinserts words, so it works on a copy and the caller's list
        // stays as it was.
        var remaining = new List<string>(words);
        var solution = new SolutionStruct();
        return StandardDepth(grid, remaining, solution) ? solution : null;
    }

    /// <summary>
    /// Needs at least one remaining word. On true, the solution holds the full path; on false, the
    /// word list and the solution are as they were on entry.
    /// </summary>
    private static bool StandardDepth(CharMatrix grid, List<string> remaining, SolutionStruct solution)
    {
        var word = remaining[0];
        var candidates = GetWordSolutions(word, grid, 0).single_word_solutions;
        while (candidates.Count > 0)
        {
            var path = candidates[0];
            solution.word_solutions.Add(path);
            solution.word_sequence.Add(word);
            remaining.RemoveAt(0);
            // Success means that the last word has a placement. The board is not tested for
            // leftover letters.
            if (remaining.Count == 0)
            {
                return true;
            }
            var next = grid.Clone();
            RemoveWord(path, next);
            if (StandardDepth(next, remaining, solution))
            {
                return true;
            }
            // Undoes the three changes made before the recursion, then drops the failed candidate
            // so that the loop moves on to the next placement.
            remaining.Insert(0, word);
            solution.word_sequence.RemoveAt(solution.word_sequence.Count - 1);
            solution.word_solutions.RemoveAt(solution.word_solutions.Count - 1);
            candidates.RemoveAt(0);
        }
        return false;
    }

    /// <summary>A solution in any word order, or null.</summary>
    public static SolutionStruct? GetAnySolution(CharMatrix grid, IList<string> words)
    {
        var remaining = new List<string>(words);
        var solution = new SolutionStruct();
        return AnyDepth(grid, remaining, solution) ? solution : null;
    }

    /// <summary>
    /// Tries each remaining word as the next one, and each of its placements, until one branch uses
    /// up the list. The work can grow with the number of word orders times the placements in each.
    /// </summary>
    private static bool AnyDepth(CharMatrix grid, List<string> remaining, SolutionStruct solution)
    {
        if (remaining.Count == 0)
        {
            return true;
        }
        // The list shrinks during a try, but each failed try puts its word back, so it has this
        // many entries again whenever i advances.
        var count = remaining.Count;
        for (var i = 0; i < count; i++)
        {
            var word = remaining[i];
            var candidates = GetWordSolutions(word, grid, 0).single_word_solutions;
            while (candidates.Count > 0)
            {
                var path = candidates[0];
                solution.word_solutions.Add(path);
                solution.word_sequence.Add(word);
                remaining.Remove(word);
                var next = grid.Clone();
                RemoveWord(path, next);
                if (AnyDepth(next, remaining, solution))
                {
                    return true;
                }
                remaining.Insert(i, word);
                solution.word_sequence.RemoveAt(solution.word_sequence.Count - 1);
                solution.word_solutions.RemoveAt(solution.word_solutions.Count - 1);
                candidates.RemoveAt(0);
            }
        }
        return false;
    }
}
