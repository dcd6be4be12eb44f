/*
 * Starts the game as a player would, then lays a separate canvas over it that holds the test
 * panels and the objects they act on. Build does it in one pass: backdrop first, then the panels,
 * then the grids, tween target and marks, which are handed to panels already added. The column
 * panels are all components of one "Panels" object, while those tied to an object of their own sit
 * on that object. Grid, Tile and Mark make the pieces and return the component or transform that
 * the panel fields take.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Glyphwell.Desktop;

/// <summary>
/// The developer panels view (--panels): the game's scene with every test panel shown and given
/// something to work on: two grids of tiles, a tween target with its two marks, a banner strip and
/// a placed rectangle. The panels stand in three columns over a plain backdrop.
/// </summary>
internal static class PanelsScene
{
    /// <summary>
    /// Step between column origins: with the margin of 8, columns 0, 1 and 2 start at x = 8, 186
    /// and 364.
    /// </summary>
    private const float Column = 178f;

    public static void Build()
    {
        GameStart.Start(StartOptions.Player);
        var root = SceneObject.CreateUI("PanelsCanvas");
        // Above the play screen, below the dialogs and the loading overlay the panels open.
        root.AddComponent<Canvas>().sortingOrder = 1;
        root.AddComponent<CanvasScaler>();
        var backdrop = SceneObject.CreateUI("Backdrop", root.transform).AddComponent<Image>();
        backdrop.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(Color.Hex("#1E3A5F"), Color.Hex("#0F1E33"), 256));
        backdrop.rectTransform.Stretch();
        // The backdrop is stretched over the whole canvas, so as a raycast target it would take
        // the pointer wherever nothing lies above it.
        backdrop.raycastTarget = false;

        var panels = SceneObject.CreateUI("Panels", root.transform);
        // Puts the panel on the shared "Panels" object and sets where it draws; the caller still
        // has to switch on its show flag. The y values are set by hand, so a panel that grows
        // taller needs those below it in its column moved.
        T Add<T>(int column, float y)
            where T : DevPanel
        {
            var p = panels.AddComponent<T>();
            p.guiOrigin = new Vector2(8 + (column * Column), y);
            return p;
        }

        Add<TestIEnumerator>(0, 8).ifShow = true;
        var tween = Add<TestTween>(0, 290);
        tween.if_show = true;
        Add<TestLoading>(0, 520).ifShow = true;
        Add<TestNewVersionDia>(0, 610).ifShow = true;

        Add<TestInsTime>(1, 8).ifShow = true;
        var convert = Add<TestConvert1032>(1, 272);
        convert.ifshow = true;
        Add<TestDateNotification>(1, 360).ifShow = true;
        Add<TestQuestionnaireDialog>(1, 448).if_show = true;
        Add<TestRecursion>(1, 508).if_show = true;
        // Found because Add puts the panel on this same object, so it must come after the
        // TestRecursion line above.
        panels.GetComponent<TestRecursion>()!.re_time = 2f;

        var grid = Add<TestGrid2D>(2, 8);
        grid.ifShow = true;
        Add<TestTime>(2, 124);
        var rectPanel = SceneObject.CreateUI("PlacedRect", root.transform);
        rectPanel.rectTransform!.anchoredPosition = new Vector2(300, 120);
        rectPanel.rectTransform.sizeDelta = new Vector2(200, 80);
        // Sits on the rectangle itself, not on "Panels", so Add can't place it and the third
        // column's origin is worked out here.
        var placed = rectPanel.AddComponent<TestRectTransform>();
        placed.ifShow = true;
        placed.guiOrigin = new Vector2(8 + (2 * Column), 184);
        placed.guiWidth = 170;
        var button = SceneObject.CreateUI("EnumButton", root.transform).AddComponent<TestButtonEditor>();
        button.guiOrigin = new Vector2(8 + (2 * Column) + 45, 326);

        // What the panels work on: two grids of tiles, the tween target and its marks, the banner strip.
        grid.grid1 = Grid(root.transform, "Grid1", new Vector2(-260, -560), Color.Hex("#FFF4DE"), 8);
        grid.grid2 = Grid(root.transform, "Grid2", new Vector2(260, -560), Color.Hex("#8FE3B0"), 4);
        // Called only after both grids are assigned and hold their tiles.
        grid.CreateGrid2D();
        // Starts at the same point as pos1; pos2 lies 200 further along x and 220 lower in y.
        tween.tween_target = Tile(root.transform, "TweenTarget", new Vector2(230, 40), Color.Hex("#FFC94A"), 90).sceneObject;
        tween.pos1 = Mark(root.transform, "pos1", new Vector2(230, 40));
        tween.pos2 = Mark(root.transform, "pos2", new Vector2(430, -180));
        var banner = SceneObject.CreateUI("BannerStrip", root.transform);
        // The x anchors span the parent, so a width delta of 0 means full width; both y anchors
        // and the pivot at 0 rest the 40-high strip on the bottom edge.
        banner.rectTransform!.anchorMin = new Vector2(0, 0);
        banner.rectTransform.anchorMax = new Vector2(1, 0);
        banner.rectTransform.pivot = new Vector2(0.5f, 0);
        banner.rectTransform.sizeDelta = new Vector2(0, 40);
        banner.AddComponent<Image>().color = new Color(1, 1, 1, 0.12f);
        banner.AddComponent<TestBanner>().ifShow = true;
    }

    private static Grid2D Grid(Transform parent, string name, Vector2 at, Color face, int children)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.anchoredPosition = at;
        o.rectTransform.sizeDelta = new Vector2(500, 500);
        var outline = o.AddComponent<Image>();
        outline.sprite = ShapeTextures.RoundedRect(128, 128, 28);
        // Sliced drawing keeps the rounded corners in shape when the 128 texture is stretched to
        // 500.
        outline.type = ImageType.Sliced;
        outline.color = new Color(1, 1, 1, 0.06f);
        var grid = o.AddComponent<Grid2D>();
        for (var i = 0; i < children; i++)
        {
            // Four tiles to a row, 100 apart and centred on x: -150, -50, 50, 150. Integer
            // division gives the row, so tile 5 lands at (-50, -160).
            var tile = Tile(o.transform, "Tile" + i, new Vector2(((i % 4) - 1.5f) * 100f, -60f - (i / 4 * 100f)), face, 80);
            // Each tile carries its tween disabled, so it does not run until something enables it.
            tile.sceneObject.AddComponent<Tween2DPosition>().enabled = false;
        }
        return grid;
    }

    private static Image Tile(Transform parent, string name, Vector2 at, Color face, float side)
    {
        var tile = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        tile.sprite = ShapeTextures.RoundedRect(128, 24, null, new ShapeShadow());
        tile.type = ImageType.Sliced;
        tile.color = face;
        tile.rectTransform.sizeDelta = new Vector2(side, side);
        tile.rectTransform.anchoredPosition = at;
        tile.raycastTarget = false;
        return tile;
    }

    private static Transform Mark(Transform parent, string name, Vector2 at)
    {
        var mark = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        mark.sprite = ShapeTextures.Pill(32);
        mark.color = new Color(1, 1, 1, 0.25f);
        mark.rectTransform.sizeDelta = new Vector2(24, 24);
        mark.rectTransform.anchoredPosition = at;
        mark.raycastTarget = false;
        return mark.transform;
    }
}
