using Engine;
namespace AnalysisCore;

// The offline searches' working state: one board and one placement list per depth of the recursion, reused
// from node to node, and one path object per placement, shared by every result that holds it. The searches
// visit the same nodes in the same order as the word solver's own calls would, without allocating per node.
public static partial class AnalysisUtils
{
    private sealed class SearchSpace
    {
        private const int DirectionCount = 4;
        private const int Letters = 26;
        [ProcessConstant("filled once with the steps")]
        private static readonly (int Dx, int Dy)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

        private readonly int _cols;
        private readonly int _rows;
        private readonly int _longest;
        private readonly char[][] _boards;
        private readonly List<Vec2Path>[] _placements;
        private readonly Vec2Path?[] _paths;

        [ThreadStatic]
        [ProcessConstant("path tables of the last board size, made again when the size changes")]
        private static Vec2Path?[]? s_paths;

        [ThreadStatic]
        [ProcessConstant("path tables of the last board size, made again when the size changes")]
        private static int s_pathsCols, s_pathsRows;

        // Per depth, the board's cells grouped by letter ('A' to 'Z') in scan order: _cellsAt[d] holds them,
        // letter L's run starts at _letterStart[d][L]; built on the depth's first look-up after its board changed.
        private readonly int[][] _cellsAt;
        private readonly int[][] _letterStart;
        private readonly bool[] _indexed;

        // Whether the start board already stands as removals leave boards (letters down, columns closed up):
        // then a removal only has to settle the columns it touched.
        private readonly bool _settledStart;

        public SearchSpace(CharMatrix grid, int words)
        {
            _cols = grid.mtr_size.x;
            _rows = grid.mtr_size.y;
            _longest = Math.Max(_cols, _rows);
            var depths = words + 2;
            _boards = new char[depths][];
            _placements = new List<Vec2Path>[depths];
            for (var d = 0; d < depths; d++)
            {
                _boards[d] = new char[_cols * _rows];
                _placements[d] = [];
            }
            // A [column, row] array lies column by column, as the boards here do.
            var first = _boards[0];
            for (var x = 0; x < _cols; x++)
            {
                for (var y = 0; y < _rows; y++)
                {
                    first[(x * _rows) + y] = grid.mtr[x, y];
                }
            }
            // A path stands only for its cells, so later searches on this thread over boards of the same size keep them.
            _paths = (s_pathsCols, s_pathsRows) == (_cols, _rows) && s_paths != null
                ? s_paths
                : new Vec2Path?[_cols * _rows * DirectionCount * _longest];
            (s_paths, s_pathsCols, s_pathsRows) = (_paths, _cols, _rows);
            var settled = (char[])first.Clone();
            Settle(settled, 0, _cols - 1);
            _settledStart = settled.AsSpan().SequenceEqual(first);
            Remembers = words < 64;
            _cellsAt = new int[depths][];
            _letterStart = new int[depths][];
            _indexed = new bool[depths];
            for (var d = 0; d < depths; d++)
            {
                _cellsAt[d] = new int[_cols * _rows];
                _letterStart[d] = new int[Letters + 1];
            }
        }

        /// <summary>
        /// The placements of a word on the board of a depth, in the word solver's order: start cells by
        /// column from the left and bottom to top, each tried right, left, up, down.
        /// </summary>
        public List<Vec2Path> Find(string word, int depth)
        {
            var found = _placements[depth];
            found.Clear();
            if (word.Length == 0)
            {
                return found;
            }
            var board = _boards[depth];
            var first = word[0];
            var reach = word.Length - 1;
            int from, to;
            int[]? cells;
            var letter = first - 'A';
            if (letter is >= 0 and < Letters)
            {
                if (!_indexed[depth])
                {
                    Index(depth);
                }
                cells = _cellsAt[depth];
                from = _letterStart[depth][letter];
                to = _letterStart[depth][letter + 1];
            }
            else
            {
                // Not a letter the index keeps: every cell is looked at.
                cells = null;
                from = 0;
                to = board.Length;
            }
            for (var n = from; n < to; n++)
            {
                var cell = cells == null ? n : cells[n];
                if (board[cell] != first)
                {
                    continue;
                }
                var x = cell / _rows;
                var y = cell - (x * _rows);
                // A one-letter word reads the same in every direction: one placement, not four equal ones.
                var directions = reach == 0 ? 1 : DirectionCount;
                for (var d = 0; d < directions; d++)
                {
                    var (dx, dy) = Steps[d];
                    var endX = x + (dx * reach);
                    var endY = y + (dy * reach);
                    if (endX < 0 || endX >= _cols || endY < 0 || endY >= _rows)
                    {
                        continue;
                    }
                    var match = true;
                    for (var i = 1; i < word.Length; i++)
                    {
                        if (board[((x + (dx * i)) * _rows) + y + (dy * i)] != word[i])
                        {
                            match = false;
                            break;
                        }
                    }
                    if (match)
                    {
                        found.Add(Path(x, y, d, reach, endX, endY));
                    }
                }
            }
            return found;
        }

