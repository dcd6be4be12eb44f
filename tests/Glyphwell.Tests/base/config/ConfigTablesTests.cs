/*
 * Checks how config tables are read from JSON, how one row is picked among rivals for the same
 * key, and how lookups and stable enums behave on bad input. ConfigTablesTests writes small tables
 * into a temporary resource folder and reads them through three row types declared here, whose
 * static state is unloaded before each test. PackagedTablesTests instead reads the tables that
 * ship with the build, and compares the build-time JSON reader with the reflection one. A table
 * has to be written before its row type is first used, since the outcome of a load is remembered
 * until Unload.
 */
using System.Text.Json;
using Configs;
using Engine;
using QoBase.Config;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Config;

public enum TKey
{
    /// <summary>
    /// Being first, this is the zero value, which EnumKey falls back to when a row's key names no
    /// member, as with "bogus" below.
    /// </summary>
    None,
    x,
    y,
}

/// <summary>
/// The attribute lets the table be read before QoConfig.Init, which the lookup, missing-table and
/// malformed-table tests rely on.
/// </summary>
[AllowNoInit]
public sealed class ScoreRow : SingleValueConfigBase<ScoreRow, TKey>
{
}

[AllowNoInit]
public sealed class TargetRow : TargetValuesConfigBase<TargetRow, TKey>
{
}

/// <summary>
/// Carries no AllowNoInit, so reading it before QoConfig.Init throws; tests that need its rows call
/// Init first.
/// </summary>
public sealed class GuardedRow : ConfigBase<GuardedRow, TKey>
{
    /// <summary>
    /// An enum property other than the key, so that parsing of enum names in ordinary columns can
    /// be seen too.
    /// </summary>
    public QoAdType Kind { get; set; }
}

/// <summary>Tables read from a temporary resource folder.</summary>
[Collection("BaseStorage")]
public class ConfigTablesTests : StorageTest
{
    /// <summary>
    /// Field initializers run before the base constructor and this class's constructor body, so
    /// this holds the root as it was before the test replaced it.
    /// </summary>
    private readonly string _oldRoot = Resources.Root;

    /// <summary>
    /// xUnit builds a new instance for each test case, but the tables and the config context are
    /// static. Resetting the context and unloading the three row types keeps one case from seeing
    /// the rows or the Init of the case before.
    /// </summary>
    public ConfigTablesTests()
    {
        Directory.CreateDirectory(Path.Combine(Root, "res", "Configs"));
        Resources.Root = Path.Combine(Root, "res");
        QoConfig.ResetContext();
        ScoreRow.Unload();
        TargetRow.Unload();
        GuardedRow.Unload();
    }

    /// <summary>
    /// The old root goes back before the base class deletes the temporary folder, so later tests
    /// such as the packaged ones read the real tables.
    /// </summary>
    public override void Dispose()
    {
        Resources.Root = _oldRoot;
        QoConfig.ResetContext();
        base.Dispose();
    }

    /// <summary>
    /// The file name has to equal the row type's name, because that is how a table is found.
    /// </summary>
    private void Table(string name, string json) => File.WriteAllText(Path.Combine(Root, "res", "Configs", name + ".json"), json);

    private static string Rows(params object[] rows) => JsonSerializer.Serialize(rows);

