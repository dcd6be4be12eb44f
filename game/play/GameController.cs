/*
 * Plays a letter-grid word puzzle on two levels: a character matrix and word list that hold the
 * rules, and pooled tiles that show them. A load or restart goes through InitGame, which rebuilds
 * both from the level's data before the drop-in starts. Tile events set a start cell and an end
 * cell, from which the pressed tiles and text are rebuilt, and Update judges them when the pointer
 * is released. A right answer changes the matrix at once and leaves a coroutine to animate the
 * tiles to where the matrix already has them. A start cell with x of -1 means that no selection is
 * open.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using AnalysisCore;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;
using KVUI.UIFrame;

/// <summary>
/// Runs one level's board: builds the tiles, drops them in, turns pointer events on the tiles into
/// a straight selection, judges it on release, removes found words and collapses the board, and
/// reports the win and the stuck board.
/// </summary>
public partial class GameController : Behaviour, IHintBoard
{
    /// <summary>
    /// Marks a cell without a letter in the running grid; found letters are overwritten with it,
    /// and selection, collapse and plate fitting test for it.
    /// </summary>
    public const char null_char = '-';

    public const string EventNormalLevelWin = "NormalLevelWin";
    public const string EventDailyLevelWin = "DailyLevelWin";
    public const string EventCreateFetchLevelWin = "CreateFetchLevelWin";
    public const string EventGameStuck = "GameStuck";

    public const string FlagStackMention = "StackMention";

    /// <summary>Vertical moves start this long after a found word, while the found tiles shrink.</summary>
    public const float RightAnswerMoveDelay = 0.3f;

    public CharButton? character_button_template;
    public Grid2D? basic_grid;
    public Grid2D? pressed_helper_grid;
    public Transform? lower_layer;
    public Transform? upper_layer;
    public Transform? trigger_layer;
    public Image? mask_layer;
    public Transform? teach_layer;
    public Transform? trigger_teach_layer;
    /// <summary>
    /// The level as loaded, kept so that ReloadLevel can start it again; play edits running_level
    /// instead.
    /// </summary>
    public LevelStruct? cur_level;
    /// <summary>
    /// Rebuilt from cur_level's JSON at each set-up. Its basic_map is the matrix that found words
    /// blank and collapses rearrange.
    /// </summary>
    public LevelStruct? running_level;
    public int level_id { get; set; }
    /// <summary>
    /// Words still to find, as a copy of the level's list. An empty list is what IsWin takes for a
    /// win.
    /// </summary>
    public List<string> _rest_word_list = [];
    /// <summary>
    /// Cell where the open selection began. Its x doubles as the "selection open" flag, so closing
    /// a selection must set it back to -1.
    /// </summary>
    public Vec2 start_button_coordinate = new(-1, -1);
    /// <summary>
    /// The other end of the selection, already moved onto the start's row or column. It changes
    /// only when the whole run up to it holds letters.
    /// </summary>
    public Vec2 rectify_button_coordinate = new(-1, -1);
    public Text? pressed_text;
    public string _pressed_string = string.Empty;
    public KV_View? _view;
    public MonoRecyclablePool<CharButton> character_buttons_pool;
    /// <summary>
    /// Tiles now standing for letters. A found tile leaves this list at once, though it may still
    /// be shrinking on screen.
    /// </summary>
    public List<CharButton> using_character_buttons;
    /// <summary>
    /// Tiles of the open selection, in order from start to end; IsRightAnswer joins their letters
    /// in this order.
    /// </summary>
    public List<CharButton> pressed_buttons;
    public bool _is_new_level;
    public Text? answer_text;
    public string _answer_string = string.Empty;
    public Image? theme_iamge;
    public Text? title_text_1;
    public Text? title_text_2;
    /// <summary>
    /// Handle of the collapse animation, kept so that the next press can stop it and put the tiles
    /// in their final cells.
    /// </summary>
    public Routine? right_answer_routine;
    /// <summary>
    /// Refreshed by each press, by each entered tile and whenever the pressed tiles are reset.
    /// </summary>
    public float last_pressing_time;
    public int try_count;
    public int click_time;
    public TeachingSystem teaching_sys = new();
    public HintSystem hint_sys = new();
    public PressedRecord pressed_record_sys;

    /// <summary>Counts board set-ups: a delayed action made under an earlier one is dropped.</summary>
    public int setup_serial;

    /// <summary>The board plate's margin around the tiles.</summary>
    public const float PlatePadding = 20f;

    /// <summary>The plate behind the tiles, fitted to the cells a level's tiles fill.</summary>
    public RectTransform? board_plate;

    /// <summary>The tiles' side relative to the cell; the rest is the gap between them.</summary>
    public float tile_share = 0.9f;

    public GameController()
    {
        character_buttons_pool = new MonoRecyclablePool<CharButton>();
        using_character_buttons = [];
        pressed_buttons = [];
        pressed_record_sys = new PressedRecord();
    }

    public static GameMode Mode => GameApp.Mode;

    public List<string> rest_word_list => _rest_word_list;

    /// <summary>
    /// Only x is tested, which is enough because real cells start at 0.
    /// </summary>
    public bool is_pressing => start_button_coordinate.x != -1;

    public bool is_new_level => _is_new_level;

    public bool is_teaching => teaching_sys.is_teaching;

    /// <summary>
    /// Null until a level has been set up, so the methods that can run earlier check for it.
    /// </summary>
    public CharMatrix? running_grid => running_level?.basic_map;

    public string pressed_string
    {
        // The setter also writes the label, so assign through the property; writing the field
        // leaves the old text on screen.
        get => _pressed_string;
        set
        {
            _pressed_string = value;
            if (pressed_text != null)
            {
                pressed_text.text = value;
            }
        }
    }

    public string answer_string
    {
        // Each new text is fitted again, since one more word may need another line or smaller
        // letters.
        get => _answer_string;
        set
        {
            _answer_string = value;
            if (answer_text != null)
            {
                answer_text.text = value;
                FitAnswerText();
            }
        }
    }

    /// <summary>The found words never read smaller than this, however many there are.</summary>
    public const int AnswerTextMinSize = 30;

    /// <summary>At most this many lines before the found words shrink instead.</summary>
    public const int AnswerTextMaxLines = 3;

    /// <summary>
    /// The label's own font size, taken at the first fit. FitAnswerText overwrites fontSize, so
    /// without this a shrunk list would never grow back after a restart.
    /// </summary>
    public int answer_text_size;

    /// <summary>The board's input switch: the view component on the controller's own object.</summary>
    public KV_View view => _view ??= sceneObject.GetComponent<KV_View>() ?? sceneObject.AddComponent<KV_View>();

    public HintSystem HintSys => hint_sys;

    public TeachingSystem TeachingSys => teaching_sys;

    protected override void Awake()
    {
        // A controller that was already assigned is kept; only an empty link is filled with this
        // one.
        hint_sys.game_controller ??= this;
        teaching_sys.game_controller ??= this;
    }

    /// <summary>
    /// The pointer went down while the board took no input (the drop-in, a tutorial's start, a
    /// locked screen) and is still held: that gesture selects nothing, even once the board takes
    /// input again, or it would light tiles from the middle of the swipe.
    /// </summary>
    public bool press_began_locked;

    /// <summary>The board and every group above it let the pointer reach the tiles.</summary>
    public bool TakesInput => view.interactable && CanvasGroup.AllowsRaycasts(transform) && CanvasGroup.AllowsInteraction(transform);

    protected override void Update()
    {
        // The lock is decided once, on the frame the pointer goes down, and holds until the
        // pointer is up. A board that becomes enabled in mid-gesture therefore does not join in.
        if (Engine.Input.GetMouseButtonDown(0))
        {
            press_began_locked = !TakesInput;
        }
        else if (!Engine.Input.GetMouseButton(0))
        {
            press_began_locked = false;
        }
        // Without force, this judges a selection only on the frame the button comes up, so it has
        // to be asked every frame.
        OnFinishSelect(false);
        teaching_sys.TeachingModeUpdate();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && GameApp.Instance != null)
        {
            // A selection may still be open when the app regains focus, with its button-up frame
            // gone by. One frame later it is judged by force, without waiting for a release.
            GameUtils.WaitForFramesDo(1, () =>
            {
                if (IsAlive(this))
                {
                    OnFinishSelect(true);
                }
            });
        }
    }

    /// <summary>
    /// Runs the action after the delay on the app object, unless the board has been set up again
    /// (or destroyed) meanwhile: a restart must not replay the old level's start.
    /// </summary>
    public void LaterThisSetup(float seconds, Action action)
    {
        // The number is captured now and compared when the delay ends. An action made under serial
        // 5 is dropped if a restart has raised it to 6, even though its timer still runs out.
        var serial = setup_serial;
        GameUtils.WaitForSecondsDo(seconds, () =>
        {
            if (IsAlive(this) && serial == setup_serial)
            {
                action();
            }
        });
    }

    public void LoadNormalLevel(JsonNode? level, int levelID, bool isNewLevel)
    {
        // Sets cur_level, which the tracking call and ReloadLevel below both read. ReloadLevel
        // then sets the board up a second time, so one load raises setup_serial by two.
        InitGame(new LevelStruct(level));
        // The new-level flag and the level number must be in place before ReloadLevel, which uses
        // them to decide whether to start teaching.
        _is_new_level = isNewLevel;
        level_id = levelID;
        pressed_string = string.Empty;
        SetTitleText();
        try_count = 0;
        var words = cur_level?.words ?? [];
        KV_GTA.TrackeventLevelBegin(levelID, cur_level?.letter_count ?? 0, string.Join(",", words));
        ReloadLevel(0.3f);
    }

    public void ReloadLevel(float delay)
    {
        // A restart needs a level that was loaded earlier; without one nothing happens.
        if (cur_level == null)
        {
            return;
        }
        // Must come before the drop-in, which animates the tiles that this step places.
        InitGame(cur_level);
        CharacterButtonInitTween(delay);
        ResetAnsertText();
        if (Mode == GameMode.Normal)
        {
            if (_is_new_level && ShouldTeachOnStart(level_id))
            {
                teaching_sys.teach_word_count = 2;
                teaching_sys.StartTeachingMode(1.2f);
            }
            // Tied to this set-up, so a restart within the 0.1 seconds drops these two checks and
            // the new start makes its own.
            LaterThisSetup(0.1f, () =>
            {
                var player = GameApp.player;
                player.ConditionEvent(RecordKey.FirstGame, EventFirstGame);
                player.ConditionEvent(RecordKey.ReverseNotify, EventReverseNotify, 0);
            });
        }
        hint_sys.OnReloadInit();
    }

    /// <summary>Whether a level start itself teaches, or leaves that to the first-time dialogs.</summary>
    public static bool ShouldTeachOnStart(int level)
    {
        var firstGame = KV_Data.GetBool(GameConst.EventRecorder, RecordKey.FirstGame, false);
        var reverse = KV_Data.GetBool(GameConst.EventRecorder, RecordKey.ReverseNotify, false);
        // With the first-game flag set, every level but 11 is settled here: level 1 teaches, the
        // others don't. Level 11, or any level while the flag is unset, goes on to the reverse
        // flag, which teaches on levels 1 and 11 only.
        if (firstGame && level != 11)
        {
            return level == 1;
        }
        return reverse && (level == 1 || level == 11);
    }

    public void SetTitleText()
    {
        // Levels come in groups of five, both numbers counted from 1. Level 10 gives theme 9 / 5 +
        // 1 = 2 and sub 9 % 5 + 1 = 5; level 11 gives theme 3 and sub 1.
        var theme = ((level_id - 1) / 5) + 1;
        var sub = ((level_id - 1) % 5) + 1;
        if (theme_iamge != null)
        {
            var icon = LevelMgr.GetSmallThemeIcon(theme);
            theme_iamge.sprite = icon == null ? null : Sprite.Whole(icon);
            theme_iamge.SetNativeSize();
        }
        if (title_text_1 != null)
        {
            title_text_1.text = LevelMgr.GetMainLevelName(theme, false, level_id);
        }
        if (title_text_2 != null)
        {
            title_text_2.text = "LEVEL " + sub.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Keeps the found words within the board's width: they wrap onto more lines, and a long list
    /// shrinks its letters (never below the minimum) so it stays within a few lines.
    /// </summary>
    public void FitAnswerText()
    {
        var text = answer_text;
        if (text == null)
        {
            return;
        }
        // Taken once, before the loop below changes the label's size, so that each fit starts from
        // the full size.
        if (answer_text_size <= 0)
        {
            answer_text_size = text.fontSize;
        }
        var rt = text.rectTransform;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        // The width goes in before any measuring, because the preferred height depends on where
        // the lines wrap.
        rt.sizeDelta = new Vector2(AnswerLineWidth(), rt.sizeDelta.Y);
        var size = answer_text_size;
        // Steps down by 2 until the text takes three lines or fewer, or the minimum is reached.
        // From 41 it tries 39, 37, 35, 33, 31 and then 30, where Math.Max stops it. A label that
        // starts at 30 or less keeps its size.
        while (true)
        {
            text.fontSize = size;
            var font = text.font;
            // Scales the font's line height from its pixel size to the size being tried: 48 at
            // pixel size 40 becomes 36 at size 30, before line spacing. Without a usable font the
            // size itself serves.
            var lineHeight = font == null || font.PixelSize <= 0 ? size : font.LineHeight * size / font.PixelSize * text.lineSpacing;
            // Keeps the division below away from zero.
            lineHeight = MathF.Max(1f, lineHeight);
            var lines = (int)MathF.Round(text.preferredHeight / lineHeight);
            if (lines <= AnswerTextMaxLines || size <= AnswerTextMinSize)
            {
                break;
            }
            size = Math.Max(AnswerTextMinSize, size - 2);
        }
        // The box takes the height of the text at the size finally chosen.
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, text.preferredHeight);
    }

    // The board's drawn width (its plate included) in the answer line's own frame.
    private float AnswerLineWidth()
    {
        var grid = basic_grid;
        if (grid == null)
        {
            return 900f;
        }
        // The grid's size is in the board's own units, so the board's scale is applied. A 600 wide
        // grid with both margins is 640; at scale 0.8 that is 512, which the minimum below raises
        // to 560.
        var boardScale = MathF.Abs(transform.localScale.X);
        var width = (grid.size.X + (2 * PlatePadding)) * (boardScale <= 0f ? 1f : boardScale);
        // A narrow board still leaves room for a couple of words a line.
        return MathF.Max(560f, width);
    }

    public void ResetAnsertText()
    {
        answer_string = string.Empty;
        if (answer_text != null)
        {
            answer_text.rectTransform.anchoredPosition = new Vector2(0, -300);
        }
    }

    public void InitGame(LevelStruct level)
    {
        // Raised first, so that delayed actions from the earlier set-up no longer match. They run
        // on the app object, and stopping this object's routines is not what cancels them.
        setup_serial++;
        // Ends a drop-in, collapse or plate fade still under way, which would otherwise go on
        // moving things on the new board.
        StopAllRoutines();
        teaching_sys.OnSetup();
        // The order from here matters: the grids take their size from the running level's map, and
        // the tiles take their places from the sized grids.
        SetLevelBasic(level);
        SetGrid2D();
        InitCharacterButtons();
    }

    public void SetLevelBasic(LevelStruct level)
    {
        cur_level = level;
        running_level = new LevelStruct(level.jsn);
        // A copy, because found words are removed from it and cur_level must keep its full list
        // for a restart.
        _rest_word_list = [.. level.words ?? []];
        start_button_coordinate = new Vec2(-1, -1);
        rectify_button_coordinate = new Vec2(-1, -1);
        // The tiles themselves are released in InitCharacterButtons; this only forgets the old
        // selection.
        pressed_buttons.Clear();
        // The wrong-word record outlives a restart: only a right answer or the message empties it.
    }

    public void SetGrid2D()
    {
        var size = running_grid?.mtr_size;
        if (size == null)
        {
            return;
        }
        basic_grid?.SetGrid2D(size.x, size.y);
        pressed_helper_grid?.SetGrid2D(size.x, size.y);
        if (basic_grid != null)
        {
            // The rectangle is given the grid's full size, so that plate anchors, which are
            // fractions of the grid, fall on cell borders.
            basic_grid.rect.sizeDelta = basic_grid.size;
        }
        if (pressed_helper_grid != null)
        {
            pressed_helper_grid.rect.sizeDelta = pressed_helper_grid.size;
        }
        FitBoardToTiles();
    }

    /// <summary>
    /// Centres the cells the level starts with on the board's origin and fits the plate around
    /// them, so a small level stands in the middle of the board's area on a plate of its own size.
    /// </summary>
    public void FitBoardToTiles()
    {
        var grid = running_grid;
        if (basic_grid == null || grid == null)
        {
            return;
        }
        var (lo, hi) = LetterBox(grid);
        var (min, max) = PlateAnchors(grid, lo, hi);
        // Example: a 500 by 400 grid with a centre anchor of (0.5, 0.5) and a box from (0.2, 0) to
        // (0.8, 0.75) has its middle at (0.5, 0.375). The grid is then moved by (0, 50), which
        // brings that middle to the origin.
        SetBoardOffset(CentredOffset(min, max));
        if (board_plate != null)
        {
            board_plate.anchorMin = min;
            board_plate.anchorMax = max;
            board_plate.offsetMin = new Vector2(-PlatePadding, -PlatePadding);
            board_plate.offsetMax = new Vector2(PlatePadding, PlatePadding);
            board_plate.sceneObject.SetActive(true);
            if (board_plate.GetComponent<Image>() is { } face)
            {
                // Taken once and put back at each fit. A restart can stop the fade halfway, and
                // the plate would otherwise stay partly transparent.
                plate_tint ??= face.color;
                face.color = plate_tint.Value;
            }
        }
    }

    /// <summary>The plate's own colour, taken when a level first fits it; a won board fades it away.</summary>
    public Color? plate_tint;

    // A won board is empty: its plate goes with the last tiles rather than stand under the won panel.
    private IEnumerator FadeOutPlate(float time)
    {
        var face = board_plate?.GetComponent<Image>();
        if (board_plate == null || face == null)
        {
            yield break;
        }
        var from = face.color;
        for (var t = 0f; t < time; t += Time.deltaTime)
        {
            // Alpha falls evenly from its starting value: a quarter of the way through, 75% of it
            // is left.
            face.color = from.WithAlpha(from.a * (1f - (t / time)));
            yield return null;
        }
        // Hidden first and only then given its colour back, so the full plate doesn't show again
        // for a moment.
        board_plate.sceneObject.SetActive(false);
        face.color = from;
    }

    /// <summary>The grid's place that puts the middle of the plate's box (grid anchors) on the board's origin.</summary>
    public Vector2 CentredOffset(Vector2 min, Vector2 max) => -(basic_grid!.size * (((min + max) / 2f) - basic_grid.centerAnchor));

    /// <summary>
    /// Moves the board grid within the controller, and with it the layers above the mask: they share
    /// the grid's frame, since tile moves are local positions and a lifted tile keeps its local place.
    /// </summary>
    public void SetBoardOffset(Vector2 offset)
    {
        if (basic_grid == null)
        {
            return;
        }
        var grid = basic_grid.rect;
        grid.anchoredPosition = offset;
        // Called every frame of a collapse: the two layers are matched one by one, with no list made for them.
        MatchGrid(teach_layer, grid);
        MatchGrid(trigger_teach_layer, grid);
    }

    private static void MatchGrid(Transform? layer, RectTransform grid)
    {
        // A layer that is a child of the grid already moves with it; copying the offset there
        // would shift it twice.
        if (layer is RectTransform r && !ReferenceEquals(r.parent, grid))
        {
            r.anchorMin = grid.anchorMin;
            r.anchorMax = grid.anchorMax;
            r.pivot = grid.pivot;
            r.sizeDelta = grid.sizeDelta;
            r.anchoredPosition = grid.anchoredPosition;
        }
    }

    /// <summary>The lowest and highest column and row holding a letter; the whole grid when it is empty.</summary>
    public static (Vec2 lo, Vec2 hi) LetterBox(CharMatrix grid)
    {
        // Starting values that any letter replaces. An x1 still at -1 after the scan means that no
        // letter was found.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var x = 0; x < grid.mtr_size.x; x++)
        {
            for (var y = 0; y < grid.mtr_size.y; y++)
            {
                if (grid.mtr[x, y] == null_char)
                {
                    continue;
                }
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        }
        // Both corners are inclusive cells: letters at (1, 0) and (3, 2) give exactly those two.
        // An empty grid gives its full extent, so the callers still get a usable box.
        return x1 < 0
            ? (new Vec2(0, 0), new Vec2(grid.mtr_size.x - 1, grid.mtr_size.y - 1))
            : (new Vec2(x0, y0), new Vec2(x1, y1));
    }

    public void InitCharacterButtons()
    {
        // Goes over a copy, because releasing a tile removes it from the list. Old tiles are made
        // recyclable before the loop below asks for new ones, so they can be used again.
        foreach (var tile in using_character_buttons.ToArray())
        {
            ReleaseCharacterButton(tile, true);
        }
        var grid = running_grid;
        if (grid == null)
        {
            return;
        }
        for (var x = 0; x < grid.mtr_size.x; x++)
        {
            for (var y = 0; y < grid.mtr_size.y; y++)
            {
                var ch = grid.mtr[x, y];
                if (ch == null_char)
                {
                    continue;
                }
                var tile = GetCharacterButton(x, y);
                if (tile == null)
                {
                    continue;
                }
                tile.character = ch.ToString();
                tile.transform.SetParent(lower_layer, true);
                // The touch area lives on its own layer and is placed separately, so it stays at
                // the cell while the visible tile is shifted by a press or dropped in.
                tile.trigger_area?.transform.SetParent(trigger_layer, true);
                tile.transform.position = CellWorld(x, y);
                tile.SetTriggerPosition(CellWorld(x, y), false);
            }
        }
    }

    public CharButton? GetCharacterButton(Vec2 cell) => GetCharacterButton(cell.x, cell.y);

    public CharButton? GetCharacterButton(int x, int y)
    {
        // Tries the tile already standing at the cell, then a spare one from the pool, and creates
        // one only when both fail. The list test below keeps a tile from being entered twice.
        var tile = GetExposedCharacterButton(x, y) ?? GetRecycableCharacterButton(x, y) ?? AddNewCharacterButton(x, y);
        if (tile != null && !using_character_buttons.Contains(tile))
        {
            using_character_buttons.Add(tile);
        }
        return tile;
    }

    /// <summary>
    /// Only exposed tiles count. A found tile keeps its old coordinate while it shrinks, and being
    /// unexposed keeps it from being taken for the letter that falls into its cell.
    /// </summary>
    public CharButton? GetExposedCharacterButton(int x, int y) =>
        character_buttons_pool.GetExposedObject(t => t.real_coordinate.x == x && t.real_coordinate.y == y);

    public CharButton? GetRecycableCharacterButton(int x, int y)
    {
        var tile = character_buttons_pool.GetRecyclableObject();
        if (tile != null)
        {
            tile.real_coordinate = new Vec2(x, y);
            // Claims the tile: no longer free for reuse, and visible again to lookups by
            // coordinate.
            tile.SetUnrecyclable();
            tile.SetExposed();
        }
        return tile;
    }

    public CharButton? AddNewCharacterButton(int x, int y)
    {
        CharButton tile;
        if (character_button_template != null)
        {
            tile = EngineObject.Instantiate(character_button_template.sceneObject, lower_layer).GetComponent<CharButton>()!;
        }
        else
        {
            // Without a template the tile is built as a square from the cell's shorter side: with
            // the default share, a 120 by 100 cell gives 90. If there is no grid either, 100 is
            // used.
            var side = basic_grid == null ? 100f : MathF.Min(basic_grid.cellSize.X, basic_grid.cellSize.Y) * tile_share;
            tile = CharButtonTemplate.Build(side, lower_layer);
        }
        tile.transform.localScale = Vector3.One;
        tile.real_coordinate = new Vec2(x, y);
        var trigger = CharButtonTemplate.AddTouchArea(tile, trigger_layer!);
        // The handlers are bound once to the tile, not to a cell. They read real_coordinate when
        // the event comes, so a tile that is moved or reused needs no new binding.
        trigger.Add<CharButton>(ManualOnCharacterButtonClick, tile, P_EventType.OnDown);
        trigger.Add<CharButton>(ManualOnCharacterButtonPointerEnter, tile, P_EventType.OnEnter);
        character_buttons_pool.AddWithIRecycledInit(tile);
        return tile;
    }

    /// <summary>
    /// Set-up passes true to free the tile at once. A found word passes false, so that the tile
    /// stays enabled for its elimination tween.
    /// </summary>
    public void ReleaseCharacterButton(CharButton tile, bool disableNow)
    {
        using_character_buttons.Remove(tile);
        tile.SetUnexposed();
        if (disableNow)
        {
            tile.SetDisableAndRecycable();
        }
    }

    /// <summary>
    /// Needs basic_grid to be set. The result follows the grid's present place, so it is out of
    /// date once the board moves.
    /// </summary>
    public Vector3 CellWorld(int x, int y) => basic_grid!.GetCell3DPositon(x, y, false);

    public Vector3 CellWorld(Vec2 c) => CellWorld(c.x, c.y);

    public void CharacterButtonInitTween(float delay)
    {
        // Input stays off until the coroutine has started the last tile's drop.
        SetViewEnabled(false);
        // Lowest row first and left to right within a row, which is the order in which the tiles
        // drop.
        var tiles = using_character_buttons
            .OrderBy(t => t.real_coordinate.y)
            .ThenBy(t => t.real_coordinate.x)
            .ToList();
        StartRoutine(CharacterButtonInitTweenCoroutine(tiles, delay));
    }

    private IEnumerator CharacterButtonInitTweenCoroutine(List<CharButton> tiles, float delay)
    {
        foreach (var t in tiles)
        {
            // All tiles wait 20 rows above their cells during the delay, so the finished board
            // isn't seen before it drops.
            t.transform.position = CellWorld(t.real_coordinate.x, t.real_coordinate.y + 20);
        }
        yield return new WaitForSeconds(delay);
        yield return new WaitForFrames(6);
        var tuning = GameTween.Instance;
        var interval = tuning.test_char_init_audio_interval;
        for (var i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            var c = t.real_coordinate;
            // Sets the last argument of TweenOnInit for one tile in each interval: with 3, tiles
            // 0, 3 and 6 get true. With 0, which could not be divided by, only tile 0 does.
            var remainder = interval == 0 ? i : i % interval;
            t.TweenOnInit(CellWorld(c.x, c.y + 20), CellWorld(c), 0f, remainder == 0);
            // At zero or less there is no wait, and all the tiles start in the same frame.
            if (tuning.character_button_init_frame_interval > 0)
            {
                yield return new WaitForFrames(tuning.character_button_init_frame_interval);
            }
        }
        SetViewEnabled(true);
    }

    public void SetViewEnabled(bool on)
    {
        if (on)
        {
            view.SetEnable();
        }
        else
        {
            view.SetDisable();
        }
    }

    public void ManualOnCharacterButtonClick(CharButton tile)
    {
        // A real press takes over from a simulated swipe, which is stopped before the press is
        // handled.
        if (teaching_sys.simulate_playing)
        {
            teaching_sys.StopSimulatePlay();
        }
        // Comes before the state changes, because the sound is chosen by comparing the new tile
        // with the selection as it was.
        AudioOnCharButtonClickHandle(tile);
        AutoOnCharacterButtonClick(tile);
    }

    public void AutoOnCharacterButtonClick(CharButton tile)
    {
        // A press doesn't wait for a collapse to finish. The matrix already holds the final
        // letters, so the animation is stopped, the tiles jump to their cells and the plate closes
        // around them.
        if (right_answer_routine != null)
        {
            StopRoutine(right_answer_routine);
            ResetAllButtonsPosition();
            FitPlateToLetters();
        }
        // While a selection is open, a further press leaves its start alone and only refreshes the
        // time.
        if (!is_pressing)
        {
            start_button_coordinate = new Vec2(tile.real_coordinate);
            // Start and end are the same cell at first, so a tap without a swipe selects one
            // letter.
            rectify_button_coordinate = new Vec2(tile.real_coordinate);
            tile.OnEffectivePress();
            UpdatePressedStates();
        }
        last_pressing_time = Time.time;
    }

    public void ManualOnCharacterButtonPointerEnter(CharButton tile)
    {
        // Hovering without the button held selects nothing, and neither does a gesture that began
        // while the board was locked.
        if (!Engine.Input.GetMouseButton(0) || press_began_locked)
        {
            return;
        }
        // The player has swiped into a simulated play: it is stopped, and this tile becomes the
        // start of a real selection.
        if (teaching_sys.simulate_playing)
        {
            teaching_sys.StopSimulatePlay();
            ManualOnCharacterButtonClick(tile);
            return;
        }
        AudioOnCharButtonClickHandle(tile);
        AutoOnCharacterButtonPointerEnter(tile);
    }

    public void AutoOnCharacterButtonPointerEnter(CharButton tile)
    {
        // A swipe that began off the tiles starts its selection at the first tile it enters.
        if (!is_pressing)
        {
            AutoOnCharacterButtonClick(tile);
            return;
        }
        var snapped = RectifyCoordinate(tile.real_coordinate);
        // If the snapped run would cross an empty cell, the entered tile is ignored and the last
        // valid run stays selected.
        if (IsRectifyCoordinateEffective(snapped))
        {
            rectify_button_coordinate = snapped;
            UpdatePressedStates();
        }
        last_pressing_time = Time.time;
    }

    /// <summary>The entered cell moved onto the start's row (wider than tall) or column.</summary>
    public Vec2 RectifyCoordinate(Vec2 entered)
    {
        var dx = Math.Abs(entered.x - start_button_coordinate.x);
        var dy = Math.Abs(entered.y - start_button_coordinate.y);
        // From start (2, 3), entering (5, 4) gives dx 3 and dy 1, so the end is (5, 3). Equal
        // distances go to the column: entering (4, 5) gives (2, 5).
        return dx > dy ? new Vec2(entered.x, start_button_coordinate.y) : new Vec2(start_button_coordinate.x, entered.y);
    }

    public bool IsRectifyCoordinateEffective(Vec2 end)
    {
        var grid = running_grid;
        if (grid == null)
        {
            return false;
        }
        // Every cell from start to end must lie in the grid and hold a letter, so a selection
        // can't jump a gap. The bounds are tested first because the letter lookup would fail
        // outside them.
        foreach (var c in RunCells(start_button_coordinate, end))
        {
            if (c.x < 0 || c.y < 0 || c.x >= grid.mtr_size.x || c.y >= grid.mtr_size.y || grid.mtr[c.x, c.y] == null_char)
            {
                return false;
            }
        }
        return true;
    }

    private static List<Vec2> RunCells(Vec2 start, Vec2 end)
    {
        var path = new Vec2Path(start, end);
        var cells = new List<Vec2>();
        // A single cell is answered directly, without stepping along the path.
        if (Vec2.Vec2Equal(start, end))
        {
            cells.Add(new Vec2(start));
            return cells;
        }
        // Runs up to and including the distance, so that both ends are in the list, start first.
        for (var i = 0; i <= path.distance; i++)
        {
            cells.Add(path.GetByIndex(i)!);
        }
        return cells;
    }

    public List<Vec2> UpdatePressedCoordinate() => RunCells(start_button_coordinate, rectify_button_coordinate);

    public void UpdatePressedStates()
    {
        // The run is rebuilt from nothing at each change. Without this reset, a shortened swipe
        // would leave tiles lit and tiles kept in the run would be listed twice.
        ResetPressedButtons();
        var cells = UpdatePressedCoordinate();
        UpdatePressedButtons(cells);
        UpdatePressedString(cells);
    }

    private void UpdatePressedButtons(List<Vec2> cells)
    {
        if (basic_grid != null && pressed_helper_grid != null)
        {
            // Has to come before the tiles are placed, since the pressed positions below are read
            // from the helper grid.
            Grid2D.CellOverlap(basic_grid, pressed_helper_grid, rectify_button_coordinate.x, rectify_button_coordinate.y);
        }
        foreach (var c in cells)
        {
            var tile = GetCharacterButton(c);
            if (tile != null)
            {
                pressed_buttons.Add(tile);
            }
        }
        foreach (var tile in pressed_buttons)
        {
            // Tutorials have layers of their own, so the tile keeps its parent there;
            // ResetPressedButtons makes the same exception on the way back.
            if (!is_teaching)
            {
                tile.transform.SetParent(upper_layer, true);
            }
            var c = tile.real_coordinate;
            tile.transform.position = pressed_helper_grid != null ? pressed_helper_grid.GetCell3DPositon(c.x, c.y, false) : CellWorld(c);
            tile.OnEffectivePress();
        }
    }

    private void UpdatePressedString(List<Vec2> cells)
    {
        var grid = running_grid!;
        // Letters are read from start to end, so the direction counts: swiping C, A, T from its
        // last letter gives "TAC".
        pressed_string = new string(cells.Select(c => grid.mtr[c.x, c.y]).ToArray());
    }

    public void ResetPressedButtons()
    {
        last_pressing_time = Time.time;
        foreach (var tile in pressed_buttons)
        {
            tile.transform.position = CellWorld(tile.real_coordinate);
            tile.OnCancelPress();
            if (!is_teaching)
            {
                tile.transform.SetParent(lower_layer, true);
            }
        }
        pressed_buttons.Clear();
    }

    public void ResetAllButtonsPosition()
    {
        var grid = running_grid;
        foreach (var tile in using_character_buttons)
        {
            var c = tile.real_coordinate;
            // Only tiles whose cell still holds a letter are moved. Each tween is completed before
            // the position is set, so that it can't overwrite it afterwards.
            if (grid != null && c.x >= 0 && c.y >= 0 && c.x < grid.mtr_size.x && c.y < grid.mtr_size.y && grid.mtr[c.x, c.y] != null_char)
            {
                tile.SetTweenComplete();
                tile.transform.position = CellWorld(c);
            }
        }
    }

    public void AudioOnCharButtonClickHandle(CharButton tile)
    {
        if (!is_pressing)
        {
            PlayClickStep(0);
            return;
        }
        var snapped = RectifyCoordinate(tile.real_coordinate);
        // The snapped end hasn't changed, for example when the pointer drifts sideways along the
        // same run, so no sound is repeated.
        if (Vec2.Vec2Equal(snapped, rectify_button_coordinate))
        {
            return;
        }
        // The step is the distance from the start cell; one of the two differences is zero after
        // snapping.
        PlayClickStep(Math.Max(Math.Abs(snapped.x - start_button_coordinate.x), Math.Abs(snapped.y - start_button_coordinate.y)));
    }

    /// <summary>
    /// Eight sounds used in turn: step 0 gives 1, step 7 gives 8 and step 8 starts again at 1.
    /// </summary>
    public static string ClickStepSound(int step) => "OnCharButtonClick/" + ((step % 8) + 1).ToString(CultureInfo.InvariantCulture);

    private static void PlayClickStep(int step) => KV_AudioMgr.PlaySoundByVeltro(ClickStepSound(step));

    public void OnFinishSelect(bool force)
    {
        // Nothing is judged without an open selection or during a simulated play. Force replaces
        // only the wait for the button to come up.
        if (!is_pressing || teaching_sys.simulate_playing || (!force && !Engine.Input.GetMouseButtonUp(0)))
        {
            return;
        }
        try_count++;
        if (IsRightAnswer())
        {
            pressed_record_sys.ClearList();
            OnRightAnswer();
        }
        else
        {
            if (pressed_record_sys.AddPressedRecord(pressed_string))
            {
                ShowErrorWordMessage(pressed_string);
            }
            // Needed only after a wrong answer; OnRightAnswer empties the pressed tiles itself.
            ResetPressedButtons();
        }
        // Comes last, because both branches above still read the pressed text that this clears.
        OnFinishSelectEnd();
    }

    public void OnFinishSelectEnd()
    {
        start_button_coordinate = new Vec2(-1, -1);
        rectify_button_coordinate = new Vec2(-1, -1);
        pressed_string = string.Empty;
    }

    public static void ShowErrorWordMessage(string word)
    {
        var text = KV_Localization.GetText("ErrorWordMessage", (string?)null);
        KV_ViewManager.ShowMessage("ErrorWord", GameUtils.FormatText(text, word), null, null);
    }

    public bool IsRightAnswer()
    {
        // Also rewrites pressed_string from the tiles themselves, and OnRightAnswer relies on that
        // text. The match is exact, so a word swiped backwards counts only if the list holds it in
        // that form.
        pressed_string = string.Concat(pressed_buttons.Select(t => t.character));
        return _rest_word_list.Contains(pressed_string);
    }

    public void OnErrorAnswer() => ResetPressedButtons();

    public void OnRightAnswer()
    {
        KV_AudioMgr.PlaySound("OnRightAnswer");
        // Takes out one entry only, so a word listed twice has to be found twice. It must happen
        // before the IsWin tests below and in the collapse animation.
        _rest_word_list.Remove(pressed_string);
        answer_string = answer_string + pressed_string + " ";
        var grid = running_grid!;
        foreach (var tile in pressed_buttons)
        {
            // Cells are blanked and tiles released before the collapse, which fills the empty
            // cells and looks up only exposed tiles.
            grid.mtr[tile.real_coordinate.x, tile.real_coordinate.y] = null_char;
            ReleaseCharacterButton(tile, false);
            tile.OnEliminateTween();
        }
        pressed_buttons.Clear();

        var vertical = new List<CharacterButtonTweenStruct>();
        var horizontal = new List<CharacterButtonTweenStruct>();
        Collapse(grid, vertical, horizontal);
        // The matrix and the tile coordinates are final by now; the coroutine only brings the
        // picture after them.
        right_answer_routine = StartRoutine(ExcuteRightAnswerTweens(vertical, horizontal));
        hint_sys.OnRightAnswer();

        if (IsWin())
        {
            StartRoutine(FadeOutPlate(CharButton.EliminateTime));
            if (is_teaching && mask_layer != null)
            {
                var mask = mask_layer;
                KV_Tween.ColorTo(mask.sceneObject, new Color(0, 0, 0, 0), 0.4f);
                // The mask is switched off just after its 0.4 second fade. If a new set-up comes
                // first the action is dropped, so it can't hide a mask that is in use again.
                LaterThisSetup(0.5f, () => mask.sceneObject.SetActive(false));
            }
            OnWin();
        }
        else
        {
            // The board can only become stuck when letters move, so the check is offered after
            // each right answer that doesn't win.
            GameApp.player.ConditionEvent(FlagStackMention, EventStackMention, 0);
        }
    }

    // Letters fall into empty cells below them, then columns close toward the middle; each
    // moved letter's tile takes its new cell at once and its move is recorded.
    private void Collapse(CharMatrix grid, List<CharacterButtonTweenStruct> vertical, List<CharacterButtonTweenStruct> horizontal)
    {
        int cols = grid.mtr_size.x, rows = grid.mtr_size.y;
        for (var x = 0; x < cols; x++)
        {
            // Row 0 is the bottom. Working upwards, each gap takes the nearest letter above it,
            // which keeps their order: letters in rows 0, 3 and 4 end in rows 0, 1 and 2, the last
            // two falling by 2 each.
            for (var y = 0; y < rows - 1; y++)
            {
                if (grid.mtr[x, y] != null_char)
                {
                    continue;
                }
                for (var above = y + 1; above < rows; above++)
                {
                    if (grid.mtr[x, above] != null_char)
                    {
                        MoveLetter(grid, x, above, x, y, above - y, vertical);
                        break;
                    }
                }
            }
        }
        // The left half closes first, from the middle outwards, each empty column taking the
        // nearest filled one to its left. In five columns with 1 and 2 empty, column 0 moves to 2.
        for (var x = cols / 2; x >= 1; x--)
        {
            if (ColumnEmpty(grid, x))
            {
                for (var from = x - 1; from >= 0; from--)
                {
                    if (!ColumnEmpty(grid, from))
                    {
                        MoveColumn(grid, from, x, horizontal);
                        break;
                    }
                }
            }
        }
        // The right half mirrors this. It starts at the middle again, because that column is still
        // empty when the left side had nothing to give: a lone column 4 of five moves to 2.
        for (var x = cols / 2; x <= cols - 2; x++)
        {
            if (ColumnEmpty(grid, x))
            {
                for (var from = x + 1; from < cols; from++)
                {
                    if (!ColumnEmpty(grid, from))
                    {
                        MoveColumn(grid, from, x, horizontal);
                        break;
                    }
                }
            }
        }
    }

    private static bool ColumnEmpty(CharMatrix grid, int x)
    {
        for (var y = 0; y < grid.mtr_size.y; y++)
        {
            if (grid.mtr[x, y] != null_char)
            {
                return false;
            }
        }
        return true;
    }

    private void MoveColumn(CharMatrix grid, int from, int to, List<CharacterButtonTweenStruct> moves)
    {
        // Rows are kept. The target column is empty when this is called, so no letter is
        // overwritten.
        for (var y = 0; y < grid.mtr_size.y; y++)
        {
            if (grid.mtr[from, y] != null_char)
            {
                MoveLetter(grid, from, y, to, y, Math.Abs(to - from), moves);
            }
        }
    }

    private void MoveLetter(CharMatrix grid, int fx, int fy, int tx, int ty, int distance, List<CharacterButtonTweenStruct> moves)
    {
        // Looked up before anything changes, by the cell the letter is leaving. The matrix is
        // updated even if no tile is found.
        var tile = GetExposedCharacterButton(fx, fy);
        grid.mtr[tx, ty] = grid.mtr[fx, fy];
        grid.mtr[fx, fy] = null_char;
        if (tile == null)
        {
            return;
        }
        // The tile belongs to its new cell at once, so a horizontal move that follows a fall finds
        // it there, and so does a press during the animation.
        tile.real_coordinate = new Vec2(tx, ty);
        // Recorded as a local position, unlike CellWorld, so the target stays right while the
        // board itself is moved.
        moves.Add(new CharacterButtonTweenStruct(tile, basic_grid!.GetCell3DPositon(tx, ty, true), distance));
    }

    private IEnumerator ExcuteRightAnswerTweens(List<CharacterButtonTweenStruct> vertical, List<CharacterButtonTweenStruct> horizontal)
    {
        // Touch areas go to their final cells before any tile moves, so the next swipe can begin
        // at once. A tile that both falls and shifts is in both lists, and the horizontal target,
        // set second, is the one that stays.
        foreach (var m in vertical)
        {
            m.tween_object.SetTriggerPosition(m.target_position, true);
        }
        foreach (var m in horizontal)
        {
            m.tween_object.SetTriggerPosition(m.target_position, true);
        }
        if (is_teaching)
        {
            teaching_sys.SetNextWordToTeachingLayer();
        }
        yield return new WaitForSeconds(RightAnswerMoveDelay);
        foreach (var m in vertical)
        {
            m.tween_object.OnMoveTween(m.target_position, 0f);
        }
        // The sideways moves wait for the falls to end, and follow without that wait when nothing
        // falls.
        if (vertical.Count > 0)
        {
            yield return new WaitForSeconds(GameTween.Instance.character_button_fall_time);
        }
        foreach (var m in horizontal)
        {
            m.tween_object.OnMoveTween(m.target_position, 0f);
        }
        // The plate closes in with the columns, so it never stands empty beside the letters, and the
        // board moves back to the middle as it does (the tiles ride along in the grid's frame).
        if (basic_grid != null && running_grid != null && !IsWin())
        {
            var (lo, hi) = LetterBox(running_grid);
            var (toMin, toMax) = PlateAnchors(running_grid, lo, hi);
            // Without a plate its start and end are the same, and only the board's offset is
            // animated.
            var (fromMin, fromMax) = board_plate != null ? (board_plate.anchorMin, board_plate.anchorMax) : (toMin, toMax);
            var fromOffset = basic_grid.rect.anchoredPosition;
            var toOffset = CentredOffset(toMin, toMax);
            var time = Math.Max(0.01f, GameTween.Instance.character_button_fall_time);
            for (var t = 0f; t < time; t += Time.deltaTime)
            {
                var k = t / time;
                // Eases in and out: a quarter of the time gives about 0.16 of the way, and half
                // the time gives exactly half.
                k = k * k * (3f - (2f * k));
                SetBoardOffset(Vector2.Lerp(fromOffset, toOffset, k));
                if (board_plate != null)
                {
                    board_plate.anchorMin = Vector2.Lerp(fromMin, toMin, k);
                    board_plate.anchorMax = Vector2.Lerp(fromMax, toMax, k);
                }
                yield return null;
            }
            // The loop ends before k reaches 1, so the exact end values are set here.
            FitPlateToLetters();
        }
    }

    /// <summary>The plate at once around the letters standing now, and the board centred on them (a cut-short collapse leaves both between).</summary>
    public void FitPlateToLetters()
    {
        var grid = running_grid;
        // On a won board nothing is fitted: the plate is left to its fade, and the letter box
        // could be the whole empty grid.
        if (basic_grid == null || grid == null || IsWin())
        {
            return;
        }
        var (lo, hi) = LetterBox(grid);
        var (min, max) = PlateAnchors(grid, lo, hi);
        SetBoardOffset(CentredOffset(min, max));
        if (board_plate != null)
        {
            (board_plate.anchorMin, board_plate.anchorMax) = (min, max);
        }
    }

    private static (Vector2 min, Vector2 max) PlateAnchors(CharMatrix grid, Vec2 lo, Vec2 hi)
    {
        var cols = (float)grid.mtr_size.x;
        var rows = (float)grid.mtr_size.y;
        // Cells become fractions of the grid. The upper corner adds 1 to take in the whole last
        // cell: in a grid of 5 by 4, cells (1, 0) to (3, 2) give (0.2, 0) and (0.8, 0.75).
        return (new Vector2(lo.x / cols, lo.y / rows), new Vector2((hi.x + 1) / cols, (hi.y + 1) / rows));
    }

    /// <summary>
    /// Decided by the word list alone, not by leftover letters. It is also true before a level is
    /// set up, when the list is still empty.
    /// </summary>
    public bool IsWin() => _rest_word_list.Count == 0;

    public void OnWin()
    {
        var key = Mode switch
        {
            GameMode.Normal => EventNormalLevelWin,
            GameMode.Daily => EventDailyLevelWin,
            GameMode.Fetched => EventCreateFetchLevelWin,
            _ => null,
        };
        // A mode without an event of its own reports nothing.
        if (key != null)
        {
            KV_ViewManager.main?.Dispatch(key, null);
        }
    }

    public bool IsRunningLevelStuck()
    {
        var grid = running_grid;
        if (grid == null)
        {
            return false;
        }
        for (var i = 0; i < _rest_word_list.Count; i++)
        {
            // One word that can still be found is enough for the board not to be stuck. With no
            // words left the loop is skipped and the result is true, so OnRightAnswer leads here
            // only after IsWin has said no.
            if (!AnalysisUtils.GetWordSolutions(_rest_word_list[i], grid, 0).solution_not_exist)
            {
                return false;
            }
        }
        return true;
    }

    public bool EventStackMention()
    {
        // The result tells the caller whether the stuck event was sent.
        if (!IsRunningLevelStuck())
        {
            return false;
        }
        KV_ViewManager.main?.Dispatch(EventGameStuck, null);
        return true;
    }

    public void OnBackAnim()
    {
        // Goes over the whole pool rather than the tiles in use, so that found tiles still
        // shrinking are included.
        foreach (var tile in character_buttons_pool.object_list)
        {
            if (IsAlive(tile))
            {
                RectTweenHelper.Tween(tile.rect_transform, Vector2.Zero, RectTweenType.LocalScale, KV_Tween.EaseType.linear, -1f, 0f, null, null);
            }
        }
        if (is_teaching)
        {
            teaching_sys.OnGameExit();
        }
    }

    public void EventFirstGame() => KV_ViewManager.main?.PopupDialogByDef("FirstGameDialog", null);

    public bool EventReverseNotify()
    {
        if (level_id != 11)
        {
            return false;
        }
        KV_ViewManager.main?.PopupDialogByDef("ReverseNotifyDialog", null);
        return true;
    }

    public bool EventSwipeMention()
    {
        // The dialog opens on the third call only. The first two calls just count, and from the
        // fourth on the counter stays where it is.
        if (click_time >= 4)
        {
            return false;
        }
        click_time++;
        if (click_time != 3)
        {
            return false;
        }
        KV_GTA.TrackeventTutorialView("howtoswipe", "autoswipe");
        KV_ViewManager.main?.PopupDialogByDef("SwipeDialog", null);
        return true;
    }

    public bool EventSizeMention()
    {
        // Shown only when level 21 is played as a new level, not when it is replayed.
        if (!_is_new_level || level_id != 21)
        {
            return false;
        }
        KV_ViewManager.main?.PopupDialogByDef("SizeMentionDialog", null);
        return true;
    }

    public SolutionStruct? GetStandardSolution(CharMatrix grid, IList<string> words) => AnalysisUtils.GetStandardSolution(grid, words);

    public SolutionStruct? GetAnySolution(CharMatrix grid, IList<string> words) => AnalysisUtils.GetAnySolution(grid, words);

    /// <summary>The recent wrong selections, oldest first.</summary>
    public class PressedRecord
    {
        /// <summary>
        /// Goes with the count of 3 in IsRepeatedly: at a lower limit the record could never grow
        /// long enough to match.
        /// </summary>
        public int max = 3;
        public List<string> pressed_record = [];

        /// <summary>Records a wrong text; true when it made three equal tries in a row (the record is then emptied).</summary>
        public bool AddPressedRecord(string text)
        {
            // A single tapped letter isn't recorded and doesn't break a series either: DOG, a tap,
            // DOG, DOG still counts as three in a row.
            if (text.Length < 2)
            {
                return false;
            }
            // Drops the oldest entry to make room. After CAT, DOG, DOG, a further DOG pushes CAT
            // out, and the three that remain are equal.
            if (pressed_record.Count >= max)
            {
                pressed_record.RemoveAt(0);
            }
            pressed_record.Add(text);
            if (IsRepeatedly())
            {
                // Emptied after a hit, so the message needs three more equal tries before it shows
                // again.
                ClearList();
                return true;
            }
            return false;
        }

        public bool IsRepeatedly() => pressed_record.Count == 3 && pressed_record.All(t => t == pressed_record[0]);

        public void ClearList() => pressed_record.Clear();
    }

    /// <summary>One tile move of a collapse.</summary>
    public readonly record struct CharacterButtonTweenStruct(CharButton tween_object, Vector3 target_position, int tween_scale);
}
