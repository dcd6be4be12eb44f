using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// One pooled row of the theme list: picture, name, and the current theme's count, a finished
/// theme's mark or a closed theme's lock. A click on an open row hands its theme to the list.
/// </summary>
public class MainLevelBtn : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(MainLevelBtn), static () => SelectedBtn = 0);

    public const string EventClick = "MainLevelBtnClick";

    /// <summary>Theme of the last clicked open row.</summary>
    public static int SelectedBtn;

    public KV_Button? mButton;
    public int MainLevel;
    public CanvasGroup? mCanvasGroup;
    public Image? LevelPic;
    public Text? Name;
    public Image? Finish;
    public Text? FinishCountText;
    public bool open;
    public bool last_open_main;
    public int finished_count;

    /// <summary>The card behind the row, the closed row's lock and the slash in the count's blanks (the look's own parts).</summary>
    public Image? Card;
    public Image? Lock;
    public Text? Slash;

    private Texture? _shown;

    public void Wire()
    {
        if (mButton != null)
        {
            mButton.OnBtnClick -= OnClick;
            mButton.OnBtnClick += OnClick;
        }
    }

    public void UpdateData(int mainLevel, Texture? sprite)
    {
        MainLevel = mainLevel;
        if (LevelPic != null && !ReferenceEquals(_shown, sprite))
        {
            // Rows move across cells while the list scrolls: a picture is made into a sprite only when it changes.
            _shown = sprite;
            LevelPic.sprite = sprite == null ? null : Sprites.For(sprite);
            LevelPic.enabled = sprite != null;
            LevelPic.SetNativeSize();
        }
        ReadState();
        if (open)
        {
            OpenLook();
        }
        else
        {
            ClosedLook();
        }
        if (Name != null)
        {
            Name.text = Names.For(mainLevel);
        }
    }

    public void SetPrivateField(int mainLevel) => MainLevel = mainLevel;

    private void ReadState()
    {
        var player = GameApp.player;
        open = player.TopMainLevel >= MainLevel;
        last_open_main = MainLevel == player.TopMainLevel;
        if (last_open_main)
        {
            finished_count = player.TopSubLevel;
        }
    }

    private void OpenLook()
    {
        if (last_open_main)
        {
            Show(Finish, false);
            if (FinishCountText != null)
            {
                FinishCountText.sceneObject.SetActive(true);
                FinishCountText.text = Counts.For(finished_count);
                PlaceSlash(FinishCountText);
            }
        }
        else
        {
            Show(Finish, true);
            FinishCountText?.sceneObject.SetActive(false);
        }
        Show(Lock, false);
        Paint(last_open_main ? ScreenParts.Accent : ScreenParts.Cream, last_open_main ? Color.white : ScreenParts.Ink);
        SetGroup(1f, true);
    }

    // The count is centred and its digits differ in width: the slash goes to the middle of the two blanks, not of the label.
    private void PlaceSlash(Text count)
    {
        if (Slash != null)
        {
            var x = (count.WidthOf(finished_count.ToString(CultureInfo.InvariantCulture)) - count.WidthOf("5")) / 2f;
            Slash.rectTransform.anchoredPosition = new System.Numerics.Vector2(x, Slash.rectTransform.anchoredPosition.Y);
        }
    }

    private void ClosedLook()
    {
        Show(Finish, false);
        FinishCountText?.sceneObject.SetActive(false);
        Show(Lock, true);
        Paint(ScreenParts.Cream, ScreenParts.Ink);
        SetGroup(0.5f, false);
    }

    private void SetGroup(float alpha, bool on)
    {
        if (mCanvasGroup != null)
        {
            mCanvasGroup.alpha = alpha;
            mCanvasGroup.interactable = on;
            mCanvasGroup.blocksRaycasts = on;
        }
    }

    private void Paint(Color card, Color ink)
    {
        if (Card != null)
        {
            Card.color = card;
        }
        if (Name != null)
        {
            Name.color = ink;
        }
    }

    private static void Show(Image? image, bool on) => image?.sceneObject.SetActive(on);

    public void OnClick()
    {
        ReadState();
        if (!open)
        {
            return;
        }
        SelectedBtn = MainLevel;
        GameScreens.Dispatch(EventClick, null);
    }

    // Row texts and sprites are made once per theme and count, so scrolling allocates nothing after the first pass.
    private static class Names
    {
        private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Names), Clear);

        private static readonly Dictionary<int, string> Made = [];

        public static string For(int theme)
        {
            if (!Made.TryGetValue(theme, out var name))
            {
                name = LevelMgr.GetMainLevelNameInScroll(theme, true, 0);
                Made[theme] = name;
            }
            return name;
        }

        internal static void Clear() => Made.Clear();
    }

    private static class Counts
    {
        [ProcessConstant("texts of the counts, the same for every start")]
        private static readonly string[] Made = new string[6];

        public static string For(int count) =>
            count is >= 0 and <= 5 ? Made[count] ??= Text(count) : Text(count);

        private static string Text(int count) => count.ToString(CultureInfo.InvariantCulture) + "  5";
    }

    private static class Sprites
    {
        [ProcessConstant("one sprite per texture, the same for every start")]
        private static readonly Dictionary<Texture, Sprite> Made = new(ReferenceEqualityComparer.Instance);

        public static Sprite For(Texture texture)
        {
            if (!Made.TryGetValue(texture, out var sprite))
            {
                sprite = Sprite.Whole(texture);
                Made[texture] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>Forgets the theme names read so far (a new theme table).</summary>
    internal static void ForgetNames() => Names.Clear();
}
