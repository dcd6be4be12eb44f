/*
 * Tests the level manager: its arithmetic on level numbers, and what it answers from level files,
 * theme names, theme pictures and the date. The arithmetic tests need no files and run without a
 * fixture. The others write resources into the fixture's install and call Init again, because the
 * manager takes them in there; the static getters then answer from what Init loaded. The daily
 * tests also set the static reference date and, where needed, the clock.
 */
using Engine.Rendering;
using Glyphwell.Tests.Korvale.Core;

namespace Glyphwell.Tests.Game.Progress;

public sealed class LevelArithmeticTests
{
    /// <summary>
    /// Five levels make a theme, and both numbers start at 1. Level 6 gives (6 - 1) / 5 + 1 = 2 and
    /// (6 - 1) % 5 + 1 = 1. For level 0 the quotient of -1 / 5 is 0 and the remainder is -1, which
    /// gives theme 1 and sub-level 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(5, 1, 5)]
    [InlineData(6, 2, 1)]
    [InlineData(10, 2, 5)]
    [InlineData(601, 121, 1)]
    [InlineData(0, 1, 0)] // truncating division, remainder with the dividend's sign
    [InlineData(-4, 0, 1)]
    public void LevelSplitsIntoThemeAndSubLevelAndBack(int level, int main, int sub)
    {
        LevelMgr.ConvertLevel(level, out var m, out var s);
        Assert.Equal((main, sub), (m, s));
        // The way back is (main - 1) * 5 + sub, so 121 and 1 give 601. Both overloads must agree,
        // for the out-of-range levels too.
        Assert.Equal(level, LevelMgr.ConvertLevel(main, sub));
        LevelMgr.ConvertLevel(main, sub, out int back);
        Assert.Equal(level, back);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(4, false)]
    public void LastSubLevelIsTheFifth(int level, bool last)
    {
        // No Init is called: these answers do not depend on a level file, nor the count on a known
        // category name.
        var mgr = new LevelMgr();
        Assert.Equal(last, mgr.IsLastSubLevel(level));
        Assert.Equal(5, mgr.GetSubLevelCount("any"));
        Assert.Equal(2000, LevelMgr.GetThemeCount());
    }

    /// <summary>
    /// Different stretches of levels have their own formula, and the cases take points from each.
    /// Level 341 gives 21.43 - 13.299 = 8.131 and level 480 gives 6.05 - 4.992 = 1.058. At 581 the
    /// result is exactly 0, though the line used at 480 would still give about 0.008. Results are
    /// compared to three decimals because of float rounding.
    /// </summary>
    [Theory]
    [InlineData(1, 100f)]
    [InlineData(341, 21.43f - 0.039f * 341)]
    [InlineData(0, 21.43f)]
    [InlineData(480, 6.05f - 0.0104f * 480)]
    [InlineData(581, 0f)]
    [InlineData(100, 100.42f - 14f - 3.7f)]
    public void SolvePercentFollowsItsCurveAndIsClamped(int level, float expected) =>
        Assert.Equal(expected, LevelMgr.SolvePercentGet(level), 3);

    /// <summary>
    /// The text reads as first theme and step: "3-4" rewards 3, 7, 11 and so on. A single number
    /// serves as both, so "5" rewards 5, 10, 15. Zeros, letters and an empty text reward every
    /// theme tried here, as "1-1" does, and extra dashes are skipped, so "--2--3" means 2, 5, 8.
    /// </summary>
    [Theory]
    [InlineData("1-1", new[] { 1, 2, 3, 7 }, new int[0])]
    [InlineData("5", new[] { 5, 10, 15 }, new[] { 1, 4, 6, 11 })]
    [InlineData("3-4", new[] { 3, 7, 11 }, new[] { 1, 2, 4, 5, 6, 8 })]
    [InlineData("0-0", new[] { 1, 2, 3 }, new int[0])]
    [InlineData("x", new[] { 1, 2, 3 }, new int[0])]
    [InlineData("", new[] { 1, 2 }, new int[0])]
    [InlineData("--2--3", new[] { 2, 5, 8 }, new[] { 1, 3, 4 })]
    public void ThemeRewardRule(string rewardPer, int[] rewarded, int[] notRewarded)
    {
        Assert.All(rewarded, m => Assert.True(Player.IsRewardedTheme(rewardPer, m), "theme " + m));
        Assert.All(notRewarded, m => Assert.False(Player.IsRewardedTheme(rewardPer, m), "theme " + m));
    }
}

