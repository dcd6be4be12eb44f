using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using AnalysisCore;

namespace LevelAnalyzer;

/// <summary>
/// What the analyzer says about one level; StuckUndecided when the stuck test ran out of look-ups, CompleteUndecided
/// when the complete search did, StandardUndecided when the search for the standard solution did.
/// </summary>
public sealed record LevelReport(int Level, bool Matched, bool Stuck, int Complete, SolutionStruct? Standard, bool StuckUndecided = false,
    bool CompleteUndecided = false, bool StandardUndecided = false);

/// <summary>Reads a level file and analyses its levels; the command line and the tests share it.</summary>
public static class LevelFileAnalysis
{
    /// <summary>
    /// Letter match, stuck test and (when full) the complete-solution search. The standard solution
    /// is the search's; when its limits cut it off, the in-game standard search answers instead.
    /// </summary>
    public static LevelReport Analyze(int levelNum, JsonNode level, bool full = true)
    {
        var ls = new LevelStruct(level);
        var analyzer = new SingleLevelAnalyzer(ls, levelNum);
        var matched = analyzer.is_charactter_matched;
        var stuck = analyzer.is_stuck_solution_exist;
        if (full)
        {
            // The report counts complete solutions; stuck states only bound the search.
            analyzer.GetLevelSolutions(keepStuckStates: false, keepCompleteSolutions: false);
        }
        var standard = analyzer.standard_solution;
        var standardUndecided = false;
        if (standard == null && matched && ls.basic_map != null)
        {
            standard = AnalysisUtils.GetStandardSolutionWithin(ls.basic_map, ls.words!, AnalysisUtils.CompleteSearchLookupLimit, out standardUndecided);
        }
        return new LevelReport(levelNum, matched, stuck, analyzer.effective_solution_count, standard, analyzer.stuck_search_limit_reached,
            analyzer.complete_search_limit_reached, standardUndecided);
    }

    /// <summary>
    /// Level indices, those likely to take longest first (more words, bigger boards): run across cores in this
    /// order, the slow ones start early and none is left running alone at the end.
    /// </summary>
    public static int[] ByExpectedCost(IReadOnlyList<JsonNode> levels)
    {
        static long Cost(JsonNode n) => ((n["words"] as JsonArray)?.Count ?? 0) * 1000L + (n["queue"]?.GetValue<string>().Length ?? 0);
        var costs = levels.Select(Cost).ToArray();
        return [.. Enumerable.Range(0, levels.Count).OrderByDescending(i => costs[i]).ThenBy(i => i)];
    }

    public static string ToJsonLine(LevelReport r)
    {
        var obj = new JsonObject
        {
            ["level"] = r.Level,
            ["matched"] = r.Matched,
            ["stuck"] = r.StuckUndecided ? null : r.Stuck,
        };
        if (r.StuckUndecided)
        {
            obj["stuck_limit_reached"] = true;
        }
        obj["complete"] = r.CompleteUndecided ? null : r.Complete;
        if (r.CompleteUndecided)
        {
            obj["complete_limit_reached"] = true;
        }
        obj["standard"] = r.Standard == null
                ? null
                : new JsonArray(r.Standard.word_sequence.Select((w, i) => (JsonNode)new JsonObject
                {
                    ["word"] = w,
                    ["start"] = r.Standard.word_solutions[i].start_position?.ToString(),
                    ["end"] = r.Standard.word_solutions[i].end_position?.ToString(),
                }).ToArray());
        if (r.StandardUndecided)
        {
            obj["standard_limit_reached"] = true;
        }
        return obj.ToJsonString();
    }

