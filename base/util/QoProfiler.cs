/*
 * Collects timed cases by type and turns them into report rows. StartCase checks the flags, files
 * the new case under its type and makes it the current one; the case then gathers time through
 * Start, Pause and Continue, along with its measures and dimensions. GetCaseReportData asks each
 * stored case for its row, and SaveReportCsv writes the rows out. Stop a case before reporting,
 * since Elapsed logs an error for one still running. The maps are shared static state, made on
 * first use.
 */
using System.Globalization;
using Engine;
using QoBase.QoExtensions;

namespace QoBase.Utils;

/// <summary>
/// Developer timings: cases of a named type that run, pause and continue, carry measures,
/// dimensions and sub cases, and report one row each. A disabled type costs one lookup.
/// </summary>
public static class QoProfiler
{
    /// <summary>
    /// The delegate drops the three maps and turns EnabledAll off together. The properties below
    /// rebuild a map when it is next asked for, so a reference to an old map goes stale; a new
    /// static field needs its reset here too.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(QoProfiler), static () => (_data, _enabledFlags, _currentCases, EnabledAll) = (null, null, null, false));

    private static Dictionary<string, List<QoProfilerCase>>? _data;
    private static Dictionary<string, bool>? _enabledFlags;
    private static Dictionary<string, QoProfilerCase>? _currentCases;

    public static bool EnabledAll { get; set; }

    public static Dictionary<string, List<QoProfilerCase>> Data => _data ??= [];

    public static Dictionary<string, bool> EnabledFlags => _enabledFlags ??= [];

    public static Dictionary<string, QoProfilerCase> CurrentCases => _currentCases ??= [];

    /// <summary>
    /// Returns null when the type is disabled and not forced, so callers must allow for having no
    /// case. With startNow false the case is stored but gathers no time until Start or Continue.
    /// </summary>
    public static QoProfilerCase? StartCase(string caseType, QoProfilerCase? parentCase = null, bool forceEnabled = false, bool startNow = true)
    {
        if (!forceEnabled && !GetEnabledFlag(caseType))
        {
            return null;
        }
        var c = new QoProfilerCase(caseType, parentCase);
        GetCases(caseType).Add(c);
        // The newest case of a type replaces the former one here; older cases stay in the list,
        // and stopping a case does not bring the former one back.
        CurrentCases[caseType] = c;
        if (startNow)
        {
            c.Start();
        }
        return c;
    }

    public static List<QoProfilerCase> GetCases(string caseType)
    {
        // Asking for an unknown type stores an empty list for it, and the caller receives the
        // stored list itself, so changes to it alter the data.
        if (!Data.TryGetValue(caseType, out var list))
        {
            list = [];
            Data[caseType] = list;
        }
        return list;
    }

    public static QoProfilerCase? CurrentCase(string caseType) => CurrentCases.TryGetValue(caseType, out var c) ? c : null;

    public static void SetEnabledFlag(string caseType, bool value) => EnabledFlags[caseType] = value;

    /// <summary>
    /// Reads the field and not the property, so a query creates no map. EnabledAll outranks a flag
    /// set to false, and a type without a flag is off.
    /// </summary>
    public static bool GetEnabledFlag(string caseType) => EnabledAll || (_enabledFlags != null && _enabledFlags.TryGetValue(caseType, out var on) && on);

    public static void Clear(string caseType)
    {
        // Only the references are dropped: a case still held by its caller keeps timing, and the
        // enabled flag stays as it was.
        Data.Remove(caseType);
        CurrentCases.Remove(caseType);
    }

    public static void ClearAll()
    {
        Data.Clear();
        CurrentCases.Clear();
    }

    public static List<Dictionary<string, string>> GetCaseReportData(string caseType) => GetCases(caseType).Select(c => c.GetData()).ToList();

    public static bool SaveReportCsv(string caseType, string pathFile)
    {
        var rows = GetCaseReportData(caseType);
        // Rows can carry different keys, so the header is gathered from all of them. Sorting then
        // groups the columns by their prefixes: D_, E_, M_, S_.
        var header = QoTypeUtils.GetKeysofDictionarys(rows);
        header.Sort(StringComparer.Create(QoTypeUtils.EnUs, false));
        return QoFileUtils.SaveCsvFile(QoLocation.Editor, pathFile, rows, header);
    }