    /// <summary>
    /// Rivals are ranked by score, and a tie goes to the earlier row ("first"). A row whose target
    /// does not match is still chosen when it stands alone ("apple"). Group filter "12" accepts
    /// both group 1 and group 12. With install version 0, bound 5 scores 50,999,995 and beats bound
    /// 10; with version 5, bound 5 no longer matches, so "le10" wins. In the last case Key "x" with
    /// SubKey "y" and Key "x.y" are the same prime key, and the target match decides.
    /// </summary>
    public static TheoryData<string, int, int, string> Choices => new()
    {
        // variants, group, install version, chosen value
        { """[{"Key":"x","SingleValue":"any"},{"Key":"x","FilterTarget":2,"SingleValue":"google"}]""", 0, 0, "google" },
        { """[{"Key":"x","FilterTarget":2,"SingleValue":"first"},{"Key":"x","FilterTarget":2,"SingleValue":"second"}]""", 0, 0, "first" },
        { """[{"Key":"x","FilterTarget":1,"SingleValue":"apple"}]""", 0, 0, "apple" },
        { """[{"Key":"x","FilterTarget":1,"FilterGroup":"3","SingleValue":"apple"},{"Key":"x","FilterTarget":3,"FilterGroup":"  ","SingleValue":"blank"}]""", 0, 0, "blank" },
        { """[{"Key":"x","FilterGroup":"12","SingleValue":"g12"},{"Key":"x","SingleValue":"all"}]""", 1, 0, "g12" },
        { """[{"Key":"x","FilterGroup":"12","SingleValue":"g12"},{"Key":"x","SingleValue":"all"}]""", 12, 0, "g12" },
        { """[{"Key":"x","FilterGroup":"3","SingleValue":"g3"},{"Key":"x","SingleValue":"all"}]""", 0, 0, "all" },
        { """[{"Key":"x","FilterInstallVersionLE":10,"SingleValue":"le10"},{"Key":"x","FilterInstallVersionLE":5,"SingleValue":"le5"}]""", 0, 0, "le5" },
        { """[{"Key":"x","FilterInstallVersionLE":5,"SingleValue":"le5"},{"Key":"x","FilterInstallVersionLE":10,"SingleValue":"le10"}]""", 0, 5, "le10" },
        { """[{"Key":"x","SubKey":"y","SingleValue":"sub"},{"Key":"x.y","FilterTarget":2,"SingleValue":"dotted"}]""", 0, 0, "dotted" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void OneRowIsChosenPerPrimeKey(string json, int group, int installVersion, string expected)
    {
        Table("ScoreRow", json);
        QoConfig.Init(installVersion, group);
        // Only the last case has a sub key, so its expected value tells whether to ask for "y".
        var row = ScoreRow.GetItem("x", expected == "sub" || expected == "dotted" ? "y" : null);
        Assert.Equal(expected, row!.SingleValue);
        // Losing rivals are dropped at load, not merely passed over by the lookup.
        Assert.Single(ScoreRow.All);
    }

    /// <summary>
    /// A row without filters scores 50,000,000. A matching target adds 40,000,000, a matching group
    /// 10,000,000, and an install bound of 5 adds 1,000,000 - 5 = 999,995, so a tighter bound ranks
    /// higher but never above a group match.
    /// </summary>
    [Fact]
    public void ScoresAddUp()
    {
        QoConfig.Init(0, 0);
        Assert.Equal(90_000_000, ScoreRow.CalcFilterScore(new ScoreRow { FilterTarget = 2 }));
        Assert.Equal(50_000_000, ScoreRow.CalcFilterScore(new ScoreRow()));
        Assert.Equal(50_999_995, ScoreRow.CalcFilterScore(new ScoreRow { FilterInstallVersionLE = 5 }));
        Assert.Equal(60_000_000, ScoreRow.CalcFilterScore(new ScoreRow { FilterGroup = "0" }));
    }

    [Fact]
    public void LookupsFallBackToTheKeyAndWarnOtherwise()
    {
        Table("ScoreRow", Rows(new { Key = "x", SingleValue = "plain" }, new { Key = "y", SubKey = "s", SingleValue = "7" }));
        // No row "x.y" exists, so the lookup falls back to the plain key "x"; the next line shows
        // that blanks around a key are trimmed.
        Assert.Equal("plain", ScoreRow.GetItem("x", "y")!.SingleValue);
        Assert.Equal("plain", ScoreRow.GetItem("  x ")!.SingleValue);
        Assert.Null(ScoreRow.GetItem("q", "y", mayNotExists: true));
        // Has to come before the next lookup, which does warn: up to here both the fallback and
        // mayNotExists have kept the log quiet.
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Warning);
        Assert.Null(ScoreRow.GetItem("q", "y"));
        Assert.True(Logged(LogType.Warning, "[Config] ScoreRow key [q] subKey [y] config not found"));

        Assert.Equal(7, ScoreRow.GetInt("y", "s", 3));
        // The row exists but "plain" is not a number, so the default is returned just as for a
        // missing row.
        Assert.Equal(3, ScoreRow.GetInt(TKey.x, null, 3));
        Assert.Equal(9, ScoreRow.GetInt("nothing", null, 9));
        Assert.True(ScoreRow.ContainsKey(TKey.y, "s"));
        // The fallback runs from sub key to key only: a row stored as "y.s" does not answer for
        // "y" alone.
        Assert.False(ScoreRow.ContainsKey(TKey.y));
        Assert.Equal(["y"], ScoreRow.GetItemsbySubKey("s").Select(r => r.Key));
        // A null sub key selects the rows that have none, not all rows.
        Assert.Equal(["x"], ScoreRow.GetItemsbySubKey(null).Select(r => r.Key));
        Assert.Equal(TKey.y, ScoreRow.GetItemsbyOnlyKey("y")[0].EnumKey);
        Assert.Equal("a", ScoreRow.GetMainKey("a.b.c"));
        Assert.Equal(string.Empty, ScoreRow.GetMainKey(""));
    }

    /// <summary>
    /// Without a target argument the Google value is read. The default is returned both when the
    /// row lacks the asked target and when it has no TargetValues at all.
    /// </summary>
    [Fact]
    public void PerTargetValues()
    {
        Table("TargetRow", """[{"Key":"x","TargetValues":{"Google":"g","Apple":"a"}},{"Key":"y"}]""");
        Assert.Equal("g", TargetRow.GetStringByTarget(TKey.x));
        Assert.Equal("a", TargetRow.GetStringByTarget("x", null, StoreTargetEnum.Apple));
        Assert.Equal("d", TargetRow.GetStringByTarget("x", null, StoreTargetEnum.Amazon, "d"));
        Assert.Equal("d", TargetRow.GetStringByTarget("y", null, StoreTargetEnum.None, "d"));
    }

    [Fact]
    public void UnmarkedTableNeedsTheContext()
    {
        // The table is in place beforehand, so the exception can only come from the missing Init.
        Table("GuardedRow", """[{"Key":"x","Kind":"b"}]""");
        var e = Assert.Throws<InvalidOperationException>(() => GuardedRow.All);
        Assert.Equal("QoConfig GuardedRow Need Init but didn't Init!", e.Message);
        Assert.Throws<InvalidOperationException>(() => GuardedRow.GetItem("x"));
        QoConfig.Init(0, 0);
        Assert.Equal(QoAdType.b, GuardedRow.GetItem("x")!.Kind);
    }

    [Fact]
    public void MissingTableIsEmpty()
    {
        Assert.Empty(ScoreRow.All);
        Assert.Equal("d", ScoreRow.GetString("x", null, "d"));
    }

    [Theory]
    [InlineData("""{"Key":"x"}""")]
    [InlineData("""[{"Key":"x",""")]
    [InlineData("""[{"Key":"x","FilterTarget":"two"}]""")]
    public void MalformedTableLogsOnceAndAnswersEmptyWithoutReadingItAgain(string json)
    {
        Table("ScoreRow", json);
        Assert.Equal("d", ScoreRow.GetString("x", null, "d"));
        // Even a table fixed on disk is not read again in this run: the failure is remembered.
        Table("ScoreRow", """[{"Key":"x","SingleValue":"ok"}]""");
        Assert.Equal("d", ScoreRow.GetString("x", null, "d"));
        Assert.Empty(ScoreRow.All);
        // Three reads have happened by now, yet the failure is logged a single time.
        Assert.Single(Lines, l => l.Type == LogType.Error && l.Message.Contains("[Config] QoConfig ScoreRow load failed", StringComparison.Ordinal));
        // The next run reads the fixed table.
        ScoreRow.Unload();
        Assert.Equal("ok", ScoreRow.GetString("x"));
    }

    /// <summary>
    /// An unknown name does not cost the row or the table: the column or EnumKey becomes None, an
    /// error is logged, and the row can still be found by its text key.
    /// </summary>
    [Fact]
    public void UnknownEnumNamesInRowsGiveZeroAndTheEnumParseLine()
    {
        QoConfig.Init(0, 0);
        Table("GuardedRow", """[{"Key":"x","Kind":"video"},{"Key":"y","Kind":"s"},{"Key":"bogus"}]""");
        Assert.Equal(QoAdType.None, GuardedRow.GetItem("x")!.Kind);
        Assert.Equal(QoAdType.s, GuardedRow.GetItem("y")!.Kind);
        Assert.True(Logged(LogType.Error, "EnumParse<Configs.QoAdType>(video) Unknown Value"));
        Assert.Equal(TKey.None, GuardedRow.GetItem("bogus")!.EnumKey);
        Assert.True(Logged(LogType.Error, "EnumParse<" + typeof(TKey).FullName + ">(bogus) Unknown Value"));
    }

    [Fact]
    public void StableEnumsStoreNames()
    {
        DebugConfigStableEnum flag = DebugConfigKey.Test;
        Assert.Equal("Test", flag.ToString());
        var json = JsonSerializer.Serialize(flag);
        Assert.Contains("\"_proxy\":\"Test\"", json, StringComparison.Ordinal);
        Assert.Equal(DebugConfigKey.Test, (DebugConfigKey)JsonSerializer.Deserialize<DebugConfigStableEnum>(json)!);

        // The name wins over the stored number, so renumbering the enum changes nothing.
        Assert.Equal(DebugConfigKey.Test, JsonSerializer.Deserialize<DebugConfigStableEnum>("""{"_proxy":"Test","_value":3}""")!.value);
        // An empty or unknown name gives None; the stored number 3 is not used as a fallback in
        // either case.
        Assert.Equal(DebugConfigKey.None, JsonSerializer.Deserialize<DebugConfigStableEnum>("""{"_proxy":"","_value":3}""")!.value);
        Assert.Equal(DebugConfigKey.None, JsonSerializer.Deserialize<DebugConfigStableEnum>("""{"_proxy":"Gone","_value":3}""")!.value);
        Assert.True(Logged(LogType.Error, "Deserialization failed: \"Configs.DebugConfigKey\" enum does not have \"Gone\" value"));

        // A number without a member still prints as "99" through the wrapper, while
        // StableEnumHelper.ToName at the end answers null for such a value.
        AdUnitConfigStableEnum odd = (AdUnitConfigKey)99;
        Assert.Equal("99", odd.ToString());
        Assert.False(StableEnumHelper<DebugConfigKey>.TryParse("test", false, out _));
        Assert.True(StableEnumHelper<DebugConfigKey>.TryParse("test", true, out var t));
        Assert.Equal(DebugConfigKey.Test, t);
        Assert.Null(StableEnumHelper<DebugConfigKey>.ToName((DebugConfigKey)99));
    }
}

/// <summary>The packaged tables of the build.</summary>
[Collection("BaseStorage")]
public class PackagedTablesTests
{
    [Fact]
    public void PackagedTablesLoadWithTheRowsTheSystemReads()
    {
        QoConfig.Init(0, 0);
        Assert.True(AppConfig.GetInt(AppConfigKey.Aid) > 0);
        // Compares order as well as content: the table must list one row per flag in the order of
        // the enum values.
        Assert.Equal(Enum.GetValues<DebugConfigKey>().Where(k => k != DebugConfigKey.None), DebugConfig.All.Select(r => r.EnumKey));
        Assert.NotEmpty(SDKConfig.GetStringByTarget(SDKConfigKey.AdMediation_SdkKey, null, StoreTargetEnum.None, ""));
        foreach (var key in new[] { AdUnitConfigKey.b_key1, AdUnitConfigKey.r_key1, AdUnitConfigKey.s_key1 })
        {
            var row = AdUnitConfig.GetItem(key, nameof(QoAdIntegrator.AdMediation))!;
            Assert.Equal("AdMediation", row.SubKey);
            // A missing network entry would otherwise surface only when an ad unit is looked up
            // for that store.
            Assert.True(row.UnitNetWorkID!.ContainsKey("Google"));
        }
        Assert.Equal(3, AdUnitConfig.GetItemsbySubKey("AdMediation").Count);
        Assert.Equal(QoAdPosition.Bottom, AdUnitConfig.GetItem(AdUnitConfigKey.b_key1, "AdMediation")!.Position);
        Assert.True(AdLocalConfig.GetItem(AdLocalConfigKey.lad168)!.MinPlayTime > 0);
        // Fourteen mediated networks, numbered 1 to 14 in the alphabetical order of their names, a row each.
        var networks = Enum.GetValues<AdNetworkConfigKey>().Where(k => k != AdNetworkConfigKey.None).ToList();
        Assert.Equal(Enumerable.Range(1, 14), networks.Select(k => (int)k));
        Assert.Equal(networks.Select(k => k.ToString()).Order(StringComparer.Ordinal), networks.Select(k => k.ToString()));
        Assert.Equal(networks, AdNetworkConfig.All.Select(r => r.EnumKey));
        // Nineteen settings of outside SDKs and the build.
        Assert.Equal(19, Enum.GetValues<SDKConfigKey>().Count(k => k != SDKConfigKey.None));
    }