    public static string ToText(LevelReport r)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Level {r.Level}: letters {(r.Matched ? "match" : "DO NOT match")}, ");
        sb.Append(r.StuckUndecided
            ? string.Create(CultureInfo.InvariantCulture, $"stuck state undecided: the search stopped after {AnalysisUtils.StuckSearchLookupLimit} word look-ups")
            : r.Stuck ? "a stuck state can be reached" : "never stuck");
        sb.Append(r.CompleteUndecided
            ? string.Create(CultureInfo.InvariantCulture, $", complete solutions undecided: the search stopped after {AnalysisUtils.CompleteSearchLookupLimit} word look-ups\n")
            : string.Create(CultureInfo.InvariantCulture, $", {r.Complete} complete solution(s) found\n"));
        if (r.Standard == null)
        {
            sb.Append(r.StandardUndecided
                ? string.Create(CultureInfo.InvariantCulture, $"  standard solution undecided: the search stopped after {AnalysisUtils.CompleteSearchLookupLimit} word look-ups\n")
                : "  no standard solution\n");
        }
        else
        {
            sb.Append("  standard solution:");
            for (var i = 0; i < r.Standard.word_sequence.Count; i++)
            {
                var p = r.Standard.word_solutions[i];
                sb.Append(CultureInfo.InvariantCulture, $" {r.Standard.word_sequence[i]} {p.start_position}->{p.end_position}");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Null when the JSON value reads as a tree without repeated keys or broken text, else what is wrong.</summary>
    private static string? Malformed(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>();
                foreach (var prop in e.EnumerateObject())
                {
                    if (!TryText(() => prop.Name, out var name))
                    {
                        return "holds text that is not valid Unicode (bytes that are not UTF-8, or a lone surrogate)";
                    }
                    if (!names.Add(name))
                    {
                        return $"has the key \"{name}\" more than once";
                    }
                    if (Malformed(prop.Value) is { } inner)
                    {
                        return inner;
                    }
                }
                return null;
            case JsonValueKind.Array:
                return e.EnumerateArray().Select(Malformed).FirstOrDefault(p => p != null);
            case JsonValueKind.String:
                return TryText(() => e.GetString(), out _) ? null : "holds text that is not valid Unicode (bytes that are not UTF-8, or a lone surrogate)";
            default:
                return null;
        }
    }

    // A lone surrogate escape ("\ud800") parses as JSON but cannot be read as text.
    private static bool TryText(Func<string?> read, out string text)
    {
        try
        {
            text = read() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>
    /// The level a key names: a whole number from 1 written in digits alone, without leading zeros, as the
    /// game writes the key it looks a level up by. "01" is not level 1's key, and there is no level 0.
    /// </summary>
    public static int? LevelNumber(string key) =>
        key.Length > 0 && key[0] != '0' && key.All(char.IsAsciiDigit)
            && int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    public const string Usage = "usage: level_analyzer LEVELFILE [--level N] [--json] [--times]";

    /// <summary>Runs the command line: 0 when every level was reported, 1 after any error line, 2 for bad arguments.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? file = null;
        int? only = null;
        var json = false;
        var timed = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                case "--times":
                    timed = true;
                    break;
                case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n):
                    only = n;
                    i++;
                    break;
                default:
                    if (file != null || args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        stderr.WriteLine(Usage);
                        return 2;
                    }
                    file = args[i];
                    break;
            }
        }
        if (file == null)
        {
            stderr.WriteLine(Usage);
            return 2;
        }

        byte[] bytes;
        try
        {
            // Read as bytes: text decoding would turn bytes that are not UTF-8 into replacement characters unseen,
            // while the JSON reader keeps them for the level that holds them to be named.
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: {file}: {e.Message}");
            return 1;
        }
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;

