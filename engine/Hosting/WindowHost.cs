using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Device;
using Engine.Rendering;
using Engine.Threading;

namespace Engine.Hosting;

public sealed class WindowHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "";
    public bool Resizable { get; set; } = true;
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Run this many frames, then quit (0: run until closed).</summary>
    public int Frames { get; set; }

    /// <summary>With <see cref="Frames"/>: write the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The frame delta used in a counted run, so that its pictures come out the same every time.</summary>
    public float FixedDeltaSeconds { get; set; } = 1f / 60f;

    public Color BarColor { get; set; } = Color.Hex("#0A0F18");

    /// <summary>Logs every frame that takes the main thread more than a 60 Hz frame of CPU time, and the worst one.</summary>
    public bool LogSlowFrames { get; set; }

    /// <summary>Prints every frame's draw batches, quads and main-thread CPU time.</summary>
    public bool LogFrameStats { get; set; }
}

/// <summary>
/// Runs a client in a desktop window of a platform (the window library's backend): input polled once a frame, focus and minimise reported as
/// pause, the close button and a terminate signal as pause then quit. The debug GUI takes its presses right after input is read
/// and draws its pass over the client's frame; the clipboard is the desktop's while the window is open.
/// </summary>
[SetByHost("the window run's own, which sets it afresh")]
public static class WindowHost
{
    // A frame that has used less main-thread CPU than this has room for work done ahead of need (a later
    // atlas page costs some 6-8 ms to make under software GL, the first collection of start-up's garbage
    // 5-7 ms), and stays within a 60 Hz frame with it. Pictures are not uploaded then: the frame that first draws
    // one places it.
    private const double IdleFrameMs = 3.0;

    // The compile profile records what start-up compiles: the first seconds of frames (5 s at 60 Hz), home's entry
    // clip with them. It is written then, on another thread, in a frame with time over, instead of at quit, where
    // the player waits for it (some 10,000 small writes, and every first call on this thread waits while they run).
    private const int ProfileFrames = 300;

    // Garbage is collected in frames with time over only from the second second of frames on: the first screen's
    // entry clip runs its frames back to back in a counted run, where a collection in a frame with little
    // main-thread CPU (one young and one full, some 14 ms) is not free but puts off the frames after it; left
    // until the clip is over, start-up's garbage and large files are collected and handed back all the same.
    internal const int CollectFromFrame = 60;

    private static volatile bool _quitRequested;
    private static volatile bool _minimizeRequested;

    /// <summary>The window in use while <see cref="Run"/> runs, else null.</summary>
    public static IWindowInfo? Current { get; private set; }

