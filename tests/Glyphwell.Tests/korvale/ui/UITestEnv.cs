/*
 * Builds the world in which the UI tests run and records what happens there. The constructor
 * prepares data files, sound, log capture and view templates, and only then initialises the view
 * manager, which may already create views from those templates. The views made by the templates
 * are the Rec classes below; they share the Calls list, to which each hook adds a line with the
 * view's name and the frame number. Hooks and FrameOf read that list back, while other members
 * read the log, the analytics, the audio device and the ad counters. Dispose detaches the static
 * parts, so a test must call it.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

/// <summary>
/// A fresh headless engine (a tenth of a second a frame unless a test says otherwise) with a view
/// manager tagged "viewroot" over two canvases, a clean data store, a shared record of hooks, and
/// the real analytics and sound services (on a recording audio device, with the click sound in place).
/// </summary>
public sealed class UITestEnv : IDisposable
{
    /// <summary>
    /// A field initialiser, so it is ready before the constructor body writes resources into the
    /// test's folder.
    /// </summary>
    private readonly KorvaleTestEnv _kv = new();

    public UITestEnv(float frameDelta = 0.1f, Action<KV_ViewManager>? configure = null)
    {
        Host = new HeadlessHost(1080, 1920) { FrameDelta = frameDelta };
        _kv.WriteResource("Data/en.json", "{\"hello\":\"Hello\",\"fmt\":\"{0} and {1}\"}");
        Directory.CreateDirectory(Path.Combine(Resources.Root, "Audios"));
        // The click sound is copied from the test build output, so that the sound service finds a
        // real clip under the temporary resource root.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Resources", "Audios", "OnButtonClick.wav"), Path.Combine(Resources.Root, "Audios", "OnButtonClick.wav"), true);
        AudioDevice.Use(Audio);
        // Subscribed before Init, so errors raised while the manager starts are caught as well.
        Log.MessageReceived += OnLog;
        // Has to come before Init, since a manager with a list of cached screens builds them
        // there.
        RegisterTemplates();

        var root = new SceneObject("ViewRoot") { tag = "ViewRoot" };
        root.AddComponent<RectTransform>();
        var screenCanvas = SceneObject.CreateUI("ScreenCanvas", root.transform).AddComponent<Canvas>();
        screenCanvas.sceneObject.AddComponent<CanvasScaler>();
        var upper = SceneObject.CreateUI("UpperCanvas", root.transform).AddComponent<Canvas>();
        upper.sceneObject.AddComponent<CanvasScaler>();
        upper.sortingOrder = 1;
        Manager = root.AddComponent<KV_ViewManager>();
        // Both canvases must be set before Init, which builds the layers beneath them.
        Manager.m_ScreenCanvas = screenCanvas;
        Manager.m_UpperCanvas = upper;
        Manager.defaultViewName = "";
        // The last chance to change settings that Init reads, such as the screens to cache.
        configure?.Invoke(Manager);
        Manager.Init();
    }

    public HeadlessHost Host { get; }

    public KV_ViewManager Manager { get; }

    /// <summary>The views' hooks in order: "A.OnLoad@3", ...</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The silent device the sound service plays on.</summary>
    public RecordingAudioBackend Audio { get; } = new();

    /// <summary>The clips started on the audio device, in order ("Audios/OnButtonClick").</summary>
    public List<string> SoundsPlayed => [.. Audio.Events.Where(e => e.Kind == AudioEventKind.Start).Select(e => e.Clip)];

    /// <summary>The screens analytics saw come on display, in order.</summary>
    public List<string> ScreensEntered => [.. KV_GTA.recorded.Where(e => e.name == "screen_enter").Select(e => e.Get("v1"))];

    public List<LogEntry> Lines { get; } = [];

    /// <summary>
    /// Turns the ad placements on (one ad every thousand asks, so none is shown) and ends the skip
    /// window: the ad rule then counts each ask in the data store.
    /// </summary>
    public void CountAdAsks(params string[] placements)
    {
        foreach (var p in placements)
        {
            // AdAsks reads the counter with a default of 1 and takes 1 off, so a placement that
            // was never asked gives 0 and one ask gives 1.
            KV_Data.SetInt(KV_Const.CATEG_APP_PARAMS, p, 1000, false);
        }
        KV_AdsUtils.SkipInterstitial(0);
    }

    /// <summary>How often the ad rule was asked for a placement counted by <see cref="CountAdAsks"/>: "as_B_i", "ab_default".</summary>
    public int AdAsks(string placement) => KV_Data.GetInt(KV_Const.CATEG_SYS, placement + "_times", 1) - 1;

    /// <summary>
    /// Evaluated anew at each use, so it also includes messages logged after an earlier look.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    /// <summary>
    /// An absolute count of the engine; tests remember a start value and compare differences.
    /// </summary>
    public int Frame => Time.frameCount;

    /// <summary>
    /// Time moves with the frames: at the default of 0.1 s, Step(3) lets 0.3 s pass.
    /// </summary>
    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>The hooks only, without frame numbers.</summary>
    public List<string> Hooks(string? view = null) =>
        [.. Calls.Where(c => c.Contains('@') && (view == null || c.StartsWith(view + ".", StringComparison.Ordinal))).Select(c => c[..c.IndexOf('@')])];

    /// <summary>The frame at which a view got a hook (the first time).</summary>
    public int FrameOf(string viewHook) => int.Parse(Calls.First(c => c.StartsWith(viewHook + "@", StringComparison.Ordinal))[(viewHook.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    private void OnLog(LogEntry e) => Lines.Add(e);

    /// <summary>
    /// The folder in each path stands for the view type, and the last part is the name that tests
    /// pass to the manager.
    /// </summary>
    private void RegisterTemplates()
    {
        foreach (var name in new[] { "A", "B", "C" })
        {
            // The factory runs when a view is built, not now. Each pass of the loop has its own
            // name variable, so each factory keeps the right one.
            Templates.Register("Prefabs/Screens/" + name, () => ViewObject<RecScreen>(name, withButtons: true));
        }
        foreach (var name in new[] { "D1", "D2", "D3" })
        {
            Templates.Register("Prefabs/Dialogs/" + name, () => ViewObject<RecDialog>(name, withButtons: true));
        }
        foreach (var name in new[] { "H1", "H2", "BannerHud" })
        {
            Templates.Register("Prefabs/Huds/" + name, () => ViewObject<RecHud>(name, withButtons: false));
        }
        Templates.Register("Prefabs/Loadings/LoadingHud", () => ViewObject<RecHud>("LoadingHud", withButtons: false));
        Templates.Register("Prefabs/Messages/HintMessage", () => ViewObject<RecToast>("HintMessage", withButtons: false));
        Templates.Register("Prefabs/Messages/ErrorWordMessage", () => ViewObject<RecToast>("ErrorWordMessage", withButtons: false));
    }

    private SceneObject ViewObject<T>(string name, bool withButtons)
        where T : KV_View, IRecorded
    {
        var o = SceneObject.CreateUI(name);
        o.rectTransform!.sizeDelta = new System.Numerics.Vector2(600, 400);
        var view = o.AddComponent<T>();
        // Set before the object is handed out, because hooks that arrive while the list is null
        // are dropped.
        view.Calls = Calls;
        if (withButtons)
        {
            // Screens and dialogs get the same three buttons. What a press does depends on the
            // view class: btn_Ok, for example, has an action in RecScreen but none in RecDialog.
            foreach (var b in new[] { "btn_Ok", "btn_Other", "btn_CloseDialog" })
            {
                var bo = SceneObject.CreateUI(b, o.transform);
                bo.rectTransform!.sizeDelta = new System.Numerics.Vector2(100, 100);
                bo.AddComponent<Image>();
                bo.AddComponent<KV_Button>();
            }
            var t = SceneObject.CreateUI("hello", o.transform);
            // The tag marks the text for filling on load, with the object's name as the key.
            t.tag = "simText";
            t.AddComponent<Text>();
        }
        return o;
    }

    public void Dispose()
    {
        // The log event is static. Without this the environment would stay alive and go on
        // collecting messages from later tests.
        Log.MessageReceived -= OnLog;
        AudioDevice.Close();
        // Last, as the first thing set up, after the audio device has been closed.
        _kv.Dispose();
    }
}

/// <summary>
/// Lets one template helper hand the record to views with different base classes.
/// </summary>
public interface IRecorded
{
    List<string>? Calls { get; set; }
}

/// <summary>Shared hook recording of the test views.</summary>
internal static class Rec
{
    /// <summary>
    /// Produces "A.OnLoad@3". Hooks cuts at the first '@' and FrameOf parses what follows it, so
    /// changing this format means changing both.
    /// </summary>
    public static void Add(IRecorded r, KV_View v, string hook) => r.Calls?.Add(v.viewName + "." + hook + "@" + Time.frameCount);
}

public class RecScreen : KV_ScreenView, IRecorded
{
    /// <summary>
    /// Keeps the shared list out of the component's serialised data.
    /// </summary>
    [NonSerialized]
    private List<string>? _calls;

    public List<string>? Calls { get => _calls; set => _calls = value; }

    /// <summary>
    /// Counted per instance, so the number carries on when a cached screen is opened again.
    /// </summary>
    public int okClicks;

    public int BoundCount => AllButtons.Length;

    public override void OnInit()
    {
        // The base runs first, so a hook is recorded only once the base work has gone through.
        base.OnInit();
        Rec.Add(this, this, "OnInit");
    }

    public override void OnLoad(object? args)
    {
        // OnLoad runs again each time a cached screen opens, when the entries already exist;
        // TryAdd leaves them as they are. They are added before the base load so that they are
        // present while it runs.
        BtnActions.TryAdd("btn_Ok", () => okClicks++);
        BtnActions.TryAdd("btn_AndroidBack", () => Rec.Add(this, this, "Back"));
        base.OnLoad(args);
        Rec.Add(this, this, "OnLoad");
    }

    /// <summary>
    /// The enter and exit hooks of this class only record and do not call the base.
    /// </summary>
    public override void OnEnterBegin() => Rec.Add(this, this, "OnEnterBegin");

    public override void OnEnterEnd() => Rec.Add(this, this, "OnEnterEnd");

    public override void OnExitBegin() => Rec.Add(this, this, "OnExitBegin");

    public override void OnExitEnd() => Rec.Add(this, this, "OnExitEnd");

    public override void OnUnload()
    {
        base.OnUnload();
        Rec.Add(this, this, "OnUnload");
    }

    public override void OnUninit() => Rec.Add(this, this, "OnUninit");
}

public class RecDialog : KV_DialogView, IRecorded
{
    [NonSerialized]
    private List<string>? _calls;

    public List<string>? Calls { get => _calls; set => _calls = value; }

    public override void OnInit()
    {
        base.OnInit();
        Rec.Add(this, this, "OnInit");
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        Rec.Add(this, this, "OnLoad");
    }

    public override void OnEnterBegin() => Rec.Add(this, this, "OnEnterBegin");

    public override void OnEnterEnd() => Rec.Add(this, this, "OnEnterEnd");

    public override void OnExitBegin() => Rec.Add(this, this, "OnExitBegin");

    /// <summary>
    /// Unlike the screen and the HUD, the dialog passes the end of its exit on to the base before
    /// recording it.
    /// </summary>
    public override void OnExitEnd()
    {
        base.OnExitEnd();
        Rec.Add(this, this, "OnExitEnd");
    }

    public override void OnUnload()
    {
        base.OnUnload();
        Rec.Add(this, this, "OnUnload");
    }

    public override void OnUninit() => Rec.Add(this, this, "OnUninit");
}

public class RecHud : KV_HudView, IRecorded
{
    [NonSerialized]
    private List<string>? _calls;

    public List<string>? Calls { get => _calls; set => _calls = value; }

    /// <summary>
    /// The argument of the latest load, overwritten at each opening, so a test can check what
    /// reached the view.
    /// </summary>
    public object? lastArgs;

    public override void OnInit()
    {
        base.OnInit();
        Rec.Add(this, this, "OnInit");
    }

    public override void OnLoad(object? args)
    {
        base.OnLoad(args);
        lastArgs = args;
        Rec.Add(this, this, "OnLoad");
    }

    public override void OnEnterBegin() => Rec.Add(this, this, "OnEnterBegin");

    public override void OnEnterEnd() => Rec.Add(this, this, "OnEnterEnd");

    public override void OnExitBegin() => Rec.Add(this, this, "OnExitBegin");

    public override void OnExitEnd() => Rec.Add(this, this, "OnExitEnd");

    public override void OnUnload()
    {
        base.OnUnload();
        Rec.Add(this, this, "OnUnload");
    }

    public override void OnUninit() => Rec.Add(this, this, "OnUninit");
}

/// <summary>A toast that ends when the test says so.</summary>
public class RecToast : KV_MessageView, IRecorded
{
    [NonSerialized]
    private List<string>? _calls;

    public List<string>? Calls { get => _calls; set => _calls = value; }

    public string? shownText;

    public override void OnInit()
    {
        base.OnInit();
        Rec.Add(this, this, "OnInit");
    }

    /// <summary>
    /// Replaces the base without calling it, so nothing here ends the toast by itself. The message
    /// becomes part of the recorded hook, as in "HintMessage.Show:hi".
    /// </summary>
    public override void Show(string? msg, string? title, object? args)
    {
        shownText = msg;
        Rec.Add(this, this, "Show:" + msg);
    }

    /// <summary>
    /// Raises the completion event with the view's name, standing in for the end of the animation.
    /// </summary>
    public void End() => onAnimComplete.Invoke(viewName);
}
