using System.Text.Json.Nodes;
using AnalysisCore;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LevelAnalyzer;

namespace Benchmarks.Game;

internal static class ShippedLevels
{
    public static JsonObject Load() => JsonNode.Parse(Text())!.AsObject();

    public static string Text() => File.ReadAllText(Path());

    public static string Path()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Glyphwell.slnx")))
        {
            dir = dir.Parent;
        }
        return dir == null
            ? System.IO.Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "levels.json")
            : System.IO.Path.Combine(dir.FullName, "res", "Data", "levels.json");
    }
}

/// <summary>
/// What start-up pays for the level file: indexing the shipped catalogue and reading the level played
/// first, against parsing the whole file as one tree.
/// </summary>
[MemoryDiagnoser]
public class LevelFileBenchmarks
{
    private string _text = "";

    [GlobalSetup]
    public void Setup() => _text = ShippedLevels.Text();

    [Benchmark]
    public int IndexAndReadOneLevel() => LevelCatalogue.Parse(_text, "levels")["1"] is null ? 0 : 1;

    // As the game reads it: indexed from the file, the level read again at its place.
    [Benchmark]
    public int OpenAndReadOneLevel() => LevelCatalogue.Open(ShippedLevels.Path(), "levels")!["1"] is null ? 0 : 1;

    [Benchmark(Baseline = true)]
    public int ParseWholeFile() => JsonNode.Parse(_text)!.AsObject().Count;
}

/// <summary>
/// First lookups of levels (each level parsed once, then kept): from the file the catalogue opened, against
/// from the file's text held whole. A catalogue is indexed per round of lookups, one of every shipped level.
/// </summary>
[MemoryDiagnoser]
public class LevelLookupBenchmarks
{
    private string _text = "";

    [GlobalSetup]
    public void Setup() => _text = ShippedLevels.Text();

    [IterationSetup(Target = nameof(FromTheOpenedFile))]
    public void OpenFile() => _catalogue = LevelCatalogue.Open(ShippedLevels.Path(), "levels")!;

    [IterationSetup(Target = nameof(FromTheWholeText))]
    public void ParseText() => _catalogue = LevelCatalogue.Parse(_text, "levels");

    private LevelCatalogue _catalogue = LevelCatalogue.Empty;

    [Benchmark(OperationsPerInvoke = 10000)]
    public int FromTheOpenedFile() => ReadAll();

    [Benchmark(Baseline = true, OperationsPerInvoke = 10000)]
    public int FromTheWholeText() => ReadAll();

    private int ReadAll()
    {
        var n = 0;
        for (var level = 1; level <= 10000; level++)
        {
            n += _catalogue[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] is null ? 0 : 1;
        }
        return n;
    }
}

/// <summary>The board controller's stuck test after a found word: one placement scan per remaining word (target under 1 ms).</summary>
[MemoryDiagnoser]
public class StuckTestBenchmarks
{
    private CharMatrix _grid = new();
    private string[] _words = [];
    private SingleLevelAnalyzer _analyzer = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The first shipped 9 x 13 board with 12 words.
        var level = ShippedLevels.Load().Select(kv => new LevelStruct(kv.Value))
            .First(l => l.basic_map!.mtr_size.x == 9 && l.basic_map.mtr_size.y == 13 && l.words!.Length == 12);
        _grid = level.basic_map!;
        _words = level.words!;
        _analyzer = new SingleLevelAnalyzer(level);
    }

    [Benchmark]
    public bool AnyWordPlaceable()
    {
        foreach (var w in _words)
        {
            if (!AnalysisUtils.GetWordSolutions(w, _grid, 0).solution_not_exist)
            {
                return true;
            }
        }
        return false;
    }

    [Benchmark]
    public int AllPlacements()
    {
        var n = 0;
        foreach (var w in _words)
        {
            n += AnalysisUtils.GetWordSolutions(w, _grid, 0).single_word_solutions.Count;
        }
        return n;
    }

    [Benchmark]
    public bool StandardSolution() => AnalysisUtils.GetStandardSolution(_grid, _words) != null;

    [Benchmark]
    public bool OfflineStuckSearch() => _analyzer.is_stuck_solution_exist;
}

/// <summary>The offline analysis of the whole shipped set across all cores (target under 60 s).</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class LevelSetAnalysisBenchmarks
{
    private List<(int num, JsonNode node)> _levels = [];

    [GlobalSetup]
    public void Setup() => _levels = ShippedLevels.Load().Select(kv => (int.Parse(kv.Key), kv.Value!)).ToList();

    [Benchmark]
    public int FullAnalysis()
    {
        var saved = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            var complete = new int[_levels.Count];
            Parallel.For(0, _levels.Count, i => complete[i] = LevelFileAnalysis.Analyze(_levels[i].num, _levels[i].node).Complete);
            return complete.Sum();
        }
        finally
        {
            Console.SetOut(saved);
        }
    }
}
