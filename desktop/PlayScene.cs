using System.Globalization;
using System.Numerics;
using AnalysisCore;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Korvale.Public;

namespace Glyphwell.Desktop;

/// <summary>
/// The play view (the default, or --play N): the app object and a board controller on level N, a hint and a
/// restart button, the level's title; a won level is booked and the next one loads.
/// </summary>
internal static class PlayScene
{
    private const float Canvas = 1920f;
    private const float AreaTop = (Canvas / 2f) - (Canvas / 3f);
    private const float AreaBottom = (-Canvas / 2f) + 220f;

    private static readonly Dictionary<string, string> Texts = new()
    {
        ["Hint"] = "Hint",
        ["ErrorWordMessage"] = "\"{0}\" is not one of the words",
        ["PlusHintsPop_Single"] = "+{0} hint",
        ["PlusHintsPop_Plural"] = "+{0} hints",
    };

    public static Action Build(int level, string? solveShots) => () => BuildLevel(level, solveShots);

    private static void BuildLevel(int level, string? solveShots)
    {
        EngineLoop.ClearColor = Color.Hex("#0F1E33");
        PlaySeams.PlaySound = KV_AudioMgr.PlaySound;
        var app = new SceneObject("GameApp").AddComponent<GameApp>();
        app.sceneObject.AddComponent<App.MyApp>();
        app.FirstFrame();
        GameApp.Mode = GameMode.Normal;
        if (level <= 0)
        {
            // No level asked for: carry on from the player's stored progress.
            level = Math.Clamp(GameApp.player.TopLevel, 1, Math.Max(1, GameApp.levelMgr.GetLevelCount(LevelMgr.LEVEL_CATEG_NORMAL)));
        }
        GameApp.player.SetSelectedLevel(level);

        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<QuitOnBack>();
        var background = SceneObject.CreateUI("Background", root.transform).AddComponent<Image>();
        background.sprite = Sprite.Whole(TitleScene.VerticalGradient(Color.Hex("#1E3A5F"), Color.Hex("#0F1E33"), 256));
        background.rectTransform.Stretch();

        var top = (Canvas / 2f) - 100f;
        var title1 = TitleScene.Label("Theme", root.transform, "", Assets.TitleFont(72), 72, Color.white);
        title1.rectTransform.anchoredPosition = new Vector2(0, top - 40);
        var title2 = TitleScene.Label("Level", root.transform, "", Assets.DefaultFont(44), 44, Color.Hex("#B8C7DD"));
        title2.rectTransform.anchoredPosition = new Vector2(0, top - 130);
        // The found words sit at (0, -300) of their holder, which keeps them above the board.
        var answerHolder = SceneObject.CreateUI("AnswerHolder", root.transform);
        answerHolder.rectTransform!.anchoredPosition = new Vector2(0, AreaTop + 400);
        var answers = TitleScene.Label("Answers", answerHolder.transform, "", Assets.DefaultFont(40), 40, Color.Hex("#FFE7A8"));

        var gc = PlayBoard.Build(root.transform, new Vector2(0, (AreaTop + AreaBottom) / 2f));
        var plate = SceneObject.CreateUI("Plate", gc.basic_grid!.transform).AddComponent<Image>();
        plate.sprite = ShapeTextures.RoundedRect(128, 32f, Color.white);
        plate.type = ImageType.Sliced;
        plate.color = new Color(1, 1, 1, 0.07f);
        plate.raycastTarget = false;
        plate.rectTransform.anchorMin = Vector2.Zero;
        plate.rectTransform.anchorMax = Vector2.One;
        plate.rectTransform.offsetMin = new Vector2(-20, -20);
        plate.rectTransform.offsetMax = new Vector2(20, 20);
        plate.rectTransform.SetAsFirstSibling();

        // Until the game texts and the dialogs come: a few texts, and the first-time dialogs
        // count as closed at once, which starts the tutorial as the play screen does.
        ProgressSeams.GetText = (key, def) => Texts.TryGetValue(key, out var t) ? t : def ?? key;
        PlaySeams.PopupDialog = (name, _) =>
        {
            Log.Info("PopupDialog: " + name);
            if (name is "FirstGameDialog" or "ReverseNotifyDialog")
            {
                gc.teaching_sys.TeachingModeEntrance(gc.level_id, 0.5f);
            }
        };
        var message = TitleScene.Label("Message", root.transform, "", Assets.TitleFont(48), 48, Color.Hex("#FF9A8A"));
        message.rectTransform.anchoredPosition = new Vector2(0, AreaTop + 30);
        PlaySeams.ShowMessage = (kind, text) =>
        {
            message.text = text;
            GameUtils.WaitForSecondsDo(2f, () =>
            {
                if (message.text == text)
                {
                    message.text = "";
                }
            });
        };
        gc.title_text_1 = title1;
        gc.title_text_2 = title2;
        gc.answer_text = answers;

        var hint = MakeButton(root.transform, "HintButton", new Vector2(200, (-Canvas / 2f) + 120), Color.Hex("#3FB27F"));
        hint.onClick.AddListener(() => gc.hint_sys.UseHint(true));
        gc.hint_sys.hint_btn = hint.sceneObject;
        gc.hint_sys.hint_count_text = hint.sceneObject.GetComponentInChildren<Text>();
        var more = MakeButton(root.transform, "MoreHints", new Vector2(200, (-Canvas / 2f) + 120), Color.Hex("#8A6BD1"));
        more.sceneObject.GetComponentInChildren<Text>()!.text = "No hints";
        gc.hint_sys.hint_more_btn = more.sceneObject;
        var restart = MakeButton(root.transform, "Restart", new Vector2(-200, (-Canvas / 2f) + 120), Color.Hex("#4A78C2"));
        restart.sceneObject.GetComponentInChildren<Text>()!.text = "Restart";
        restart.onClick.AddListener(() => gc.ReloadLevel(0.2f));
        HintMgr.onHintIncrease += _ => gc.hint_sys.HintButtonUpdate();
        HintMgr.onHintDecrease += _ => gc.hint_sys.HintButtonUpdate();

        if (gc.teaching_sys.hand?.sceneObject.GetComponent<Image>() is { } handPicture)
        {
            handPicture.sprite = Sprite.Whole(TouchRing(96));
        }
        var driver = root.AddComponent<PlayDriver>();
        driver.gc = gc;
        driver.hint = hint;
        driver.board_area = new Vector2(1080f - 96f, AreaTop - AreaBottom);
        driver.solve_shots = solveShots;
        KV_EventDispatcher.Instance.AddListener(GameController.EventNormalLevelWin, (KV_EmptyHandler)driver.OnWin);
        driver.Load(level);
    }

