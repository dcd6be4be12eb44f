using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using AnalysisCore;

namespace LevelGenerator;

/// <summary>
/// Makes the game's level files from the theme word lists: five levels per theme, growing in
/// board size, word count and word length, then the challenge themes up to the catalogue's end,
/// each mixing the words of two themes on the largest board. Run by hand; its output is committed.
///   dotnet run -c Release --project tools/level_generator -- [--seed N]
/// </summary>
internal static class Program
{
    // Board shapes the layout has fixed sizes for, smallest first.
    internal static readonly (int cols, int rows)[] Sizes =
        [(6, 8), (6, 9), (6, 10), (7, 9), (7, 10), (7, 11), (8, 10), (8, 11), (8, 12), (8, 13), (9, 12), (9, 13)];

    private const int LevelsPerTheme = 5;
    private const int CatalogueThemes = 2000;
    private const int PlainLevels = 600;
    private const int NeverStuckUpTo = 20;
    private const int SameWordsBuilds = 40;
    private static readonly string[] FirstLevelWords = ["CAT", "DOG"];

    private static int Main(string[] args)
    {
        var seed = 20261227;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seed")
            {
                seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        var root = FindRoot();
        var themes = ReadThemes(Path.Combine(root, "tools", "level_generator", "themes.json"));
        var plain = themes.Count * LevelsPerTheme;
        var made = new JsonObject[CatalogueThemes * LevelsPerTheme];
        for (var level = 1; level <= plain; level++)
        {
            made[level - 1] = MakeLevel(level, themes[(level - 1) / LevelsPerTheme], seed);
        }
        // A challenge theme's levels depend only on each other, so the themes are built side by side.
        Parallel.For(themes.Count, CatalogueThemes, t =>
        {
            var theme = ChallengeTheme(themes, t - themes.Count);
            for (var sub = 1; sub <= LevelsPerTheme; sub++)
            {
                var level = t * LevelsPerTheme + sub;
                var json = MakeLevel(level, theme, seed);
                json["theme"] = theme.Name;
                made[level - 1] = json;
            }
        });
        var levels = new StringBuilder("{\n");
        for (var level = 1; level <= made.Length; level++)
        {
            var json = made[level - 1];
            levels.Append("  \"").Append(level.ToString(CultureInfo.InvariantCulture)).Append("\": ")
                .Append(json.ToJsonString()).Append(level < made.Length ? ",\n" : "\n");
            var name = json["theme"]?.GetValue<string>() ?? themes[(level - 1) / LevelsPerTheme].Name;
            Console.WriteLine($"{level,5} {name,-24} {json["mapsize"]} {string.Join(' ', json["words"]!.AsArray().Select(w => w!.GetValue<string>()))}");
        }
        levels.Append("}\n");

        var data = Path.Combine(root, "res", "Data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "levels.json"), levels.ToString());
        var names = new StringBuilder("{\n");
        for (var t = 0; t < themes.Count; t++)
        {
            names.Append("  \"").Append((t + 1).ToString(CultureInfo.InvariantCulture)).Append("\": ")
                .Append(JsonSerializer.Serialize(themes[t].Name)).Append(t + 1 < themes.Count ? ",\n" : "\n");
        }
        names.Append("}\n");
        File.WriteAllText(Path.Combine(data, "themes.json"), names.ToString());
        File.WriteAllText(Path.Combine(data, "levels_daily.json"), "{}\n");
        return 0;
    }

    internal sealed record Theme(string Name, List<string> Words)
    {
        public Dictionary<string, int> Used { get; } = [];
    }

    /// <summary>
    /// The challenge theme at index c (0 for theme 121): the words of two themes, named after both.
    /// Theme a is paired with a + 7s for s = 1 .. 16, so no pair comes twice in the catalogue.
    /// </summary>
    internal static Theme ChallengeTheme(List<Theme> themes, int c)
    {
        var a = c % themes.Count;
        var b = (a + 7 * (1 + c / themes.Count)) % themes.Count;
        var words = themes[a].Words.Concat(themes[b].Words).Distinct().ToList();
        return new Theme($"{themes[a].Name} & {themes[b].Name}", words);
    }

    private static List<Theme> ReadThemes(string path)
    {
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        return root["themes"]!.AsArray()
            .Select(t => new Theme(t!["name"]!.GetValue<string>(), t["words"]!.AsArray().Select(w => w!.GetValue<string>()).ToList()))
            .ToList();
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Glyphwell.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("run inside the repository");
    }

    private static bool IsChallenge(int level) => level > PlainLevels;

    // 0 at the first challenge level, 1 at the catalogue's last.
    private static double ChallengeRise(int level) => (level - PlainLevels - 1) / (CatalogueThemes * LevelsPerTheme - PlainLevels - 1.0);

    internal static int WordCount(int level)
    {
        if (IsChallenge(level))
        {
            return 12 + (int)Math.Round(2.5 * ChallengeRise(level)) + ((level - 1) % LevelsPerTheme == 4 ? 1 : 0);
        }
        if (level <= 5)
        {
            return 2;
        }
        if (level <= 10)
        {
            return 3;
        }
        var k = 3 + (int)(9.5 * Math.Pow((level - 1) / 599.0, 0.8));
        if ((level - 1) % LevelsPerTheme == 4)
        {
            k++;
        }
        return Math.Clamp(k, 3, 12);
    }

    internal static (int lo, int hi) WordLengths(int level)
    {
        if (IsChallenge(level))
        {
            return (4, 9);
        }
        var hi = Math.Min(9, 4 + (level - 1) / 50);
        var lo = level <= 150 ? 3 : level <= 400 ? 4 : 5;
        return (lo, hi);
    }

    internal static (int cols, int rows) BoardSize(int level) => Sizes[Math.Min(Sizes.Length - 1, (level - 1) / 50)];

    private static JsonObject MakeLevel(int level, Theme theme, int seed)
    {
        var rng = new Random(seed + level * 7919);
        var (cols, rows) = BoardSize(level);
        var k = WordCount(level);
        for (var attempt = 0; attempt < 4000; attempt++)
        {
            var words = level == 1 ? [.. FirstLevelWords] : PickWords(theme, level, k, cols, rows, rng, attempt / 200);
            if (words == null)
            {
                continue;
            }
            var builder = new BoardBuilder(cols, rows, rng, level > NeverStuckUpTo);
            // The same words get a few more builds before new words are picked for a full-width board.
            var grid = builder.Build(words);
            for (var again = 0; again < SameWordsBuilds && grid != null && BoardBuilder.EmptyColumns(grid) > 0; again++)
            {
                grid = builder.Build(words);
            }
            if (grid == null || BoardBuilder.EmptyColumns(grid) > 0)
            {
                continue;
            }
            var json = new JsonObject
            {
                ["queue"] = BoardBuilder.Queue(grid),
                ["mapsize"] = $"{cols}*{rows}",
                ["words"] = new JsonArray(words.Select(w => (JsonNode)w).ToArray()),
            };
            var ls = new LevelStruct(json.DeepClone());
            var analyzer = new SingleLevelAnalyzer(ls, level);
            if (!analyzer.is_charactter_matched || AnalysisUtils.GetStandardSolution(ls.basic_map!, words) == null)
            {
                throw new InvalidOperationException($"level {level}: a built board does not clear in order");
            }
            if (level <= NeverStuckUpTo && analyzer.is_stuck_solution_exist)
            {
                continue;
            }
            foreach (var w in words)
            {
                theme.Used[w] = theme.Used.GetValueOrDefault(w) + 1;
            }
            return json;
        }
        throw new InvalidOperationException($"level {level}: no board found");
    }

    // Distinct words of the theme in the level's length range, the least used first; after failed
    // attempts the range widens downward so that crowded boards get shorter words.
    private static List<string>? PickWords(Theme theme, int level, int k, int cols, int rows, Random rng, int relax)
    {
        var (lo, hi) = WordLengths(level);
        hi = Math.Max(lo, hi - relax);
        var maxLen = Math.Max(cols, rows);
        var pool = theme.Words.Where(w => w.Length >= lo && w.Length <= Math.Min(hi, maxLen)).Distinct().ToList();
        if (pool.Count < k)
        {
            pool = theme.Words.Where(w => w.Length >= 3 && w.Length <= Math.Min(hi, maxLen)).Distinct().ToList();
        }
        if (pool.Count < k)
        {
            return null;
        }
        // Challenge boards lean toward longer words the further the catalogue goes.
        var target = IsChallenge(level) ? 6.5 + 1.0 * ChallengeRise(level) : 0;
        var picked = pool
            .OrderBy(w => theme.Used.GetValueOrDefault(w) + rng.NextDouble() * 0.9 + (target > 0 ? 0.6 * Math.Abs(w.Length - target) : 0))
            .Take(k).ToList();
        var letters = picked.Sum(w => w.Length);
        if (letters > cols * rows * 0.8)
        {
            return null;
        }
        // Shuffle the listed order: it is the order the level teaches.
        return picked.OrderBy(_ => rng.Next()).ToList();
    }
}
