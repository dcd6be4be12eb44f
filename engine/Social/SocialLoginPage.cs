/*
 * Builds a login card in code and turns a press or a key into one callback. Open creates the
 * object, sets the callback and accounts, then calls Build, which lays out the card and fills
 * _targets with a rectangle and an action for each thing that can be pressed. Update polls
 * keyboard and mouse itself: text goes through Type into typed, and a press is tested against
 * _targets in order. Rows, Log In and Return lead to Choose; Choose, Cancel and a pause end in
 * Finish, which alone calls the callback, with the cleaned name or null.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Social;

/// <summary>
/// The social network's login page drawn over the window: pick one of the accounts already used
/// on this computer or type a display name, then log in; Cancel, the back key or leaving the
/// window answers cancelled. The choice is reported once.
/// </summary>
public sealed class SocialLoginPage : Behaviour
{
    public const int MaxNameLength = 24;
    private const int MaxAccountsShown = 4;
    /// <summary>
    /// In canvas units. CanvasScaler's defaults fit a width of 1080, so the card leaves (1080 -
    /// 900) / 2 = 90 units on each side whatever the screen's width.
    /// </summary>
    private const float CardWidth = 900f;
    private const float RowHeight = 120f;

    private static readonly Color Brand = new(0.23f, 0.4f, 0.85f, 1f);
    private static readonly Color Ink = new(0.12f, 0.14f, 0.2f, 1f);
    private static readonly Color Muted = new(0.42f, 0.45f, 0.52f, 1f);

    private readonly List<(RectTransform Rect, Action Press)> _targets = [];
    private Action<string?>? _onChosen;
    private Canvas? _canvas;
    private Text? _field;
    private Image? _loginButton;
    private float _blink;
    /// <summary>
    /// Set once by Finish and never cleared, so later keys, clicks or calls to Choose and Cancel
    /// have no effect.
    /// </summary>
    private bool _answered;

    /// <summary>The accounts offered, newest first.</summary>
    public IReadOnlyList<string> accounts { get; private set; } = [];

    /// <summary>The name typed so far.</summary>
    public string typed { get; private set; } = "";

    /// <summary>
    /// Expects accountNames oldest first: six names a to f are offered as f, e, d, c. Names must
    /// not be empty, since Build takes the first character of each for its avatar. The object
    /// outlives scene loads, so a scene change does not lose the pending answer.
    /// </summary>
    public static SocialLoginPage Open(IReadOnlyList<string> accountNames, Action<string?> onChosen)
    {
        var root = SceneObject.CreateUI("SocialLoginPage");
        DontDestroyOnLoad(root);
        root.AddComponent<CanvasScaler>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 30500;
        var page = root.AddComponent<SocialLoginPage>();
        page._canvas = canvas;
        page._onChosen = onChosen;
        page.accounts = accountNames.Reverse().Take(MaxAccountsShown).ToList();
        page.Build();
        return page;
    }

    /// <summary>Logs in as the account (tools and tests; a click on its row does the same).</summary>
    public void Choose(string name)
    {
        // The name need not be one of the offered accounts. One that is empty after cleaning is
        // ignored and leaves the page open, which is why Log In and Return do nothing on a blank
        // field.
        var clean = Clean(name);
        if (clean.Length > 0)
        {
            Finish(clean);
        }
    }

    public void Cancel() => Finish(null);

    /// <summary>Types text into the name field as the keyboard would.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            // Backspace takes off the last character and does nothing on an empty name; other
            // control characters are dropped. From an empty field, "Ab\bc" gives "Ac".
            if (c == '\b')
            {
                typed = typed.Length > 0 ? typed[..^1] : typed;
            }
            else if (!char.IsControl(c) && typed.Length < MaxNameLength)
            {
                typed += c;
            }
        }
        Refresh();
    }

    /// <summary>Centre of the n-th click target in canvas units: the account rows, then Cancel, then Log In.</summary>
    public Vector2 TargetCentre(int index)
    {
        // World position divided by the scale factor, the reverse of what Update does to the mouse
        // position. With two accounts, 2 is Cancel and 3 is Log In; an index past the last target
        // throws.
        var centre = _targets[index].Rect.WorldCentre() / (_canvas != null ? _canvas.scaleFactor : 1f);
        return new Vector2(centre.X, centre.Y);
    }

    protected internal override void Update()
    {
        if (_answered)
        {
            return;
        }
        if (Input.backKeyDown)
        {
            Cancel();
            return;
        }
        if (Input.inputString.Length > 0)
        {
            Type(Input.inputString);
        }
        // Covers a Backspace press that puts no '\b' into inputString. The Contains test keeps one
        // press from deleting two characters.
        if (Input.GetKeyDown(KeyCode.Backspace) && !Input.inputString.Contains('\b'))
        {
            Type("\b");
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Choose(typed);
            return;
        }
        // Unscaled time keeps the caret blinking while the time scale is 0; it flips every half
        // second.
        _blink += Time.unscaledDeltaTime;
        if (_blink >= 0.5f)
        {
            _blink = 0f;
            _caretOn = !_caretOn;
            Refresh();
        }
        if (!Input.GetMouseButtonDown(0))
        {
            return;
        }
        var scale = _canvas != null ? _canvas.scaleFactor : 1f;
        // Targets are tested in world space, where the root canvas is enlarged by its scale
        // factor, so the position is multiplied up first: (100, 50) at scale 2 becomes (200, 100).
        var p = Input.mousePosition * scale;
        // Done before the targets are tested, so a press that misses them all is consumed as well.
        Input.ConsumeMouseButton(0);
        foreach (var (rect, press) in _targets)
        {
            if (rect.ContainsWorldPoint(p))
            {
                press();
                return;
            }
        }
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Cancel();
        }
    }

    private bool _caretOn = true;

    /// <summary>
    /// Drops control characters, trims the ends, then cuts to MaxNameLength: "\tAnn " becomes
    /// "Ann", and a name of only spaces becomes empty, which Choose refuses. The var pattern just
    /// names the trimmed string so it can be measured and cut.
    /// </summary>
    private static string Clean(string name) => new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim() is var t && t.Length > MaxNameLength ? t[..MaxNameLength] : t;

    private void Finish(string? name)
    {
        if (_answered)
        {
            return;
        }
        // Set before the callback runs, so a callback that calls Cancel or Choose again returns at
        // the check above instead of answering twice.
        _answered = true;
        Destroy(sceneObject);
        _onChosen?.Invoke(name);
    }

    private void Refresh()
    {
        if (_field != null)
        {
            _field.text = typed.Length > 0 ? typed + (_caretOn ? "|" : "") : "Type a display name";
            _field.color = typed.Length > 0 ? Ink : Muted;
        }
        if (_loginButton != null)
        {
            // Judged on the cleaned name, as in Choose, so a few spaces leave the button pale. The
            // pale button is still a target; pressing it does nothing.
            _loginButton.color = Clean(typed).Length > 0 ? Brand : new Color(0.72f, 0.78f, 0.92f, 1f);
        }
    }

    /// <summary>
    /// Lays out from the top down. y is the upper edge of the next block, measured from the card's
    /// centre, so each block sits at y minus half its height, and then y drops by that height and a
    /// gap. Meant to run once: a second call would add another set of objects and targets.
    /// </summary>
    private void Build()
    {
        var dim = SceneObject.CreateUI("Dim", transform).AddComponent<Image>();
        dim.rectTransform.Stretch();
        dim.color = new Color(0.04f, 0.05f, 0.1f, 0.6f);

        const float header = 150f;
        const float label = 60f;
        const float field = 130f;
        const float button = 130f;
        var rows = accounts.Count;
        // Has to add up to the same steps y takes below, or the bottom margin changes. Without
        // accounts it is 390 + 430 = 820; the accounts' heading adds 70 and each row 140, so two
        // rows give 1170.
        var height = header + 50f + 80f + 10f + label + 40f
            + (rows > 0 ? label + 10f + (rows * (RowHeight + 20f)) : 0f)
            + label + 10f + field + 50f + button + 50f;
        var shadowed = new ShapeShadow(28f, 12f, 0.3f);
        var pad = ShapeTextures.ShadowPadding(shadowed);
        var shadow = SceneObject.CreateUI("Shadow", transform).AddComponent<Image>();
        shadow.sprite = ShapeTextures.RoundedRect(96, 40f, Color.white, shadowed);
        shadow.type = ImageType.Sliced;
        shadow.raycastTarget = false;
        shadow.rectTransform.sizeDelta = new Vector2(CardWidth + pad.X + pad.Z, height + pad.Y + pad.W);
        // The padding can differ from side to side, so the centre shifts by half the difference to
        // keep the shape under the card: 40 below and 16 above move it by (16 - 40) / 2 = -12.
        shadow.rectTransform.anchoredPosition = new Vector2((pad.Z - pad.X) / 2f, (pad.W - pad.Y) / 2f);
        var card = SceneObject.CreateUI("Card", transform).AddComponent<Image>();
        card.sprite = ShapeTextures.RoundedRect(96, 40f, Color.white);
        card.type = ImageType.Sliced;
        card.rectTransform.sizeDelta = new Vector2(CardWidth, height);
        var top = height / 2f;
        var inner = CardWidth - 120f;

        var band = SceneObject.CreateUI("Header", card.transform).AddComponent<Image>();
        band.sprite = ShapeTextures.RoundedRect(96, 40f, Color.white);
        band.type = ImageType.Sliced;
        band.color = Brand;
        band.raycastTarget = false;
        band.rectTransform.sizeDelta = new Vector2(CardWidth, header);
        band.rectTransform.anchoredPosition = new Vector2(0f, top - (header / 2f));
        // Squares off the band's lower corners.
        var bandFoot = SceneObject.CreateUI("HeaderFoot", card.transform).AddComponent<Image>();
        bandFoot.color = Brand;
        bandFoot.raycastTarget = false;
        bandFoot.rectTransform.sizeDelta = new Vector2(CardWidth, 50f);
        bandFoot.rectTransform.anchoredPosition = new Vector2(0f, top - header + 25f);
        var brand = Text.Label("Brand", card.transform, "Local Social", Assets.TitleFont(64), 64, Color.white, TextAnchor.MiddleCenter);
        brand.rectTransform.sizeDelta = new Vector2(inner, 100f);
        brand.rectTransform.anchoredPosition = new Vector2(0f, top - (header / 2f));

        var y = top - header - 50f;
        var title = Text.Label("Title", card.transform, "Log in to continue", Assets.TitleFont(56), 56, Ink, TextAnchor.MiddleCenter);
        title.rectTransform.sizeDelta = new Vector2(inner, 80f);
        title.rectTransform.anchoredPosition = new Vector2(0f, y - 40f);
        y -= 90f;
        var note = Text.Label("Note", card.transform, "The app will see your name, e-mail and friends.", Assets.DefaultFont(38), 38, Muted, TextAnchor.MiddleCenter);
        note.rectTransform.sizeDelta = new Vector2(inner, label);
        note.rectTransform.anchoredPosition = new Vector2(0f, y - (label / 2f));
        y -= label + 40f;

        if (rows > 0)
        {
            var pick = Text.Label("Pick", card.transform, "Continue as", Assets.DefaultFont(38), 38, Muted, TextAnchor.MiddleLeft);
            pick.rectTransform.sizeDelta = new Vector2(inner, label);
            pick.rectTransform.anchoredPosition = new Vector2(0f, y - (label / 2f));
            y -= label + 10f;
            for (var i = 0; i < rows; i++)
            {
                // Declared inside the loop, so the lambda below keeps this row's own name.
                var name = accounts[i];
                var row = SceneObject.CreateUI("Account_" + i, card.transform).AddComponent<Image>();
                row.sprite = ShapeTextures.RoundedRect(96, 30f, Color.white);
                row.type = ImageType.Sliced;
                row.color = new Color(0.94f, 0.95f, 0.98f, 1f);
                row.rectTransform.sizeDelta = new Vector2(inner, RowHeight);
                row.rectTransform.anchoredPosition = new Vector2(0f, y - (RowHeight / 2f));
                var avatar = SceneObject.CreateUI("Avatar", row.transform).AddComponent<Image>();
                avatar.sprite = ShapeTextures.Pill(84, Color.white);
                avatar.color = Brand;
                avatar.raycastTarget = false;
                avatar.rectTransform.sizeDelta = new Vector2(84f, 84f);
                avatar.rectTransform.anchoredPosition = new Vector2((-inner / 2f) + 70f, 0f);
                var initial = Text.Label("Initial", avatar.transform, name[..1].ToUpperInvariant(), Assets.TitleFont(48), 48, Color.white, TextAnchor.MiddleCenter);
                initial.rectTransform.Stretch();
                var nameText = Text.Label("Name", row.transform, name, Assets.DefaultFont(46), 46, Ink, TextAnchor.MiddleLeft);
                nameText.horizontalOverflow = HorizontalWrapMode.Overflow;
                nameText.rectTransform.sizeDelta = new Vector2(inner - 170f, RowHeight);
                nameText.rectTransform.anchoredPosition = new Vector2(45f, 0f);
                _targets.Add((row.rectTransform, () => Choose(name)));
                y -= RowHeight + 20f;
            }
        }

        var or = Text.Label("Or", card.transform, rows > 0 ? "or log in with another name" : "Your display name", Assets.DefaultFont(38), 38, Muted, TextAnchor.MiddleLeft);
        or.rectTransform.sizeDelta = new Vector2(inner, label);
        or.rectTransform.anchoredPosition = new Vector2(0f, y - (label / 2f));
        y -= label + 10f;
        var box = SceneObject.CreateUI("Field", card.transform).AddComponent<Image>();
        box.sprite = ShapeTextures.RoundedRect(96, 26f, Color.white);
        box.type = ImageType.Sliced;
        box.color = new Color(0.9f, 0.92f, 0.96f, 1f);
        box.rectTransform.sizeDelta = new Vector2(inner, field);
        box.rectTransform.anchoredPosition = new Vector2(0f, y - (field / 2f));
        _field = Text.Label("Text", box.transform, "", Assets.DefaultFont(46), 46, Muted, TextAnchor.MiddleLeft);
        _field.horizontalOverflow = HorizontalWrapMode.Overflow;
        _field.rectTransform.sizeDelta = new Vector2(inner - 60f, field);
        y -= field + 50f;

        // Two equal buttons with a gap of 30: (780 - 30) / 2 = 375 each, centred at -202.5 and
        // 202.5.
        var half = (inner - 30f) / 2f;
        var cancel = Button("Cancel", card.transform, "Cancel", new Color(0.88f, 0.9f, 0.94f, 1f), Ink, new Vector2((-inner / 2f) + (half / 2f), y - (button / 2f)), half);
        _targets.Add((cancel.rectTransform, Cancel));
        _loginButton = Button("LogIn", card.transform, "Log In", Brand, Color.white, new Vector2((inner / 2f) - (half / 2f), y - (button / 2f)), half);
        _targets.Add((_loginButton.rectTransform, () => Choose(typed)));
        Refresh();
    }

    /// <summary>
    /// Only draws: a press has an effect once the caller adds the rectangle to _targets. The height
    /// of 130 repeats Build's button constant, and the two have to change together.
    /// </summary>
    private static Image Button(string name, Transform parent, string label, Color back, Color ink, Vector2 at, float width)
    {
        var b = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        b.sprite = ShapeTextures.Pill(130, Color.white);
        b.type = ImageType.Sliced;
        b.color = back;
        b.rectTransform.sizeDelta = new Vector2(width, 130f);
        b.rectTransform.anchoredPosition = at;
        var t = Text.Label("Label", b.transform, label, Assets.TitleFont(50), 50, ink, TextAnchor.MiddleCenter);
        t.rectTransform.Stretch();
        return b;
    }
}