    // The tutorial's touch mark: a bright ring with a faint fill, so the letter under it still shows.
    private static Texture TouchRing(int side)
    {
        var pixels = new byte[side * side * 4];
        var c = (side - 1) / 2f;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var r = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
                var ring = Math.Clamp(1f - (MathF.Abs(r - (side * 0.4f)) - (side * 0.05f)), 0f, 1f);
                var fill = r < side * 0.4f ? 0.3f : 0f;
                var i = ((y * side) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Max(ring, fill) * 255);
            }
        }
        return new Texture(side, side, pixels, "TouchRing");
    }

    private static Button MakeButton(Transform parent, string name, Vector2 at, Color color)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = new Vector2(340, 130);
        o.rectTransform.anchoredPosition = at;
        var image = o.AddComponent<Image>();
        image.sprite = ShapeTextures.RoundedRect(128, 40f, Color.white);
        image.type = ImageType.Sliced;
        image.color = color;
        o.AddComponent<CanvasGroup>();
        var button = o.AddComponent<Button>();
        var label = TitleScene.Label("Label", o.transform, name, Assets.TitleFont(52), 52, Color.white);
        label.raycastTarget = false;
        return button;
    }
}

/// <summary>Loads levels, books wins, keeps the hint button's look and, on request, plays the level itself.</summary>
internal sealed class PlayDriver : Behaviour
{
    public GameController? gc;
    public Button? hint;
    public Vector2 board_area;
    public string? solve_shots;
    private int _level;
    private int _frame;
    private bool _scripted;
    private readonly Queue<Action> _script = new();