        /// <summary>The board of the next depth: this depth's with the path's word removed, as <see cref="RemoveWord(Vec2Path, CharMatrix)"/> removes it.</summary>
        public void RemoveInto(int depth, Vec2Path path)
        {
            var m = _boards[depth + 1];
            _indexed[depth + 1] = false;
            Array.Copy(_boards[depth], m, m.Length);
            var rows = _rows;
            var (x0, y0) = (path.start_position!.x, path.start_position.y);
            var (x1, y1) = (path.end_position!.x, path.end_position.y);
            var (dx, dy) = (Math.Sign(x1 - x0), Math.Sign(y1 - y0));
            var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
            for (var i = 0; i <= steps; i++)
            {
                m[((x0 + (dx * i)) * rows) + y0 + (dy * i)] = nullchar;
            }
            if (depth > 0 || _settledStart)
            {
                // Every other column already stands settled and stays as it is.
                Settle(m, Math.Min(x0, x1), Math.Max(x0, x1));
            }
            else
            {
                Settle(m, 0, _cols - 1);
            }
        }

        /// <summary>Lets the letters of columns <paramref name="first"/> to <paramref name="last"/> fall, then closes empty columns toward the middle.</summary>
        private void Settle(char[] m, int first, int last)
        {
            var rows = _rows;
            var emptied = false;
            for (var x = first; x <= last; x++)
            {
                var column = x * rows;
                var write = 0;
                for (var y = 0; y < rows; y++)
                {
                    var c = m[column + y];
                    if (c != nullchar)
                    {
                        if (write != y)
                        {
                            m[column + write] = c;
                            m[column + y] = nullchar;
                        }
                        write++;
                    }
                }
                emptied |= m[column] == nullchar;
            }
            if (_cols <= 1 || !emptied)
            {
                return;
            }
            var mid = _cols / 2;
            for (var c = mid; c >= 1; c--)
            {
                if (m[c * rows] == nullchar)
                {
                    for (var k = c - 1; k >= 0; k--)
                    {
                        if (m[k * rows] != nullchar)
                        {
                            MoveColumn(m, k, c);
                            break;
                        }
                    }
                }
            }
            for (var c = mid; c <= _cols - 2; c++)
            {
                if (m[c * rows] == nullchar)
                {
                    for (var k = c + 1; k < _cols; k++)
                    {
                        if (m[k * rows] != nullchar)
                        {
                            MoveColumn(m, k, c);
                            break;
                        }
                    }
                }
            }
        }

        private void Index(int depth)
        {
            var board = _boards[depth];
            var start = _letterStart[depth];
            var cells = _cellsAt[depth];
            Array.Clear(start);
            foreach (var c in board)
            {
                var l = c - 'A';
                if (l is >= 0 and < Letters)
                {
                    start[l + 1]++;
                }
            }
            for (var l = 1; l <= Letters; l++)
            {
                start[l] += start[l - 1];
            }
            Span<int> next = stackalloc int[Letters];
            start.AsSpan(0, Letters).CopyTo(next);
            for (var i = 0; i < board.Length; i++)
            {
                var l = board[i] - 'A';
                if (l is >= 0 and < Letters)
                {
                    cells[next[l]++] = i;
                }
            }
            _indexed[depth] = true;
        }

        private void MoveColumn(char[] m, int source, int target)
        {
            Array.Copy(m, source * _rows, m, target * _rows, _rows);
            Array.Fill(m, nullchar, source * _rows, _rows);
        }

        private Vec2Path Path(int x, int y, int direction, int reach, int endX, int endY)
        {
            var key = (((((x * _rows) + y) * DirectionCount) + direction) * _longest) + reach;
            return _paths[key] ??= new Vec2Path(new Vec2(x, y), new Vec2(endX, endY));
        }

        /// <summary>Whether the words left fit the bits that key remembered boards.</summary>
        public bool Remembers { get; }

        // Boards already searched to the end, kept while a search runs; taken at the first use.
        private BoardMemo? _memo;

        /// <summary>A hash of a depth's board and the words left.</summary>
        public ulong StateHash(int depth, ulong left) => BoardMemo.Hash(_boards[depth], left);

        /// <summary>What the search found below a board seen before, or false when it is new.</summary>
        public bool TryRecall(int depth, ulong left, ulong hash, out Below below) =>
            (_memo ??= BoardMemo.Rent()).TryRecall(_boards[depth], left, hash, out below);