    /// <summary>
    /// Besides the packaged tables, two handwritten ones stress the readers with a byte order mark,
    /// nested and null values, a negative number, an enum given as text and characters outside
    /// ASCII.
    /// </summary>
    public static TheoryData<Type, string?> GameTables => new()
    {
        // row type, rows (null: the packaged table)
        { typeof(AppConfig), null },
        { typeof(DebugConfig), null },
        { typeof(SDKConfig), null },
        { typeof(AdUnitConfig), null },
        { typeof(AdLocalConfig), null },
        { typeof(AdNetworkConfig), null },
        {
            typeof(AdUnitConfig),
            "\uFEFF" + """[{"Key":"b_key1","SubKey":"s","AdType":"b","Position":2,"FinalAdLocalKey":"nope","UnitNetWorkID":{"Google":"g"},"Extra":[1,{"a":null}],"AutoLoad":true,"MaxWaitingTime":-3},{"Key":"x","UnitNetWorkIDTest":null}]"""
        },
        { typeof(SDKConfig), """[{"Key":"k","FilterTarget":2,"FilterGroup":"1,2","FilterInstallVersionLE":7,"TargetValues":{"Google":"é😀","Apple":""}}]""" },
    };

    [Theory]
    [MemberData(nameof(GameTables))]
    public void TheBuildTimeReaderReadsEachTableAsTheReflectionReaderDoes(Type row, string? rows)
    {
        var list = typeof(List<>).MakeGenericType(row);
        // The JSON parser rejects a leading byte order mark in a string, so it is cut off before
        // either reader sees the text.
        var text = (rows ?? QoFileUtils.LoadTextFile(QoLocation.Resource, "Configs/" + row.Name)!).TrimStart('\uFEFF');
        var built = JsonSerializer.Deserialize(text, QoJsonContext.Default.GetTypeInfo(list)!);
        var reflected = JsonSerializer.Deserialize(text, list, QoFileUtils.ReadOptions);
        // Both results are written back with the same options and compared as text, which covers
        // every serialized property without an equality method on the rows.
        var expected = JsonSerializer.Serialize(reflected, list, QoFileUtils.ReadOptions);
        Assert.Equal(expected, JsonSerializer.Serialize(built, list, QoFileUtils.ReadOptions));
        // Two empty lists would also be equal, as "[]", so the length check makes sure that rows
        // were really read.
        Assert.True(expected.Length > 20, expected);
    }
}
