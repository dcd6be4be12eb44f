using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Korvale.Private;

/// <summary>
/// A modal alert drawn in the window: a dimmed screen, a rounded panel with a title, a message
/// and one to three buttons in a row. The newest alert is on top and the only one that takes
/// clicks; a pressed button closes the alert and reports its code.
/// </summary>
public sealed class KV_AlertPanel : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_AlertPanel), ResetState);

    private const int BaseSortingOrder = 30000;
    private const float PanelWidth = 880f;
    private const float ButtonHeight = 130f;

    private static readonly List<KV_AlertPanel> Open = [];
    private static int _order;

    private readonly List<(RectTransform Rect, int Code)> _buttons = [];
    private Action<int>? _onChoice;
    private Canvas? _canvas;
    private int? _backCode;

    /// <summary>The alerts on screen, oldest first.</summary>
    public static IReadOnlyList<KV_AlertPanel> Showing
    {
        get
        {
            Open.RemoveAll(p => !IsAlive(p));
            return Open;
        }
    }

    public string title { get; private set; } = "";

    public string message { get; private set; } = "";

    /// <summary>Button labels from left to right.</summary>
    public IReadOnlyList<string> labels { get; private set; } = [];

    /// <summary>
    /// Shows an alert; buttons are (label, code) from left to right. onChoice hears the code of the
    /// pressed button after the alert has closed. With a back code the back key closes the alert with
    /// that code, as a phone's cancellable dialog; without one the back key does nothing while it is up.
    /// </summary>
    public static KV_AlertPanel Show(string name, string? title, string? message, IReadOnlyList<(string Label, int Code)> buttons, Action<int>? onChoice, int? backCode = null)
    {
        var root = SceneObject.CreateUI(name);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<CanvasScaler>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = BaseSortingOrder + (++_order % 10000);
        var panel = root.AddComponent<KV_AlertPanel>();
        panel._canvas = canvas;
        panel._onChoice = onChoice;
        panel._backCode = backCode;
        panel.title = title ?? "";
        panel.message = message ?? "";
        panel.labels = buttons.Select(b => b.Label).ToList();
        panel.Build(buttons);
        Open.Add(panel);
        return panel;
    }

    /// <summary>Forgets every alert (tests: a reset engine leaves old objects behind).</summary>
    internal static void ResetState()
    {
        Open.Clear();
        KV_ToastView.ResetState();
    }

    /// <summary>
    /// The back key while an alert is up: the top alert takes it (closing with its back code, if it has
    /// one), so it never reaches the screen below. False when no alert is up.
    /// </summary>
    public static bool TakeBackKey()
    {
        var showing = Showing;
        if (showing.Count == 0)
        {
            return false;
        }
        if (showing[^1]._backCode is int code)
        {
            showing[^1].Choose(code);
        }
        return true;
    }

    /// <summary>Presses a button as a click on it would (tools and tests).</summary>
    public void Press(int index)
    {
        if (index >= 0 && index < _buttons.Count)
        {
            Choose(_buttons[index].Code);
        }
    }

    /// <summary>Centre of a button in canvas units (where a click lands on it).</summary>
    public Vector2 ButtonCentre(int index)
    {
        var centre = _buttons[index].Rect.WorldCentre() / (_canvas != null ? _canvas.scaleFactor : 1f);
        return new Vector2(centre.X, centre.Y);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || !IsTop())
        {
            return;
        }
        var scale = _canvas != null ? _canvas.scaleFactor : 1f;
        var p = Input.mousePosition * scale;
        foreach (var (rect, code) in _buttons)
        {
            if (rect.ContainsWorldPoint(p))
            {
                Choose(code);
                return;
            }
        }
    }

    protected override void OnDestroy() => Open.Remove(this);

    private bool IsTop()
    {
        var showing = Showing;
        return showing.Count > 0 && ReferenceEquals(showing[^1], this);
    }

    private void Choose(int code)
    {
        if (!IsAlive(this))
        {
            return;
        }
        Open.Remove(this);
        Destroy(sceneObject);
        _onChoice?.Invoke(code);
    }

    private void Build(IReadOnlyList<(string Label, int Code)> buttons)
    {
        var root = transform;
        var dim = SceneObject.CreateUI("Dim", root).AddComponent<Image>();
        dim.rectTransform.Stretch();
        dim.color = new Color(0f, 0f, 0f, 0.55f);

        var titleFont = Assets.TitleFont(64);
        var bodyFont = Assets.DefaultFont(46);
        var messageText = Text.Label("Message", null, message, bodyFont, 46, new Color(0.25f, 0.27f, 0.32f, 1f), TextAnchor.UpperCenter);
        messageText.rectTransform.sizeDelta = new Vector2(PanelWidth - 120f, 1000f);
        var messageHeight = Math.Clamp(messageText.preferredHeight, 60f, 900f);
        var height = 90f + (title.Length > 0 ? 100f : 0f) + messageHeight + 60f + ButtonHeight + 60f;

        var panel = SceneObject.CreateUI("Panel", root).AddComponent<Image>();
        panel.sprite = ShapeTextures.RoundedRect(96, 40f, Color.white, new ShapeShadow(24f, 12f, 0.3f));
        panel.type = ImageType.Sliced;
        panel.rectTransform.sizeDelta = new Vector2(PanelWidth, height);
        var top = height / 2f;

        var y = top - 90f;
        if (title.Length > 0)
        {
            var t = Text.Label("Title", panel.transform, title, titleFont, 64, new Color(0.12f, 0.14f, 0.2f, 1f), TextAnchor.MiddleCenter);
            t.rectTransform.sizeDelta = new Vector2(PanelWidth - 100f, 90f);
            t.rectTransform.anchoredPosition = new Vector2(0f, y - 40f);
            y -= 100f;
        }
        messageText.transform.SetParent(panel.transform, false);
        messageText.rectTransform.sizeDelta = new Vector2(PanelWidth - 120f, messageHeight);
        messageText.rectTransform.anchoredPosition = new Vector2(0f, y - (messageHeight / 2f));

        var count = Math.Max(1, buttons.Count);
        var gap = 30f;
        var width = (PanelWidth - 100f - (gap * (count - 1))) / count;
        var buttonY = -top + 60f + (ButtonHeight / 2f);
        for (var i = 0; i < buttons.Count; i++)
        {
            var (label, code) = buttons[i];
            var primary = i == buttons.Count - 1 && buttons.Count > 1;
            var b = SceneObject.CreateUI("Button_" + i, panel.transform).AddComponent<Image>();
            b.sprite = ShapeTextures.Pill((int)ButtonHeight, Color.white);
            b.type = ImageType.Sliced;
            b.color = primary ? new Color(0.2f, 0.55f, 0.95f, 1f) : new Color(0.88f, 0.9f, 0.94f, 1f);
            b.rectTransform.sizeDelta = new Vector2(width, ButtonHeight);
            b.rectTransform.anchoredPosition = new Vector2(-PanelWidth / 2f + 50f + (width / 2f) + (i * (width + gap)), buttonY);
            var text = Text.Label("Label", b.transform, label, bodyFont, 46, primary ? Color.white : new Color(0.15f, 0.17f, 0.22f, 1f), TextAnchor.MiddleCenter);
            text.rectTransform.Stretch();
            _buttons.Add((b.rectTransform, code));
        }
    }
}