        /// <summary>Keeps what the search found below a board.</summary>
        public void Remember(int depth, ulong left, ulong hash, Below below) =>
            (_memo ??= BoardMemo.Rent()).Remember(_boards[depth], left, hash, below);

        /// <summary>Gives the remembered boards back for the next search on this thread; the search has ended.</summary>
        public void Release()
        {
            _memo?.Return();
            _memo = null;
        }
    }

    /// <summary>
    /// What one search found below a board: a count (look-ups for the stuck test, stuck states for the complete
    /// search) and the complete solutions it added, as a run of the results.
    /// </summary>
    private readonly record struct Below(long Count, int First = 0, int Completes = 0);

    private static long AddCounts(long a, long b) => long.MaxValue - a > b ? a + b : long.MaxValue;

    // The words left as bits of their ids; past 64 words boards are not remembered.
    private static ulong AllWords(int count) => count >= 64 ? 0 : (1UL << count) - 1;

    private static ulong Without(ulong left, int id) => id is >= 0 and < 64 ? left & ~(1UL << id) : left;

    private static bool StuckSearch(SearchSpace space, List<WordStruct> remaining, SolutionStruct solution, int depth, bool entrance, SearchBudget budget, ulong left)
    {
        if (remaining.Count == 0)
        {
            return false;
        }
        // A board seen before with the same words left found no stuck state: it takes the same look-ups again.
        var remember = space.Remembers && !entrance;
        var hash = 0UL;
        if (remember)
        {
            hash = space.StateHash(depth, left);
            if (space.TryRecall(depth, left, hash, out var below))
            {
                budget.Take(below.Count);
                return false;
            }
        }
        var before = budget.Left;
        var anyPlaced = false;
        for (var p = 0; p < remaining.Count; p++)
        {
            if (!budget.Take())
            {
                return false;
            }
            var ws = remaining[p];
            var placements = space.Find(ws.word, depth);
            anyPlaced |= placements.Count > 0;
            for (var k = 0; k < placements.Count; k++)
            {
                var path = placements[k];
                solution.word_solutions.Add(path);
                solution.word_sequence.Add(ws.word);
                solution.word_index_sequence.Add(ws.id);
                remaining.RemoveAt(p);
                space.RemoveInto(depth, path);
                if (StuckSearch(space, remaining, solution, depth + 1, false, budget, Without(left, ws.id)))
                {
                    return true;
                }
                remaining.Insert(p, ws);
                TakeBackLast(solution, true);
                if (budget.Spent)
                {
                    return false;
                }
            }
        }
        // A start board on which nothing can be placed does not count as stuck.
        var stuck = !anyPlaced && !entrance;
        if (remember && !stuck)
        {
            space.Remember(depth, left, hash, new Below(before - budget.Left));
        }
        return stuck;
    }

    /// <summary>
    /// What the complete search has found so far; complete solutions and stuck states are only counted unless
    /// kept. The standard solution is the first complete one that takes the words in their given order.
    /// </summary>
    private sealed class CompleteSearchResults(List<SolutionStruct>? complete, List<SolutionStruct>? stuck, SearchBudget budget)
    {
        /// <summary>The word look-ups the search may still make; once spent, its results are undecided.</summary>
        public readonly SearchBudget Budget = budget;

        public readonly List<SolutionStruct>? Complete = complete;
        public int CompleteCount;
        public readonly List<SolutionStruct>? Stuck = stuck;
        public long StuckCount;
        public SolutionStruct? Standard;

        public bool LimitReached => Budget.Spent || Reached(CompleteCount, StuckCount);

        public static bool Reached(int complete, long stuck) =>
            complete > CompleteSolutionLimit || (complete > StuckLimitMinComplete && stuck > StuckStateLimit);
    }