/// <summary>
/// Classes of one xUnit collection do not run side by side. These tests change static state such as
/// the clock and the reference date, which a parallel test would see.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class LevelCatalogueTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void LevelFileAnswersLookupsAndCounts()
    {
        Assert.Equal(ProgressFixture.LevelCount, _f.LevelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL));
        // The daily category is known but has no levels, so it counts 0, while an unknown category
        // throws below.
        Assert.Equal(0, _f.LevelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_DAILY));
        Assert.Equal("3,3", _f.LevelMgr.GetLevelInfo(LevelMgr.LEVEL_CATEG_NORMAL, 7)?["mapsize"]?.ToString());
        Assert.Null(_f.LevelMgr.GetLevelInfo(LevelMgr.LEVEL_CATEG_NORMAL, 999));
        Assert.Throws<KeyNotFoundException>(() => _f.LevelMgr.GetLevelCount("other"));
    }

    [Fact]
    public void ThemeNamesKeepOrDropLineFeedsAndChallengesNameApart()
    {
        // A challenge theme takes its name from its own first level and not from the theme list;
        // 601 is the first level of theme 121.
        _f.LevelMgr.levelDict[LevelMgr.LEVEL_CATEG_NORMAL]["601"] = new System.Text.Json.Nodes.JsonObject { ["theme"] = "Night Sky" };
        Assert.Equal("Sea\nLife", LevelMgr.GetMainLevelName(1, false, 1));
        Assert.Equal("Sea Life", LevelMgr.GetMainLevelName(1, true, 1));
        // The flag asks for a single line. "Sea\nLife" becomes "Sea Life" but "Gar\nden" becomes
        // "Garden", so the line feed is not simply turned into a space.
        Assert.Equal("Garden", LevelMgr.GetMainLevelName(2, true, 6));
        // A theme without a name gives an empty text, never null, and so does challenge 122 below,
        // whose level 606 does not exist.
        Assert.Equal("", LevelMgr.GetMainLevelName(3, true, 11));
        Assert.Equal("Night Sky", LevelMgr.GetMainLevelName(121, true, 601));
        Assert.Equal("", LevelMgr.GetMainLevelName(122, true, 606));
        // The scroll list numbers challenges from theme 121 on, so 121 shows as 1 and its stored
        // name is not used.
        Assert.Equal("CHALLENGE 1", LevelMgr.GetMainLevelNameInScroll(121, true, 601));
        Assert.Equal("Gar\nden", LevelMgr.GetMainLevelNameInScroll(2, false, 6));
    }

    [Fact]
    public void TheLevelFileIsNotKeptInMemory()
    {
        // Levels of 100 kB each, 40 of them: the text alone would hold 8 MB as characters.
        var theme = new string('x', 100_000);
        var text = "{" + string.Join(",", Enumerable.Range(1, 40).Select(i => $"\"{i}\":{{\"queue\":\"CAT\",\"mapsize\":\"3*1\",\"words\":[\"CAT\"],\"theme\":\"{theme}\"}}")) + "}";
        _f.Env.WriteResource("Data/levels.json", text);
        // Measured after the text is built, so the difference holds what Init keeps and not the
        // test's own strings.
        var before = GC.GetTotalMemory(true);
        _f.LevelMgr.Init();
        // Indexed on another thread: counted once the index is there.
        Assert.Equal(40, _f.LevelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL));
        var held = GC.GetTotalMemory(true) - before;
        // The text has about 4 million characters, so the limit is about 1 MB against the 8 MB of
        // a kept text. There is no lower limit, because other memory may be freed between the two
        // measurements.
        Assert.InRange(held, long.MinValue, text.Length / 4);
        // Lookups still answer, each level read at its place in the file.
        Assert.Equal("CAT", _f.LevelMgr.GetLevelInfo(LevelMgr.LEVEL_CATEG_NORMAL, 40)?["queue"]?.GetValue<string>());
        // The whole theme text comes back: the length bound applies to names made for showing, not
        // to the level data.
        Assert.Equal(theme.Length, _f.LevelMgr.GetLevelInfo(LevelMgr.LEVEL_CATEG_NORMAL, 7)?["theme"]?.GetValue<string>().Length);
    }

    [Theory]
    [InlineData(200_000, false)]
    [InlineData(200_000, true)]
    [InlineData(LevelMgr.MaxThemeNameLength + 1, false)]
    public void AThemeNameCostsAtMostItsBoundToShow(int length, bool challenge)
    {
        // Repeats a nine-character piece once more than fits and cuts to length: for 200,000 that
        // is 22,223 pieces, or 200,007 characters, less 7.
        var name = string.Concat(Enumerable.Repeat("Sea Life ", (length / 9) + 1))[..length];
        if (challenge)
        {
            _f.LevelMgr.levelDict[LevelMgr.LEVEL_CATEG_NORMAL]["601"] = new System.Text.Json.Nodes.JsonObject { ["theme"] = name };
        }
        else
        {
            Themes(name);
        }
        var shown = challenge ? LevelMgr.GetMainLevelName(121, true, 601) : LevelMgr.GetMainLevelName(3, false, 11);
        // The bound includes the three dots, and what stands before them must be an unchanged
        // start of the name.
        Assert.InRange(shown.Length, 1, LevelMgr.MaxThemeNameLength);
        Assert.EndsWith("...", shown);
        Assert.StartsWith(shown[..^3], name);
        // Challenges are left out because the scroll list shows them by number.
        if (!challenge)
        {
            Assert.Equal(shown, LevelMgr.GetMainLevelNameInScroll(3, false, 11));
        }
    }

    /// <summary>
    /// Writes a theme list that holds theme 3 alone and calls Init again, since the names are taken
    /// in there.
    /// </summary>
    private void Themes(string third)
    {
        _f.Env.WriteResource("Data/themes.json", System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["3"] = third }));
        _f.LevelMgr.Init();
    }

    [Fact]
    public void ACutThemeNameKeepsItsCharactersWhole()
    {
        // Each emoji takes two chars, so the name is two over the bound. With three chars kept for
        // the dots, a plain cut would fall between the halves of the first emoji; the whole emoji
        // must go, which leaves the result one char under the bound.
        var name = new string('A', LevelMgr.MaxThemeNameLength - 4) + "\U0001F600\U0001F600\U0001F600";
        Themes(name);
        var shown = LevelMgr.GetMainLevelName(3, true, 11);
        Assert.Equal(new string('A', LevelMgr.MaxThemeNameLength - 4) + "...", shown);
    }

    [Fact]
    public void ThemePicturesGoByPaddedNumber()
    {
        // Four bytes for each pixel: 2 x 2 x 4 = 16, and 3 x 1 x 4 = 12 for the large pictures
        // below.
        var png = Engine.Rendering.Png.Encode(2, 2, new byte[16]);
        foreach (var name in new[] { "045.png", "007.png" })
        {
            var file = Path.Combine(_f.Env.ResourceRoot, "GameSprite/theme_icons_150", name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, png);
        }
        _f.LevelMgr.Init();

        Assert.Equal("007.png", LevelMgr.GetSmallThemeIcon(7)?.Name);
        Assert.Equal("045.png", LevelMgr.GetSmallThemeIcon(45)?.Name);
        Assert.Null(LevelMgr.GetSmallThemeIcon(8));
        // A challenge theme gets a picture even without a file of its own number, unlike theme 8
        // above, which gets null.
        Assert.Equal("007.png", LevelMgr.GetSmallThemeIcon(121)?.Name);
        Assert.Equal(2, LevelMgr.GetSmallThemeIcon(7)!.Width);
        // Kept as their files until drawn: a session that never shows the list decodes none of them.
        Assert.False(LevelMgr.GetSmallThemeIcon(45)!.HoldsPixels);
        // Asked after the HoldsPixels check, because reading the pixels is what needs the picture
        // decoded.
        Assert.Equal(new byte[16], LevelMgr.GetSmallThemeIcon(45)!.Pixels);
        // Rows laid out later read no files: the folder was read once, so a picture put there later is not seen.
        File.Copy(Path.Combine(_f.Env.ResourceRoot, "GameSprite/theme_icons_150/007.png"), Path.Combine(_f.Env.ResourceRoot, "GameSprite/theme_icons_150/008.png"));
        Assert.Null(LevelMgr.GetSmallThemeIcon(8));
        Assert.Same(LevelMgr.GetSmallThemeIcon(45), LevelMgr.GetSmallThemeIcon(45));

        // The large pictures are read when asked for; challenge themes share picture 121.
        Assert.Null(LevelMgr.GetLargeThemeIcon(7));
        var large = Path.Combine(_f.Env.ResourceRoot, "GameSprite/theme_icons_350");
        Directory.CreateDirectory(large);
        foreach (var name in new[] { "120.png", "121.png" })
        {
            File.WriteAllBytes(Path.Combine(large, name), Engine.Rendering.Png.Encode(3, 1, new byte[12]));
        }
        Assert.Equal("120.png", LevelMgr.GetLargeThemeIcon(120)?.Name);
        Assert.Equal("121.png", LevelMgr.GetLargeThemeIcon(130)?.Name);
        Assert.Equal(3, LevelMgr.GetLargeThemeIcon(121)!.Width);
        // Read once and decoded when first drawn: every challenge theme and every later open gets the same picture.
        Assert.Same(LevelMgr.GetLargeThemeIcon(121), LevelMgr.GetLargeThemeIcon(130));
        Assert.Same(LevelMgr.GetLargeThemeIcon(120), LevelMgr.GetLargeThemeIcon(120));
        Assert.False(LevelMgr.GetLargeThemeIcon(120)!.HoldsPixels);
        Assert.Equal(new byte[12], LevelMgr.GetLargeThemeIcon(120)!.Pixels);
    }

    [Fact]
    public void WithoutAReferenceDateNoDailyLevelIsReasonable()
    {
        Assert.False(_f.LevelMgr.IsReasonableDailyLevel);
        // With no date to count from, the marks take their lowest values: level 1 reached and none
        // finished.
        Assert.Equal((1, 0), (_f.LevelMgr.InitTopReachedLevel, _f.LevelMgr.InitTopFinishedLevel));
        Assert.False(_f.LevelMgr.IsEffectiveDailyLevel);
        Assert.Equal(3, _f.Player.GetDailyLevelState());
    }

    [Fact]
    public void DailyMarksFollowTheDayCount()
    {
        var now = new DateTime(2026, 3, 10, 0, 1, 0);
        // A fixed zone keeps the day count independent of the machine. The clock source reads the
        // local variable at each call, so changing now later moves the clock.
        Engine.Clock.SetLocalZone(TimeZoneInfo.Utc);
        Engine.Clock.SetSource(() => now);
        // Counts calendar days: 28 February to 10 March is 10, though little more than nine times
        // 24 hours have passed between the two times.
        LevelMgr.referenceTime = new DateTime(2026, 2, 28, 23, 59, 0);
        Assert.Equal(10, _f.LevelMgr.CurrentDailyLevel);
        Assert.Equal((9, 8), (_f.LevelMgr.InitTopReachedLevel, _f.LevelMgr.InitTopFinishedLevel));

        var p = _f.Player;
        p.localRecoder.DailyTopReachedLevel = 9;
        p.localRecoder.DailyTopFinishedLevel = 8;
        // The state moves with the marks: 0 while today's level 10 is not yet reached, 1 once it
        // is saved as reached, 2 after the win.
        Assert.Equal(0, p.GetDailyLevelState());
        p.SaveDailyTopReachedLevel();
        Assert.Equal("10", global::Korvale.Public.KV_Data.GetString(GameConst.AppRecorder, RecordKey.DailyTopReachedLevel, ""));
        Assert.Equal(1, p.GetDailyLevelState());
        Assert.Equal(10, _f.LevelMgr.NextEffectiveDailyLevel);

        var info = p.HandleDailyLevelWin(10, 0, 4, 20);
        Assert.Equal((1, 10, 0), (info.mode, info.selected_level, info.selected_main_level));
        Assert.Equal(2, p.GetDailyLevelState());
        Assert.Equal(1, HintMgr.hintCount);
        // The message is shown by the view manager in a later frame, so it can be counted only
        // after some steps.
        _f.Host.StepFrames(3);
        Assert.Single(_f.Play.Messages);
        // A second win on the same day must bring neither another hint nor another message.
        p.HandleDailyLevelWin(10, 0, 4, 20);
        _f.Host.StepFrames(3);
        Assert.Equal(1, HintMgr.hintCount);
        Assert.Single(_f.Play.Messages);

        // Setting the clock back to 7 March makes the day count 7, below the level 10 already
        // reached, which is a state of its own.
        now = now.AddDays(-3);
        Assert.Equal(4, p.GetDailyLevelState());
    }
}