    public static void CheckHealth()
    {
        foreach (var pair in Data)
        {
            foreach (var c in pair.Value)
            {
                if (!c.CheckHealth())
                {
                    Log.Error("CheckHealth Error: " + pair.Key + " Not Stopped");
                }
            }
        }
    }

    public sealed class QoProfilerCase
    {
        public const string DoubleToStringFormat = "0.########";

        private readonly Dictionary<string, List<QoProfilerCase>> _subProfilers = [];
        private readonly Dictionary<string, double> _measures = [];
        private readonly Dictionary<string, string> _dimensions = [];
        private double _elapsed;

        public QoProfilerCase(string caseType, QoProfilerCase? parentCase)
        {
            CaseType = caseType;
            if (parentCase != null)
            {
                // Dimensions are copied once, at creation; those the parent gains later do not
                // reach this case.
                _dimensions.QoMerge(parentCase._dimensions);
                parentCase.AddSubProfiler(this);
            }
        }

        public double BeginTimeStamp { get; private set; }

        public bool Running { get; private set; }

        public string CaseType { get; }

        public QoProfilerCase? StartCase(string subCaseType, bool forceEnabled = false, bool startNow = true) =>
            QoProfiler.StartCase(subCaseType, this, forceEnabled, startNow);

        /// <summary>
        /// Unlike Continue, this stamps a new start even while running, which drops the unfinished
        /// stretch; time already added by Pause is kept.
        /// </summary>
        public void Start()
        {
            Running = true;
            BeginTimeStamp = GetTime();
        }

        public void Pause()
        {
            if (Running)
            {
                Running = false;
                // Adds the finished stretch to the total: running from 2 to 5 and again from 7 to
                // 8 gives 4 seconds. The Running test makes a second Pause or Stop add nothing.
                _elapsed += GetTime() - BeginTimeStamp;
            }
        }

        public void Stop() => Pause();

        public void Continue()
        {
            if (!Running)
            {
                Running = true;
                BeginTimeStamp = GetTime();
            }
        }

        public double Elapsed()
        {
            if (Running)
            {
                Log.Error("The QoProfilerCase " + CaseType + " Not Stopped!");
            }
            // While the case runs, the total leaves out the current stretch, as only Pause adds
            // it.
            return _elapsed;
        }

        public double GetTime() => Engine.Clock.MonotonicSeconds;

        public void SetMeasure(string key, double measure) => _measures[key] = measure;

        public void IncMeasure(string key, double measure = 1.0) => _measures[key] = _measures.GetValueOrDefault(key) + measure;

        public void SetDimension(string key, string dimension) => _dimensions[key] = dimension;

        public void AddDimension(string key, string dimension) => _dimensions.QoAddpendValue(key, dimension);

        public void AddSubProfiler(QoProfilerCase subCase)
        {
            if (!_subProfilers.TryGetValue(subCase.CaseType, out var list))
            {
                list = [];
                _subProfilers[subCase.CaseType] = list;
            }
            list.Add(subCase);
        }

        /// <summary>
        /// The prefixes keep equal names apart: a dimension and a measure both called Size become
        /// D_Size and M_Size.
        /// </summary>
        public Dictionary<string, string> GetData()
        {
            var row = new Dictionary<string, string>();
            foreach (var d in _dimensions)
            {
                row.TryAdd("D_" + d.Key, d.Value);
            }
            row["E_Elapsed"] = Format(Elapsed());
            foreach (var m in _measures)
            {
                row.TryAdd("M_" + m.Key, Format(m.Value));
            }
            row.QoMerge(GetSubProfilersData());
            return row;
        }

        public Dictionary<string, string> GetSubProfilersData()
        {
            var row = new Dictionary<string, string>();
            foreach (var pair in _subProfilers)
            {
                // Sub cases are summed by type, so three of 0.5 seconds give an elapsed 1.5 and a
                // count of 3. Only direct sub cases enter the row; their own sub cases do not.
                row.TryAdd("S_" + pair.Key + "_Elapsed", Format(pair.Value.Sum(c => c.Elapsed())));
                row.TryAdd("S_" + pair.Key + "_Count", pair.Value.Count.ToString(CultureInfo.InvariantCulture));
            }
            return row;
        }

        public bool CheckHealth() => !Running;

        private static string Format(double v) => v.ToString(DoubleToStringFormat, CultureInfo.InvariantCulture);
    }
}
