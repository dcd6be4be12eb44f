using System.Globalization;
using System.Numerics;
using AnalysisCore;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Glyphwell.Desktop;

/// <summary>
/// Developer view of one level's board (--board N): the level's tiles laid out on the board grid
/// in the lower two thirds of the canvas, under a title bar.
/// </summary>
internal static class BoardScene
{
    private const float SideMargin = 48f;
    private const float TopBar = 200f;
    private const float Canvas = 1920f;

    // The board's area: the lower two thirds, below the title lines.
    private const float AreaTop = (Canvas / 2f) - (Canvas / 3f);
    private const float AreaBottom = (-Canvas / 2f) + 80f;

    // The plate behind the tiles reaches this far beyond the board.
    private const float PlateRim = 20f;

    // Share of a cell the tile covers; the rest is the gap between tiles.
    private const float TileShare = 0.9f;

    public static Action Build(int level) => () => BuildLevel(level);

    private static void BuildLevel(int level)
    {
        EngineLoop.ClearColor = Color.Hex("#0F1E33");
        // The board alone needs only the level catalogue, not the game's start.
        GameApp.levelMgr.Init();

        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<QuitOnBack>();
        var background = SceneObject.CreateUI("Background", root.transform).AddComponent<Image>();
        background.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(Color.Hex("#1E3A5F"), Color.Hex("#0F1E33"), 256));
        background.rectTransform.Stretch();

        var info = GameApp.levelMgr.GetPlayableLevel(LevelMgr.LEVEL_CATEG_NORMAL, level);
        var record = info == null ? null : new LevelStruct(info);
        if (record?.basic_map == null)
        {
            Log.Error("No level " + level.ToString(CultureInfo.InvariantCulture) + " in \"Data/levels\"");
            Title(root.transform, "No level " + level.ToString(CultureInfo.InvariantCulture), "");
            return;
        }
        LevelMgr.ConvertLevel(level, out var theme, out var sub);
        Title(root.transform, LevelMgr.GetMainLevelName(theme, true, level).ToUpperInvariant(), "LEVEL " + sub.ToString(CultureInfo.InvariantCulture));

        BuildBoard(root.transform, record);
    }

    /// <summary>The level's board (plate and tiles) under <paramref name="root"/>, in the board's area.</summary>
    public static SceneObject BuildBoard(Transform root, LevelStruct record)
    {
        var map = record.basic_map!;
        var board = SceneObject.CreateUI("Board", root);
        var grid = board.AddComponent<Grid2D>();
        grid.SetGrid2D(map.mtr_size.x, map.mtr_size.y);
        board.rectTransform!.sizeDelta = grid.size;
        // Wide or tall boards shrink to keep the side margins and the title bar clear.
        var room = new Vector2(1080f - (2 * (SideMargin + PlateRim)), AreaTop - AreaBottom - (2 * PlateRim));
        var scale = Math.Min(1f, Math.Min(room.X / grid.size.X, room.Y / grid.size.Y));
        board.transform.localScale = new Vector3(scale, scale, 1f);
        board.rectTransform.anchoredPosition = new Vector2(0, (AreaTop + AreaBottom) / 2f);

        var plate = SceneObject.CreateUI("Plate", board.transform).AddComponent<Image>();
        plate.sprite = ShapeTextures.RoundedRect(128, 32f, Color.white);
        plate.type = ImageType.Sliced;
        plate.color = new Color(1, 1, 1, 0.07f);
        plate.raycastTarget = false;
        plate.rectTransform.anchorMin = Vector2.Zero;
        plate.rectTransform.anchorMax = Vector2.One;
        plate.rectTransform.offsetMin = new Vector2(-PlateRim, -PlateRim);
        plate.rectTransform.offsetMax = new Vector2(PlateRim, PlateRim);

        var lower = Layer("lower_layer", board.transform);
        var triggers = Layer("trigger_layer", board.transform);
        var side = MathF.Min(grid.cellSize.X, grid.cellSize.Y) * TileShare;
        var pool = new MonoRecyclablePool<CharButton>();
        for (var x = 0; x < map.mtr_size.x; x++)
        {
            for (var y = 0; y < map.mtr_size.y; y++)
            {
                var ch = map.mtr[x, y];
                if (ch == CharMatrix.null_char)
                {
                    continue;
                }
                var tile = CharButtonTemplate.Build(side, lower);
                CharButtonTemplate.AddTouchArea(tile, triggers);
                pool.AddWithIRecycledInit(tile);
                tile.real_coordinate = new Vec2(x, y);
                tile.character = ch.ToString();
                var at = grid.GetCell3DPositon(x, y, true);
                tile.transform.localPosition = at;
                tile.SetTriggerPosition(at, true);
            }
        }
        return board;
    }

    private static Transform Layer(string name, Transform board)
    {
        var layer = SceneObject.CreateUI(name, board);
        layer.rectTransform!.Stretch();
        return layer.transform;
    }

    private static void Title(Transform root, string theme, string level)
    {
        var top = (Canvas / 2f) - (TopBar / 2f);
        TitleScene.Label("Theme", root, theme, Assets.TitleFont(72), 72, Color.white).rectTransform.anchoredPosition = new Vector2(0, top - 40);
        TitleScene.Label("Level", root, level, Assets.DefaultFont(44), 44, Color.Hex("#B8C7DD")).rectTransform.anchoredPosition = new Vector2(0, top - 130);
    }
}
