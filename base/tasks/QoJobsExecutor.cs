/*
 * Steps through a job list by callback: Run sets curIndex, RunCurrent starts the job at once or a
 * frame later, and RunNow hands it a Done callback that records its time and calls NextJob. The
 * chain ends when curIndex reaches the job count, and then OnCompleteAction and OnDoneAction fire
 * in that order. Jobs must be added before the chain passes the end of the list. Screenshots and
 * closing are one-shot timers set beside the job, and they do not hold the chain up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace QoBase.Utils;

/// <summary>Runs a list of jobs one after another, each calling its done callback, and times them.</summary>
public sealed class QoJobsExecutor
{
    public const string LOG_TAG = "QoJobsExecutor";


    private readonly List<JobItem> jobs = [];
    private readonly QoTaskTimers _timers;

    public QoJobsExecutor(string name, bool outputLog, QoTaskTimers? timers = null)
    {
        this.name = name;
        this.outputLog = outputLog;
        // Without timers of its own the executor shares the dispatcher's, so frame delays,
        // screenshots and closing happen only while those are ticked.
        _timers = timers ?? QoTaskUtils.Timers;
    }

    public delegate void JobAction(JobItem item, Action done);

    public string name { get; }

    public bool outputLog { get; }

    public IReadOnlyList<JobItem> Jobs => jobs;

    /// <summary>
    /// The start index of the last accepted Run, -1 for a run of the whole list; unlike curIndex it
    /// does not advance.
    /// </summary>
    public int executeInt { get; private set; }

    public int curIndex { get; private set; }

    public JobAction? DefaultJobAction { get; set; }

    public JobAction? CloseJobAction { get; set; }

    public bool AutoCloseEnabled { get; set; }

    public bool AutoScreenShotEnabled { get; set; }

    public float CloseJobDelaySeconds { get; set; } = 2;

    public float ScreenShotDelaySeconds { get; set; } = 1;

    /// <summary>
    /// When false, a job that calls done during its action runs the next job inside that same call;
    /// when true, a one-frame wait separates them.
    /// </summary>
    public bool delayWithNextJob { get; set; }

    public Action? OnCompleteAction { get; set; }

    /// <summary>
    /// Replaced by each Run with its done argument, null included, whereas OnCompleteAction stays
    /// as set.
    /// </summary>
    public Action? OnDoneAction { get; set; }

    public Action<float>? OnProcessChangeAction { get; set; }

    public void AddJob(Action<Action> action) => Add(string.Empty, null, (_, done) => action(done));

    public void AddJob(string tag, object? param, JobAction? action) => Add(tag, param, action);

    public void AddJobSync(string tag, object? param, Action<JobItem> action) => Add(tag, param, (item, done) =>
    {
        action(item);
        done();
    });

    /// <summary>
    /// The inner list's end serves as this job's done. An empty inner list logs the range warning
    /// and still reports done, so the outer chain goes on.
    /// </summary>
    public void AddJobExcutor(string tag, object? param, QoJobsExecutor other) => Add(tag, param, (_, done) => other.Run(0, done));

    /// <summary>
    /// Start values: 0 and up begin at that job, -1 runs the whole list, -2 only logs the cases and
    /// calls neither end callback, and -3 switches on screenshots and closing, then acts as -1. Any
    /// other value logs a warning and calls both end callbacks, so a waiting caller is released.
    /// </summary>
    public void Run(int startIndex, Action? done)
    {
        OnDoneAction = done;
        if (startIndex == -3)
        {
            AutoScreenShotEnabled = true;
            AutoCloseEnabled = true;
            Log.Info("Enable ScreenShot & Close");
            startIndex = -1;
        }
        if (startIndex == -2)
        {
            foreach (var job in jobs)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[" + LOG_TAG + "] case {0}  - {1} ", job.index, job.tag));
            }
            return;
        }
        if (startIndex >= -1 && startIndex < jobs.Count)
        {
            executeInt = startIndex;
            curIndex = Math.Max(startIndex, 0);
            RunCurrent();
            return;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[" + LOG_TAG + "] Current Index {0} out of List Range count{1}", startIndex, jobs.Count));
        OnCompleteAction?.Invoke();
        OnDoneAction?.Invoke();
    }

    public void NextJob()
    {
        curIndex++;
        RunCurrent();
    }

    public void TakeScreenShot()
    {
        try
        {
            // Index and tag are those current when the shot is taken, and curIndex may by then
            // equal the job count, which leaves no tag to read.
            var tag = curIndex < jobs.Count ? jobs[curIndex].tag : string.Empty;
            var path = QoFileUtils.RealPath(QoLocation.PersistentDataPath, string.Format(CultureInfo.InvariantCulture, "TestScreenShots/{0}/{1}-{2}.png", name, curIndex, tag));
            QoFileUtils.EnsureFileParentDirectory(path);
            QoBaseHead.TakeScreenShot(path);
        }
        catch (ArgumentException e)
        {
            Log.Exception(e);
        }
    }

    public string GetTimeSpanInfo()
    {
        var sb = new StringBuilder();
        sb.Append("Init Total spans ").Append(jobs.Sum(j => j.timeSpanMs).ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(string.Join("\n", jobs.Select(j => j.tag + " spans " + j.timeSpanMs.ToString(CultureInfo.InvariantCulture) + "ms.")));
        return sb.ToString();
    }

    /// <summary>
    /// The index is the count before the append, so it equals the job's position in the list.
    /// </summary>
    private void Add(string tag, object? param, JobAction? action) => jobs.Add(new JobItem(jobs.Count, tag, param, action));

    private void RunCurrent()
    {
        if (delayWithNextJob)
        {
            _timers.WaitForFrames(1, RunNow);
        }
        else
        {
            RunNow();
        }
    }

    private void RunNow()
    {
        // Reported before each job and once more at the end: four jobs give 0, 0.25, 0.5, 0.75 and
        // then 1. An empty list gives 1 rather than dividing by zero.
        OnProcessChangeAction?.Invoke(jobs.Count == 0 ? 1 : curIndex / (float)jobs.Count);
        if (curIndex >= jobs.Count)
        {
            OnCompleteAction?.Invoke();
            OnDoneAction?.Invoke();
            return;
        }
        var job = jobs[curIndex];
        if (outputLog)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[" + LOG_TAG + "] running {0}  - {1} ", job.index, job.tag));
        }
        job.timeBegin = Time.realtimeSinceStartup;
        var done = false;
        void Done()
        {
            // A job that reports twice must not skip the next one.
            if (done)
            {
                return;
            }
            done = true;
            // Taken before NextJob, which may run later jobs within the call and would add their
            // time to this one. A quarter of a second of real time gives 250.
            job.timeSpanMs = (int)((Time.realtimeSinceStartup - job.timeBegin) * 1000);
            NextJob();
        }
        var action = job.action ?? DefaultJobAction;
        if (action == null)
        {
            // Nothing to run: the job is done at once.
            Done();
        }
        else
        {
            action(job, Done);
        }
        if (AutoScreenShotEnabled)
        {
            _timers.WaitForSeconds(ScreenShotDelaySeconds, TakeScreenShot, 1);
        }
        if (AutoCloseEnabled && CloseJobAction != null)
        {
            var close = CloseJobAction;
            // The closer gets a done that does nothing, so the chain still advances only through
            // the job's own done or a NextJob call.
            _timers.WaitForSeconds(CloseJobDelaySeconds, () => close(job, () => { }), 1);
        }
    }

    public sealed class JobItem
    {
        internal JobItem(int index, string tag, object? param, JobAction? action)
        {
            this.index = index;
            this.tag = tag;
            this.param = param;
            this.action = action;
        }

        public int index { get; }

        public string tag { get; }

        public object? param { get; }

        public JobAction? action { get; }

        public float timeBegin { get; set; }

        public int timeSpanMs { get; set; }
    }
}
