/*
 * Draws two diagnostic layers over the game and supplies the facts of the build. The log window
 * and the frame-rate overlay are each one persistent object: Awake claims the static instance, and
 * only a successful claim builds the canvas. Log lines and the Hide/Show state are static, so the
 * static methods change them first and then ask the window to redraw. The overlay samples in its
 * own Update and keeps its figures on the object. The build settings need no scene object; they
 * are read from a packaged JSON text on first use and cached.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>An on-screen log window: the last 20 lines, newest first, with Hide/Show and Clear buttons.</summary>
public sealed class KV_LogHelper : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_LogHelper), ResetState);

    public const string showDebugLabel = "Show";
    public const string hideDebugLabel = "Hide";
    public const int maxLogsCount = 20;

    private static KV_LogHelper? instance;
    private static List<string> debugLogs = [];

    private Canvas? _canvas;
    private RectTransform? _toggle;
    private RectTransform? _clear;
    private Text? _toggleText;
    private Text? _list;
    private Image? _box;

    public static bool showDebug { get; private set; } = true;

    /// <summary>
    /// Names what the next press will do, so it reads "Hide" while the lines are visible. It must
    /// change together with showDebug.
    /// </summary>
    public static string buttonLabel { get; private set; } = hideDebugLabel;

    /// <summary>
    /// A live view, not a snapshot: later AddLog and Clear calls show through it. ResetState swaps
    /// in a new list, which a reference kept from before does not follow.
    /// </summary>
    public static IReadOnlyList<string> DebugLogs => debugLogs;

    public static void Init()
    {
        PersistentInstance.Ensure(ref instance, "KV_LogHelper", true);
    }

    /// <summary>Adds a line at the top, dropping the oldest beyond 20; the line also goes to the engine log.</summary>
    public static void AddLog(string debugLog)
    {
        Init();
        if (debugLogs.Count >= maxLogsCount)
        {
            debugLogs.RemoveAt(debugLogs.Count - 1);
        }
        debugLogs.Insert(0, string.Format("{0}:\n {1}", DateTime.Now.ToString("yy-MM-dd hh:mm:ss fff", CultureInfo.InvariantCulture), debugLog));
        Log.Info(debugLog);
        instance?.Refresh();
    }

    /// <summary>The Hide/Show button.</summary>
    public static void Toggle()
    {
        showDebug = !showDebug;
        buttonLabel = showDebug ? hideDebugLabel : showDebugLabel;
        instance?.Refresh();
    }

    /// <summary>The Clear button.</summary>
    public static void Clear()
    {
        debugLogs.Clear();
        instance?.Refresh();
    }

    internal static void ResetState()
    {
        instance = null;
        debugLogs = [];
        showDebug = true;
        buttonLabel = hideDebugLabel;
    }

    protected override void Awake()
    {
        // When the claim fails nothing is built, and _canvas stays null, which also keeps this
        // copy's Update from handling clicks.
        if (!PersistentInstance.Claim(ref instance, this))
        {
            return;
        }
        sceneObject.AddComponent<CanvasScaler>();
        _canvas = sceneObject.AddComponent<Canvas>();
        _canvas.sortingOrder = 31000;
        var size = _canvas.rectTransform.rect;
        var w = size.width;
        var h = size.height;
        var font = Assets.FallbackFont(32);
        _box = SceneObject.CreateUI("Box", transform).AddComponent<Image>();
        _box.color = new Color(0f, 0f, 0f, 0.6f);
        Place(_box.rectTransform, w / 2f, h / 15f, w / 2f, h - (h / 15f), w, h);
        _list = Label("Lines", _box.transform, font, Math.Max(12, (int)w / 50), TextAnchor.UpperLeft);
        _list.rectTransform.Stretch();
        (_toggle, _toggleText) = Button("Toggle", w - (w / 5f), w, h, font);
        (_clear, var clearText) = Button("Clear", w - (2f * (w / 5f)), w, h, font);
        clearText.text = "Clear";
        // Any earlier Refresh found no texts to fill, so the current lines and button label are
        // drawn once here.
        Refresh();
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || _canvas == null)
        {
            return;
        }
        var p = Input.mousePosition * _canvas.scaleFactor;
        if (_toggle != null && _toggle.ContainsWorldPoint(p))
        {
            Toggle();
        }
        else if (_clear != null && _clear.ContainsWorldPoint(p))
        {
            Clear();
        }
    }

    /// <summary>
    /// Each part is checked on its own, since the static methods may reach an instance whose
    /// interface is not built. The text is set even while the box is hidden, so lines logged
    /// meanwhile appear on the next Show.
    /// </summary>
    private void Refresh()
    {
        if (_toggleText != null)
        {
            _toggleText.text = buttonLabel;
        }
        if (_box != null)
        {
            _box.sceneObject.SetActive(showDebug);
        }
        if (_list != null)
        {
            _list.text = string.Join("\n", debugLogs);
        }
    }

    /// <summary>
    /// Buttons hang on the root, not on the box, so they stay when the box is hidden. On a width of
    /// 1500 Toggle covers 1200 to 1500 and Clear 900 to 1200, touching without overlap.
    /// </summary>
    private (RectTransform, Text) Button(string name, float x, float w, float h, FontAtlas? font)
    {
        var b = SceneObject.CreateUI(name, transform).AddComponent<Image>();
        b.color = new Color(0.2f, 0.2f, 0.25f, 0.85f);
        Place(b.rectTransform, x, 0f, w / 5f, h / 15f, w, h);
        // The cast applies to w before the division: 1500 gives size 30, and widths under 650 fall
        // to the floor of 12.
        var t = Label("Label", b.transform, font, Math.Max(12, (int)w / 50), TextAnchor.MiddleCenter);
        t.rectTransform.Stretch();
        return (b.rectTransform, t);
    }

    /// <summary>Places a box given from the top-left corner of the screen, as the window's layout reads.</summary>
    private static void Place(RectTransform r, float x, float y, float width, float height, float w, float h)
    {
        r.sizeDelta = new Vector2(width, height);
        // Turns the top-left corner into the offset of the box's centre from the screen's centre,
        // with y growing upwards. The log box on a 1500 by 900 canvas is 750 by 840 at (750, 60),
        // so x = 750 + 375 - 750 = 375 and y = 450 - 60 - 420 = -30.
        r.anchoredPosition = new Vector2(x + (width / 2f) - (w / 2f), (h / 2f) - y - (height / 2f));
    }

    private static Text Label(string name, Transform parent, FontAtlas? font, int size, TextAnchor anchor)
        => Text.Label(name, parent, "", font, size, Color.white, anchor);
}

/// <summary>The frame-rate and memory overlay.</summary>
public sealed class KV_FPSInfo : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_FPSInfo), ResetState);

    public const float fpsUpdateDelay = 0.2f;
    /// <summary>
    /// At one sample per 0.2 seconds, the minimum and maximum look back over roughly ten seconds of
    /// sampling.
    /// </summary>
    public const int fpsCacheCount = 50;
    public const float mKBSize = 1048576f;
    public const string fpsInfoFromat = "<color={0}>fps: {1}</color> <color={2}>min: {3}</color> <color={4}>max: {5}</color>\nreserved: {6} allocated: {7} unused: {8}";

    private static KV_FPSInfo? instance;
    private readonly List<int> fpsList = [];
    private float fpsTime;
    private Text? _label;

    /// <summary>
    /// Reads as null once the overlay has been destroyed, and unlike ShowFPS it never creates one.
    /// </summary>
    public static KV_FPSInfo? Instance => IsAlive(instance) ? instance : null;

    public bool showFPS { get; private set; } = true;

    public int fps { get; private set; }

    public int minFps { get; private set; }

    public int maxFps { get; private set; }

    public float totalReservedMemory { get; private set; }

    public float totalAllocatedMemory { get; private set; }

    public float totalUnusedReservedMemory { get; private set; }

    public IReadOnlyList<int> FpsList => fpsList;

    /// <summary>The overlay's text as drawn.</summary>
    public string InfoText => string.Format(
        CultureInfo.InvariantCulture,
        fpsInfoFromat,
        ColorOf(fps),
        fps,
        ColorOf(minFps),
        minFps,
        ColorOf(maxFps),
        maxFps,
        totalReservedMemory.ToString("F2", CultureInfo.InvariantCulture) + "M",
        totalAllocatedMemory.ToString("F2", CultureInfo.InvariantCulture) + "M",
        totalUnusedReservedMemory.ToString("F2", CultureInfo.InvariantCulture) + "M");

    public static void ShowFPS(bool mShowFPS)
    {
        var info = PersistentInstance.Ensure(ref instance, "KV_FPSInfo", true);
        info.showFPS = mShowFPS;
        if (info._label != null)
        {
            info._label.enabled = mShowFPS;
        }
    }

    internal static void ResetState() => instance = null;

    protected override void Awake()
    {
        if (!PersistentInstance.Claim(ref instance, this))
        {
            return;
        }
        sceneObject.AddComponent<CanvasScaler>();
        var canvas = sceneObject.AddComponent<Canvas>();
        // Higher than the log window's 31000, so the figures stay on top where the two overlap.
        canvas.sortingOrder = 31500;
        _label = SceneObject.CreateUI("Info", transform).AddComponent<Text>();
        _label.font = Assets.FallbackFont(32);
        _label.fontSize = 32;
        _label.color = Color.white;
        _label.raycastTarget = false;
        _label.alignment = TextAnchor.UpperLeft;
        var rect = canvas.rectTransform.rect;
        _label.rectTransform.sizeDelta = new Vector2(rect.width * 0.8f, 100f);
        // Leaves 10 units to the left and top edges. At width 1000 the label is 800 wide and
        // centred at -90, so its left edge is at -490 against the screen's -500; 60 down is 10
        // plus half the height of 100.
        _label.rectTransform.anchoredPosition = new Vector2(-rect.width * 0.1f + 10f, (rect.height / 2f) - 60f);
    }

    protected override void Update()
    {
        // Unscaled time keeps the sampling going when the game's time is slowed or stopped.
        // Nothing is sampled while hidden, so the list still holds the old values when the overlay
        // is shown again.
        if (!showFPS || Time.unscaledTime <= fpsTime + fpsUpdateDelay)
        {
            return;
        }
        fpsTime = Time.unscaledTime;
        // Taken from the latest frame alone, not averaged over the interval: 0.02 seconds gives
        // 50. A zero delta has no finite rate and counts as 0.
        fps = Time.unscaledDeltaTime > 0f ? (int)Math.Round(1.0 / Time.unscaledDeltaTime, MidpointRounding.ToEven) : 0;
        if (fpsList.Count >= fpsCacheCount)
        {
            fpsList.RemoveAt(0);
        }
        fpsList.Add(fps);
        minFps = fpsList.Min();
        maxFps = fpsList.Max();
        var info = GC.GetGCMemoryInfo();
        var allocated = GC.GetTotalMemory(false);
        // The committed figure dates from the last garbage collection while the allocated one is
        // current, so allocated can be larger; taking the maximum keeps the unused amount from
        // going negative.
        var reserved = Math.Max(info.TotalCommittedBytes, allocated);
        totalReservedMemory = reserved / mKBSize;
        totalAllocatedMemory = allocated / mKBSize;
        totalUnusedReservedMemory = (reserved - allocated) / mKBSize;
        if (_label != null)
        {
            _label.text = InfoText;
        }
    }

    /// <summary>
    /// Both limits are exclusive: 31 is green, 30 and 16 are yellow, 15 is red.
    /// </summary>
    private static string ColorOf(int value) => value > 30 ? "green" : value > 15 ? "yellow" : "red";
}

/// <summary>The build facts the build tool writes into the packaged "KorvaleSettings".</summary>
public sealed class KorvaleSettings
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KorvaleSettings), ResetState);

    public const string KorvaleSettingsAssetName = "KorvaleSettings";
    public const string KorvaleSettingsPath = "Korvale/Resources";
    public const string KorvaleSettingsAssetExtension = ".asset";

    private static KorvaleSettings? instance;

    public string? buildTime { get; set; }

    public string? buildCommit { get; set; }

    public int buildPlatform { get; set; }

    public int scenesCount { get; set; }

    public List<string> scenes { get; set; } = [];

    public string iosLocationPath { get; set; } = "";

    public string googleLocationPath { get; set; } = "";

    public string amazonLocationPath { get; set; } = "";

    public string facebookLocationPath { get; set; } = "";

    public bool openFolderAfterBuild { get; set; } = true;

    /// <summary>
    /// Loaded on first read and then kept, fallback included: after a missing or malformed text the
    /// defaults stay until ResetState clears the field.
    /// </summary>
    public static KorvaleSettings Instance => instance ??= Load();

    public string iosOutputPath => OutputPath(iosLocationPath);

    public string iosOutputName => OutputName(iosLocationPath);

    public string googleOutputPath => OutputPath(googleLocationPath);

    public string googleOutputName => OutputName(googleLocationPath);

    public string amazonOutputPath => OutputPath(amazonLocationPath);

    public string amazonOutputName => OutputName(amazonLocationPath);

    public string facebookOutputPath => OutputPath(facebookLocationPath);

    public string facebookOutputName => OutputName(facebookLocationPath);

    public static string GetBuildTime() => Instance.buildTime ?? "";

    public static string GetBuildCommit() => Instance.buildCommit ?? "";

    public static int GetTargetType() => Instance.buildPlatform;

    public static void DirtyEditor()
    {
    }

    internal static void ResetState() => instance = null;

    private static KorvaleSettings Load()
    {
        var text = Resources.LoadText(KorvaleSettingsAssetName);
        if (string.IsNullOrEmpty(text))
        {
            return new KorvaleSettings();
        }
        try
        {
            return JsonSerializer.Deserialize<KorvaleSettings>(text) ?? new KorvaleSettings();
        }
        catch (JsonException)
        {
            return new KorvaleSettings();
        }
    }

    private static string OutputPath(string? path)
    {
        var text = path ?? "";
        var parts = text.Split('/', '\\');
        if (parts.Length <= 1)
        {
            return "";
        }
        // Cuts the last part and the separator before it: "build/ios/App" has 13 characters, and
        // 13 - 3 - 1 leaves the 9 of "build/ios". A bare "App" has no folder and returned empty
        // above.
        return text[..(text.Length - parts[^1].Length - 1)];
    }

    /// <summary>
    /// Without a separator the whole text is the name; a path ending in one gives an empty name.
    /// </summary>
    private static string OutputName(string? path) => string.IsNullOrEmpty(path) ? "" : path.Split('/', '\\')[^1];
}