        var failed = false;
        var entries = new List<(string Key, JsonElement Value)>();
        // Every document the entries point into, open until the levels are read out of them.
        var docs = new List<JsonDocument>();
        try
        {
            JsonDocument? doc = null;
            try
            {
                doc = JsonDocument.Parse(bytes.AsMemory(start));
                docs.Add(doc);
            }
            catch (JsonException e)
            {
                // Where the reader gave up is not always the broken line (an unclosed level shows at the end).
                stderr.WriteLine($"error: {file}: line {(e.LineNumber ?? 0) + 1}: {Reason(e)}; reading it a level line at a time");
                failed = true;
            }
            if (doc != null)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    stderr.WriteLine($"error: {file}: the file is not one JSON object keyed by level number");
                    return 1;
                }
                AddEntries(doc.RootElement, entries, stderr, ref failed);
            }
            else
            {
                ReadByLines(bytes.AsMemory(start), docs, entries, stderr, ref failed);
            }
            return Analyze(file, only, json, timed, entries, failed, stdout, stderr);
        }
        finally
        {
            foreach (var d in docs)
            {
                d.Dispose();
            }
        }
    }

    private static void AddEntries(JsonElement root, List<(string Key, JsonElement Value)> entries, TextWriter stderr, ref bool failed)
    {
        foreach (var prop in root.EnumerateObject())
        {
            if (!TryText(() => prop.Name, out var key))
            {
                stderr.WriteLine("error: a level key is not valid Unicode");
                failed = true;
                continue;
            }
            entries.Add((key, prop.Value));
        }
    }

    // The reader's words without its position, which means nothing within a line read on its own.
    private static string Reason(JsonException e)
    {
        var at = e.Message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at < 0 ? e.Message : e.Message[..at];
    }

    /// <summary>
    /// A file that does not read whole is read as the level files are written, one "key": {level} a line: each
    /// line that reads gives its levels, each other line (blank lines and the file's own braces aside) an error.
    /// </summary>
    private static void ReadByLines(ReadOnlyMemory<byte> text, List<JsonDocument> docs, List<(string Key, JsonElement Value)> entries, TextWriter stderr,
        ref bool failed)
    {
        var number = 0;
        var rest = text;
        while (!rest.IsEmpty)
        {
            number++;
            var end = rest.Span.IndexOf((byte)'\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? ReadOnlyMemory<byte>.Empty : rest[(end + 1)..];
            var t = line.Span.Trim(" \t\r"u8);
            // The file's opening brace may share the first level's line, its closing one the last level's.
            if (t is [(byte)'{', _, ..] && t[1..].TrimStart(" \t"u8) is [(byte)'"', ..])
            {
                t = t[1..];
            }
            if (t is [.., (byte)','])
            {
                t = t[..^1];
            }
            if (t.IsEmpty || t.SequenceEqual("{"u8) || t.SequenceEqual("}"u8))
            {
                continue;
            }
            JsonException? first = null;
            JsonDocument? doc = null;
            foreach (var candidate in t[^1] == '}' ? [t.Length, t.Length - 1] : new[] { t.Length })
            {
                try
                {
                    doc = JsonDocument.Parse(Wrapped(t[..candidate]));
                    break;
                }
                catch (JsonException e)
                {
                    first ??= e;
                }
            }
            if (doc == null)
            {
                stderr.WriteLine($"error: line {number} is not a level: {Reason(first!)}");
                failed = true;
                continue;
            }
            docs.Add(doc);
            AddEntries(doc.RootElement, entries, stderr, ref failed);
        }
    }

    private static byte[] Wrapped(ReadOnlySpan<byte> entry)
    {
        var bytes = new byte[entry.Length + 2];
        bytes[0] = (byte)'{';
        entry.CopyTo(bytes.AsSpan(1));
        bytes[^1] = (byte)'}';
        return bytes;
    }

    private static int Analyze(string file, int? only, bool json, bool timed, List<(string Key, JsonElement Value)> entries, bool failed,
        TextWriter stdout, TextWriter stderr)
    {
        // Which of two equal keys a reader keeps differs between readers: neither copy is analysed.
        var repeated = entries.GroupBy(e => e.Key).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        var reported = new HashSet<string>();

        var levels = new List<(int Num, JsonNode Node)>();
        foreach (var (key, value) in entries)
        {
            if (LevelNumber(key) is not { } num)
            {
                stderr.WriteLine($"error: key \"{key}\" is not a level number");
                failed = true;
                continue;
            }
            if (only != null && num != only)
            {
                continue;
            }
            if (repeated.Contains(key))
            {
                if (reported.Add(key))
                {
                    stderr.WriteLine($"error: level {num} appears more than once");
                }
                failed = true;
                continue;
            }
            var problem = Malformed(value);
            var node = problem == null ? JsonNode.Parse(value.GetRawText()) : null;
            problem ??= LevelCheck.Problem(node);
            if (problem != null)
            {
                stderr.WriteLine($"error: level {num} {problem}");
                failed = true;
                continue;
            }
            levels.Add((num, node!));
        }
        if (only != null && levels.Count == 0 && !failed)
        {
            stderr.WriteLine($"error: level {only} is not in {file}");
            return 1;
        }
        levels.Sort((a, b) => a.Num.CompareTo(b.Num));

        // The searches write their own lines to standard output; keep those off the report stream.
        var reports = new LevelReport?[levels.Count];
        var crashed = new string?[levels.Count];
        var times = new double[levels.Count];
        var wall = Stopwatch.StartNew();
        var saved = Console.Out;
        Console.SetOut(TextWriter.Synchronized(stderr));
        try
        {
            var order = ByExpectedCost(levels.ConvertAll(l => l.Node));
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), i =>
            {
                // One level the checks above let through must not take the others' reports with it.
                var clock = Stopwatch.StartNew();
                try
                {
                    reports[i] = Analyze(levels[i].Num, levels[i].Node);
                }
                catch (Exception e)
                {
                    crashed[i] = $"error: level {levels[i].Num} could not be analysed: {e.Message}";
                }
                times[i] = clock.Elapsed.TotalMilliseconds;
            });
        }
        finally
        {
            Console.SetOut(saved);
        }
        wall.Stop();
        for (var i = 0; i < reports.Length; i++)
        {
            if (reports[i] is { } r)
            {
                stdout.Write(json ? ToJsonLine(r) + "\n" : ToText(r));
            }
            else
            {
                stderr.WriteLine(crashed[i]);
                failed = true;
            }
        }
        if (timed && levels.Count > 0)
        {
            stderr.WriteLine(TimesLine(levels.ConvertAll(l => l.Num), times, wall.Elapsed.TotalSeconds));
        }
        return failed ? 1 : 0;
    }

    /// <summary>The timing summary of --times: the whole run and the slowest levels.</summary>
    public static string TimesLine(IReadOnlyList<int> levels, double[] ms, double seconds)
    {
        var sorted = ms.Order().ToArray();
        var slowest = Enumerable.Range(0, levels.Count).OrderByDescending(i => ms[i]).Take(5)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{levels[i]} {ms[i]:F0} ms"));
        return string.Create(CultureInfo.InvariantCulture,
            $"times: {levels.Count} levels in {seconds:F2} s on {Environment.ProcessorCount} cores ({(GCSettings.IsServerGC ? "server" : "workstation")} GC); per level median {sorted[sorted.Length / 2]:F1} ms, max {sorted[^1]:F1} ms, {ms.Count(t => t > 500)} over 500 ms; slowest {string.Join(", ", slowest)}");
    }
}
