namespace AnalysisCore;

/// <summary>Examines one level away from play: letter match, complete solutions, stuck states.</summary>
public class SingleLevelAnalyzer
{
    public int level_num;
    private readonly LevelStruct _levelstruct;
    public SolutionStruct? standard_solution;
    public List<SolutionStruct> effective_solution = [];

    /// <summary>How many complete solutions the last search found, kept or only counted.</summary>
    public int effective_solution_count;
    public List<SolutionStruct> stuck_solution = [];

    /// <summary>Set when the last stuck test ran out of look-ups: its false then means "none found", not "none".</summary>
    public bool stuck_search_limit_reached;

    /// <summary>
    /// Set when the last complete search ran out of look-ups: its count and its standard solution are then
    /// what it found so far, not what the level has.
    /// </summary>
    public bool complete_search_limit_reached;

    public SingleLevelAnalyzer(LevelStruct level)
    {
        _levelstruct = level;
    }

    public SingleLevelAnalyzer(LevelStruct level, int levelNum)
    {
        _levelstruct = level;
        level_num = levelNum;
    }

    public LevelStruct levelstruct => _levelstruct;

    public bool is_null_or_empty =>
        string.IsNullOrEmpty(_levelstruct.queue) || _levelstruct.words == null || _levelstruct.words.Length == 0
        || _levelstruct.basic_map == null;

    /// <summary>The board's letters (every '-' aside) are exactly the words' letters, with repetition.</summary>
    public bool is_charactter_matched
    {
        get
        {
            if (is_null_or_empty)
            {
                return false;
            }
            var letters = _levelstruct.queue!.Where(c => c != CharMatrix.null_char).ToList();
            foreach (var word in _levelstruct.words!)
            {
                foreach (var c in word)
                {
                    if (!letters.Remove(c))
                    {
                        return false;
                    }
                }
            }
            return letters.Count == 0;
        }
    }

    public bool is_stuck_solution_exist => AnalysisUtils.IsStuckSolutionExist(this);

    /// <summary>The complete solutions and stuck states; either is only counted, not kept, when its switch is off.</summary>
    public void GetLevelSolutions(bool keepStuckStates = true, bool keepCompleteSolutions = true)
    {
        if (is_charactter_matched)
        {
            AnalysisUtils.GetLevelSolutions(this, keepStuckStates, keepCompleteSolutions);
        }
        else
        {
            Console.WriteLine("The levelstruct in level analyzer is null or error...");
        }
    }
}

public static class MathUtils
{
    /// <summary>All orders of 0 .. n - 1 in lexicographic order.</summary>
    public static List<List<int>> GetFullPermutation(int n)
    {
        var results = new List<List<int>>();
        var left = Enumerable.Range(0, Math.Max(n, 0)).ToList();
        GetFullPermutationRecursion(left.Count, left, results, [], true);
        return results;
    }

    public static void GetFullPermutationRecursion(int count, List<int> left, List<List<int>> results, List<int> current, bool entrance)
    {
        if (entrance)
        {
            current.Clear();
        }
        if (count == 0)
        {
            results.Add([.. current]);
            return;
        }
        for (var p = 0; p < left.Count; p++)
        {
            var number = left[p];
            current.Add(number);
            left.RemoveAt(p);
            GetFullPermutationRecursion(count - 1, left, results, current, false);
            left.Insert(p, number);
            current.RemoveAt(current.Count - 1);
        }
    }

    /// <summary>The orders of 0 .. n - 1 in lexicographic order, one at a time, stopping after at most max.</summary>
    public static IEnumerable<int[]> EnumeratePermutations(int n, long max)
    {
        if (n < 0 || max <= 0)
        {
            yield break;
        }
        var order = Enumerable.Range(0, n).ToArray();
        long produced = 0;
        while (true)
        {
            yield return (int[])order.Clone();
            if (++produced >= max)
            {
                yield break;
            }
            // Next lexicographic order.
            var i = n - 2;
            while (i >= 0 && order[i] >= order[i + 1])
            {
                i--;
            }
            if (i < 0)
            {
                yield break;
            }
            var j = n - 1;
            while (order[j] <= order[i])
            {
                j--;
            }
            (order[i], order[j]) = (order[j], order[i]);
            Array.Reverse(order, i + 1, n - i - 1);
        }
    }

    public static void GetFullPermutationExample()
    {
        foreach (var order in GetFullPermutation(6))
        {
            Console.Write(string.Concat(order.Select(n => n + "   ")) + "\n");
        }
    }
}
