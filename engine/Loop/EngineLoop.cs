using Engine.Audio;
using Engine.Rendering;
using Engine.Threading;
using Engine.UI;

namespace Engine;

/// <summary>Where the loop is inside a frame.</summary>
public enum FramePhase
{
    Idle,
    FixedUpdate,
    Start,
    Events,
    Update,
    Routines,
    LateUpdate,
    Draw,
    EndOfFrame,
    Cleanup,
}

/// <summary>
/// The frame loop both hosts drive. A frame runs: fixed steps, starts, updates, routines waiting on
/// frames or seconds, late updates, drawing, end-of-frame routines, then destruction and scene loads.
/// </summary>
public static class EngineLoop
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(EngineLoop), ResetLoop, StateKind.Engine);

    [ProcessConstant("scratch, emptied after every start pass")]
    private static Behaviour[] _startBuffer = new Behaviour[64];

    public static bool InFrame { get; private set; }

    public static FramePhase Phase { get; private set; }

    /// <summary>Colour the canvas is cleared to at the start of drawing.</summary>
    public static Color ClearColor { get; set; } = Color.black;

    /// <summary>
    /// The renderer of the frame being run, null outside a frame or when the frame draws nothing; code that
    /// renders off-screen (captures) uses it during the draw and end-of-frame phases.
    /// </summary>
    public static IRenderer? CurrentRenderer { get; private set; }

    /// <summary>At the start of each frame, before any hook (hosts poll input here).</summary>
    public static event Action? FrameStarted;

    /// <summary>After the canvases are drawn, before the frame ends (overlays).</summary>
    public static event Action<IRenderer>? Drawn;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time; draws when a renderer is given.</summary>
    public static void RunFrame(float realDeltaSeconds, IRenderer? renderer)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("RunFrame called inside a frame");
        }
        InFrame = true;
        CurrentRenderer = renderer;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            Raise(FrameStarted);

            // Work posted from other threads (web answers, native answers) runs before any hook.
            MainThread.Drain();
            Canvas.UpdateRootCanvases();

            Phase = FramePhase.FixedUpdate;
            var steps = Time.FixedStepsDue();
            for (var s = 0; s < steps; s++)
            {
                Time.SetInFixed(true);
                RunHook(World.FixedList, static b => b.FixedUpdate());
                Time.SetInFixed(false);
            }

            Phase = FramePhase.Start;
            RunStarts();

            Phase = FramePhase.Events;
            RunEventSystem();

            Phase = FramePhase.Update;
            RunHook(World.UpdateList, static b => b.Update());

            Phase = FramePhase.Routines;
            Routines.RunAfterUpdate();

            Phase = FramePhase.LateUpdate;
            RunHook(World.LateList, static b => b.LateUpdate());
            LayoutPass.Run();

            Phase = FramePhase.Draw;
            if (renderer != null)
            {
                Canvas.UpdateRootCanvases();
                renderer.BeginFrame(Screen.width, Screen.height, ClearColor);
                try
                {
                    CanvasDraw.DrawAll(renderer);
                    if (Drawn != null)
                    {
                        try
                        {
                            Drawn(renderer);
                        }
                        catch (Exception e)
                        {
                            Log.Exception(e);
                        }
                    }
                }
                finally
                {
                    renderer.EndFrame();
                }
            }

            Phase = FramePhase.EndOfFrame;
            Routines.RunEndOfFrame();

            Phase = FramePhase.Cleanup;
            World.FlushDestroyQueue();
            AudioDevice.Update(Time.unscaledDeltaTime);
        }
        finally
        {
            Time.SetInFixed(false);
            Phase = FramePhase.Idle;
            InFrame = false;
            CurrentRenderer = null;
        }
        SceneManager.RunPendingLoad();
    }

    private static void RunEventSystem()
    {
        try
        {
            EventSystem.RunFrame();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void RunStarts()
    {
        var pending = World.PendingStart;
        var n = pending.Count;
        if (n == 0)
        {
            return;
        }
        if (_startBuffer.Length < n)
        {
            _startBuffer = new Behaviour[Math.Max(n, _startBuffer.Length * 2)];
        }
        pending.CopyTo(0, _startBuffer, 0, n);
        pending.RemoveRange(0, n);
        for (var i = 0; i < n; i++)
        {
            var b = _startBuffer[i];
            _startBuffer[i] = null!;
            if (b.IsDestroyed || b.started)
            {
                continue;
            }
            if (b.destroyQueued || AncestorQueued(b.sceneObject))
            {
                // Going at the end of this frame: it never starts.
                pending.Add(b);
                continue;
            }
            if (!b.enableCalled)
            {
                // Not active yet: it starts on its first active frame.
                pending.Add(b);
                continue;
            }
            b.started = true;
            b.startQueued = false;
            try
            {
                var routine = b.Start();
                if (routine != null)
                {
                    b.StartRoutine(routine);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>The window gained or lost focus.</summary>
    public static void NotifyFocus(bool hasFocus) => RunHook(World.ActiveList, hasFocus ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false), false);

    /// <summary>The app was paused (minimised, closing) or resumed.</summary>
    public static void NotifyPause(bool paused) => RunHook(World.ActiveList, paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false), false);

    /// <summary>The app is quitting: every active behaviour hears it, then the preferences are saved.</summary>
    public static void NotifyQuit()
    {
        RunHook(World.ActiveList, static b => b.OnApplicationQuit(), false);
        Preferences.Save();
    }

    private static bool AncestorQueued(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parentRef)
        {
            if (t.sceneObject.destroyQueued)
            {
                return true;
            }
        }
        return false;
    }

    private static void RunHook(HookList list, Action<Behaviour> hook, bool startedOnly = true)
    {
        list.Compact();
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null || (startedOnly && !b.started))
            {
                continue;
            }
            try
            {
                hook(b);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>The drawable size in pixels changed (canvases rescale).</summary>
    public static void SetScreenSize(int width, int height)
    {
        Screen.SetSize(width, height);
        Canvas.UpdateRootCanvases();
    }

    /// <summary>A fresh start: the scene emptied, every clock and registry back to its start, and every other holder of process-wide state with them.</summary>
    public static void Reset()
    {
        if (InFrame)
        {
            throw new InvalidOperationException("Reset called inside a frame");
        }
        ProcessState.Reset();
    }

    private static void ResetLoop()
    {
        FrameStarted = null;
        Drawn = null;
        ClearColor = Color.black;
        Phase = FramePhase.Idle;
        CurrentRenderer = null;
    }

    private static void Raise(Action? a)
    {
        if (a == null)
        {
            return;
        }
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