    /// <summary>Why no window can open here, or null when a display is there.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)
            ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session or xvfb-run -a."
            : null;
    }

    /// <summary>Asks the running window to quit after this frame (pause, then quit).</summary>
    public static void RequestQuit() => _quitRequested = true;

    /// <summary>Asks the running window to go to the background (the desktop's "move the app to the back"); false without a window.</summary>
    public static bool RequestMinimize()
    {
        if (Current == null)
        {
            return false;
        }
        _minimizeRequested = true;
        return true;
    }

    /// <summary>Opens the platform's window and runs the client until it closes; returns the process exit code.</summary>
    public static int Run(IWindowPlatform platform, IHostClient client, WindowHostOptions options)
    {
        var problem = DisplayProblem();
        if (problem != null)
        {
            Log.Error(problem);
            return 2;
        }
        if (options.Width <= 0 || options.Height <= 0 || options.Frames < 0)
        {
            Log.Error("Bad window options: the size must be positive and the frame count not negative");
            return 2;
        }
        var counted = options.Frames > 0;
        // What start-up compiles is recorded in the cache folder; the next start compiles it on spare cores
        // ahead of need instead of on the main thread.
        System.Runtime.ProfileOptimization.SetProfileRoot(Storage.TemporaryCachePath);
        System.Runtime.ProfileOptimization.StartProfile("startup.jit");
        _quitRequested = false;
        // A terminate signal ends the app as the close button does: pause, then quit, after this frame.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            RequestQuit();
        });
        // The platform's own decoding, the same pixels sooner, from what is read ahead on (the client reads ahead
        // as it starts, after its reset).
        var oldCodec = Pictures.Codec;
        Pictures.Codec = platform.Pictures;
        var oldClipboard = Clipboard.Backend;
        Clipboard.Backend = platform.Clipboard;
        var oldDevice = AudioDevice.DefaultDevice;
        AudioDevice.DefaultDevice = platform.OpenAudio;
        // The first scene is built on another thread while this one opens the window: building it makes no call
        // into the window or its GL context, and opening the window takes as long as building the scene. The
        // frames start once both are done. The thread is one of its own: the first task on the pool would first
        // set the pool up on this thread (some 2-3 ms before the window starts opening); the build's reading
        // ahead sets it up there instead.
        StartUp.Begin();
        var sceneBuilt = Task.Factory.StartNew(client.Start, CancellationToken.None, TaskCreationOptions.LongRunning | TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
        // The host paces its frames itself where it can wait for window events; else the window library does.
        var pacer = counted ? null : platform.CreatePacer(options.TargetFrameRate);
        if (!platform.Open(options.Width, options.Height, options.Title, options.Resizable, counted || pacer != null ? 0 : options.TargetFrameRate))
        {
            try
            {
                sceneBuilt.Wait();
            }
            catch (AggregateException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
            StartUp.End();
            Clipboard.Backend = oldClipboard;
            AudioDevice.DefaultDevice = oldDevice;
            Pictures.Codec = oldCodec;
            Log.Error("The window did not open");
            return 3;
        }
        var renderer = platform.CreateRenderer(options.BarColor);
        // A frame that draws what the last one drew is not drawn again: the window keeps showing it.
        var stills = new StillFrames(renderer);
        var input = platform.CreateInput();
        var info = new WindowInfo(platform, renderer, stills) { TargetFrameRate = options.TargetFrameRate };
        Current = info;
        var exit = 0;
        Task? profileWritten = null;
        try
        {
            // What the scene's start threw is thrown here as it was thrown there.
            sceneBuilt.GetAwaiter().GetResult();
            // The build's reset took its own thread for the main one; the frames run on this one.
            MainThread.Attach();
            var pipeline = new FramePipeline(client);
            var life = new Lifecycle(client);
            var slow = options.LogSlowFrames ? new SlowFrames() : null;
            var window = (W: 0, H: 0, Focused: false, Minimized: false);
            var lastStart = 0L;
            for (var frame = 1; ; frame++)
            {
                var frameStart = ThreadClock.Now();
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var delta = frame == 1 ? 0f : (float)((double)(started - lastStart) / System.Diagnostics.Stopwatch.Frequency);
                lastStart = started;
                if (platform.CloseRequested || _quitRequested)
                {
                    break;
                }
                if (_minimizeRequested)
                {
                    _minimizeRequested = false;
                    platform.Minimize();
                }
                if (info.TargetFrameRate != options.TargetFrameRate && !counted)
                {
                    options.TargetFrameRate = info.TargetFrameRate;
                    if (pacer != null)
                    {
                        pacer.FramesPerSecond = options.TargetFrameRate;
                    }
                    else
                    {
                        platform.SetFps(options.TargetFrameRate);
                    }
                }
                // A counted run ignores focus: under a bare X server the window may never get it.
                if (!counted && life.Update(platform.Focused, platform.Minimized))
                {
                    input.ReleaseAll();
                }
                var now = (W: platform.Width, H: platform.Height, platform.Focused, platform.Minimized);
                if (now != window)
                {
                    // Resized, covered and shown again, or restored: what the window showed may be gone.
                    window = now;
                    stills.Invalidate();
                }
                if (platform.TakeExposed())
                {
                    // Uncovered: without a compositor, what lay under the other window is gone.
                    stills.Invalidate();
                }
                var canvas = client.CanvasSize;
                var box = new Letterbox(canvas.X, canvas.Y, now.W, now.H);
                var last = counted && frame >= options.Frames;
                if (last && options.ScreenshotPath != null)
                {
                    info.RequestCapture();
                }
                pipeline.Step(counted ? options.FixedDeltaSeconds : delta, input, stills, box);
                if (!stills.LastFrameDrawn || !renderer.LastFrameSwapped)
                {
                    // What a swapped frame's end does, but the swap: events are read for the next frame.
                    platform.EndKeptFrame(pacer == null && !counted ? options.TargetFrameRate : 0, started);
                }
                pacer?.Wait();
                if (frame > 1 && ThreadClock.Now() - frameStart < IdleFrameMs)
                {
                    // Time over in this frame: make what a later first draw would otherwise make itself, or else
                    // collect garbage while it costs nothing (one collection a frame).
                    if (frame >= ProfileFrames && profileWritten == null)
                    {
                        profileWritten = Task.Run(StopProfile);
                    }
                    else if (!renderer.PrepareAhead(still: !stills.LastFrameDrawn) && frame >= CollectFromFrame && !IdleCollection.Run())
                    {
                        IdleCollection.ReturnLargeGarbage();
                    }
                }
                slow?.End(frame, frameStart);
                if (options.LogFrameStats)
                {
                    // A kept frame draws nothing: the renderer's figures are still those of the frame it shows.
                    var stats = stills.LastFrameDrawn ? renderer.LastFrameStats : default;
                    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Frame {frame}: {stats.Batches} batches, {stats.Quads} quads, {ThreadClock.Now() - frameStart:F2} ms main-thread CPU{(stills.LastFrameDrawn ? "" : " (kept the frame before)")}"));
                }
                if (frame == 1)
                {
                    Assets.RememberStartFonts();
                    Assets.PrefetchSessionFonts();
                    StartUp.End();
                }
                if (last)
                {
                    if (options.ScreenshotPath != null)
                    {
                        exit = WriteScreenshot(renderer.LastCapture, options.ScreenshotPath) ? 0 : 4;
                    }
                    break;
                }
            }
            // A run that quits within its first seconds writes the profile now; on another thread it overlaps the
            // quit hooks and the window's close instead of following them.
            profileWritten ??= Task.Run(StopProfile);
            // A run that ends within its first frame still does what was held back for after it.
            StartUp.End();
            life.Quit();
            Assets.RememberSessionFonts();
            Assets.RememberSessionPictures();
            slow?.Report();
        }
        finally
        {
            Current = null;
            Clipboard.Backend = oldClipboard;
            AudioDevice.DefaultDevice = oldDevice;
            renderer.Dispose();
            platform.Close();
            Pictures.Codec = oldCodec;
            try
            {
                profileWritten?.Wait();
            }
            catch (AggregateException e)
            {
                Log.Warning("The compile profile was not written: " + e.InnerException?.Message);
            }
            // What the start made for the cache is written after its first frame, on other threads: not cut off.
            CacheFile.FinishWrites(TimeSpan.FromSeconds(5));
        }
        return exit;
    }

    // The runtime writes the profile record by record, and stops recording.
    private static void StopProfile() => System.Runtime.ProfileOptimization.StartProfile(null);

    private static bool WriteScreenshot(Texture? shot, string path)
    {
        if (shot == null)
        {
            Log.Error("No frame was read back for the screenshot");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Png.Encode(shot));
            Log.Info("Screenshot written to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the screenshot: " + e.Message);
            return false;
        }
    }

    /// <summary>Main-thread CPU time per frame (wall time where the system cannot tell a thread's own time).</summary>
    private sealed class SlowFrames
    {
        private const double Budget = 1000.0 / 60.0;
        private int _count;
        private int _worstFrame;
        private double _worst;

        public void End(int frame, double frameStart)
        {
            var ms = ThreadClock.Now() - frameStart;
            if (ms <= Budget)
            {
                return;
            }
            _count++;
            if (ms > _worst)
            {
                (_worst, _worstFrame) = (ms, frame);
            }
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Slow frame {frame}: {ms:F1} ms"));
        }

        public void Report() => Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Slow frames: {_count}, worst frame {_worstFrame}: {_worst:F1} ms"));
    }

    /// <summary>Main-thread CPU time in milliseconds (wall time where the system cannot tell a thread's own time).</summary>
    private static class ThreadClock
    {
        public static double Now()
        {
            if (OperatingSystem.IsLinux() && ThreadCpuTime(3, out var t) == 0)
            {
                return (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6);
            }
            return System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        // CLOCK_THREAD_CPUTIME_ID is 3 on Linux.
        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ThreadCpuTime(int clock, out TimeSpec time);
    }

    private sealed class WindowInfo(IWindowPlatform platform, IWindowRenderer renderer, StillFrames stills) : IWindowInfo
    {
        public int Width => platform.Width;
        public int Height => platform.Height;
        public Letterbox Letterbox => renderer.Letterbox;
        public int TargetFrameRate { get; set; } = 60;

        // A read-back needs the frame drawn, even one the same as the last.
        public void RequestCapture()
        {
            stills.Invalidate();
            renderer.RequestCapture();
        }

        public Texture? LastCapture => renderer.LastCapture;

        public RenderStats LastFrameStats => renderer.LastFrameStats;

        public void RequestScreenshot(Action<Texture> onCaptured) => stills.RequestScreenshot(onCaptured);
    }
}

/// <summary>Facts about the open window, for code that needs its size or a read-back of a frame.</summary>
public interface IWindowInfo
{
    int Width { get; }
    int Height { get; }
    Letterbox Letterbox { get; }

    /// <summary>The frame rate the window paces itself to.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Reads back the frame being drawn; the picture is in <see cref="LastCapture"/> after it ends.</summary>
    void RequestCapture();

    Texture? LastCapture { get; }

    /// <summary>Reads back the window at the end of the frame being drawn (or the next one) and hands the picture over.</summary>
    void RequestScreenshot(Action<Texture> onCaptured);

    /// <summary>What the last finished frame cost (quads, batches, blurs, render-target passes).</summary>
    RenderStats LastFrameStats { get; }
}
