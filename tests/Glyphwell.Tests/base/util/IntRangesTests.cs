/*
 * Covers two text formats for settings under a German culture, so that parsing does not depend on
 * the machine's language. IntRangesTests reads, writes and queries lists of numbers and ranges.
 * ConfigPackTests looks up enum keys in layered key and value text and converts the results to
 * typed values, ranges among them.
 */
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Util;

public class IntRangesTests : GermanCultureTest
{
    [Fact]
    public void MixedSeparators()
    {
        // Comma and semicolon both separate items on input, but GetString writes only semicolons.
        var r = new IntRanges("1~3,7;10~12");
        Assert.True(r.Contains(2) && r.Contains(7) && r.Contains(11));
        Assert.False(r.Contains(5));
        // Min and Max span the whole set, even though gaps such as 5 are not contained.
        Assert.Equal((1, 12), (r.Min, r.Max));
        Assert.Equal("1~3;7;10~12", r.GetString());
        Assert.Equal([1, 2, 3, 7, 10, 11, 12], r.GetList());
        Assert.False(r.Empty);
    }

    /// <summary>
    /// A trailing comma leaves an empty item that counts as 0, so "5~9," has a Min of 0, yet it is
    /// not written back. A range with equal ends is written as a single number.
    /// </summary>
    [Theory]
    [InlineData("", true, 0, 0, "")]
    [InlineData("5~9,", false, 0, 9, "5~9")]
    [InlineData("3~3", false, 3, 3, "3")]
    [InlineData(" -4~-2 ", false, -4, -2, "-4~-2")]
    public void Shapes(string text, bool empty, int min, int max, string written)
    {
        var r = new IntRanges(text);
        Assert.Equal(empty, r.Empty);
        Assert.Equal((min, max), (r.Min, r.Max));
        Assert.Equal(written, r.GetString());
    }

    [Fact]
    public void EmptyItemsContainEverything()
    {
        // An empty item matches any number, although it is listed as the single value 0.
        Assert.True(new IntRanges("").Contains(-99));
        Assert.Equal([0], new IntRanges("").GetList());
        Assert.True(new IntRanges("5~9,").Contains(100));
        // Reversed ends are neither swapped nor refused; no number satisfies them.
        var reversed = new IntRanges("5~1");
        Assert.False(reversed.Contains(3));
        Assert.Empty(reversed.GetList());
    }

    [Fact]
    public void BadTextRaises()
    {
        Assert.Equal("Range Text Error ", Assert.Throws<ArgumentException>(() => new IntRanges("1~2~3")).Message);
        Assert.Throws<FormatException>(() => new IntRanges("3~"));
        Assert.Throws<FormatException>(() => new IntRanges("1.5"));
    }

    /// <summary>
    /// Only Min and Max limit the value: 5 lies in the gap between 3 and 7 and stays 5, while 0 and
    /// 9 move to 1 and 7.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 1)]
    [InlineData(9, 7)]
    public void Clamp(int value, int expected) => Assert.Equal(expected, new IntRanges("1~3,7").Clamp(value));
}

public class ConfigPackTests : GermanCultureTest
{
    /// <summary>
    /// The member names are the keys looked up in the text, so renaming one breaks its match.
    /// </summary>
    private enum K
    {
        a,
        b,
        c,
        d,
        list,
        vec,
        weights,
        range,
    }

    [Fact]
    public void LayersOverrideCurrentDefault()
    {
        var pack = new ConfigPack<K>("a:1;b:2");
        pack.SetDefaultValues("a:9;c:3");
        // The current value of a wins over the default 9, c falls through to the default, and d,
        // found nowhere, reads as empty text. The override set next beats both layers.
        Assert.Equal(("1", "2", "3", ""), (pack.GetString(K.a), pack.GetString(K.b), pack.GetString(K.c), pack.GetString(K.d)));
        pack.SetOverrideValues("a:5");
        Assert.Equal(5, pack.GetInt(K.a));
        Assert.Equal(0, pack.GetInt(K.d));
        Assert.False(pack.GetBool(K.d));
        // A missing key yields 0 whatever value is passed in.
        Assert.Equal(0, pack.GetClaimIntRanges(K.d, 42));
    }

    [Fact]
    public void TypedValues()
    {
        var pack = new ConfigPack<K>(new Dictionary<string, string>
        {
            ["list"] = "1,2,3",
            ["vec"] = "1,2,3",
            ["weights"] = "4:0;6:2",
            ["range"] = "10~12",
            ["b"] = "1;2",
        });
        Assert.Equal([1, 2, 3], pack.GetList<int>(K.list));
        Assert.Equal([1.0, 2.0, 3.0], pack.GetList<double>(K.list));
        // Lists are split at commas only, so "1;2" fails to parse as integers.
        Assert.ThrowsAny<Exception>(() => pack.GetList<int>(K.b));
        Assert.Empty(pack.GetList<int>(K.d));
        Assert.Equal(new Vector3Int(1, 2, 3), pack.GetVector3Int(K.vec));
        // Each entry is a value and its weight; 4 has weight 0, so the random pick must be 6.
        Assert.Equal(6, pack.GetRandInt(K.weights));
        Assert.Equal("6", pack.GetRandString(K.weights));
        Assert.InRange(pack.GetRandIntForNoProbability(K.range), 10, 12);
        Assert.Equal(12, pack.GetClaimIntRanges(K.range, 99));
        Assert.Equal(2, pack.GetDictionary<int, int>(K.weights)[6]);
    }
}
