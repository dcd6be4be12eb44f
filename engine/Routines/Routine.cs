/*
 * Runs iterator methods as routines spread over frames. Routines.Start runs the first step inside
 * the call and lists the routine only if that step leaves it waiting. Step drives the innermost
 * iterator on the routine's stack, and SetWait records each yielded wait on the routine itself.
 * After the updates and again at the end of the frame, Run steps the listed routines whose wait is
 * over by Due, then Compact drops the finished ones.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits game seconds: scaled by the time scale, standing still at scale 0. Safe to cache and share.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of frames (1 = the next frame, as yielding null).</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    public int Frames { get; } = frames;
}

/// <summary>Waits for the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>One shared instance; the wait holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait checked once a frame after the updates, until it no longer keeps waiting.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// The condition is first tested on the frame after the yield, so even one that is already true
/// costs a frame. If the predicate throws, the error is logged and the routine stops.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    [ProcessConstant("one finished routine, the answer of every start that has nothing to run")]
    internal static readonly Routine Finished = new(null, null) { done = true };

    /// <summary>
    /// Nested iterators, innermost last; only the first _depth entries are in use.
    /// </summary>
    private IEnumerator?[] _stack = new IEnumerator?[2];
    private int _depth;
    internal bool done;
    internal WaitKind wait;
    /// <summary>
    /// Deadline on the game clock for GameTime and on the real clock for RealTime.
    /// </summary>
    internal double waitTime;
    internal int waitFrame;
    internal CustomYieldInstruction? waitCustom;
    internal Routine? waitRoutine;
    internal bool scheduled;

    internal Routine(Behaviour? owner, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
    }

    public Behaviour? Owner { get; }

    /// <summary>The method name it was started by, or null.</summary>
    public string? MethodName { get; }

    public bool IsRunning => !done;

    /// <summary>
    /// Marks the routine done and lets go of its iterators and waits. The scheduler and owner lists
    /// are left alone, so either may be in the middle of a walk; Compact and the owner's next Start
    /// remove the entry.
    /// </summary>
    public void Stop()
    {
        if (done)
        {
            return;
        }
        done = true;
        for (var i = 0; i < _depth; i++)
        {
            _stack[i] = null;
        }
        _depth = 0;
        waitCustom = null;
        waitRoutine = null;
    }

    internal void Push(IEnumerator e)
    {
        if (_depth == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
        }
        _stack[_depth++] = e;
    }

    /// <summary>Steps the routine until it yields a wait or ends.</summary>
    internal void Step()
    {
        while (!done && _depth > 0)
        {
            var top = _stack[_depth - 1]!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole stack, not just the iterator that threw. Routines
                // waiting on this one see done and go on.
                Log.Exception(e);
                Stop();
                return;
            }
            // The body may have stopped its own routine during MoveNext. Stop has then emptied the
            // stack, and the pop below would index -1.
            if (done)
            {
                return;
            }
            if (!more)
            {
                _stack[--_depth] = null;
                continue;
            }
            if (Routines.SetWait(this, top.Current))
            {
                return;
            }
        }
        if (_depth == 0)
        {
            done = true;
        }
    }
}

internal enum WaitKind
{
    None,
    Frame,
    GameTime,
    RealTime,
    EndOfFrame,
    Custom,
    Routine,
}

/// <summary>The routine scheduler: resumes waiting routines after the updates and at the end of the frame.</summary>
internal static class Routines
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Routines), Reset, StateKind.Engine);

    /// <summary>
    /// Entries below _count are in the order they were added, which is the order they are stepped.
    /// </summary>
    private static Routine?[] _items = new Routine?[256];
    private static int _count;

    internal static void Reset()
    {
        Array.Clear(_items);
        _count = 0;
    }

    internal static int Count => _count;

    /// <summary>
    /// Needs an owner that is not destroyed and sits on an active object; otherwise it logs and
    /// returns Finished, not null. The enabled switch is not checked.
    /// </summary>
    internal static Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var o = owner.OwnerOrNull;
        if (owner.IsDestroyed || o == null || !o.activeInHierarchy)
        {
            Log.Error("Routine could not start: " + (o?.name ?? "?") + " is inactive or destroyed");
            return Routine.Finished;
        }
        var r = new Routine(owner, name);
        var list = owner.routines ??= [];
        // Finished routines leave the owner's list here, so it does not grow without end.
        list.RemoveAll(static x => x.done);
        // Listed before the first step, so a stop call made from inside the body already finds it.
        list.Add(r);
        r.Push(body);
        r.Step();
        if (!r.done)
        {
            Add(r);
        }
        return r;
    }

    private static void Add(Routine r)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count++] = r;
        r.scheduled = true;
    }

    /// <summary>Sets what the routine waits on; false when the value continues at once (a nested routine that already ended).</summary>
    internal static bool SetWait(Routine r, object? value)
    {
        var frame = Time.frameCount;
        r.waitCustom = null;
        r.waitRoutine = null;
        switch (value)
        {
            // A null yielded in frame 10 sets waitFrame to 11, so the after-update pass of frame
            // 10 passes it over.
            case null:
                r.wait = WaitKind.Frame;
                r.waitFrame = frame + 1;
                return true;
            // At game time 10, a wait of 0.5 is due in the first after-update pass at 10.5 or
            // later. No frame guard applies, so a zero wait begun during the updates ends in the
            // same frame.
            case WaitForSeconds s:
                r.wait = WaitKind.GameTime;
                r.waitTime = Time.timeAsDouble + s.Seconds;
                return true;
            case WaitForRealSeconds s:
                r.wait = WaitKind.RealTime;
                r.waitTime = Time.realtimeAsDouble + s.Seconds;
                return true;
            case WaitForFrames f:
                r.wait = WaitKind.Frame;
                // Zero and negative counts act as 1; a count of 3 at frame 10 gives 13.
                r.waitFrame = frame + Math.Max(1, f.Frames);
                return true;
            case WaitForEndOfFrame:
                r.wait = WaitKind.EndOfFrame;
                // Before the end-of-frame phase the wait ends this frame; during that phase, or
                // outside a frame, it ends in the next.
                r.waitFrame = EngineLoop.InFrame && EngineLoop.Phase != FramePhase.EndOfFrame ? frame : frame + 1;
                return true;
            case CustomYieldInstruction c:
                r.wait = WaitKind.Custom;
                r.waitCustom = c;
                r.waitFrame = frame + 1;
                return true;
            case Routine other:
                if (other.done)
                {
                    r.wait = WaitKind.Frame;
                    r.waitFrame = frame + 1;
                    return true;
                }
                r.wait = WaitKind.Routine;
                r.waitRoutine = other;
                return true;
            // The one case that returns false: Step runs the pushed iterator at once, and when
            // that ends its parent resumes within the same step.
            case IEnumerator nested:
                r.Push(nested);
                return false;
            default:
                // Anything else waits one frame.
                r.wait = WaitKind.Frame;
                r.waitFrame = frame + 1;
                return true;
        }
    }

    /// <summary>Resumes the routines due after the updates.</summary>
    internal static void RunAfterUpdate() => Run(false);

    internal static void RunEndOfFrame() => Run(true);

    private static void Run(bool endOfFrame)
    {
        var frame = Time.frameCount;
        // Routines added during the pass lie past n and wait for the next one. _items is read
        // afresh each turn because Add may replace the array.
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var r = _items[i]!;
            if (r.done || !Due(r, endOfFrame, frame))
            {
                continue;
            }
            r.Step();
        }
        Compact();
    }

    private static bool Due(Routine r, bool endOfFrame, int frame)
    {
        if (endOfFrame)
        {
            return r.wait == WaitKind.EndOfFrame && frame >= r.waitFrame;
        }
        switch (r.wait)
        {
            case WaitKind.Frame:
                return frame >= r.waitFrame;
            case WaitKind.GameTime:
                // The small allowance keeps rounding in the clock sums from delaying the wait by a
                // frame.
                return Time.timeAsDouble >= r.waitTime - 1e-9;
            case WaitKind.RealTime:
                return Time.realtimeAsDouble >= r.waitTime - 1e-9;
            case WaitKind.Custom:
                if (frame < r.waitFrame)
                {
                    return false;
                }
                try
                {
                    return !r.waitCustom!.keepWaiting;
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    r.Stop();
                    return false;
                }
            case WaitKind.Routine:
                // If the awaited routine ended earlier in this same pass, the waiter resumes now;
                // if it sits later in the list, the waiter resumes in the next pass.
                return r.waitRoutine!.done;
            default:
                return false;
        }
    }

    /// <summary>
    /// Moves live entries down in order; w never passes i, so no unread entry is overwritten. A, B
    /// (done), C becomes A, C with _count 2, and the freed tail is cleared to release the
    /// references.
    /// </summary>
    private static void Compact()
    {
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            var r = _items[i]!;
            if (!r.done)
            {
                _items[w++] = r;
            }
            else
            {
                r.scheduled = false;
            }
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }
}
