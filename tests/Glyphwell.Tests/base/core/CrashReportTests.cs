/*
 * Checks the crash reporter's start-up answer, what it writes to its report file and how large
 * that file may grow. No engine host runs here, so the tests drain the main-thread queue
 * themselves to receive the answer. The reporter and its dependency status are static and are put
 * back in Dispose.
 */
using Engine;
using QoBase.Utils;
using SDKHandlers;

namespace Glyphwell.Tests.Base.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because these classes
/// share static state.
/// </summary>
[Collection("BaseStorage")]
public class CrashReportTests : StorageTest
{
    public CrashReportTests()
    {
        QoDebug.Instance.Load();
        QoTaskUtils.ResetForTests();
        // Marks the thread of the test as the main one, since queued actions are run from it
        // below.
        QoTaskUtils.RecordMainThread();
    }

    public override void Dispose()
    {
        QoCrashReporter.StopForTests();
        QoCrashReporter.DependencyStatus = QoCrashDependencyStatus.Available;
        QoTaskUtils.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Reads the file anew on each use, so a test that needs one consistent snapshot keeps it in a
    /// local.
    /// </summary>
    private string Report => File.ReadAllText(Path.Combine(DataDir, QoCrashReporter.FileName));

    [Fact]
    public void AnswerArrivesOnTheMainThreadAndReportsGoToTheFile()
    {
        bool? result = null;
        CrashReportSDKHandler.GetInstance().DoInit(r => result = r);
        // Null means the callback has not been called yet: the answer waits in the queue even
        // though DoInit has returned.
        Assert.Null(result);
        QoTaskUtils.RunMainThreadActions();
        Assert.True(result);

        // Set after the init, yet the key below reads True, so the value is not fixed at init
        // time.
        QoDebug.Instance.SetDebugFlag(Configs.DebugConfigKey.Test, 1);
        CrashReportSDKHandler.SetDid("Xabc");
        Assert.Equal("Xabc", QoCrashReporter.DefaultInstance.UserId);
        Assert.Equal("True", QoCrashReporter.DefaultInstance.CustomKeys["IsTest"]);
        // Exceptions arrive in two ways, from the log and by direct call. The logged one is
        // reported by its short type name, the other with its namespace.
        Log.Exception(new InvalidOperationException("unhandled one"));
        QoCrashReporter.DefaultInstance.LogException(new ArgumentException("handed over"));
        var report = Report;
        // The reporter keeps the id; its file, a log, shows a mask.
        Assert.Contains("user ***", report, StringComparison.Ordinal);
        Assert.Contains("key did=***", report, StringComparison.Ordinal);
        Assert.DoesNotContain("Xabc", report, StringComparison.Ordinal);
        Assert.Contains("key IsTest=True", report, StringComparison.Ordinal);
        Assert.Contains("exception InvalidOperationException: unhandled one", report, StringComparison.Ordinal);
        Assert.Contains("exception System.ArgumentException: handed over", report, StringComparison.Ordinal);
    }

    [Fact]
    public void TheReportFileStaysBounded_TheOlderPartKeptOnce()
    {
        var path = Path.Combine(DataDir, QoCrashReporter.FileName);
        // Filled exactly to the bound, so the first write has to move the old content aside.
        File.WriteAllText(path, new string('x', (int)QoCrashReporter.MaxFileBytes));
        var reporter = QoCrashReporter.DefaultInstance;
        for (var i = 0; i < 3; i++)
        {
            reporter.SetUserId("start " + i);
        }
        // An unchanged length shows that the old file was moved whole and that all three new lines
        // went into the fresh one.
        Assert.Equal(QoCrashReporter.MaxFileBytes, new FileInfo(path + ".1").Length);
        Assert.DoesNotContain("xxx", Report, StringComparison.Ordinal);
        Assert.Equal(3, Report.Split('\n').Count(l => l.EndsWith(" user ***", StringComparison.Ordinal)));

        // Many starts later: never more than two files, each about the bound.
        var line = new string('y', 1000);
        // Writes over twice the bound, enough to rotate more than once and replace the older part.
        // For a bound of 1,000,000 bytes that is 2010 lines of more than 1000 characters.
        for (var i = 0; i < (2 * QoCrashReporter.MaxFileBytes / 1000) + 10; i++)
        {
            reporter.SetCustomKey("k", line);
        }
        // The extra 2000 bytes leave room for a last line that crosses the bound.
        Assert.InRange(new FileInfo(path).Length, 1, QoCrashReporter.MaxFileBytes + 2000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, QoCrashReporter.MaxFileBytes + 2000);
        // The wildcard would also catch a third file, such as one ending in ".2".
        Assert.Equal([QoCrashReporter.FileName, QoCrashReporter.FileName + ".1"], Directory.GetFiles(DataDir, "crash_reports*").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void MissingDependenciesFailTheInit()
    {
        QoCrashReporter.DependencyStatus = QoCrashDependencyStatus.UnavailableMissing;
        bool? result = null;
        CrashReportSDKHandler.GetInstance().DoInit(r => result = r);
        QoTaskUtils.RunMainThreadActions();
        // False and not null: a failed init still calls back, again through the queue.
        Assert.False(result);
        Assert.True(Logged(LogType.Error, "Could not resolve all CrashReport dependencies: UnavailableMissing"));
    }
}
