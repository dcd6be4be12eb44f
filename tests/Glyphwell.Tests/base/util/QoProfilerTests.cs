/*
 * Checks the profiler with a hand-set clock, so that elapsed times are exact. Cases are started by
 * type name, timed in stretches, given dimensions and measures, and finally turned into rows or a
 * CSV report. The profiler's switches and recorded cases are static, so they are cleared before
 * and after each test.
 */
using Engine;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Util;

[Collection("BaseStorage")]
public class QoProfilerTests : StorageTest
{
    /// <summary>
    /// The monotonic source reads this field, so time moves only when a test assigns it.
    /// </summary>
    private double _now;

    public QoProfilerTests()
    {
        Clock.SetMonotonicSource(() => _now);
        // ClearAll drops the cases but leaves EnabledAll as it was, so the switches are reset on
        // their own.
        QoProfiler.EnabledAll = false;
        QoProfiler.EnabledFlags.Clear();
        QoProfiler.ClearAll();
    }

    public override void Dispose()
    {
        Clock.SetMonotonicSource(null);
        QoProfiler.ClearAll();
        QoProfiler.EnabledFlags.Clear();
        QoProfiler.EnabledAll = false;
        QoFileUtils.EditorRoot = AppContext.BaseDirectory;
        base.Dispose();
    }

    [Fact]
    public void DisabledTypesRecordNothing()
    {
        Assert.Null(QoProfiler.StartCase("load"));
        Assert.Empty(QoProfiler.GetCases("load"));
        // forceEnabled starts a case although its type is off. It is the only "load" case found
        // below, so the refused start left nothing behind.
        Assert.NotNull(QoProfiler.StartCase("load", forceEnabled: true));
        QoProfiler.EnabledAll = true;
        Assert.NotNull(QoProfiler.StartCase("other"));
        Assert.Single(QoProfiler.GetCases("load"));
    }

    [Fact]
    public void StretchesAddUpAndRunningReadsWarn()
    {
        QoProfiler.SetEnabledFlag("t", true);
        var c = QoProfiler.StartCase("t")!;
        _now = 1;
        c.Pause();
        // A second Pause changes nothing; the first stretch stays 0 to 1.
        c.Pause();
        _now = 5;
        c.Continue();
        _now = 6;
        // While the case runs, only finished stretches count: the second from 5 to 6 is left out,
        // and an error is logged.
        Assert.Equal(1, c.Elapsed());
        Assert.True(Logged(LogType.Error, "The QoProfilerCase t Not Stopped!"));
        QoProfiler.CheckHealth();
        Assert.True(Logged(LogType.Error, "CheckHealth Error: t Not Stopped"));
        _now = 7;
        c.Stop();
        // Stop closes the second stretch, 5 to 7, so the total is 1 + 2 = 3.
        Assert.Equal("3", c.GetData()["E_Elapsed"]);
        Assert.Same(c, QoProfiler.CurrentCase("t"));
    }

    [Fact]
    public void ReportRowsWithMeasuresDimensionsAndSubCases()
    {
        QoProfiler.EnabledAll = true;
        var parent = QoProfiler.StartCase("level")!;
        parent.SetDimension("theme", "a");
        parent.AddDimension("tags", "x");
        parent.AddDimension("tags", "y");
        parent.SetMeasure("third", 1.0 / 3);
        parent.SetMeasure("two", 2);
        parent.IncMeasure("hits");
        parent.IncMeasure("tenth", 0.1);
        // A sub-case takes over its parent's dimensions when it starts. "late" is set after this
        // one, so only the second step carries it.
        var s1 = parent.StartCase("step")!;
        parent.SetDimension("late", "z");
        _now = 0.5;
        s1.Stop();
        var s2 = parent.StartCase("step")!;
        _now = 1.75;
        s2.Stop();
        parent.Stop();

        var row = parent.GetData();
        Assert.Equal("a", row["D_theme"]);
        Assert.Equal("x;y", row["D_tags"]);
        // Measures are written with at most eight decimals and without trailing zeros.
        Assert.Equal("0.33333333", row["M_third"]);
        Assert.Equal("2", row["M_two"]);
        Assert.Equal("1", row["M_hits"]);
        Assert.Equal("0.1", row["M_tenth"]);
        // The two steps last 0.5 and 1.25; the parent's row holds their sum and their count.
        Assert.Equal("1.75", row["S_step_Elapsed"]);
        Assert.Equal("2", row["S_step_Count"]);
        Assert.Equal("a", s1.GetData()["D_theme"]);
        Assert.False(s1.GetData().ContainsKey("D_late"));
        Assert.Equal(2, QoProfiler.GetCases("step").Count);

        QoFileUtils.EditorRoot = Root;
        Assert.True(QoProfiler.SaveReportCsv("step", "steps.csv"));
        // The header is the sorted union of the columns of all rows, and a row that lacks a column
        // gets an empty cell, as the first does for D_late.
        Assert.Equal("D_late,D_tags,D_theme,E_Elapsed\n,x;y,a,0.5\nz,x;y,a,1.25\n", File.ReadAllText(Path.Combine(Root, "steps.csv")));
        // A type without cases still produces a file, with nothing in it.
        QoProfiler.SaveReportCsv("none", "none.csv");
        Assert.Equal(string.Empty, File.ReadAllText(Path.Combine(Root, "none.csv")));

        QoProfiler.ClearAll();
        Assert.True(QoProfiler.EnabledAll);
        Assert.Null(QoProfiler.CurrentCase("level"));
    }
}
