/*
 * Plays a view's timelines by name. Play takes a timeline from GetTimeline, which has
 * EnsurePrepared run ParseData and then InitVars on first use, and stores a new RunningInfo.
 * ParseData must come first, since it builds the variables and object index that InitVars needs to
 * work out parameter values. Update then drives Tick, which starts key points as they come due and
 * raises the events. Tween elements go through RunTweens to KV_Tween, and ApplyProperties carries
 * out the other kinds at once. The frames share _runningInfo, so one timeline runs at a time.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Xml;
using Engine;
using Engine.Animation;
using Engine.UI;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>A component that plays a named clip (a timeline, or a clip of another kind).</summary>
public interface IKV_AnimClip
{
    /// <summary>
    /// KV_ViewAnim implements this too, so an ANIM_CLIP element can start a timeline of another
    /// view.
    /// </summary>
    void Play(string animName);
}

/// <summary>An event with one object argument: a timeline's name, or its progress.</summary>
public sealed class OnEffectEvent : KV_ViewAnimEvent
{
}

/// <summary>
/// Data-driven animations of a view: named timelines read from XML (<see cref="m_EffectAsset"/>), each a list
/// of key points at given times whose elements start tweens, set properties, start or stop particles, play
/// sounds or play clips of other components. The timelines are prepared once, at their first use, after the
/// view is built and laid out.
/// </summary>
public partial class KV_ViewAnim : Behaviour, IKV_ViewAnim, IKV_AnimClip
{
    // At most this many variable substitutions in one expression: a value that leads back to itself would
    // otherwise never end.
    private const int MaxSubstitutions = 256;

    /// <summary>
    /// InitVars evaluates parameters with these names, in any letter case, as arithmetic; other
    /// attributes such as "easetype" or "action" stay plain text.
    /// </summary>
    [ProcessConstant("filled once with the names an expression reads")]
    private static readonly string[] ExpressionParams = ["time", "x", "y", "z", "alpha", "value", "r", "g", "b", "a"];
    // A reference runs from "@" to the next operator or the end of its line: "@a.b" and "@größe" are names too.
    private static readonly Regex VarReference = new(@"@([^+\-*/\r\n]*)", RegexOptions.CultureInvariant);
    /// <summary>
    /// Splitting at either character and dropping empty pieces turns "Panel-&gt;posX" into "Panel"
    /// and "posX".
    /// </summary>
    [ProcessConstant("filled once with the separators")]
    private static readonly char[] PositionSeparators = ['-', '>'];

    /// <summary>The timeline XML.</summary>
    public string? m_EffectAsset;

    /// <summary>Named custom eases, used by an "easetype" of "@" and a name.</summary>
    public CurveEntity[] m_Curves = [];

    /// <summary>The prepared timelines.</summary>
    public TimelineEntity[] m_Timelines = [];

    [NonSerialized]
    private readonly OnEffectEvent _onBegin = new();

    [NonSerialized]
    private readonly OnEffectEvent _onUpdate = new();

    [NonSerialized]
    private readonly OnEffectEvent _onComplete = new();

    /// <summary>
    /// Replaced by each Play that finds a timeline, and kept after the end with completed set, so
    /// the last run stays readable.
    /// </summary>
    [NonSerialized]
    private RunningInfo? _runningInfo;

    [NonSerialized]
    private XmlElement? rootElem;

    /// <summary>
    /// Filled by ParseData, given values by InitVars and read by ReplaceVars; names are
    /// case-sensitive.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<string, VarEntity> varDict = new(StringComparer.Ordinal);

    [NonSerialized]
    private readonly KV_ExpParser expParser = new();

    [NonSerialized]
    private readonly List<Transform> childrenTransform = [];

    /// <summary>
    /// A snapshot of the hierarchy: objects added or renamed later are found only after
    /// CollectChildren has run again.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<string, Transform> _pathIndex = new(StringComparer.Ordinal);

    [NonSerialized]
    private bool _prepared;

    public KV_ViewAnimEvent onBegin => _onBegin;

    public KV_ViewAnimEvent onUpdate => _onUpdate;

    public KV_ViewAnimEvent onComplete => _onComplete;

    public RunningInfo? runningInfo => _runningInfo;

    /// <summary>Whether a timeline of that name can play (it exists and has key points).</summary>
    public bool HasAnim(string animName) => GetTimeline(animName) is { keyPoints.Length: > 0 };

    /// <summary>
    /// Prepares the timelines first, so HasAnim and Play need no separate setup call. Of several
    /// timelines with one name the first wins; an unknown name gives null.
    /// </summary>
    public TimelineEntity? GetTimeline(string? name)
    {
        EnsurePrepared();
        foreach (var t in m_Timelines)
        {
            if (t.name == name)
            {
                return t;
            }
        }
        return null;
    }

    // ---- preparation ----

    /// <summary>Prepares the timelines from the XML unless they were prepared already.</summary>
    public void EnsurePrepared()
    {
        if (_prepared)
        {
            return;
        }
        // Set before parsing, so unreadable XML is logged once and not parsed again at every Play.
        _prepared = true;
        // Timelines already present in m_Timelines are used as they are; the XML and its variables
        // are then not read.
        if (m_Timelines.Length == 0 && !string.IsNullOrEmpty(m_EffectAsset))
        {
            ParseData();
            InitVars();
        }
    }

    /// <summary>
    /// Rebuilds the object index, the variables and the timelines. Parameters get only their source
    /// text here, so InitVars has to follow before anything is played.
    /// </summary>
    public void ParseData()
    {
        if (string.IsNullOrEmpty(m_EffectAsset))
        {
            return;
        }
        CollectChildren();
        var doc = new XmlDocument();
        try
        {
            doc.LoadXml(m_EffectAsset);
        }
        catch (XmlException e)
        {
            Log.Error("View timelines of " + name + " are not readable XML: " + e.Message);
            m_Timelines = [];
            return;
        }
        rootElem = doc.DocumentElement;
        varDict.Clear();
        if (rootElem == null)
        {
            m_Timelines = [];
            return;
        }
        if (FirstChild(rootElem, "Vars") is { } vars)
        {
            foreach (var v in Children(vars, "Var"))
            {
                var entity = new VarEntity
                {
                    name = v.GetAttribute("name"),
                    type = ConvertVarType(v.GetAttribute("type")),
                    valueExp = v.GetAttribute("value"),
                };
                // A repeated variable name replaces the earlier entry.
                varDict[entity.name] = entity;
            }
        }
        var timelines = new List<TimelineEntity>();
        foreach (var t in Children(rootElem, "Timeline"))
        {
            var keyPoints = new List<AnimKeyPoint>();
            var duration = 0f;
            foreach (var k in Children(t, "KeyPoint"))
            {
                var kp = ParseKeyPoint(k);
                keyPoints.Add(kp);
                // The timeline lasts until its latest key point ends, not for the sum: one at 0
                // lasting 0.5 and one at 0.3 lasting 0.4 give max(0.5, 0.7) = 0.7.
                duration = Math.Max(duration, kp.time + kp.duration);
            }
            timelines.Add(new TimelineEntity { name = t.GetAttribute("name"), duration = duration, keyPoints = [.. keyPoints] });
        }
        m_Timelines = [.. timelines];
    }

    private AnimKeyPoint ParseKeyPoint(XmlElement k)
    {
        var kp = new AnimKeyPoint();
        var elements = new List<AnimElement>();
        foreach (var e in Children(k, "Element"))
        {
            var element = new AnimElement { name = e.GetAttribute("name"), type = e.GetAttribute("type") };
            var parameters = new List<AnimParam>();
            foreach (XmlAttribute a in e.Attributes)
            {
                // "type" and "target" have fields of their own; "name" and "time" stay among the
                // parameters because RunTweens passes them on.
                if (a.Name is not "type" and not "target")
                {
                    parameters.Add(new AnimParam { name = a.Name, valueExp = a.Value });
                }
            }
            element.animParams = [.. parameters];
            if (e.HasAttribute("time") && TryPlainNumber(e.GetAttribute("time"), out var t))
            {
                kp.duration = Math.Max(kp.duration, t);
            }
            // Delays and sounds act on no object. DELAY has no case in RunTweens or
            // ApplyProperties either, so it only lengthens its key point.
            if (element.type is not AnimType.DELAY and not AnimType.SOUND)
            {
                var path = e.GetAttribute("target");
                element.target = FindTransform(path)?.sceneObject;
                // The element stays in the list without a target; playback passes over it and the
                // rest of the timeline still runs.
                if (element.target == null)
                {
                    Log.Error("No found GameObject:" + path);
                }
            }
            elements.Add(element);
        }
        kp.animElements = [.. elements];
        // A missing or unreadable time puts the key point at 0.
        kp.time = TryPlainNumber(k.GetAttribute("time"), out var at) ? at : 0f;
        return kp;
    }

    /// <summary>
    /// Values the variables first, because the parameter expressions in the second half read them.
    /// Results are stored as text, so an object that moves later does not change them.
    /// </summary>
    public void InitVars()
    {
        foreach (var v in varDict.Values)
        {
            if (v.valueExp.StartsWith('@'))
            {
                v.value = null;
                var pieces = v.valueExp[1..].Split(PositionSeparators, StringSplitOptions.RemoveEmptyEntries);
                if (pieces.Length >= 2 && FindTransform(pieces[0]) is { } t)
                {
                    var p = t.localPosition;
                    v.value = pieces[1] switch
                    {
                        "posX" => Text(p.X),
                        "posY" => Text(p.Y),
                        _ => null,
                    };
                }
            }
            else
            {
                v.value = v.valueExp;
            }
        }
        foreach (var t in m_Timelines)
        {
            foreach (var kp in t.keyPoints)
            {
                foreach (var e in kp.animElements)
                {
                    foreach (var p in e.animParams)
                    {
                        // ACTIVE keeps its "value" as text because ApplyProperties reads it as a
                        // bool, not as a number.
                        p.value = e.type != AnimType.ACTIVE && IsExpressionParam(p.name) ? Text(EvalExpression(p.valueExp)) : p.valueExp;
                    }
                }
            }
        }
    }

    private static bool IsExpressionParam(string name)
    {
        foreach (var n in ExpressionParams)
        {
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    private void CollectChildren()
    {
        childrenTransform.Clear();
        _pathIndex.Clear();
        Collect(transform, null);
    }

    /// <summary>
    /// Walks depth first. A null parentPath marks the view itself and an empty one its direct
    /// children: a view "Main" holding Panel and its child Title gives the keys "Main", "Panel" and
    /// "Panel/Title".
    /// </summary>
    private void Collect(Transform t, string? parentPath)
    {
        childrenTransform.Add(t);
        // The view's own object is named by its name; objects below it by their path from just below it.
        var path = parentPath == null ? t.name : parentPath.Length == 0 ? t.name : parentPath + "/" + t.name;
        // The first object reached with a path keeps it, so a later sibling of the same name
        // cannot be found by path.
        _pathIndex.TryAdd(path, t);
        foreach (var child in t)
        {
            Collect(child, parentPath == null ? "" : path);
        }
    }

    /// <summary>The object's path below the view ("Panel/Title"); the view's own name for the view.</summary>
    public string RetrievePath(Transform t)
    {
        if (t == transform)
        {
            return t.name;
        }
        var path = t.name;
        // Prepends the parents' names and stops below the view, which gives the same form as the
        // keys of _pathIndex.
        for (var p = t.parent; p != null && p != transform; p = p.parent)
        {
            path = p.name + "/" + path;
        }
        return path;
    }

    /// <summary>The first object of the view's subtree whose path is exactly the text.</summary>
    public Transform? FindTransform(string? path)
    {
        if (path == null)
        {
            return null;
        }
        // Lets a lookup work before ParseData has run, or when the timelines did not come from
        // XML.
        if (childrenTransform.Count == 0)
        {
            CollectChildren();
        }
        return _pathIndex.TryGetValue(path, out var t) && t != null ? t : null;
    }

    // ---- expressions ----

    /// <summary>The value of a parameter text: a number, or arithmetic in braces with "@name" variables. Unreadable: 0, logged.</summary>
    public float EvalExpression(string? expStr)
    {
        if (string.IsNullOrEmpty(expStr))
        {
            return 0f;
        }
        var text = expStr;
        if (text.StartsWith('{') && text.EndsWith('}'))
        {
            text = text[1..^1];
        }
        if (text.Contains('@'))
        {
            text = ReplaceVars(text);
        }
        try
        {
            return (float)expParser.Evaluate(text);
        }
        catch (FormatException e)
        {
            Log.Error("View timeline expression of " + name + ": " + e.Message + "; 0 is used");
            return 0f;
        }
    }

    /// <summary>
    /// Puts every variable's value in place of its "@name" (up to the next "+", "-", "*", "/" or line end). A missing
    /// variable or one without a value counts 0; values that bring in references of their own are worked out
    /// too, and a chain that does not end is cut off, logged, and counts 0 as a whole.
    /// </summary>
    public string ReplaceVars(string str)
    {
        var text = str;
        var substitutions = 0;
        while (text.Contains('@'))
        {
            substitutions += VarReference.Count(text);
            if (substitutions > MaxSubstitutions)
            {
                Log.Error("View timeline variables of " + name + " refer to themselves in \"" + str + "\"; 0 is used");
                return "0";
            }
            text = VarReference.Replace(text, m => varDict.TryGetValue(m.Groups[1].Value, out var v) && v.value != null ? v.value : "0");
        }
        return text;
    }

    public static VarType ConvertVarType(string? typeStr)
    {
        foreach (VarType t in Enum.GetValues<VarType>())
        {
            if (string.Equals(t.ToString(), typeStr, StringComparison.OrdinalIgnoreCase))
            {
                return t;
            }
        }
        // No named type has matched; the cast gives a marker instead of an exception.
        return (VarType)(-1);
    }

    /// <summary>
    /// Ignores letter case. A result of -1 means an unknown ease, and RunTweens then leaves
    /// "easetype" out of the arguments.
    /// </summary>
    public static KV_Tween.EaseType ConvertEasyType(string? name)
    {
        foreach (KV_Tween.EaseType t in Enum.GetValues<KV_Tween.EaseType>())
        {
            if (string.Equals(t.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                return t;
            }
        }
        return (KV_Tween.EaseType)(-1);
    }

    public AnimationCurve? GetAnimCurve(string name)
    {
        foreach (var c in m_Curves)
        {
            if (c.name == name)
            {
                return c.curve;
            }
        }
        return null;
    }

    /// <summary>
    /// The invariant culture keeps "0.5" a half on systems that write decimals with a comma. On
    /// failure the value is 0 and nothing is thrown.
    /// </summary>
    internal static bool TryPlainNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Writes a decimal point whatever the system's culture, because this text is put into
    /// expressions and read back as a number.
    /// </summary>
    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static XmlElement? FirstChild(XmlElement parent, string name)
    {
        foreach (XmlNode n in parent.ChildNodes)
        {
            if (n is XmlElement e && e.Name == name)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>
    /// Yields direct children with exactly this name, in document order, and passes over comments
    /// and text nodes.
    /// </summary>
    private static IEnumerable<XmlElement> Children(XmlElement parent, string name)
    {
        foreach (XmlNode n in parent.ChildNodes)
        {
            if (n is XmlElement e && e.Name == name)
            {
                yield return e;
            }
        }
    }

    // ---- playing ----

    public void Play(string animName)
    {
        var t = GetTimeline(animName);
        // An unknown or empty timeline leaves a run in progress untouched.
        if (t == null || t.keyPoints.Length == 0)
        {
            return;
        }
        // Replacing the record abandons the previous run, which then never raises onComplete.
        _runningInfo = new RunningInfo
        {
            timeline = t,
            runningTime = 0f,
            playedKeyPoints = new bool[t.keyPoints.Length],
            keyIndex = 0,
            completed = false,
            isPlaying = true,
        };
        // Ticking at once lets a key point at 0 act without waiting for the next Update. onUpdate
        // therefore comes before onBegin, and so does onComplete if this step already reaches the
        // end.
        Tick(Time.deltaTime);
        _onBegin.Invoke(t.name);
    }

    protected override void Update() => Tick(Time.deltaTime);

    private void Tick(float dt)
    {
        var run = _runningInfo;
        if (run?.timeline == null || !run.isPlaying)
        {
            return;
        }
        var t = run.timeline;
        run.runningTime += dt;
        var k = run.keyIndex;
        // At most one key point starts per tick, in array order. Two with the same time start on
        // successive ticks, and one listed behind a later time waits for it.
        if (k < t.keyPoints.Length && !run.playedKeyPoints[k] && run.runningTime >= t.keyPoints[k].time)
        {
            foreach (var e in t.keyPoints[k].animElements)
            {
                if (AnimType.IsTween(e.type))
                {
                    RunTweens(e);
                }
                else
                {
                    ApplyProperties(e);
                }
            }
            run.playedKeyPoints[k] = true;
            run.keyIndex = k + 1;
        }
        // Progress is a fraction: 0.3 of 1.2 seconds gives 0.25. The last notice can exceed 1, as
        // the time is cut to the duration only afterwards; a timeline of zero length reports 1.
        _onUpdate.Invoke(t.duration > 0f ? run.runningTime / t.duration : 1f);
        // An element or a listener may have called Play in the meantime; the replaced run must
        // then not report completion.
        if (run.runningTime >= t.duration && ReferenceEquals(run, _runningInfo))
        {
            run.runningTime = t.duration;
            run.completed = true;
            // Cleared before the notice, so a listener of onComplete can start the next timeline.
            run.isPlaying = false;
            _onComplete.Invoke(t.name);
        }
    }

    /// <summary>
    /// Names are case-sensitive and the first match wins. Null lets the caller choose the default,
    /// such as the present value in Axes.
    /// </summary>
    public static AnimParam? GetAnimParam(AnimElement element, string name)
    {
        foreach (var p in element.animParams)
        {
            if (p.name == name)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>
    /// Builds the argument table for KV_Tween from the parameters, keyed by their XML attribute
    /// names, and then picks the call by type. An element without a target is skipped.
    /// </summary>
    public void RunTweens(AnimElement element)
    {
        var target = element.target;
        if (target == null)
        {
            return;
        }
        var args = new Hashtable();
        foreach (var p in element.animParams)
        {
            if (p.name == "easetype")
            {
                var ease = p.value ?? "";
                if (ease.StartsWith('@'))
                {
                    if (GetAnimCurve(ease[1..]) is { } curve)
                    {
                        args["customcurve"] = curve;
                    }
                }
                else if (ConvertEasyType(ease) is var type && (int)type >= 0)
                {
                    args["easetype"] = type;
                }
            }
            else if (string.Equals(p.name, "name", StringComparison.OrdinalIgnoreCase))
            {
                // The tween engine reads a tween's name as text.
                args[p.name] = p.value;
            }
            else
            {
                args[p.name] = p.AsFloat();
            }
        }
        switch (element.type)
        {
            case AnimType.MOVE_TO:
                // Makes the coordinates relative to the parent, matching POSITION and the position
                // variables, which use localPosition.
                args["islocal"] = true;
                KV_Tween.MoveTo(target, args);
                break;
            case AnimType.MOVE_FROM:
                args["islocal"] = true;
                KV_Tween.MoveFrom(target, args);
                break;
            case AnimType.SCALE_TO:
                KV_Tween.ScaleTo(target, args);
                break;
            case AnimType.SCALE_FROM:
                KV_Tween.ScaleFrom(target, args);
                break;
            case AnimType.ROTATE_TO:
                KV_Tween.RotateTo(target, args);
                break;
            case AnimType.ROTATE_FROM:
                KV_Tween.RotateFrom(target, args);
                break;
            case AnimType.UGUI_FADE_TO:
                KV_Tween.UGUIFadeTo(target, args);
                break;
            case AnimType.UGUI_FADE_FROM:
                KV_Tween.UGUIFadeFrom(target, args);
                break;
            case AnimType.COLOR_TO:
                KV_Tween.ColorTo(target, args);
                break;
            case AnimType.COLOR_FROM:
                KV_Tween.ColorFrom(target, args);
                break;
        }
    }

    /// <summary>
    /// Changes take effect at once, without a tween. A type that has no case here does nothing.
    /// </summary>
    public void ApplyProperties(AnimElement element)
    {
        var target = element.target;
        switch (element.type)
        {
            case AnimType.ACTIVE:
                // A missing "value" counts as false and hides the object.
                target?.SetActive(GetAnimParam(element, "value")?.AsBool() ?? false);
                break;
            case AnimType.ALPHA:
                // An object without a CanvasGroup gets one; a missing "value" makes it fully
                // transparent.
                if (target != null)
                {
                    (target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>()).alpha = GetAnimParam(element, "value")?.AsFloat() ?? 0f;
                }
                break;
            case AnimType.POSITION:
                if (target != null)
                {
                    target.transform.localPosition = Axes(element, target.transform.localPosition);
                }
                break;
            case AnimType.ROTATION:
                if (target != null)
                {
                    target.transform.localEulerAngles = Axes(element, target.transform.localEulerAngles);
                }
                break;
            case AnimType.SCALE:
                if (target != null)
                {
                    target.transform.localScale = Axes(element, target.transform.localScale);
                }
                break;
            case AnimType.COLOR:
                // Objects without a Graphic are left alone, and a channel that is not given keeps
                // its present value.
                if (target?.GetComponent<Graphic>() is { } graphic)
                {
                    var c = graphic.color;
                    graphic.color = new Color(
                        GetAnimParam(element, "r")?.AsFloat() ?? c.r,
                        GetAnimParam(element, "g")?.AsFloat() ?? c.g,
                        GetAnimParam(element, "b")?.AsFloat() ?? c.b,
                        GetAnimParam(element, "a")?.AsFloat() ?? c.a);
                }
                break;
            case AnimType.PARTICLE:
                PlayParticle(element);
                break;
            case AnimType.ANIM_CLIP:
                // An object without a clip component is passed over; a missing "animName" is
                // handed on as empty text.
                target?.GetComponent<IKV_AnimClip>()?.Play(GetAnimParam(element, "animName")?.value ?? "");
                break;
            case AnimType.SOUND:
                // The element's name is the sound to play. An action other than "play" does
                // nothing.
                if (string.Equals(GetAnimParam(element, "action")?.value, "play", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(element.name))
                {
                    KV_AudioMgr.PlaySound(element.name);
                }
                break;
        }
    }

    /// <summary>
    /// Axes that are not given stay as they are: x="10" on (3, 4, 5) gives (10, 4, 5).
    /// </summary>
    private static Vector3 Axes(AnimElement element, Vector3 current) => new(
        GetAnimParam(element, "x")?.AsFloat() ?? current.X,
        GetAnimParam(element, "y")?.AsFloat() ?? current.Y,
        GetAnimParam(element, "z")?.AsFloat() ?? current.Z);

    private void PlayParticle(AnimElement element)
    {
        var ps = element.target?.GetComponent<Engine.UI.ParticleSystem>();
        if (ps == null)
        {
            return;
        }
        var action = GetAnimParam(element, "action")?.value;
        if (string.Equals(action, "play", StringComparison.OrdinalIgnoreCase))
        {
            // An earlier stop leaves the object inactive, so it is shown before playing; Clear
            // removes particles left from the run before.
            ps.sceneObject.SetActive(true);
            ps.Clear();
            ps.Play();
            StartRoutine(StopParticleOnComplete(ps));
        }
        else if (string.Equals(action, "stop", StringComparison.OrdinalIgnoreCase))
        {
            ps.Stop();
            ps.sceneObject.SetActive(false);
        }
    }

    /// <summary>Stops the particles and hides them after their duration times their lifetime.</summary>
    public IEnumerator StopParticleOnComplete(Engine.UI.ParticleSystem ps)
    {
        // A duration of 2 and a lifetime of 1.5 wait 3 seconds.
        yield return new WaitForSeconds(ps.duration * ps.startLifetime);
        // The particle system may have been destroyed during the wait.
        if (ps != null)
        {
            ps.Stop();
            ps.sceneObject.SetActive(false);
        }
    }
}
