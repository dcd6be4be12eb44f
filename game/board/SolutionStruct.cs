/*
 * Records a solution as parallel lists, where entry i of each list belongs to the i-th word taken;
 * the solver appends to them and removes the last entry when it backtracks.
 */
namespace AnalysisCore;

/// <summary>One way to clear a board: the words in swiping order and the path of each.</summary>
public class SolutionStruct : IDisposable
{
    public bool m_disposed;
    public List<int> word_index_sequence;
    public List<string> word_sequence;
    public List<Vec2Path> word_solutions;

    public SolutionStruct()
    {
        word_index_sequence = [];
        word_sequence = [];
        word_solutions = [];
    }

    /// <summary>
    /// The lists are new, so adding or removing entries leaves the other solution alone, but the
    /// Vec2Path objects in them are shared.
    /// </summary>
    public SolutionStruct(SolutionStruct other)
    {
        word_index_sequence = [.. other.word_index_sequence];
        word_sequence = [.. other.word_sequence];
        word_solutions = [.. other.word_solutions];
    }

    public Vec2? solution_start_pos => word_solutions.Count > 0 ? word_solutions[0].start_position : null;

    public bool is_strange =>
        word_index_sequence == null || word_solutions == null || word_index_sequence.Count != word_solutions.Count;

    /// <summary>
    /// Compares paths position by position, so the same paths in another order are not equal. The
    /// words are not compared. A null on either side gives false, even when both are null.
    /// </summary>
    public static bool IsSolutionEqual(SolutionStruct? a, SolutionStruct? b)
    {
        if (a?.word_solutions == null || b?.word_solutions == null || a.word_solutions.Count != b.word_solutions.Count)
        {
            return false;
        }
        for (var i = 0; i < a.word_solutions.Count; i++)
        {
            if (!a.word_solutions[i].PathEquals(b.word_solutions[i]))
            {
                return false;
            }
        }
        return true;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Only sets the flag, so a repeated call does nothing and the lists stay filled.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
        if (m_disposed)
        {
            return;
        }
        m_disposed = true;
    }
}
