/// <summary>Names of the game's data-store categories and of the hint item.</summary>
public static class GameConst
{
    /// <summary>
    /// The category string is "hintrecorder", not a form of the constant's name, so look for that
    /// text when tracing stored data.
    /// </summary>
    public const string NormalRecorder = "hintrecorder";
    public const string AppRecorder = "apprecorder";
    public const string EventRecorder = "eventrecorder";
    public const string DailyRecorder = "dailyrecorder";
    public const string CreatePuzzleRecorder = "create_puzzle_recorder";
    /// <summary>
    /// HintMgr counts, receives and consumes hints under this one id; a different value would make
    /// the count read another item than the one already held.
    /// </summary>
    public const string HintItemID = "hint";
    public const string CATEG_GAME_PARAMS = "gameparams";
}

/// <summary>Keys of the game's stored values.</summary>
public static class RecordKey
{
    public const string Level = "Level";
    public const string DailyTopReachedLevel = "DailyTopReachedLevel";
    public const string DailyTopFinishedLevel = "DailyTopFinishedLevel";
    public const string VersionRun = "VersionRun";
    public const string QuCmpl = "QuCmpl";
    public const string FirstRun = "FirstRun";
    public const string FirstGame = "FirstGame";
    public const string FirstGameOverPopup = "FirstGameOverPopup";
    public const string ReverseNotify = "ReverseNotify";
    public const string HaveClickRate = "HaveClickRate";
    public const string HaveClickEmailWithRate = "HaveClickEmailWithRate";
    public const string RateBPopTime = "RateBPopTime";
    /// <summary>
    /// The key text omits the name's "Once", as in TwitterShareOnce; renaming the constant is
    /// harmless, but changing the text makes lookups miss values saved earlier.
    /// </summary>
    public const string FBShareOnce = "FBShare";
    public const string TwitterShareOnce = "TwitterShare";
    /// <summary>
    /// Stored under "ShareIndex", which differs from the constant's name.
    /// </summary>
    public const string ShareStage = "ShareIndex";
}
