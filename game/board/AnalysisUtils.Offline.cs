using System.Globalization;
using Engine;

namespace AnalysisCore;

// The offline analyzer's searches. They keep their working state in the lists passed down the
// recursion and restore it on the way back; only copies reach the results.
public static partial class AnalysisUtils
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(AnalysisUtils), ResetLimits);

    // Tools and tests tune the limits; a fresh start searches with the defaults.
    private static void ResetLimits()
    {
        nullchar = CharMatrix.null_char;
        CompleteSolutionLimit = 10000;
        StuckStateLimit = 200000;
        SecondMethodOrderLimit = 40320;
        StuckSearchLookupLimit = 200_000;
        CompleteSearchLookupLimit = 1_000_000;
    }

    // Result limits of the complete search: it stops past this many complete solutions, or past
    // this many stuck states once it holds more than two complete ones.
    public static int CompleteSolutionLimit = 10000;
    public static int StuckStateLimit = 200000;
    public const int StuckLimitMinComplete = 2;

    /// <summary>Most word orders the second method walks; n! grows past any budget beyond a handful of words.</summary>
    public static long SecondMethodOrderLimit = 40320;

    private static List<WordStruct> WordRecords(LevelStruct level) =>
        (level.words ?? []).Select((w, i) => new WordStruct(w, i)).ToList();

    /// <summary>
    /// Most word look-ups the stuck test makes. A board that never gets stuck is only proven so by
    /// walking every order, which for many alike words takes longer than anyone waits.
    /// </summary>
    public static long StuckSearchLookupLimit = 200_000;

    /// <summary>
    /// Most word look-ups the complete search makes. Its result limits alone do not bound it: a board whose
    /// words place in many ways and rarely complete (few letters, many short words) walks for minutes without
    /// reaching them.
    /// </summary>
    public static long CompleteSearchLookupLimit = 1_000_000;

    /// <summary>The placements of a word on a grid, each path once: a one-letter word's four directions are one placement.</summary>
    public static List<Vec2Path> GetDistinctPlacements(string word, CharMatrix grid, int wordIndex)
    {
        var all = GetWordSolutions(word, grid, wordIndex).single_word_solutions;
        if (word.Length != 1)
        {
            return all;
        }
        // The equal paths of one cell come one after another.
        var distinct = new List<Vec2Path>(all.Count / 4);
        foreach (var path in all)
        {
            if (distinct.Count == 0 || !distinct[^1].PathEquals(path))
            {
                distinct.Add(path);
            }
        }
        return distinct;
    }

    /// <summary>The look-ups a stuck test may still make; once spent, the search ends undecided.</summary>
    private sealed class SearchBudget(long lookups)
    {
        private long _left = lookups;

        public bool Spent { get; private set; }

        public bool Take()
        {
            if (_left <= 0)
            {
                Spent = true;
                return false;
            }
            _left--;
            return true;
        }

        public long Left => _left;

        /// <summary>Takes as many look-ups as a search already walked made; when fewer are left, the budget is spent as that search would have spent it.</summary>
        public bool Take(long count)
        {
            if (_left >= count)
            {
                _left -= count;
                return true;
            }
            _left = 0;
            Spent = true;
            return false;
        }
    }

    public static bool IsStuckSolutionExist(SingleLevelAnalyzer analyzer)
    {
        var grid = analyzer.levelstruct.basic_map;
        analyzer.stuck_search_limit_reached = false;
        if (grid == null)
        {
            return false;
        }
        var budget = new SearchBudget(StuckSearchLookupLimit);
        var words = WordRecords(analyzer.levelstruct);
        var space = new SearchSpace(grid, words.Count);
        bool found;
        try
        {
            found = StuckSearch(space, words, new SolutionStruct(), 0, true, budget, AllWords(words.Count));
        }
        finally
        {
            space.Release();
        }
        analyzer.stuck_search_limit_reached = budget.Spent;
        return found;
    }

    public static bool HaveStuckSolutionRecursion(List<WordStruct> remaining, SolutionStruct solution, CharMatrix grid, bool entrance) =>
        HaveStuckSolutionRecursion(remaining, solution, grid, entrance, new SearchBudget(StuckSearchLookupLimit));

    private static bool HaveStuckSolutionRecursion(List<WordStruct> remaining, SolutionStruct solution, CharMatrix grid, bool entrance, SearchBudget budget)
    {
        if (remaining.Count == 0)
        {
            return false;
        }
        var anyPlaced = false;
        for (var p = 0; p < remaining.Count; p++)
        {
            if (!budget.Take())
            {
                return false;
            }
            var ws = remaining[p];
            var placements = GetDistinctPlacements(ws.word, grid, ws.id);
            anyPlaced |= placements.Count > 0;
            while (placements.Count > 0)
            {
                var path = placements[0];
                solution.word_solutions.Add(path);
                solution.word_sequence.Add(ws.word);
                solution.word_index_sequence.Add(ws.id);
                remaining.RemoveAt(p);
                var next = grid.Clone();
                RemoveWord(path, next);
                if (HaveStuckSolutionRecursion(remaining, solution, next, false, budget))
                {
                    return true;
                }
                remaining.Insert(p, ws);
                TakeBackLast(solution, true);
                if (budget.Spent)
                {
                    return false;
                }
                placements.RemoveAt(0);
            }
        }
        // A start board on which nothing can be placed does not count as stuck.
        return !anyPlaced && !entrance;
    }

    private static void TakeBackLast(SolutionStruct solution, bool withIndex)
    {
        solution.word_solutions.RemoveAt(solution.word_solutions.Count - 1);
        solution.word_sequence.RemoveAt(solution.word_sequence.Count - 1);
        if (withIndex)
        {
            solution.word_index_sequence.RemoveAt(solution.word_index_sequence.Count - 1);
        }
    }

    /// <summary>
    /// Complete solutions and stuck states; with <paramref name="keepStuckStates"/> off the stuck states are only
    /// counted (toward the search's limit), and with <paramref name="keepCompleteSolutions"/> off the complete
    /// solutions too (<see cref="SingleLevelAnalyzer.effective_solution_count"/>), which is all a report needs.
    /// </summary>
    public static void GetLevelSolutions(SingleLevelAnalyzer analyzer, bool keepStuckStates = true, bool keepCompleteSolutions = true)
    {
        var results = new CompleteSearchResults(keepCompleteSolutions ? [] : null, keepStuckStates ? [] : null, new SearchBudget(CompleteSearchLookupLimit));
        var grid = analyzer.levelstruct.basic_map;
        if (grid != null)
        {
            var words = WordRecords(analyzer.levelstruct);
            var space = new SearchSpace(grid, words.Count);
            try
            {
                CompleteSearch(space, results, words, new SolutionStruct(), 0, true, AllWords(words.Count), true);
            }
            finally
            {
                space.Release();
            }
        }
        analyzer.effective_solution = results.Complete ?? [];
        analyzer.effective_solution_count = results.CompleteCount;
        analyzer.stuck_solution = results.Stuck ?? [];
        analyzer.complete_search_limit_reached = results.Budget.Spent;
        if (results.Standard != null)
        {
            analyzer.standard_solution = results.Standard;
        }
    }

    public static void GetLevelSolutionsRecursion(List<SolutionStruct> complete, List<SolutionStruct> stuck, List<WordStruct> remaining,
        SolutionStruct solution, CharMatrix grid, bool entrance)
    {
        if (complete.Count > CompleteSolutionLimit || (complete.Count > StuckLimitMinComplete && stuck.Count > StuckStateLimit))
        {
            return;
        }
        if (remaining.Count == 0)
        {
            complete.Add(new SolutionStruct(solution));
            return;
        }
        var anyPlaced = false;
        for (var p = 0; p < remaining.Count; p++)
        {
            var ws = remaining[p];
            var placements = GetDistinctPlacements(ws.word, grid, ws.id);
            anyPlaced |= placements.Count > 0;
            while (placements.Count > 0)
            {
                var path = placements[0];
                solution.word_solutions.Add(path);
                solution.word_sequence.Add(ws.word);
                solution.word_index_sequence.Add(ws.id);
                remaining.RemoveAt(p);
                var next = grid.Clone();
                RemoveWord(path, next);
                GetLevelSolutionsRecursion(complete, stuck, remaining, solution, next, false);
                remaining.Insert(p, ws);
                TakeBackLast(solution, true);
                placements.RemoveAt(0);
            }
        }
        if (!anyPlaced && !entrance)
        {
            stuck.Add(new SolutionStruct(solution));
        }
    }

    /// <summary>Complete solutions order by order; walks at most <see cref="SecondMethodOrderLimit"/> orders.</summary>
    public static void GetLevelSolutionsSecond(SingleLevelAnalyzer analyzer, bool if_get_stuck_solutions)
    {
        var level = analyzer.levelstruct;
        var grid = level.basic_map;
        var words = level.words ?? [];
        if (grid == null || words.Length == 0)
        {
            return;
        }
        var complete = new List<SolutionStruct>();
        var stuck = new List<SolutionStruct>();
        foreach (var order in MathUtils.EnumeratePermutations(words.Length, SecondMethodOrderLimit))
        {
            var orderWords = order.Select(i => words[i]).ToList();
            GetLevelSolutionsWithAnswerOrder(out var c, out var s, orderWords, [.. order], grid);
            complete.AddRange(c);
            stuck.AddRange(s);
        }
        analyzer.effective_solution = complete;
        analyzer.effective_solution_count = complete.Count;
        Console.WriteLine("总效解数量： " + complete.Count.ToString(CultureInfo.InvariantCulture));
        if (complete.Count > 0)
        {
            analyzer.standard_solution = new SolutionStruct(complete[0]);
        }
        RemoveDuplicates(complete, "有效解的 第 ");
        if (!if_get_stuck_solutions)
        {
            return;
        }
        var kept = new List<SolutionStruct>();
        foreach (var state in stuck)
        {
            var left = new List<string>(words);
            foreach (var removed in state.word_sequence)
            {
                left.Remove(removed);
            }
            if (left.Count == 1)
            {
                kept.Add(state);
                continue;
            }
            var after = RemoveWord(state.word_solutions, grid);
            if (left.All(w => GetWordSolutions(w, after, 0).solution_not_exist))
            {
                kept.Add(state);
            }
        }
        RemoveDuplicates(kept, "卡死解的 第 ");
        analyzer.stuck_solution = kept;
    }

    private static void RemoveDuplicates(List<SolutionStruct> list, string lead)
    {
        for (var j = 0; j < list.Count; j++)
        {
            var k = j + 1;
            while (k < list.Count)
            {
                if (SolutionStruct.IsSolutionEqual(list[j], list[k]))
                {
                    list.RemoveAt(k);
                    Console.WriteLine(lead + j.ToString(CultureInfo.InvariantCulture) + " 解 与 第 " + k.ToString(CultureInfo.InvariantCulture) + " 解 完全一样");
                }
                else
                {
                    k++;
                }
            }
        }
    }

    public static void GetLevelSolutionsWithAnswerOrder(out List<SolutionStruct> complete, out List<SolutionStruct> stuck,
        List<string> order, List<int>? numbers, CharMatrix grid)
    {
        complete = [];
        stuck = [];
        GetLevelSolutionsWithAnswerOrderRecursion(complete, stuck, new List<string>(order), new SolutionStruct(), grid, true);
        if (numbers == null)
        {
            return;
        }
        foreach (var s in complete)
        {
            s.word_index_sequence = [.. numbers];
        }
        foreach (var s in stuck)
        {
            s.word_index_sequence = numbers.Take(s.word_sequence.Count).ToList();
        }
    }

    public static void GetLevelSolutionsWithAnswerOrderRecursion(List<SolutionStruct> complete, List<SolutionStruct> stuck,
        List<string> remaining, SolutionStruct solution, CharMatrix grid, bool entrance)
    {
        if (remaining.Count == 0)
        {
            return;
        }
        var word = remaining[0];
        var placements = GetWordSolutions(word, grid, 0).single_word_solutions;
        if (placements.Count == 0)
        {
            if (!entrance)
            {
                stuck.Add(new SolutionStruct(solution));
            }
            return;
        }
        while (placements.Count > 0)
        {
            var path = placements[0];
            solution.word_solutions.Add(path);
            solution.word_sequence.Add(word);
            remaining.RemoveAt(0);
            if (remaining.Count > 0)
            {
                var next = grid.Clone();
                RemoveWord(path, next);
                GetLevelSolutionsWithAnswerOrderRecursion(complete, stuck, remaining, solution, next, false);
            }
            else
            {
                complete.Add(new SolutionStruct(solution));
            }
            remaining.Insert(0, word);
            TakeBackLast(solution, false);
            placements.RemoveAt(0);
        }
    }

    /// <summary>A copy of the grid with each path removed in turn; the given grid is untouched.</summary>
    public static CharMatrix RemoveWord(List<Vec2Path> paths, CharMatrix grid)
    {
        var copy = grid.Clone();
        foreach (var path in paths)
        {
            RemoveWord(path, copy);
        }
        return copy;
    }

    // Offline maps are [row from the bottom, column]; a size is a board size (x columns, y rows).
    public static char[,] CopyMap(char[,] map, Vec2 size)
    {
        var rows = Math.Max(size.y, 0);
        var cols = Math.Max(size.x, 0);
        var copy = new char[rows, cols];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                copy[r, c] = map[r, c];
            }
        }
        return copy;
    }

    public static void ReplaceMap(char[,] map, ref char[,] target, Vec2 size)
    {
        if (size.x <= 0)
        {
            return;
        }
        for (var r = 0; r < size.y; r++)
        {
            for (var c = 0; c < size.x; c++)
            {
                target[r, c] = map[r, c];
            }
        }
    }

    /// <summary>The board as an offline map, read as the game reads a queue: character k is row k div columns, column k mod columns.</summary>
    public static char[,] GetMapFromQueue(string queue, Vec2 size)
    {
        var rows = Math.Max(size.y, 0);
        var cols = Math.Max(size.x, 0);
        var map = new char[rows, cols];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var k = r * cols + c;
                map[r, c] = k < queue.Length ? queue[k] : CharMatrix.null_char;
            }
        }
        return map;
    }

    /// <summary>Draws the map with its top row first, every character followed by two blanks.</summary>
    public static void ConsolePrintMap(char[,] map, Vec2 size)
    {
        for (var r = size.y - 1; r >= 0; r--)
        {
            var line = new System.Text.StringBuilder();
            for (var c = 0; c < size.x; c++)
            {
                line.Append(map[r, c]).Append("  ");
            }
            Console.WriteLine(line.ToString());
        }
    }

    public static void ConsolePrintMap(string queue, Vec2 size) => ConsolePrintMap(GetMapFromQueue(queue, size), size);
}
