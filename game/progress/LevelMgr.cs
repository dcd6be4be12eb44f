using System.Globalization;
using System.Text.Json.Nodes;
using AnalysisCore;
using Engine;
using Engine.Rendering;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The level and theme catalogue: the level files, theme names and pictures, the level
/// arithmetic (five sub-levels to a theme) and the daily level number.
/// </summary>
public sealed class LevelMgr
{
    // The large theme pictures read so far, by path.
    private static readonly Dictionary<string, Texture> LargeIcons = [];

    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(LevelMgr), static () =>
    {
        (_smallIcons, _smallIconsLoading, referenceTime) = ([], null, default);
        LargeIcons.Clear();
    });

    public const string LEVEL_CATEG_NORMAL = "levels";
    public const string LEVEL_CATEG_DAILY = "levels_daily";
    public const string THEMES = "themes";

    private const int SubLevels = 5;
    private const int ThemeCount = 2000;
    private const int LastPlainTheme = 120;
    private const string SmallIconFolder = "GameSprite/theme_icons_150/";
    private const string LargeIconFolder = "GameSprite/theme_icons_350/";

    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    // "000.png" .. "120.png", made once: rows look their picture up while the theme list scrolls.
    [ProcessConstant("filled once with the icon file names")]
    private static readonly string[] SmallIconNames = [.. Enumerable.Range(0, LastPlainTheme + 1).Select(n => Padded(n) + ".png")];

    /// <summary>Each level category's levels, by category name.</summary>
    public readonly Dictionary<string, LevelCatalogue> levelDict = [];

    private static Texture[] _smallIcons = [];
    private static Task<Texture[]>? _smallIconsLoading;

    /// <summary>
    /// The small theme pictures, read on another thread from start-up on (the first use waits for them); each
    /// is decoded when first drawn, so a session that never shows the list keeps their files, not their pixels.
    /// </summary>
    public static Texture[] theme_small_icons
    {
        get
        {
            if (_smallIconsLoading is { } loading)
            {
                _smallIconsLoading = null;
                _smallIcons = loading.GetAwaiter().GetResult();
            }
            return _smallIcons;
        }
        set
        {
            _smallIconsLoading = null;
            _smallIcons = value;
        }
    }

    /// <summary>The date daily levels are counted from; never set, so no daily level is reasonable.</summary>
    public static DateTime referenceTime;

    /// <summary>The player whose daily marks the daily answers read; set when the player is made.</summary>
    public Player? player { get; internal set; }

    public void Init()
    {
        KV_Data.AddResourceCategory(THEMES, "Data/themes");
        KV_Data.AddResourceCategory(LEVEL_CATEG_NORMAL, "Data/levels");
        KV_Data.AddResourceCategory(LEVEL_CATEG_DAILY, "Data/levels_daily");
        _unplayable.Clear();
        levelDict[LEVEL_CATEG_NORMAL] = ReadLevelsInBackground(LEVEL_CATEG_NORMAL);
        levelDict[LEVEL_CATEG_DAILY] = ReadLevelsInBackground(LEVEL_CATEG_DAILY);
        // The first screen shows none of them; they are ready long before the theme list opens.
        _smallIconsLoading = Task.Run(() => LoadFolder(SmallIconFolder));
    }

    /// <summary>The level's object, or null when the file lacks it.</summary>
    public JsonNode? GetLevelInfo(string categ, int level) => levelDict[categ][level.ToString(Culture)];

    // Levels of the files as read found unplayable, so each is logged once however often it is opened.
    private readonly HashSet<(string, int)> _unplayable = [];

    /// <summary>
    /// The level's object when it can form a board (<see cref="LevelCheck"/>, the analyzer's rules); null when the
    /// file lacks it, the file is missing or unreadable, or the level cannot form a board, the reason logged once.
    /// </summary>
    public JsonNode? GetPlayableLevel(string categ, int level)
    {
        var info = GetLevelInfo(categ, level);
        var problem = info == null ? "is not in the level file" : LevelCheck.Problem(info);
        if (problem == null)
        {
            return info;
        }
        if (_unplayable.Add((categ, level)))
        {
            var path = KV_Data.GetDataClass(categ)?.projectPath ?? categ;
            Log.Error("Level " + level.ToString(Culture) + " of \"" + path + "\" cannot be played: it " + problem);
        }
        return null;
    }

    public int GetLevelCount(string categ) => levelDict[categ].Count;

    public static void ConvertLevel(int level, out int mainLevel, out int subLevel)
    {
        mainLevel = (level - 1) / SubLevels + 1;
        subLevel = (level - 1) % SubLevels + 1;
    }

    public static int ConvertLevel(int mainLevel, int subLevel) => (mainLevel - 1) * SubLevels + subLevel;

    public static void ConvertLevel(int mainLevel, int subLevel, out int level) => level = ConvertLevel(mainLevel, subLevel);

    public static int GetThemeCount() => themeCount;

    // The shipped catalogue's; benchmarks make larger ones to show what grows with it.
    internal static int themeCount = ThemeCount;

    public int GetSubLevelCount(string tag) => SubLevels;

    public bool IsLastSubLevel(int level)
    {
        ConvertLevel(level, out var main, out var sub);
        return IsLastSubLevel(main, sub);
    }

    public bool IsLastSubLevel(int mainLevel, int subLevel) => subLevel > SubLevels - 1;

    /// <summary>
    /// Most characters of a theme name as shown: a longer one is cut and ends in "...". Every screen lays out and
    /// draws its name each frame, and a name of a few hundred thousand characters took seconds to open a screen.
    /// </summary>
    public const int MaxThemeNameLength = 30;

    public static string GetMainLevelName(int mainLevel, bool removeLineFeed, int level)
    {
        if (mainLevel > LastPlainTheme)
        {
            return Bounded(ChallengeName(level));
        }
        var name = KV_Data.GetString(THEMES, mainLevel.ToString(Culture), "");
        return Bounded(removeLineFeed ? name.Replace("\n", "") : name.Replace("\n ", "\n"));
    }

    private static string Bounded(string name)
    {
        if (name.Length <= MaxThemeNameLength)
        {
            return name;
        }
        var cut = MaxThemeNameLength - 3;
        // Never half of a character that takes two.
        if (char.IsHighSurrogate(name[cut - 1]))
        {
            cut--;
        }
        return name[..cut].TrimEnd() + "...";
    }

    public static string GetMainLevelNameInScroll(int mainLevel, bool removeLineFeed, int level) =>
        mainLevel > LastPlainTheme
            ? "CHALLENGE " + (mainLevel - LastPlainTheme).ToString(Culture)
            : GetMainLevelName(mainLevel, removeLineFeed, level);

    public static string GetSpecialMainLevelName(string tag, int mainLevel)
    {
        var names = KV_Data.GetJsonNode(KV_Localization.Language, "MainLevelName" + tag) as JsonArray;
        var index = mainLevel - 1;
        return names != null && index >= 0 && index < names.Count ? names[index]?.ToString() ?? "" : "";
    }

    public static Texture? GetSmallThemeIcon(int mainLevel)
    {
        // The folder is read once, from start-up on: a row laid out while the list scrolls must not read files.
        if (mainLevel > LastPlainTheme)
        {
            return theme_small_icons.Length > 0 ? theme_small_icons[0] : null;
        }
        var name = mainLevel >= 0 ? SmallIconNames[mainLevel] : Padded(mainLevel) + ".png";
        foreach (var t in theme_small_icons)
        {
            if (t.Name == name)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// The theme's large picture, read once and kept as the small ones are (decoded when first drawn): the level grid
    /// and the theme-complete screen ask for it at every open, and the challenge themes share one.
    /// </summary>
    public static Texture? GetLargeThemeIcon(int mainLevel)
    {
        var path = LargeIconFolder + (mainLevel > LastPlainTheme ? "121" : Padded(mainLevel));
        if (!LargeIcons.TryGetValue(path, out var picture) && LoadPicture(path, whenDrawn: true) is { } read)
        {
            LargeIcons[path] = picture = read;
        }
        return picture;
    }

    public static void ScoreGetByLevel(int finishedLevels, out int score) => score = 0;

    public static void ScoreGetByLevel(int mainLevel, int subLevel, out int from, out int to)
    {
        from = 0;
        to = 0;
    }

    public static float SolvePercentGet(int level)
    {
        float percent;
        if (level >= 1 && level <= 340)
        {
            percent = 100.42f - 0.14f * level - 0.00037f * level * level;
        }
        else if (level <= 479)
        {
            percent = 21.43f - 0.039f * level;
        }
        else if (level <= 580)
        {
            percent = 6.05f - 0.0104f * level;
        }
        else
        {
            percent = 0f;
        }
        return Math.Clamp(percent, 0f, 100f);
    }

    /// <summary>Whole calendar days from the reference date to today.</summary>
    public int CurrentDailyLevel => (Clock.LocalNow.Date - referenceTime.Date).Days;

    public bool IsReasonableDailyLevel
    {
        get
        {
            var d = CurrentDailyLevel;
            return d > 0 && d <= 350;
        }
    }

    public int InitTopReachedLevel => IsReasonableDailyLevel ? CurrentDailyLevel - 1 : 1;

    public int InitTopFinishedLevel => IsReasonableDailyLevel ? CurrentDailyLevel - 2 : 0;

    public bool IsCurrentLevelFinished => Owner.DailyTopFinishedLevel >= CurrentDailyLevel;

    public bool IsEffectiveDailyLevel =>
        IsReasonableDailyLevel && !IsCurrentLevelFinished && CurrentDailyLevel >= Owner.DailyTopReachedLevel;

    public int NextEffectiveDailyLevel => Math.Max(Owner.DailyTopFinishedLevel + 1, Owner.DailyTopReachedLevel);

    private Player Owner => player ?? throw new InvalidOperationException("LevelMgr has no player yet");

    private static string ChallengeName(int level)
    {
        // Challenge themes carry their name in their level object.
        var info = GameApp.levelMgr.levelDict.GetValueOrDefault(LEVEL_CATEG_NORMAL)?[level.ToString(Culture)];
        return info?["theme"]?.ToString() ?? "";
    }

    // The level files are indexed once, from the resource their category is registered on; a plain file is read
    // again at a level's place when the level is first asked for, so its text is not kept.
    private static LevelCatalogue ReadLevelsInBackground(string categ)
    {
        var path = KV_Data.GetDataClass(categ)?.projectPath;
        // Indexing the catalogue's file (some 3 MB) takes the main thread 10-30 ms; the first screen needs no level.
        return path == null ? LevelCatalogue.Empty : LevelCatalogue.InBackground(() => ReadLevels(path));
    }

    private static LevelCatalogue ReadLevels(string path)
    {
        var file = Resources.FindFile(path);
        try
        {
            if (file != null && LevelCatalogue.Open(file, path) is { } opened)
            {
                return opened;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the level file cannot be read: " + path + ": " + e.Message);
            return LevelCatalogue.Empty;
        }
        return LevelCatalogue.Parse(KV_File.ReadFromResources(path), path);
    }

    private static string Padded(int mainLevel) => mainLevel.ToString(Culture).PadLeft(3, '0');

    private static Texture[] LoadFolder(string folder) =>
        Resources.List(folder).Select(path => LoadPicture(path, whenDrawn: true)).OfType<Texture>().ToArray();

    // No decoder sits above the renderer seam: the picture carries its file name ("007.png", by
    // which the small theme pictures are looked up) and the renderer loads the pixels.
    private static Texture? LoadPicture(string path) => LoadPicture(path, whenDrawn: false);

    private static Texture? LoadPicture(string path, bool whenDrawn)
    {
        var file = Resources.FindFile(path);
        if (file == null)
        {
            return null;
        }
        var bytes = File.ReadAllBytes(file);
        var picture = whenDrawn ? Pictures.DecodeWhenRead(bytes, Path.GetFileName(file)) : Pictures.Decode(bytes, Path.GetFileName(file));
        if (picture == null)
        {
            Log.Warning("Not a picture: \"" + path + "\"");
        }
        return picture;
    }
}