    private static void CompleteSearch(SearchSpace space, CompleteSearchResults results, List<WordStruct> remaining, SolutionStruct solution,
        int depth, bool entrance, ulong left, bool inOrder)
    {
        if (results.LimitReached)
        {
            return;
        }
        if (remaining.Count == 0)
        {
            if (inOrder && results.Standard == null)
            {
                results.Standard = new SolutionStruct(solution);
            }
            results.Complete?.Add(new SolutionStruct(solution));
            results.CompleteCount++;
            return;
        }
        // Only counted stuck states can be recalled. A board seen before leads to as many stuck states again and
        // to the same complete solutions, each after this node's own first moves; when the limit falls among them
        // the board is walked again to stop where it stops. Boards reached with the words taken in their order
        // are walked until the standard solution is found, which only they can hold.
        var remember = results.Stuck == null && space.Remembers && !entrance;
        var hash = 0UL;
        if (remember)
        {
            hash = space.StateHash(depth, left);
            if (!(inOrder && results.Standard == null) && space.TryRecall(depth, left, hash, out var below))
            {
                var stuckAfter = AddCounts(results.StuckCount, below.Count);
                if (below.Completes == 0)
                {
                    results.StuckCount = stuckAfter;
                    return;
                }
                if (stuckAfter < long.MaxValue && !CompleteSearchResults.Reached(results.CompleteCount + below.Completes, stuckAfter))
                {
                    for (var j = below.First; j < below.First + below.Completes; j++)
                    {
                        results.Complete?.Add(WithTail(solution, results.Complete[j], depth));
                        results.CompleteCount++;
                    }
                    results.StuckCount = stuckAfter;
                    return;
                }
                remember = false;
            }
        }
        var (completeBefore, stuckBefore) = (results.CompleteCount, results.StuckCount);
        var anyPlaced = false;
        for (var p = 0; p < remaining.Count; p++)
        {
            if (!results.Budget.Take())
            {
                return;
            }
            var ws = remaining[p];
            var placements = space.Find(ws.word, depth);
            anyPlaced |= placements.Count > 0;
            for (var k = 0; k < placements.Count; k++)
            {
                var path = placements[k];
                solution.word_solutions.Add(path);
                solution.word_sequence.Add(ws.word);
                solution.word_index_sequence.Add(ws.id);
                remaining.RemoveAt(p);
                space.RemoveInto(depth, path);
                CompleteSearch(space, results, remaining, solution, depth + 1, false, Without(left, ws.id), inOrder && ws.id == depth);
                remaining.Insert(p, ws);
                TakeBackLast(solution, true);
                // Past a limit every further node returns at once and this one has placed a word: nothing more is found.
                if (results.LimitReached)
                {
                    return;
                }
            }
        }
        if (!anyPlaced && !entrance)
        {
            results.StuckCount++;
            results.Stuck?.Add(new SolutionStruct(solution));
        }
        // Below this board the search ran to the end, its counts exact.
        if (!remember || results.LimitReached || results.StuckCount == long.MaxValue)
        {
            return;
        }
        var found = results.CompleteCount - completeBefore;
        space.Remember(depth, left, hash, found == 0
            ? new Below(results.StuckCount - stuckBefore)
            : new Below(results.StuckCount - stuckBefore, completeBefore, found));
    }

    /// <summary>
    /// The solution <see cref="GetStandardSolution"/> finds (the words in their given order, first placements
    /// first), within a number of word look-ups: null when there is none, or when the look-ups ran out first
    /// (<paramref name="spent"/> then set). Its walk is as long as the level is hard, so the analyzer bounds it.
    /// </summary>
    public static SolutionStruct? GetStandardSolutionWithin(CharMatrix grid, IList<string> words, long lookups, out bool spent)
    {
        var budget = new SearchBudget(lookups);
        var solution = new SolutionStruct();
        var found = false;
        if (words.Count > 0)
        {
            var space = new SearchSpace(grid, words.Count);
            try
            {
                found = StandardSearch(space, words, solution, 0, budget);
            }
            finally
            {
                space.Release();
            }
        }
        spent = budget.Spent;
        return found ? solution : null;
    }

    private static bool StandardSearch(SearchSpace space, IList<string> words, SolutionStruct solution, int depth, SearchBudget budget)
    {
        if (!budget.Take())
        {
            return false;
        }
        var word = words[depth];
        var placements = space.Find(word, depth);
        for (var k = 0; k < placements.Count; k++)
        {
            var path = placements[k];
            solution.word_solutions.Add(path);
            solution.word_sequence.Add(word);
            // The last word is placed, not removed.
            if (depth + 1 == words.Count)
            {
                return true;
            }
            space.RemoveInto(depth, path);
            if (StandardSearch(space, words, solution, depth + 1, budget))
            {
                return true;
            }
            TakeBackLast(solution, false);
            if (budget.Spent)
            {
                return false;
            }
        }
        return false;
    }

    /// <summary>A solution's first <paramref name="depth"/> moves followed by another solution's moves past them.</summary>
    private static SolutionStruct WithTail(SolutionStruct head, SolutionStruct other, int depth)
    {
        var joined = new SolutionStruct();
        var count = other.word_solutions.Count;
        joined.word_index_sequence.Capacity = joined.word_sequence.Capacity = joined.word_solutions.Capacity = count;
        for (var i = 0; i < count; i++)
        {
            var from = i < depth ? head : other;
            joined.word_index_sequence.Add(from.word_index_sequence[i]);
            joined.word_sequence.Add(from.word_sequence[i]);
            joined.word_solutions.Add(from.word_solutions[i]);
        }
        return joined;
    }
}