/// <summary>A short message drawn near the bottom of the window that fades away by itself.</summary>
public sealed class KV_ToastView : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_ToastView), ResetState);

    public const float ShowSeconds = 2f;
    private const float FadeSeconds = 0.3f;

    private static KV_ToastView? current;
    private Image? _back;
    private Text? _label;
    private float _age;

    public static KV_ToastView? Current => IsAlive(current) ? current : null;

    public string message { get; private set; } = "";

    internal static void ResetState() => current = null;

    /// <summary>Shows the text, replacing a toast still on screen.</summary>
    public static KV_ToastView Show(string? message)
    {
        if (IsAlive(current))
        {
            Destroy(current.sceneObject);
        }
        var root = SceneObject.CreateUI("KV_Toast");
        DontDestroyOnLoad(root);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().sortingOrder = 32000;
        var toast = root.AddComponent<KV_ToastView>();
        toast.message = message ?? "";
        var font = Assets.DefaultFont(44);
        var label = SceneObject.CreateUI("Text", root.transform).AddComponent<Text>();
        label.font = font;
        label.fontSize = 44;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        label.text = toast.message;
        label.raycastTarget = false;
        label.rectTransform.sizeDelta = new Vector2(860f, 400f);
        var width = Math.Clamp(label.preferredWidth + 90f, 240f, 940f);
        var height = Math.Max(label.preferredHeight + 50f, 110f);
        var back = SceneObject.CreateUI("Back", root.transform).AddComponent<Image>();
        back.sprite = ShapeTextures.Pill(110, Color.white);
        back.type = ImageType.Sliced;
        back.color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        back.raycastTarget = false;
        back.rectTransform.sizeDelta = new Vector2(width, height);
        back.rectTransform.anchoredPosition = new Vector2(0f, -700f);
        back.transform.SetAsFirstSibling();
        label.rectTransform.sizeDelta = new Vector2(width - 60f, height);
        label.rectTransform.anchoredPosition = new Vector2(0f, -700f);
        toast._back = back;
        toast._label = label;
        current = toast;
        return toast;
    }

    protected override void Update()
    {
        _age += Time.unscaledDeltaTime;
        var fade = Math.Clamp((ShowSeconds + FadeSeconds - _age) / FadeSeconds, 0f, 1f);
        if (_back != null)
        {
            _back.color = _back.color with { a = 0.85f * fade };
        }
        if (_label != null)
        {
            _label.color = _label.color with { a = fade };
        }
        if (_age >= ShowSeconds + FadeSeconds)
        {
            Destroy(sceneObject);
        }
    }
}
