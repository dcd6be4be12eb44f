/*
 * Holds the life of a tween, from its argument table to its removal. Launch puts a table at the
 * front of the static list tweens and adds a component, whose Awake finds the table by target and
 * reads it into fields. After any delay, TweenStart settles conflicts and GenerateTargets picks
 * the pair of steps for the type and method. FrameStep then applies, reports and advances progress
 * until TweenComplete writes the last value and either loops or disposes. The table stays in use
 * while the tween runs, since values for callbacks are read from it.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Korvale.Public;

/// <summary>
/// One running animation of a scene object, described by an argument table. The static entry
/// points complete a table and launch it; the component reads it, waits its delay, eases from
/// start to end once a frame, reports through named messages and loops or removes itself.
/// </summary>
public partial class KV_Tween : Behaviour
{
    /// <summary>
    /// The action handed over gives the registry a new empty list and clears cameraFade. Further
    /// static state of this class would have to be named in it to be covered.
    /// </summary>
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Tween), static () => (tweens, cameraFade) = ([], null));

    public enum LoopType
    {
        none = 0,
        loop = 1,
        pingPong = 2,
    }

    /// <summary>Material colour properties; the value's name is the property's name.</summary>
    public enum NamedValueColor
    {
        _Color = 0,
        _SpecColor = 1,
        _Emission = 2,
        _ReflectColor = 3,
    }

    public delegate void ApplyTween();

    /// <summary>Values used where a table says nothing.</summary>
    public static class Defaults
    {
        private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Defaults), Reset);

        /// <summary>
        /// Repeats the initial values of the fields below, so a changed default has to be changed
        /// in both places.
        /// </summary>
        private static void Reset()
        {
            time = 1f;
            delay = 0f;
            namedColorValue = NamedValueColor._Color;
            loopType = LoopType.none;
            easeType = EaseType.easeOutExpo;
            isLocal = false;
            space = Space.Self;
            color = Color.white;
            updateTimePercentage = 0.05f;
            updateTime = 0.05f;
            cameraFadeDepth = 999999;
            lookAhead = 0.05f;
            useRealTime = false;
            up = Vector3.UnitY;
        }

        public static float time = 1f;
        public static float delay;
        public static NamedValueColor namedColorValue = NamedValueColor._Color;
        public static LoopType loopType = LoopType.none;
        public static EaseType easeType = EaseType.easeOutExpo;
        public static bool isLocal;
        public static Space space = Space.Self;
        public static Color color = Color.white;
        public static float updateTimePercentage = 0.05f;
        public static float updateTime = 0.05f;
        public static int cameraFadeDepth = 999999;
        public static float lookAhead = 0.05f;
        public static bool useRealTime;
        public static Vector3 up = Vector3.UnitY;
    }

    /// <summary>Every launched table, newest first.</summary>
    public static List<Hashtable> tweens = [];

    /// <summary>
    /// Stands in when no easing function is bound; see the Ease property.
    /// </summary>
    private static readonly EasingFunction LinearEase = linear;

    public string? id;
    public string? type;
    public string? method;
    public EaseType easeType;
    /// <summary>
    /// In seconds. A "speed" in the table overwrites it when the targets are generated.
    /// </summary>
    public float time;
    public float delay;
    public LoopType loopType;
    public bool isRunning;
    public bool isPaused;
    public string? _name;

    /// <summary>
    /// Seconds run in the present round; TweenLoop sets it back to 0.
    /// </summary>
    public float runningTime;
    /// <summary>
    /// Progress before easing, from 0 to 1, falling when reversed. It can pass the limit, for
    /// example 1.04, but that value is not applied: the next FrameStep goes to TweenComplete, which
    /// sets it to 1.
    /// </summary>
    public float percentage;
    public float delayStarted;
    public bool isLocal;
    /// <summary>
    /// True from the second round on. TweenStart then keeps the start and end it has, instead of
    /// reading them from an object that has already moved.
    /// </summary>
    public bool loop;
    public bool reverse;
    /// <summary>
    /// Set when a delay is resumed after a pause; it tells TweenDelay to start the tween itself.
    /// </summary>
    public bool wasPaused;
    public bool physics;
    /// <summary>
    /// Also carries the current value of a value tween to its receivers, under "onupdateparams".
    /// </summary>
    public Hashtable tweenArguments = [];
    public Space space;
    public EasingFunction? ease;
    public Func<float, float>? animCurve;
    /// <summary>
    /// The step GenerateTargets chose. It stays null for an unknown type or method, and such a
    /// tween only counts time and sends its messages.
    /// </summary>
    public ApplyTween? apply;
    public IAudioSource? audioSource;
    public Vector3[] vector3s = [];
    public float[] uguiAlphas = [];
    public Vector2[] vector2s = [];
    public Color[,] colors = new Color[0, 0];
    public float[] floats = [];
    public Rect[] rects = [];
    public CRSpline? path;
    /// <summary>
    /// Position or angles before a physics step, depending on the kind of tween; BodyMoveTo and
    /// BodyRotateTo put it back.
    /// </summary>
    public Vector3 preUpdate;
    public Vector3 postUpdate;
    public NamedValueColor namedcolorvalue;
    public float lastRealTime;
    public bool useRealTime;
    public Transform? thisTransform;
    public Action<object?>? valueCallback;

    // Resolved once from the table so that frame steps need no lookups.
    private bool _inRegistry;
    /// <summary>
    /// Set for the descendants' copies of a colour tween, whose named messages are held back.
    /// </summary>
    private bool _isChild;
    private Callback _onStart;
    private Callback _onUpdate;
    private Callback _onComplete;
    private bool _hasOnUpdate;
    private bool _hasLookTarget;
    /// <summary>
    /// True when a value callback or an "onupdate" message will receive the value; otherwise the
    /// value steps skip the boxing.
    /// </summary>
    private bool _reportsValue;
    private bool _delayDone;
    private bool _disposed;
    private IPhysicsBody? _body;

    private KV_Tween()
    {
    }

    /// <summary>A tween holding the given table (the usual way is <see cref="Launch"/>).</summary>
    public KV_Tween(Hashtable h)
    {
        tweenArguments = h;
    }

    /// <summary>
    /// Covers the punch type, unknown types and a custom curve without a function, for which
    /// GetEasingFunction leaves ease null.
    /// </summary>
    private EasingFunction Ease => ease ?? LinearEase;

    // ---- Tables ----

    /// <summary>A table of alternating keys and values; null (with an error) when the count is odd.</summary>
    public static Hashtable? Hash(params object?[] args)
    {
        var table = new Hashtable(args.Length / 2);
        // Hash("time", 1f, "x") has three arguments and gives null; the short entry points pass
        // pairs, hence their null-forgiving marks.
        if (args.Length % 2 != 0)
        {
            Log.Error("Tween Error: Hash requires an even number of arguments!");
            return null;
        }
        for (var i = 0; i < args.Length - 1; i += 2)
        {
            // Add throws on a null key and on a key given twice, so a repeated key does not
            // silently replace the first value.
            table.Add(args[i]!, args[i + 1]);
        }
        return table;
    }

    /// <summary>
    /// Turns the caller's integers and doubles into floats (in the caller's table) and returns a copy
    /// with every key lower-cased; keys equal after lower-casing fail with a duplicate-key error.
    /// </summary>
    public static Hashtable CleanArgs(Hashtable args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // A Hashtable must not be changed while it is being enumerated, so the loop below runs
        // over this copy and writes to the original.
        var scratch = new Hashtable(args.Count);
        foreach (DictionaryEntry e in args)
        {
            scratch.Add(e.Key, e.Value);
        }
        foreach (DictionaryEntry e in scratch)
        {
            switch (e.Value)
            {
                case int i:
                    // The readers unbox with a float cast, which throws on a boxed int: 2 has to
                    // become 2f here or the tween would fail when it reads "time".
                    args[e.Key] = (float)i;
                    break;
                case double d:
                    args[e.Key] = (float)d;
                    break;
            }
        }
        var clean = new Hashtable(args.Count);
        foreach (DictionaryEntry e in args)
        {
            // "EaseType" and "easeType" both become "easetype", the form the rest of the code
            // looks up. The invariant culture keeps the result the same on every system language.
            clean.Add(e.Key.ToString()!.ToLowerInvariant(), e.Value);
        }
        return clean;
    }

    public static string GenerateID() => Guid.NewGuid().ToString();

    /// <summary>Registers a cleaned table and adds the component that runs it.</summary>
    public static KV_Tween Launch(SceneObject target, Hashtable args)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
        {
            // Its component would never wake, and the table would stay registered for good.
            throw new InvalidOperationException("Tween target " + target.name + " is destroyed");
        }
        if (!args.Contains("id"))
        {
            // The id is how RemoveFromRegistry finds the table again, so each table needs its own.
            args["id"] = GenerateID();
        }
        if (!args.Contains("target"))
        {
            // RetrieveArgs matches on this reference; without it the new component would run with
            // an empty table.
            args["target"] = target;
        }
        // Has to come before AddComponent, as Awake searches the list. Inserting at the front puts
        // this table ahead of older ones for the same object.
        tweens.Insert(0, args);
        return target.AddComponent<KV_Tween>();
    }

    /// <summary>Launches a cleaned table as a tween of the given type and method.</summary>
    private static KV_Tween Launch(SceneObject target, Hashtable args, string type, string method)
    {
        // These two keys replace any the caller gave, since GenerateTargets depends on them to
        // choose the steps.
        args["type"] = type;
        args["method"] = method;
        return Launch(target, args);
    }

    /// <summary>The same for a caller's table, cleaned first.</summary>
    private static KV_Tween LaunchKind(SceneObject target, Hashtable args, string type, string method) =>
        Launch(target, CleanArgs(args), type, method);

    /// <summary>The same for a cleaned table whose easing, unless given, is linear.</summary>
    private static KV_Tween LaunchLinear(SceneObject target, Hashtable args, string type, string method)
    {
        if (!args.Contains("easetype"))
        {
            // Without this entry RetrieveArgs would fall back to Defaults.easeType, which is not
            // linear to begin with.
            args["easetype"] = EaseType.linear;
        }
        return Launch(target, args, type, method);
    }

    // ---- Life of one tween ----

    protected override void Awake()
    {
        thisTransform = transform;
        RetrieveArgs();
        // Gives real-time tweens a starting point, so that their first step does not count the
        // time since the application began.
        lastRealTime = Time.realtimeSinceStartup;
    }

    /// <summary>
    /// Without a delay the tween starts within this call; otherwise the returned routine waits
    /// first.
    /// </summary>
    protected override IEnumerator? Start()
    {
        if (delay > 0f)
        {
            return StartAfterDelay();
        }
        TweenStart();
        return null;
    }

    private IEnumerator StartAfterDelay()
    {
        yield return StartRoutine(nameof(TweenDelay));
        // A delay cut short by a pause is waited out again on resume, which starts the tween itself.
        if (_delayDone)
        {
            TweenStart();
        }
    }

    protected override void Update()
    {
        // Objects with a physics body are stepped in FixedUpdate instead, because their steps go
        // through the body. The disposed test is needed since the component still exists until the
        // frame ends.
        if (isRunning && !physics && !_disposed)
        {
            FrameStep();
        }
    }

    protected override void FixedUpdate()
    {
        if (isRunning && physics && !_disposed)
        {
            FrameStep();
        }
    }

    protected override void LateUpdate()
    {
        // Runs after Update, so the object turns towards the target from the position it has just
        // been moved to. Other types, such as "rotate", are left out and would otherwise compete
        // with the turn.
        if (_hasLookTarget && isRunning && !_disposed && (type == "move" || type == "shake" || type == "punch"))
        {
            LookUpdate(sceneObject, tweenArguments);
        }
    }

    protected override void OnEnable()
    {
        if (isPaused)
        {
            isPaused = false;
            // The time spent paused does not count for real-time tweens either.
            lastRealTime = Time.realtimeSinceStartup;
            // The wait is run again with whatever delay holds by now, and wasPaused is set first
            // so that TweenDelay will start the tween at its end.
            if (delay > 0f)
            {
                wasPaused = true;
                ResumeDelay();
            }
        }
    }

    protected override void OnDestroy() => RemoveFromRegistry();

    private void FrameStep()
    {
        // Forward, progress rises to 1; reversed, it falls to 0. The step that passes the limit
        // does not finish the tween, the following one does.
        if (!reverse ? percentage < 1f : percentage > 0f)
        {
            TweenUpdate();
        }
        else
        {
            TweenComplete();
        }
    }

    private void RetrieveArgs()
    {
        var mine = sceneObject;
        // Newest first, so of several tables for this object the one launched last is taken.
        // Without a match the table from the constructor stays, and _inRegistry remains false so
        // that nothing is removed later.
        foreach (var item in tweens)
        {
            if (item["target"] is SceneObject o && ReferenceEquals(o, mine))
            {
                tweenArguments = item;
                _inRegistry = true;
                break;
            }
        }
        var args = tweenArguments;
        id = (string?)args["id"];
        type = (string?)args["type"];
        _name = (string?)args["name"];
        method = (string?)args["method"];
        time = args.Contains("time") ? (float)args["time"]! : Defaults.time;
        _body = GetComponent<IPhysicsBody>();
        // Having a physics body decides whether the tween is stepped in Update or in FixedUpdate.
        physics = _body != null;
        delay = args.Contains("delay") ? (float)args["delay"]! : Defaults.delay;

        namedcolorvalue = EnumArg(args, "namedcolorvalue", Defaults.namedColorValue, "namedcolorvalue");
        loopType = EnumArg(args, "looptype", LoopType.none, "loopType");

        // A given ease type wins; "customcurve" is read when there is none, and Defaults.easeType
        // applies when both are missing.
        if (args.Contains("easetype"))
        {
            easeType = EnumArg(args, "easetype", Defaults.easeType, "easeType");
        }
        else if (args.Contains("customcurve"))
        {
            if (TryCurve(args["customcurve"], out var curve))
            {
                animCurve = curve;
                easeType = EaseType.customCurve;
            }
            else
            {
                Log.Warning("Tavrel: arg customcurve doesn't map to a AnimationCurve.");
            }
        }
        else
        {
            easeType = Defaults.easeType;
        }

        if (args.Contains("valuecallback"))
        {
            valueCallback = (Action<object?>?)args["valuecallback"];
        }

        space = EnumArg(args, "space", Defaults.space, "space");

        isLocal = args.Contains("islocal") ? (bool)args["islocal"]! : Defaults.isLocal;
        useRealTime = args.Contains("ignoretimescale") ? (bool)args["ignoretimescale"]! : Defaults.useRealTime;

        _isChild = args.Contains("ischild");
        _onStart = Callback.Read(args, "onstart", "onstarttarget", "onstartparams");
        _onUpdate = Callback.Read(args, "onupdate", "onupdatetarget", "onupdateparams");
        _onComplete = Callback.Read(args, "oncomplete", "oncompletetarget", "oncompleteparams");
        _hasOnUpdate = _onUpdate.Present;
        _hasLookTarget = args.Contains("looktarget");
        // Depends on the value callback and on "onupdate" having been read above.
        _reportsValue = valueCallback != null || _hasOnUpdate;

        // Comes last, since it needs easeType and animCurve to be set.
        GetEasingFunction();
    }

    /// <summary>Binds <see cref="ease"/> to the ease type's function; punch and unknown values bind none.</summary>
    private void GetEasingFunction() =>
        ease = easeType == EaseType.customCurve
            ? (animCurve == null ? null : customCurve)
            : GetEasingFunction(easeType, null);

    /// <summary>Eases through the tween's own curve, its output clamped to 0..1.</summary>
    public float customCurve(float start, float end, float value) =>
        animCurve == null ? start : customCurve(start, end, value, animCurve);

    private IEnumerator TweenDelay()
    {
        delayStarted = Time.time;
        yield return new WaitForSeconds(delay);
        // Real-time tweens count from the end of the wait, not from their creation.
        lastRealTime = Time.realtimeSinceStartup;
        // Set before the routine ends, because StartAfterDelay tests it as soon as this wait is
        // over.
        _delayDone = true;
        // After a pause the waiting StartAfterDelay is gone, so the start has to come from here.
        if (wasPaused)
        {
            wasPaused = false;
            TweenStart();
        }
    }

    private void ResumeDelay() => StartRoutine(nameof(TweenDelay));

    private void TweenStart()
    {
        // Sent before the targets are read, and again at the start of each loop round.
        CallBack("onstart");
        if (!loop)
        {
            // Has to run before isRunning becomes true; the check passes over tweens that are not
            // running, and so passes over this one.
            ConflictCheck();
            GenerateTargets();
        }
        if (type == "stab")
        {
            PlayStab();
        }
        // Set even if ConflictCheck has just disposed this tween; the _disposed flag then keeps
        // the frame methods from stepping it.
        isRunning = true;
    }

    private IEnumerator TweenRestart()
    {
        // The delay is waited out before every round, not just the first. Meanwhile isRunning is
        // false, so no steps are taken.
        if (delay > 0f)
        {
            delayStarted = Time.time;
            yield return new WaitForSeconds(delay);
            lastRealTime = Time.realtimeSinceStartup;
        }
        loop = true;
        TweenStart();
    }

    private void TweenUpdate()
    {
        // Applies before advancing, so the first step shows progress 0. It must also precede the
        // callbacks, because it stores the value they read.
        apply?.Invoke();
        if (valueCallback != null)
        {
            // Tweens of other types do not write this key, so their callback gets what the caller
            // put there, or null.
            valueCallback(tweenArguments["onupdateparams"]);
        }
        if (_hasOnUpdate)
        {
            CallBack("onupdate");
        }
        UpdatePercentage();
    }

    private void UpdatePercentage()
    {
        if (useRealTime)
        {
            // Measured from the last step by the real clock, so a changed time scale has no
            // influence.
            runningTime += Time.realtimeSinceStartup - lastRealTime;
        }
        else
        {
            runningTime += Time.deltaTime;
        }
        if (time <= 0f)
        {
            // No duration: the run is over (0 / 0 would leave the progress undefined).
            percentage = reverse ? 0f : 1f;
        }
        else
        {
            // With a time of 2 and 0.5 seconds run, progress is 0.25 forward and 0.75 reversed.
            percentage = reverse ? 1f - (runningTime / time) : runningTime / time;
        }
        lastRealTime = Time.realtimeSinceStartup;
    }

    private void TweenComplete()
    {
        isRunning = false;
        // Rounds an overshoot to the nearer end: 1.04 becomes 1, and -0.03 in a reversed round
        // becomes 0. The Apply steps compare with exactly 1 to write the stored end.
        percentage = percentage > 0.5f ? 1f : 0f;
        apply?.Invoke();
        if (type == "value")
        {
            // The apply call above has stored the final value, which is reported here; the other
            // types send no last update.
            valueCallback?.Invoke(tweenArguments["onupdateparams"]);
            CallBack("onupdate");
        }
        if (loopType == LoopType.none)
        {
            // Comes before "oncomplete", so a receiver that launches a new tween finds this table
            // gone from the registry.
            Dispose();
        }
        else
        {
            TweenLoop();
        }
        CallBack("oncomplete");
    }

    private void TweenLoop()
    {
        switch (loopType)
        {
            case LoopType.pingPong:
                runningTime = 0f;
                // Progress stays at the end just reached, 1 or 0, and the next round runs from
                // there the other way.
                reverse = !reverse;
                break;
            case LoopType.loop:
                runningTime = 0f;
                percentage = 0f;
                // Puts the object back to the start at once, even if a delay follows. Relative
                // tweens undo their whole offset here, because progress 0 gives a negative
                // difference.
                apply?.Invoke();
                break;
        }
        StartRoutine(nameof(TweenRestart));
    }

    /// <summary>
    /// A newer tween of the same type and method replaces a running one unless their tables are
    /// identical, in which case the newcomer goes. Value tweens take no part.
    /// </summary>
    private void ConflictCheck()
    {
        foreach (var item in GetComponents<KV_Tween>())
        {
            if (item.type == "value")
            {
                return;
            }
            // Finished tweens waiting for removal, tweens still in their delay and other types do
            // not compete with this one.
            if (!item.isRunning || item.type != type)
            {
                continue;
            }
            if (item.method != method)
            {
                return;
            }
            // Tables of different size cannot be identical, so the running tween goes without a
            // comparison of keys.
            if (item.tweenArguments.Count != tweenArguments.Count)
            {
                item.Dispose();
                return;
            }
            foreach (DictionaryEntry prop in tweenArguments)
            {
                // Boxed values are compared by value, so two tables with "time" 1 agree. The id is
                // left out, because generated ids differ between launches that are otherwise the
                // same.
                if (!item.tweenArguments.Contains(prop.Key)
                    || (!Equals(item.tweenArguments[prop.Key], prop.Value) && (string)prop.Key != "id"))
                {
                    item.Dispose();
                    return;
                }
            }
            // Reached when no key differs: the running tween already does the same, so it goes on
            // and the newcomer drops out.
            Dispose();
        }
    }

    /// <summary>A callback key of the table, with its receiver key, read when the tween is created.</summary>
    private readonly struct Callback
    {
        /// <summary>
        /// False in the default value, which is what Read returns for a missing key.
        /// </summary>
        public readonly bool Present;
        public readonly object? Message;
        /// <summary>
        /// Kept apart from Target, so a receiver key that holds null is not taken for a missing one
        /// and the message is not redirected to the tween's own object.
        /// </summary>
        public readonly bool HasTarget;
        public readonly object? Target;
        /// <summary>
        /// The key is stored rather than its value, since the value may change between calls.
        /// </summary>
        public readonly string ParamsKey;

        private Callback(object? message, bool hasTarget, object? target, string paramsKey)
        {
            Present = true;
            Message = message;
            HasTarget = hasTarget;
            Target = target;
            ParamsKey = paramsKey;
        }

        public static Callback Read(Hashtable args, string key, string targetKey, string paramsKey) =>
            args.Contains(key) ? new Callback(args[key], args.Contains(targetKey), args[targetKey], paramsKey) : default;
    }

    private void CallBack(string callbackType)
    {
        var cb = callbackType switch
        {
            "onstart" => _onStart,
            "onupdate" => _onUpdate,
            _ => _onComplete,
        };
        // An absent callback is normal and ends quietly here, so the callers need no test of their
        // own.
        if (!cb.Present || _isChild)
        {
            return;
        }
        var receiver = cb.HasTarget ? (SceneObject)cb.Target! : sceneObject;
        if (cb.Message is string message)
        {
            if (IsAlive(receiver))
            {
                // The argument is read now: value tweens rewrite theirs every step.
                receiver.SendMessage(message, tweenArguments[cb.ParamsKey]);
            }
        }
        else
        {
            Log.Error("Tavrel Error: Callback method references must be passed as a String!");
            // A message that is not a name cannot be sent, so the tween ends here; OnDestroy then
            // takes its table out of the registry.
            Destroy(this);
        }
    }

    private void Dispose()
    {
        // Gone at the end of the frame; until then it takes no more steps (a dropped newcomer must not
        // overwrite this frame's step of the tween it yielded to).
        _disposed = true;
        // OnDestroy makes the same call later and finds _inRegistry already false.
        RemoveFromRegistry();
        Destroy(this);
    }

    // A table leaves the registry once, whether by disposal, by destruction of its object or after a failed callback.
    private void RemoveFromRegistry()
    {
        // Covers tweens that found no table as well as a second call.
        if (!_inRegistry)
        {
            return;
        }
        _inRegistry = false;
        for (var i = 0; i < tweens.Count; i++)
        {
            // Leaves the loop right after the removal, as the positions behind it have shifted.
            if (tweens[i]["id"] is string s && s == id)
            {
                tweens.RemoveAt(i);
                return;
            }
        }
    }

    // ---- Reading table values ----

    /// <summary>The enum value under the key, else the fallback; a value that names none warns.</summary>
    private static T EnumArg<T>(Hashtable args, string key, T fallback, string label)
        where T : struct, Enum
    {
        if (!args.Contains(key))
        {
            return fallback;
        }
        if (TryEnum<T>(args[key], out var v))
        {
            return v;
        }
        Log.Warning("Tavrel: Unsupported " + label + " supplied! Default will be used.");
        return fallback;
    }

    private static bool TryEnum<T>(object? value, out T result)
        where T : struct, Enum
    {
        // Accepts the enum value itself. A number does not match, since CleanArgs has made it a
        // float, and EnumArg then warns and uses the fallback.
        if (value is T t)
        {
            result = t;
            return true;
        }
        if (value is string s)
        {
            foreach (var v in Enum.GetValues<T>())
            {
                // Ignores case, so "PingPong" finds pingPong. Numeric strings match no name and
                // are refused.
                if (string.Equals(v.ToString(), s, StringComparison.OrdinalIgnoreCase))
                {
                    result = v;
                    return true;
                }
            }
        }
        result = default;
        return false;
    }

    /// <summary>An animation curve: a function of one float, or any object with a float Evaluate(float).</summary>
    private static bool TryCurve(object? value, out Func<float, float>? curve)
    {
        curve = null;
        switch (value)
        {
            case null:
                return false;
            case Func<float, float> f:
                curve = f;
                return true;
        }
        // Lets a curve type be used without this class knowing it: a public instance method
        // Evaluate that takes and returns a float is enough.
        var m = value.GetType().GetMethod("Evaluate", [typeof(float)]);
        if (m == null || m.ReturnType != typeof(float) || m.IsStatic)
        {
            return false;
        }
        // Binds the method to the object once, so the frame steps call a delegate instead of going
        // through reflection.
        curve = m.CreateDelegate<Func<float, float>>(value);
        return true;
    }

    /// <summary>
    /// Throws when the key is missing or holds something other than a float, so optional keys are
    /// tested with Has first.
    /// </summary>
    private float GetFloat(string key) => (float)tweenArguments[key]!;

    private bool GetBool(string key) => (bool)tweenArguments[key]!;

    private bool Has(string key) => tweenArguments.Contains(key);

    /// <summary>Replaces the components of <paramref name="v"/> named by "x", "y", "z" in the table.</summary>
    private Vector3 WithXyz(Vector3 v) => XyzOver(tweenArguments, v);

    /// <summary>Writes the table's look target, so the after-frame turn knows to run.</summary>
    private void SetLookTarget(object value)
    {
        tweenArguments["looktarget"] = value;
        _hasLookTarget = true;
    }

    private Vector3 Ease3(Vector3 a, Vector3 b, float p)
    {
        var e = Ease;
        return new Vector3(e(a.X, b.X, p), e(a.Y, b.Y, p), e(a.Z, b.Z, p));
    }

    // ---- Start and end values ----

    private void GenerateTargets()
    {
        // Each case pairs a Generate step with the Apply step that understands its array layout,
        // so the two have to be changed together. A combination without a case leaves apply null.
        switch (type)
        {
            case "value":
                switch (method)
                {
                    case "float":
                        GenerateFloatTargets();
                        apply = ApplyFloatTargets;
                        break;
                    case "vector2":
                        GenerateVector2Targets();
                        apply = ApplyVector2Targets;
                        break;
                    case "vector3":
                        GenerateVector3Targets();
                        apply = ApplyVector3Targets;
                        break;
                    case "color":
                        GenerateColorTargets();
                        apply = ApplyColorTargets;
                        break;
                    case "rect":
                        GenerateRectTargets();
                        apply = ApplyRectTargets;
                        break;
                }
                break;
            case "color":
                if (method == "to")
                {
                    GenerateColorToTargets();
                    apply = ApplyColorToTargets;
                }
                break;
            case "uguialpha":
                if (method == "to")
                {
                    GenerateUGUIAlphaTargets();
                    apply = ApplyUGUIAlphaToTargets;
                }
                break;
            case "audio":
                if (method == "to")
                {
                    GenerateAudioToTargets();
                    apply = ApplyAudioToTargets;
                }
                break;
            case "move":
                switch (method)
                {
                    // A "path" takes precedence over "position" when the table has both.
                    case "to" when Has("path"):
                        GenerateMoveToPathTargets();
                        apply = ApplyMoveToPathTargets;
                        break;
                    case "to":
                        GenerateMoveToTargets();
                        apply = ApplyMoveToTargets;
                        break;
                    case "by":
                    case "add":
                        GenerateMoveByTargets();
                        apply = ApplyMoveByTargets;
                        break;
                }
                break;
            case "scale":
                switch (method)
                {
                    case "to":
                        GenerateScaleToTargets();
                        apply = ApplyScaleToTargets;
                        break;
                    case "by":
                        GenerateScaleByTargets();
                        // The three scale methods differ in how they find the end and share one
                        // Apply step.
                        apply = ApplyScaleToTargets;
                        break;
                    case "add":
                        GenerateScaleAddTargets();
                        apply = ApplyScaleToTargets;
                        break;
                }
                break;
            case "rotate":
                switch (method)
                {
                    case "to":
                        GenerateRotateToTargets();
                        apply = ApplyRotateToTargets;
                        break;
                    case "add":
                        GenerateRotateAddTargets();
                        apply = ApplyRotateAddTargets;
                        break;
                    case "by":
                        GenerateRotateByTargets();
                        // "by" and "add" differ in their unit, turns or degrees; once the end
                        // angles are known, the same step serves both.
                        apply = ApplyRotateAddTargets;
                        break;
                }
                break;
            case "shake":
                switch (method)
                {
                    case "position":
                        GenerateShakePositionTargets();
                        apply = ApplyShakePositionTargets;
                        break;
                    case "scale":
                        GenerateShakeScaleTargets();
                        apply = ApplyShakeScaleTargets;
                        break;
                    case "rotation":
                        GenerateShakeRotationTargets();
                        apply = ApplyShakeRotationTargets;
                        break;
                }
                break;
            case "punch":
                switch (method)
                {
                    case "position":
                        GeneratePunchPositionTargets();
                        apply = ApplyPunchPositionTargets;
                        break;
                    case "rotation":
                        GeneratePunchRotationTargets();
                        apply = ApplyPunchRotationTargets;
                        break;
                    case "scale":
                        GeneratePunchScaleTargets();
                        apply = ApplyPunchScaleTargets;
                        break;
                }
                break;
            case "stab":
                GenerateStabTargets();
                apply = ApplyStabTargets;
                break;
            case "look":
                if (method == "to")
                {
                    GenerateLookToTargets();
                    apply = ApplyLookToTargets;
                }
                break;
        }
    }

    /// <summary>Hands a pose computed by a step to the physics body, putting the transform back first.</summary>
    private void BodyMoveTo(Vector3 worldPosition)
    {
        // The step has already moved the transform to find the goal. Putting it back leaves the
        // actual movement to the body; the caller must have stored preUpdate before.
        thisTransform!.position = preUpdate;
        _body?.MovePosition(worldPosition);
    }

    private void BodyRotateTo(Vector3 worldEuler)
    {
        thisTransform!.eulerAngles = preUpdate;
        // The body takes a rotation, so the Euler angles are converted first; preUpdate holds
        // angles here, not a position.
        _body?.MoveRotation(EngineMath.Euler(worldEuler));
    }
}
