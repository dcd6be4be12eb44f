using Engine;

namespace Korvale.Public;

/// <summary>
/// The user-puzzle server. No puzzle server is reachable yet, so a pass report is logged and
/// answered as not delivered.
/// </summary>
public static class KV_Puzzle
{
    /// <summary>Reports that the fetched user puzzle was solved; the callback hears whether the report arrived.</summary>
    public static void PassPuzzle(string? puzzleId, Action<bool>? callback)
    {
        Log.Info("[puzzle]:PassPuzzle " + (puzzleId ?? ""));
        callback?.Invoke(false);
    }
}
