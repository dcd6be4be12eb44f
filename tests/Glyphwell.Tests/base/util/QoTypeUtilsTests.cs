/*
 * Checks the text conversions and type lookups of QoTypeUtils, from versions, numbers and vectors
 * to maps, enums, colours and JSON. The test class derives from a base that switches the current
 * culture to de-DE in its constructor and puts the old one back in Dispose. xUnit builds a new
 * instance for each test case, so the switch surrounds each case separately. Tests that look at
 * log output subscribe to the static Log.MessageReceived and unsubscribe in a finally block,
 * because the event outlives the test.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Util;

/// <summary>Runs under a comma-decimal culture so that culture leaks show.</summary>
public abstract class GermanCultureTest : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch. Reading it after the assignment would make Dispose restore de-DE.
    /// </summary>
    private readonly CultureInfo _old = CultureInfo.CurrentCulture;

    protected GermanCultureTest()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _old;
        GC.SuppressFinalize(this);
    }
}

public class QoTypeUtilsTests : GermanCultureTest
{
    /// <summary>
    /// The width is the number of decimal digits kept for each of three parts: with 2, "1.2.3"
    /// becomes 1*10000 + 2*100 + 3 = 10203, and with 1 it becomes 123. A missing or empty part
    /// counts as zero, a fourth part is dropped, and the letters in "v1.2.3-beta" do not disturb
    /// the numbers.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 2, 10203)]
    [InlineData("1.2.3", 1, 123)]
    [InlineData("1.2", 2, 10200)]
    [InlineData("1.2.3.4", 2, 10203)]
    [InlineData("1..3", 2, 10003)]
    [InlineData("v1.2.3-beta", 2, 10203)]
    [InlineData("", 2, 0)]
    public void VersionsPack(string text, int width, int expected) => Assert.Equal(expected, QoTypeUtils.QoVersionStringToInt(text, width));

    /// <summary>
    /// Unpacking takes the parts from the right, so 1234567 at width 2 splits into 67, 45 and 23
    /// and the leading 1 is lost. A packed first part wider than the width therefore does not
    /// survive the way back.
    /// </summary>
    [Theory]
    [InlineData(10203, 2, "1.2.3")]
    [InlineData(1234567, 2, "23.45.67")]
    [InlineData(123, 1, "1.2.3")]
    public void VersionsUnpack(int packed, int width, string expected) => Assert.Equal(expected, QoTypeUtils.QoVersionIntToString(packed, width));

    [Fact]
    public void FourPartVersionWarns()
    {
        var lines = new List<LogEntry>();
        void Capture(LogEntry e) => lines.Add(e);
        // The delegate made here and the one made for the removal below are equal, since both name
        // the same local function over the same captured list; that is why the removal finds this
        // subscription.
        Log.MessageReceived += Capture;
        try
        {
            QoTypeUtils.QoVersionStringToInt("1.2.3.4");
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
        // Other log lines may arrive while the handler is attached, so the check looks for one
        // matching warning rather than an exact list.
        Assert.Contains(lines, l => l.Type == LogType.Warning && l.Message.StartsWith("Error Version Parent is more than 3.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows for "true", "TRUE", "5" and "0" pass a default opposite to the expected result, so
    /// the answer must come from the text. The "yes" and null rows expect their default back.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("TRUE", false, true)]
    [InlineData("5", false, true)]
    [InlineData("0", true, false)]
    [InlineData("yes", true, true)]
    [InlineData(null, true, true)]
    public void Bools(string? s, bool d, bool expected) => Assert.Equal(expected, QoTypeUtils.SafeBoolParse(s, d));

    [Fact]
    public void NumbersUseThePointWhateverTheThreadCulture()
    {
        Assert.Equal(42, QoTypeUtils.SafeIntParse(" 42 "));
        // Text with a fraction is not cut down to 4; it fails as an integer and yields the given
        // default.
        Assert.Equal(-1, QoTypeUtils.SafeIntParse("4.2", -1));
        // In de-DE the point is a group separator, so a parse that followed the thread culture
        // would read "1.5" as 15.
        Assert.Equal(1.5f, QoTypeUtils.SafeFloatParse("1.5"));
        Assert.Equal(9L, QoTypeUtils.SafeLongParse("x", 9));
        Assert.Equal("1.5", QoTypeUtils.ToText(1.5f));
        Assert.Equal("a:1.5;b:True", QoTypeUtils.DictionaryToString(new Dictionary<string, object> { ["a"] = 1.5, ["b"] = true }));
        Assert.Equal([1.5, 2.25], QoTypeUtils.SafeListParse<double>("1.5;2.25"));
    }

    /// <summary>
    /// A part that is present but unreadable takes the default of its own axis, as "1,x,3" takes 8
    /// for y. A fourth part is ignored, and empty text gives the zero vector even when defaults are
    /// passed.
    /// </summary>
    [Theory]
    [InlineData("1,2", 0, 0, 0, 1, 2, 0)]
    [InlineData("1,x,3", 7, 8, 9, 1, 8, 3)]
    [InlineData("1,2,3,4", 0, 0, 0, 1, 2, 3)]
    [InlineData("", 7, 8, 9, 0, 0, 0)]
    public void IntVectors(string s, int dx, int dy, int dz, int x, int y, int z) =>
        Assert.Equal(new Vector3Int(x, y, z), QoTypeUtils.SafeVectorIntParse(s, new Vector3Int(dx, dy, dz)));

    [Fact]
    public void FloatVectorsAndVectorText()
    {
        // Unlike the integer version, empty text here takes the default for x, while the absent y
        // and z become 0 and not 8 and 9.
        Assert.Equal(new Vector3(7, 0, 0), QoTypeUtils.SafeVectorParse("", new Vector3(7, 8, 9)));
        Assert.Equal(new Vector3(1.5f, 2, 0), QoTypeUtils.SafeVectorParse("1.5,2"));
        // The default vector is written as null rather than "0,0,0", so callers must be ready for
        // null. One non-zero axis is enough for all three to be written.
        Assert.Null(QoTypeUtils.VectorToString(default));
        Assert.Equal("1,0,0", QoTypeUtils.VectorToString(new Vector3Int(1, 0, 0)));
    }

    [Fact]
    public void MapsParseAndWrite()
    {
        // Each entry is split at its first colon, which keeps "2:3" whole as the value of b. The
        // empty entry and the colon-less "c" are skipped without an error.
        var d = QoTypeUtils.SafeDictionaryParse<string, string>("a:1;b:2:3;;c");
        Assert.Equal(["a", "b"], d.Keys);
        Assert.Equal("2:3", d["b"]);
        // Tolerance ends at the entry's shape: a repeated key throws instead of overwriting, and a
        // value that does not convert to the target type throws as well.
        Assert.Throws<ArgumentException>(() => QoTypeUtils.SafeDictionaryParse<string, string>("a:1;a:2"));
        Assert.ThrowsAny<Exception>(() => QoTypeUtils.SafeDictionaryParse<string, int>("a:x"));
        Assert.Empty(QoTypeUtils.SafeDictionaryParse<string, int>("  "));
        Assert.Equal(4, QoTypeUtils.SafeDictionaryParse<int, int>("1:2;3:4")[3]);

        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 2 };
        Assert.Equal("a:0;b:2", QoTypeUtils.DictionaryToString(counts));
        // The flag leaves out entries whose value is 0, so a map written this way does not read
        // back with the same keys.
        Assert.Equal("b:2", QoTypeUtils.DictionaryToString(counts, true));
        Assert.Equal(string.Empty, QoTypeUtils.DictionaryToString<string, int>(null));
    }

    [Fact]
    public void ListsParseAndWrite()
    {
        // Lists keep empty elements, where maps skip empty entries. For a string list that gives
        // "", but for an int list the same gap cannot be converted and throws.
        Assert.Equal(["a", "", "b"], QoTypeUtils.SafeListParse<string>("a;;b"));
        Assert.ThrowsAny<Exception>(() => QoTypeUtils.SafeListParse<int>("1;;2"));
        Assert.Empty(QoTypeUtils.SafeListParse<int>(" "));
        Assert.Equal("1;2;3", QoTypeUtils.ListToString(new[] { 1, 2, 3 }));
        Assert.Equal(string.Empty, QoTypeUtils.ListToString<int>(null));
    }

    /// <summary>
    /// A comma, quote or line break makes the cell quoted, inner quotes are doubled, and the line
    /// break itself stays in the text. The null third cell comes out empty, which is why the line
    /// ends with the second comma.
    /// </summary>
    [Theory]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("plain", "plain")]
    public void CsvCellsAreQuotedWhenNeeded(string cell, string expected) =>
        Assert.Equal(expected + ",x,", QoTypeUtils.ListtoCsvLine(new[] { cell, "x", null }));

    [Fact]
    public void KeysOfMaps()
    {
        var maps = new List<Dictionary<string, string>> { new() { ["b"] = "", ["a"] = "" }, new() { ["c"] = "", ["a"] = "" } };
        // Without the flag, keys stand in the order they are first met across the maps, and the
        // second "a" adds nothing; with it they are sorted.
        Assert.Equal(["b", "a", "c"], QoTypeUtils.GetKeysofDictionarys(maps));
        Assert.Equal(["a", "b", "c"], QoTypeUtils.GetKeysofDictionarys(maps, true));
    }

    /// <summary>
    /// Property order and initial values are part of the expectations: the map keys and the JSON
    /// text follow the declaration order, and 3 must survive where a source map has no Count.
    /// </summary>
    public sealed class Row
    {
        public string Name { get; set; } = "n";
        public int Count { get; set; } = 3;
        public float Rate { get; set; } = 0.5f;
        public bool On { get; set; }
    }

    [Fact]
    public void ObjectsToAndFromMaps()
    {
        var map = QoTypeUtils.ObjectToDictionary(new Row { Rate = 2.5f, On = true });
        Assert.Equal(["Name", "Count", "Rate", "On"], map.Keys);
        Assert.Equal("2.5", map["Rate"]);
        Assert.Equal("True", map["On"]);
        Assert.Equal(["Count"], QoTypeUtils.ObjectToDictionary(new Row(), includes: ["Count"]).Keys);

        // With the flag, properties missing from the map keep what the constructor gave them.
        // Without it, the first missing one raises KeyNotFoundException, as the last check shows.
        var back = QoTypeUtils.DictionaryToObject<Row>(new Dictionary<string, string> { ["Rate"] = "1.25", ["On"] = "true" }, ignorePropNotinSource: true);
        Assert.Equal(1.25f, back.Rate);
        Assert.True(back.On);
        Assert.Equal(3, back.Count);
        Assert.Throws<KeyNotFoundException>(() => QoTypeUtils.DictionaryToObject<Row>(new Dictionary<string, string> { ["Rate"] = "1" }));
    }

    /// <summary>
    /// None comes first and so is the enum's zero value, which EnumParse returns for an unknown
    /// name; Apple is 1, which the numeric case relies on.
    /// </summary>
    private enum Fruit
    {
        None,
        Apple,
        Pear,
    }

    [Fact]
    public void EnumsByNameOrNumber()
    {
        Assert.Equal(Fruit.Pear, QoTypeUtils.EnumParse<Fruit>("Pear"));
        Assert.Equal(Fruit.Apple, QoTypeUtils.EnumParse<Fruit>("1"));
        Assert.Equal(Fruit.Pear, QoTypeUtils.SafeEnumParse("pear", Fruit.Apple, ignoreCase: true));
        Assert.Equal(Fruit.Apple, QoTypeUtils.SafeEnumParse("pear", Fruit.Apple));

        var lines = new List<LogEntry>();
        void Capture(LogEntry e) => lines.Add(e);
        Log.MessageReceived += Capture;
        try
        {
            // EnumParse logs an error and still returns a value, so an unknown name does not stop
            // the caller. SafeEnumParse returns the given default and is asked here to log a
            // warning.
            Assert.Equal(Fruit.None, QoTypeUtils.EnumParse<Fruit>("Plum"));
            QoTypeUtils.SafeEnumParse("Plum", Fruit.Apple, logWarning: true);
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
        // The error carries the full type name, which for a nested enum includes the enclosing
        // class, while the warning carries the short name.
        Assert.Contains(lines, l => l.Type == LogType.Error && l.Message.Contains("EnumParse<" + typeof(Fruit).FullName + ">(Plum) Unknown Value", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Type == LogType.Warning && l.Message.Contains("SafeEnumParse Failed Fruit value=Plum", StringComparison.Ordinal));
    }

    /// <summary>
    /// The short form doubles each digit, so "#f00" is full red. Eight digits add alpha, where hex
    /// 80 is 128 of 255. Text that is no colour gives opaque black, not a transparent one.
    /// </summary>
    [Theory]
    [InlineData("#f00", 1, 0, 0, 1)]
    [InlineData("#00FF0080", 0, 1, 0, 128 / 255f)]
    [InlineData("blue", 0, 0, 1, 1)]
    [InlineData("#zz", 0, 0, 0, 1)]
    [InlineData("nonsense", 0, 0, 0, 1)]
    public void Colours(string s, float r, float g, float b, float a) => Assert.Equal(new Color(r, g, b, a), QoTypeUtils.SafeColorParse(s));

    /// <summary>
    /// The result is true when the text holds nothing but emoji, not when it holds at least one, so
    /// a leading letter makes it false and empty text passes. U+1F600 takes two chars in a string,
    /// so this covers surrogate pairs too.
    /// </summary>
    [Theory]
    [InlineData("\U0001F600\u2764", true)]
    [InlineData("a\U0001F600", false)]
    [InlineData("", true)]
    public void Emoji(string s, bool onlyEmoji) => Assert.Equal(onlyEmoji, QoTypeUtils.EmojiExists(s));

    [Fact]
    public void JsonHelpers()
    {
        Assert.Equal("{\"Name\":\"n\",\"Count\":3,\"Rate\":0.5,\"On\":false}", QoTypeUtils.ObjectToJson(new Row()));
        // The false On disappears along with the null Name, so what is left out is not limited to
        // nulls.
        Assert.Equal("{\"Count\":3,\"Rate\":0.5}", QoTypeUtils.ObjectToJsonNullIgnore(new Row { Name = null! }));
        Assert.Equal(3, QoTypeUtils.NoSafeDeepCloneByJson(new Row()).Count);
    }

    [Fact]
    public void TypeLookupsSeeOnlyTheProgramsOwnTypes()
    {
        Assert.Equal(typeof(QoTypeUtils), QoTypeUtils.GetTypeByFullName("QoBase.Utils.QoTypeUtils"));
        Assert.Null(QoTypeUtils.GetTypeByFullName("System.IO.File"));
        Assert.Throws<TypeLoadException>(() => QoTypeUtils.CallStaticMethod("System.IO.File", "Delete", ["x"]));
        Assert.Throws<TypeLoadException>(() => QoTypeUtils.CreateInstanceByLastPartOfTypeName("Process"));
        Assert.Throws<TypeLoadException>(() => QoTypeUtils.SetPropertyOfInstance("System.Environment", "ExitCode", 1));
        Assert.Equal("3", QoTypeUtils.CallStaticMethod("QoBase.Utils.QoTypeUtils", "ToText", [3]));

        // The counter is static and other tests may have raised it, so the check is relative. Two
        // lookups of the same unknown name add one scan, which means a miss is remembered too.
        var before = QoTypeUtils.TypeScanCount;
        Assert.Null(QoTypeUtils.GetTypeByLastPartOfTypeName("NoSuchTypeAnywhere"));
        Assert.Null(QoTypeUtils.GetTypeByLastPartOfTypeName("NoSuchTypeAnywhere"));
        Assert.Equal(before + 1, QoTypeUtils.TypeScanCount);

        Assert.Equal(typeof(int), QoTypeUtils.GetTypeOfList(typeof(List<int>)));
        Assert.Equal(typeof(string), QoTypeUtils.GetKeyTypeOfDict(typeof(Dictionary<string, long>)));
        Assert.True(QoTypeUtils.IsGenericDict(typeof(Dictionary<string, long>), valueType: typeof(long)));
        Assert.False(QoTypeUtils.IsGenericList(typeof(int[])));
    }
}
