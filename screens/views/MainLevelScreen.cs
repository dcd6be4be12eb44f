/*
 * Drives the theme list from building to leaving. OnInit calls BuildList, which makes the cells
 * and rows, scrolls to the player's top theme and does the first layout. Once OnEnterEnd has run,
 * Update compares AnchorIndex with last_anchor and calls LayoutFrom when they differ. OnLoad,
 * OnHome and a row click each disable the screen and play a clip, whose callback enables it again
 * or goes to the next screen. A row click arrives as an event, with its theme left in
 * MainLevelBtn.SelectedBtn.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// The theme list: one empty cell per theme in a long scrolling column, and ten pooled rows that
/// move into the cells the scroll position reaches, laid out again whenever the first visible
/// index changes, however the content moved (drag, inertia, wheel or a jump).
/// </summary>
public class MainLevelScreen : KV_ScreenView
{
    public const string ViewName = "MainLevelScreen";

    public ScrollRect? scroll_rect;

    /// <summary>Makes one theme row.</summary>
    public Func<MainLevelBtn>? row_template;

    public SceneObject? special_main_level;
    public int cell_count = 61;
    public int update_cell_count = 60;
    public int show_count = 10;
    public float item_height = 184f;
    public MainLevelBtn[] main_level_btns = [];
    public RectTransform[] btn_cells = [];
    public float layout_spacing;
    public bool update_scroll_rect;
    public int last_anchor = -1;

    /// <summary>
    /// PlayAnim is virtual, so a MainLevelScreenAnim on the object plays its own clips; with no
    /// component there, a plain SimpleViewAnim is added and handles every name itself.
    /// </summary>
    private SimpleViewAnim Anim => GetComponent<SimpleViewAnim>() ?? sceneObject.AddComponent<SimpleViewAnim>();

    private RectTransform Content => scroll_rect!.content!;

    public override void OnInit()
    {
        base.OnInit();
        MainLevelBtn.ForgetNames();
        BuildList();
    }

    /// <summary>
    /// The argument names the entry clip; anything but a string becomes null and takes the clip's
    /// default branch. The screen stays disabled until that clip calls SetEnable, so a clip that
    /// drops its callback would leave it so.
    /// </summary>
    public override void OnLoad(object? args)
    {
        BtnActions.TryAdd("btn_Home", OnHome);
        BtnActions.TryAdd("btn_AndroidBack", OnHome);
        base.OnLoad(args);
        SetDisable();
        Anim.PlayAnim(args as string, SetEnable);
    }

    protected override void OnDestroy()
    {
        // A list that goes without unloading must not answer row clicks any more.
        KV_EventDispatcher.Instance.RemoveListenerOfObject(this);
        base.OnDestroy();
    }

    public override void OnEnterEnd()
    {
        base.OnEnterEnd();
        update_scroll_rect = true;
    }

    public void BuildList()
    {
        // Leaving here keeps the row and cell arrays empty and the spacing at 0, which AnchorIndex
        // and LayoutFrom both accept.
        if (scroll_rect?.content is not { } content || row_template == null)
        {
            return;
        }
        var themes = LevelMgr.GetThemeCount();
        // One cell more than there are themes: the last one holds special_main_level and never
        // gets a pooled row.
        cell_count = themes + 1;
        update_cell_count = themes;
        layout_spacing = content.sceneObject.GetComponent<VerticalLayoutGroup>()?.spacing ?? 0f;
        btn_cells = new RectTransform[cell_count];
        for (var i = 0; i < cell_count; i++)
        {
            var cell = SceneObject.CreateUI(CellNames.For(i + 1), content).rectTransform!;
            cell.localScale = Vector3.One;
            // Cells have no height, so the group's spacing alone is the step from one row to the
            // next. AnchorIndex relies on this when it divides by the spacing.
            cell.sizeDelta = new Vector2(item_height * 5f, 0f);
            btn_cells[i] = cell;
        }
        if (special_main_level != null)
        {
            special_main_level.transform.SetParent(btn_cells[cell_count - 1], false);
            special_main_level.transform.localPosition = Vector3.Zero;
        }
        // Opens with the player's top theme first, but stops six cells before the end. With 60
        // themes (61 cells), top theme 8 scrolls by 7 spacings to index 7, while top theme 60 is
        // held to 55, index 54.
        var a = Math.Min(GameApp.player.TopMainLevel, cell_count - 6);
        content.anchoredPosition = new Vector2(content.localPosition.X, layout_spacing * (a - 1));
        main_level_btns = new MainLevelBtn[show_count];
        for (var k = 0; k < show_count; k++)
        {
            var row = row_template();
            row.sceneObject.name = "btn_MainLevel";
            row.transform.SetParent(btn_cells[0], false);
            row.transform.localScale = Vector3.One;
            row.Wire();
            main_level_btns[k] = row;
        }
        var s = AnchorIndex();
        last_anchor = s;
        LayoutFrom(s);
        // Room for all cells plus a tail; with a spacing of 200, 61 cells and rows of 184 it is
        // 12200 + 16 + 300 = 12516.
        content.sizeDelta = new Vector2(content.sizeDelta.X, (layout_spacing * cell_count) + (layout_spacing - item_height) + 300f);
        Listen(MainLevelBtn.EventClick, (KV_EmptyHandler)OnMainLevelBtnClick);
    }

    /// <summary>The first list index at the content's scroll position.</summary>
    public int AnchorIndex()
    {
        if (layout_spacing <= 0f || scroll_rect?.content is not { } content)
        {
            return 0;
        }
        // The cast drops the fraction, so a row stays first until a full spacing has passed: 450
        // at a spacing of 200 gives 2. The clamp covers dragging beyond either end.
        return Math.Clamp((int)(content.anchoredPosition.Y / layout_spacing), 0, cell_count - 1);
    }

    /// <summary>
    /// Puts pooled row k into cell s + k and refills it for theme s + k + 1, since themes count
    /// from 1. Rows that would pass the last theme are switched off.
    /// </summary>
    public void LayoutFrom(int s)
    {
        for (var k = 0; k < main_level_btns.Length; k++)
        {
            var row = main_level_btns[k];
            var i = s + k;
            if (i >= update_cell_count)
            {
                row.sceneObject.SetActive(false);
                continue;
            }
            row.sceneObject.SetActive(true);
            row.transform.SetParent(btn_cells[i], false);
            row.transform.localPosition = Vector3.Zero;
            row.UpdateData(i + 1, LevelMgr.GetSmallThemeIcon(i + 1));
        }
        // With 60 themes and ten rows the special entry shows from s = 52 on; without rows it
        // stays hidden.
        special_main_level?.SetActive(main_level_btns.Length > 0 && s + show_count - 1 > update_cell_count);
    }

    protected override void Update()
    {
        base.Update();
        // The wheel moves the content without a velocity: watch the index, not the speed.
        if (!update_scroll_rect || scroll_rect == null)
        {
            return;
        }
        var s = AnchorIndex();
        if (s != last_anchor)
        {
            // Stored so that the ten rows are moved and refilled once per index change, not on
            // each frame.
            last_anchor = s;
            LayoutFrom(s);
        }
    }

    // The cells' names ("1" up to the cell count), made once for the process: a list opened again names its
    // thousands of cells without making their texts anew.
    private static class CellNames
    {
        [ProcessConstant("decimal texts of the numbers, the same for every start")]
        private static string[] _made = [];

        public static string For(int n)
        {
            if (n >= _made.Length)
            {
                // At least doubles the array, so naming cells in rising order resizes it only a
                // few times; n itself is the index, hence n + 1.
                Array.Resize(ref _made, Math.Max(n + 1, _made.Length * 2));
            }
            return _made[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void OnHome()
    {
        SetDisable();
        Anim.PlayAnim(MainLevelScreenAnim.ToHome, () => viewManager?.GotoScreen(HomeScreen.ViewName, KV_EffectType.None, "frommainlevelscreen"));
    }

    public void OnMainLevelBtnClick()
    {
        // Dropped first, so that a second row click cannot start another transition while the clip
        // plays.
        KV_EventDispatcher.Instance.RemoveListener(MainLevelBtn.EventClick, (KV_EmptyHandler)OnMainLevelBtnClick);
        GameApp.player.selectedMainLevel = MainLevelBtn.SelectedBtn;
        SetDisable();
        Anim.PlayAnim(MainLevelScreenAnim.ToSubLevel,
            () => viewManager?.GotoScreen(SubLevelScreen.ViewName, KV_EffectType.None, SubLevelScreenAnim.FromMainLevel));
    }
}
