/*
 * Checks the helpers of GameUtils and ListUtils that need no running game: base-32 codes, calendar
 * day differences and list handling. The code tests build their expected text from the alphabet
 * GameUtils itself uses, so they test the positions of symbols and not the symbols themselves.
 */
namespace Glyphwell.Tests.Game.App;

public class GameUtilsTests
{
    private static readonly string Digits = GameUtils.createPuzzleBase32Code;

    [Fact]
    public void AlphabetHas32DistinctSymbols() => Assert.Equal(32, Digits.Distinct().Count());

    /// <summary>
    /// Expected digits are given as decimal positions in the alphabet, separated by spaces: 1025 is
    /// 1*1024 + 0*32 + 1, hence "1 0 1". Zero and negative numbers both give the single zero
    /// symbol.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "0")]
    [InlineData(31, "31")]
    [InlineData(32, "1 0")]
    [InlineData(1025, "1 0 1")]
    public void Base10To32WritesMostSignificantFirst(int n, string digits)
    {
        var expected = string.Concat(digits.Split(' ').Select(d => Digits[int.Parse(d)]));
        Assert.Equal(expected, GameUtils.Base10To32(n));
    }

    /// <summary>
    /// 1 &lt;&lt; 30 equals 32 to the power of 6, so the rows around it are the last six-symbol
    /// number and the first with seven.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(987654)]
    [InlineData((1 << 30) - 1)]
    [InlineData(1 << 30)]
    [InlineData(int.MaxValue)]
    public void CodesRoundTrip(int n) => Assert.Equal(n, GameUtils.Base32To10(GameUtils.Base10To32(n)));

    [Fact]
    public void Base32To10RefusesForeignSymbolsAndOverflow()
    {
        Assert.Equal(0, GameUtils.Base32To10(""));
        // Twelve zero symbols are still worth 0, so overflow is judged by value and not by length.
        Assert.Equal(0, GameUtils.Base32To10(new string(Digits[0], 12)));
        Assert.Equal(-1, GameUtils.Base32To10(Digits[..3] + "!"));
        Assert.Equal(-1, GameUtils.Base32To10(Digits[..3].ToLowerInvariant()));
        // Seven symbols led by digit 2 are worth 2^31 and more; a wrapped sum would pass for a number.
        Assert.Equal(-1, GameUtils.Base32To10(Digits[2] + new string(Digits[0], 6)));
        // This is worth 32 to the power of 7, or 2^35, whose low 32 bits are zero; a wrapped sum
        // would come out as 0.
        Assert.Equal(-1, GameUtils.Base32To10(Digits[1] + new string(Digits[0], 7)));
        Assert.Equal(-1, GameUtils.Base32To10(new string(Digits[31], 7)));
    }

    /// <summary>
    /// The time of day does not count: two minutes across midnight are 1 day, and nearly 24 hours
    /// within a date are 0. The last row is 31 days of January, 28 of February and 1 more, 60 in
    /// all.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01 23:59", "2026-03-02 00:01", 1)]
    [InlineData("2026-03-02 00:01", "2026-03-01 23:59", -1)]
    [InlineData("2026-03-01 00:00", "2026-03-01 23:59", 0)]
    [InlineData("2025-12-31 12:00", "2026-03-01 08:00", 60)]
    public void DateDiffCountsCalendarDays(string start, string end, int days) =>
        Assert.Equal(days, GameUtils.DateDiff(DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture),
            DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void ListHelpers()
    {
        var list = Enumerable.Range(0, 20).ToList();
        ListUtils.ChaoList(ref list);
        // Sorting before comparing checks that no element is lost or doubled and leaves the new
        // order open, since a random order cannot be predicted.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        Assert.Equal("1;2", ListUtils.ListToString(new List<int> { 1, 2 }, ";"));
        Assert.Equal("", ListUtils.ListToString(new List<int>(), ";"));
        Assert.Equal("1,2|3", ListUtils.ListToString(new List<List<int>> { new() { 1, 2 }, new() { 3 } }, ",", "|"));
        Assert.Equal("", ListUtils.ListToString<int>(null, ",", "|"));
        Assert.Equal(2, (int)GameMode.Fetched);
    }
}