    public void Load(int level)
    {
        _level = level;
        var info = GameApp.levelMgr.GetLevelInfo(LevelMgr.LEVEL_CATEG_NORMAL, level);
        if (info == null || gc == null)
        {
            Log.Error("No level " + level.ToString(CultureInfo.InvariantCulture) + " in \"Data/levels\"");
            return;
        }
        GameApp.player.SetSelectedLevel(level);
        gc.LoadNormalLevel(info, level, GameApp.player.IsNewLevel);
        // Wide or tall boards shrink to keep the side margins and the title clear.
        var size = gc.basic_grid!.size + new Vector2(40, 40);
        var scale = Math.Min(1f, Math.Min(board_area.X / size.X, board_area.Y / size.Y));
        gc.transform.localScale = new Vector3(scale, scale, 1f);
        if (solve_shots != null && !_scripted)
        {
            _scripted = true;
            ScriptSolve();
        }
    }

    public void OnWin()
    {
        if (gc == null)
        {
            return;
        }
        GameApp.player.HandleNormalLevelUp(gc.try_count, 2f, 0);
        var next = GameApp.player.SelectedLevel;
        GameUtils.WaitForSecondsDo(1.5f, () =>
        {
            if (next != _level || !GameApp.player.IsAllLevelFinished)
            {
                Load(next);
            }
        });
    }

    protected override void Update()
    {
        _frame++;
        if (gc != null && hint != null)
        {
            hint.interactable = gc.hint_sys.hint_btn_interactable;
            if (hint.sceneObject.GetComponent<CanvasGroup>() is { } group)
            {
                group.alpha = gc.hint_sys.hint_btn_alpha;
            }
        }
        if (_script.Count > 0 && _frame % 3 == 0)
        {
            _script.Dequeue()();
        }
    }

    // A scripted player for screenshots: waits out the drop-in (and the tutorial's lift), shoots,
    // swipes every word of the standard solution, and shoots again once the board has settled.
    private void ScriptSolve()
    {
        var level = gc!.cur_level!;
        var solution = AnalysisUtils.GetStandardSolution(level.basic_map!.Clone(), level.words!);
        if (solution == null)
        {
            return;
        }
        for (var i = 0; i < 60; i++)
        {
            _script.Enqueue(() => { });
        }
        _script.Enqueue(() => Shot("before.png"));
        for (var i = 0; i < 12; i++)
        {
            _script.Enqueue(() => { });
        }
        _script.Enqueue(() => Shot("hand.png"));
        // Three equal wrong tries: the first two letters of the first word.
        var first = solution.word_solutions[0];
        for (var t = 0; t < 3; t++)
        {
            _script.Enqueue(() => InputFeed.PressMouse(At(first.start_position!)));
            _script.Enqueue(() => InputFeed.MoveMouse(At(first.GetByIndex(1)!)));
            _script.Enqueue(() => InputFeed.ReleaseMouse());
        }
        _script.Enqueue(() => { });
        _script.Enqueue(() => Shot("errorword.png"));
        foreach (var path in solution.word_solutions)
        {
            var p = path;
            _script.Enqueue(() => InputFeed.PressMouse(At(p.start_position!)));
            for (var s = 1; s <= p.distance; s++)
            {
                var step = s;
                _script.Enqueue(() => InputFeed.MoveMouse(At(p.GetByIndex(step)!)));
            }
            _script.Enqueue(() => InputFeed.ReleaseMouse());
            if (p != solution.word_solutions[^1])
            {
                for (var i = 0; i < 40; i++)
                {
                    _script.Enqueue(() => { });
                }
                _script.Enqueue(() => Shot("middle.png"));
            }
        }
        _script.Enqueue(() => { });
        _script.Enqueue(() => Shot("after.png"));
    }

    private Vector2 At(Vec2 cell)
    {
        var p = gc!.CellWorld(cell);
        return new Vector2(p.X, p.Y);
    }

    private void Shot(string name)
    {
        var dir = solve_shots!;
        WindowHost.Current?.RequestScreenshot(t =>
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), Png.Encode(t));
        });
    }
}
