using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Glyphwell.Tests.Res;

/// <summary>The packaged English texts hold every key the code looks up, in a usable form.</summary>
public sealed partial class GameTextsTests
{
    private static readonly string RepoRoot = FindRepoRoot();

    private static readonly JsonObject Texts =
        JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot, "res", "Data", "en.json")))!.AsObject();

    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Glyphwell.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [GeneratedRegex(@"""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex StringLiteral();

    /// <summary>
    /// Every character of the packaged texts and of the texts written in the game's code is rasterised into
    /// the atlases of the title and body fonts (from the fall-back font where they lack it), so none vanishes.
    /// </summary>
    [Fact]
    public void EveryCharacterOfTheGamesTextsIsInTheFontAtlases()
    {
        var used = new SortedSet<int>();
        void Add(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 32)
                {
                    used.Add(rune.Value);
                }
            }
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, "res"), "*.json", SearchOption.AllDirectories))
        {
            Add(File.ReadAllText(file));
        }
        // The offline analyzer's lines go to a terminal, and console commands' help is never drawn.
        foreach (var folder in new[] { "base", "korvale", "game", "screens", "ads", "engine", "desktop" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, folder), "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("game/board/", StringComparison.Ordinal)))
            {
                foreach (var line in File.ReadLines(file).Select(l => l.Trim()).Where(l => !l.StartsWith("//", StringComparison.Ordinal) && !l.StartsWith('[')))
                {
                    foreach (Match m in StringLiteral().Matches(line))
                    {
                        Add(m.Value);
                    }
                }
            }
        }
        Assert.Contains(0x2713, used);
        var missing = used.Where(cp => !Engine.Rendering.Pictures.DefaultCodepoints.Contains(cp)).Select(cp => "U+" + cp.ToString("X4", CultureInfo.InvariantCulture)).ToList();
        Assert.True(missing.Count == 0, "characters left out of the font atlases: " + string.Join(", ", missing));
        var fonts = Path.Combine(RepoRoot, "res", "Fonts");
        var fallback = File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf"));
        foreach (var file in new[] { "LeagueSpartan-Bold.otf", "Quicksand-Medium.ttf", "Quicksand-Bold.ttf" })
        {
            var font = Engine.Rendering.Pictures.RasterizeFont(File.ReadAllBytes(Path.Combine(fonts, file)), 24, [.. used], file, fallback)!;
            var lacking = used.Where(cp => !font.TryGetGlyph(cp, out _)).Select(cp => "U+" + cp.ToString("X4", CultureInfo.InvariantCulture)).ToList();
            Assert.True(lacking.Count == 0, file + " lacks " + string.Join(", ", lacking));
        }
    }

    // The first argument of a text look-up: a literal, a choice of literals, or a literal prefix
    // followed by a number.
    [GeneratedRegex(@"GetText\((?<arg>[^,()]*(\([^()]*\))?[^,()]*)[,)]")]
    private static partial Regex LookUp();

    [GeneratedRegex("\"(?<lit>[^\"]+)\"(?<prefix>\\s*\\+)?")]
    private static partial Regex Literal();

    // A label tagged for localising right after it is made: its object name is the key.
    [GeneratedRegex(@"CreateUI\(""(?<lit>[^""]+)""[^;]*;\s*\w+\.tag = ""simText""")]
    private static partial Regex TaggedLabel();

    [Fact]
    public void EveryKeyTheCodeLooksUpIsPresent()
    {
        var themes = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot, "res", "Data", "themes.json")))!.AsObject();
        var missing = new List<string>();
        var asked = 0;
        foreach (var folder in new[] { "base", "korvale", "game", "screens", "ads" })
        {
            var path = Path.Combine(RepoRoot, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }
            foreach (var file in Directory.EnumerateFiles(path, "*.cs", SearchOption.AllDirectories))
            {
                // The SDK's own texts live in a table of their own.
                if (Path.GetFileName(file) == "KV_LocalizationForKV.cs")
                {
                    continue;
                }
                var code = File.ReadAllText(file);
                foreach (Match label in TaggedLabel().Matches(code))
                {
                    asked++;
                    if (!Texts.ContainsKey(label.Groups["lit"].Value))
                    {
                        missing.Add(label.Groups["lit"].Value + " (" + Path.GetFileName(file) + ")");
                    }
                }
                foreach (Match call in LookUp().Matches(code))
                {
                    // Look-ups in the SDK's own table are checked against that table.
                    if (code.AsSpan(0, call.Index).EndsWith("KV_LocalizationForKV.", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    foreach (Match lit in Literal().Matches(call.Groups["arg"].Value))
                    {
                        var key = lit.Groups["lit"].Value;
                        asked++;
                        if (lit.Groups["prefix"].Success)
                        {
                            // A key built from a theme number: one text per packaged theme.
                            missing.AddRange(themes.Select(t => key + t.Key).Where(k => !Texts.ContainsKey(k)));
                        }
                        else if (!Texts.ContainsKey(key))
                        {
                            missing.Add(key + " (" + Path.GetFileName(file) + ")");
                        }
                    }
                }
            }
        }
        Assert.True(asked >= 5, "the scan found too few look-ups; has the call form changed?");
        Assert.Empty(missing.Distinct());
    }

    [Theory]
    [InlineData("ErrorWordMessage")]
    [InlineData("PlusHintsPop_Single")]
    [InlineData("PlusHintsPop_Plural")]
    [InlineData("SubLevel1")]
    [InlineData("WinMainLevel2")]
    [InlineData("WinMainLevel5")]
    [InlineData("FirstGameOverPopup2_Single")]
    [InlineData("FirstGameOverPopup2_Plural")]
    [InlineData("QuStartHint_Single")]
    [InlineData("QuStartHint_Plural")]
    [InlineData("QuRateInfo_Single")]
    [InlineData("QuRateInfo_Plural")]
    [InlineData("QuRateHint_Single")]
    [InlineData("QuRateHint_Plural")]
    [InlineData("Setting1")]
    [InlineData("CreatePuzzle7")]
    public void TextsFilledWithOneValueShowIt(string key)
    {
        var text = Texts[key]!.GetValue<string>();
        Assert.Contains("XYZ", string.Format(CultureInfo.InvariantCulture, text, "XYZ"));
    }

    [Theory]
    [InlineData("Hint")]
    [InlineData("loading_text")]
    [InlineData("TwitterShareMessage")]
    [InlineData("NotifacationAndroidTitle")]
    [InlineData("NotifacationAndroidTicker")]
    [InlineData("LeaderBoardScore")]
    public void PlainTextsAreNotEmptyAndHaveNoPlaceholder(string key)
    {
        var text = Texts[key]!.GetValue<string>();
        Assert.False(string.IsNullOrWhiteSpace(text));
        Assert.DoesNotContain("{", text);
    }

    [Fact]
    public void ListsAndSplitTextsHaveTheirShape()
    {
        Assert.True(Texts["WinSubLevel1"]!.GetValue<string>().Split('>').Length > 1);
        // The won-theme texts turn "HINTS" into "HINT" for a single hint.
        Assert.Contains("HINTS", Texts["WinMainLevel2"]!.GetValue<string>());
        Assert.Contains("HINTS", Texts["WinMainLevel5"]!.GetValue<string>());
        // Start title, at least one question title, closing title.
        Assert.True(Texts["QuTitles"]!.AsArray().Count >= 3);
        Assert.NotEmpty(Texts["NotifacationMessages"]!.AsArray());
        Assert.All(Texts["NotifacationMessages"]!.AsArray(), m => Assert.False(string.IsNullOrWhiteSpace(m!.GetValue<string>())));
    }
}
