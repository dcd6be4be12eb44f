/*
 * Checks the grid's items, its default cell and the helpers that supply sprites, alignment and
 * scroll bars. Most tests open a GridTestEnv, which clears the static tween list and unhooks the
 * log when disposed, and many get a ready grid, item and cell from OneCell. Changes are then made
 * on the item or the cell and read back from the scene objects.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using KVUI;

namespace Glyphwell.Tests.Korvale.UI.Grid;

[Collection(KorvaleStateCollection.Name)]
public sealed class GridCellTests
{
    /// <summary>
    /// The cell is looked up only after a frame has been stepped, so that the grid has made a view
    /// for the new item.
    /// </summary>
    private static (KV_GridView Grid, GridItem Item, KV_GridItemViewDflt Cell) OneCell(GridTestEnv env, bool interactable = true)
    {
        var grid = env.Grid();
        var item = grid.AddItem("Caption_0", null, null, interactable, null);
        env.Step();
        return (grid, item, (KV_GridItemViewDflt)grid.ItemToView(item)!);
    }

    /// <summary>
    /// An item that belongs to no grid has -1 for its index, column and row, an empty caption, and
    /// is interactable. The second item added gets index 1.
    /// </summary>
    [Fact]
    public void TextForm_NamesIndexCaptionAndInteractable()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        grid.AddItem("A", null, null, true, null);
        var x = grid.AddItem("X", null, null, false, null);
        Assert.Equal("{itemIndex:1, caption:X, interactable:False}", x.ToString());
        Assert.Equal("{itemIndex:-1, caption:, interactable:True}", new GridItem().ToString());
        Assert.Equal((-1, -1, false), (new GridItem().colIndex, new GridItem().rowIndex, new GridItem().selected));
    }

    /// <summary>
    /// The handler receives the property name, the new value and then the old one. Setting
    /// interactable to true raises nothing because that is its initial value, and the caption "a"
    /// was set before the handler was attached.
    /// </summary>
    [Fact]
    public void PropertyChanges_AreRaisedOnlyForNewValues()
    {
        var item = new GridItem { caption = "a" };
        var seen = new List<(string, object?, object?)>();
        item.OnPropertyChanged += (k, n, o) => seen.Add((k, n, o));
        item.caption = "a";
        item.caption = "b";
        item.interactable = true;
        item.interactable = false;
        var args = new object();
        item.args = args;
        item.args = args;
        Assert.Equal([("caption", "b", "a"), ("interactable", false, true), ("args", args, null)], seen);
    }

    /// <summary>
    /// The item starts without an icon, so the cell shows the default one. Later changes to icon
    /// and caption reach the live cell at once, without a step, and setting the icon to null brings
    /// the default back.
    /// </summary>
    [Fact]
    public void Icon_FallsBackToTheDefault_AndFollowsTheItem()
    {
        using var env = new GridTestEnv();
        var (_, item, cell) = OneCell(env);
        var icon = cell.iconImage!;
        Assert.NotNull(cell.defaultIcon);
        Assert.Same(KV_UIAssets.GetItemIcon(), icon.sprite);
        var own = ShapeTextures.RoundedRect(8, 2f);
        item.icon = own;
        Assert.Same(own, icon.sprite);
        item.icon = null;
        Assert.Same(cell.defaultIcon, icon.sprite);
        item.caption = "Renamed";
        Assert.Equal("Renamed", cell.captionText!.text);
    }

    [Fact]
    public void ANonInteractableItem_IsCommittedAtHalfOpacity_LettingPointersThrough()
    {
        using var env = new GridTestEnv();
        var (_, _, cell) = OneCell(env, interactable: false);
        Assert.Equal(0.5f, cell.canvasGroup.alpha);
        Assert.False(cell.canvasGroup.blocksRaycasts);
        Assert.False(cell.canvasGroup.interactable);
    }

    /// <summary>
    /// The look for interactability is applied when a cell is set up for its item, not when the
    /// flag changes. Scrolling by 2000 units, far beyond the 300 unit viewport, takes the first
    /// cell out of view, and coming back sets one up again at half opacity.
    /// </summary>
    [Fact]
    public void ALiveCell_KeepsItsLookWhenTheItemTurnsNonInteractable_UntilItIsMadeAgain()
    {
        using var env = new GridTestEnv();
        var grid = env.Grid();
        GridTestEnv.Fill(grid, 100);
        env.Step();
        var item = grid.GetItem(0);
        item.interactable = false;
        Assert.Equal(1f, grid.ItemToView(item)!.canvasGroup.alpha);
        GridTestEnv.ScrollDown(grid, 2000);
        env.Step();
        GridTestEnv.ScrollDown(grid, 0);
        env.Step();
        Assert.Equal(0.5f, grid.ItemToView(item)!.canvasGroup.alpha);
    }

    /// <summary>
    /// Only the click may raise the click event, so the press that follows must not add a second
    /// entry to the list.
    /// </summary>
    [Fact]
    public void PointerNotices_CarryTheItem_AndReachTheViewsEvents()
    {
        using var env = new GridTestEnv();
        var (grid, item, cell) = OneCell(env);
        var clicked = new List<GridItem>();
        grid.onItemPointerClick.AddListener(clicked.Add);
        var data = new PointerEventData(null);
        cell.OnPointerClick(data);
        cell.OnPointerDown(data);
        Assert.Equal([item], clicked);
        Assert.Equal(0, grid.selectedIndex);
    }

    /// <summary>
    /// The tweens change the first child and not the cell's own transform. Frames of 0.02 seconds
    /// are used, and the waits of 0.32 and 0.22 seconds must outlast the enter and exit tweens. The
    /// exit returns to scale 0.85 and opacity 0 and also moves the child to y 100.
    /// </summary>
    [Fact]
    public void EnterAndExitTweens_ActOnTheFirstChild()
    {
        using var env = new GridTestEnv(0.02f);
        var (_, _, cell) = OneCell(env);
        var anim = cell.transform.GetChild(0);
        cell.InitForEnterAnim();
        Assert.Equal(new Vector3(0.85f, 0.85f, 1f), anim.localScale);
        Assert.Equal(0f, anim.GetComponent<CanvasGroup>()!.alpha);
        cell.PlayEnterAnim();
        env.Host.StepSeconds(0.32f);
        Assert.Equal(1f, anim.localScale.X, 3);
        Assert.Equal(1f, anim.GetComponent<CanvasGroup>()!.alpha, 3);
        cell.PlayExitAnim();
        env.Host.StepSeconds(0.22f);
        Assert.Equal(0.85f, anim.localScale.X, 3);
        Assert.Equal(100f, anim.localPosition.Y, 2);
        Assert.Equal(0f, anim.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    /// <summary>
    /// With no first child to act on, the three calls must return quietly and queue nothing in the
    /// static tween list.
    /// </summary>
    [Fact]
    public void ACellWithoutChildren_PlaysNoTween()
    {
        using var env = new GridTestEnv();
        var o = SceneObject.CreateUI("bare", env.Canvas.transform);
        var cell = o.AddComponent<KV_GridItemViewDflt>();
        cell.InitForEnterAnim();
        cell.PlayEnterAnim();
        cell.PlayExitAnim();
        // The global prefix is needed because inside this namespace plain Korvale would bind to
        // Glyphwell.Tests.Korvale.
        Assert.Empty(global::Korvale.Public.KV_Tween.tweens);
        Assert.Null(cell.bgImage);
    }

    /// <summary>
    /// The path holds the radius and, unless the effect is None, the effect name in lower case.
    /// Loading that path must give the very same sprite instance as asking by radius and effect.
    /// </summary>
    [Theory]
    [InlineData(8, KV_UIAssets.SpriteEffect.None, "KVUI/rect_r8")]
    [InlineData(8, KV_UIAssets.SpriteEffect.Shadow, "KVUI/rect_r8_shadow")]
    [InlineData(12, KV_UIAssets.SpriteEffect.InnerShadow, "KVUI/rect_r12_innershadow")]
    public void RoundRects_AreNamedByRadiusAndEffect(int radius, KV_UIAssets.SpriteEffect effect, string path)
    {
        using var env = new GridTestEnv();
        Assert.Equal(path, KV_UIAssets.RoundRectPath(radius, effect));
        var sprite = KV_UIAssets.GetRoundRect(radius, effect);
        Assert.NotNull(sprite);
        Assert.Same(sprite, Assets.LoadSprite(path));
    }

    /// <summary>
    /// A null parent changes nothing, so the position (30, 40) survives. With a parent, position
    /// and scale are reset and the parent's layer 5 is passed down to the grandchild as well.
    /// </summary>
    [Fact]
    public void ObjectUtils_AlignUnderTheParent_AndLeaveAnOrphanAlone()
    {
        using var env = new GridTestEnv();
        var parent = SceneObject.CreateUI("p", env.Canvas.transform);
        parent.layer = 5;
        var child = SceneObject.CreateUI("c");
        new SceneObject("grand").transform.SetParent(child.transform);
        child.rectTransform!.anchoredPosition = new Vector2(30, 40);
        KV_GameObjectUtils.SetParentAndAlign(child, null);
        Assert.Equal(new Vector2(30, 40), child.rectTransform.anchoredPosition);
        // Set only now, so that the second call has a scale other than one to reset.
        child.transform.localScale = new Vector3(2, 2, 2);
        KV_GameObjectUtils.SetParentAndAlign(child, parent);
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal((Vector2.Zero, Vector3.One, 5, 5), (child.rectTransform.anchoredPosition, child.transform.localScale, child.layer, child.transform.GetChild(0).sceneObject.layer));
        var root = KV_GameObjectUtils.CreateUIElementRoot("r", new Vector2(20, 10));
        Assert.Equal((new Vector2(20, 10), (Transform?)null), (root.rectTransform!.sizeDelta, root.transform.parent));
    }

    /// <summary>
    /// The bar is 16 wide and its handle uses the rounded rectangle of radius 8, half that width.
    /// The handle is drawn at opacity 0.5 over a fainter track at 0.15.
    /// </summary>
    [Fact]
    public void DefaultScrollBar_IsBuiltFromTheRoundedRectangle()
    {
        using var env = new GridTestEnv();
        var parent = SceneObject.CreateUI("p", env.Canvas.transform);
        var bar = KV_GridView.CreateDefaultScrollBar(parent, true);
        Assert.Equal("Scrollbar Vertical", bar.name);
        Assert.Equal(Scrollbar.Direction.BottomToTop, bar.direction);
        Assert.Equal(new Vector2(16, 0), bar.rectTransform.sizeDelta);
        var handle = bar.transform.Find("Sliding Area/Handle")!.GetComponent<Image>()!;
        Assert.Same(KV_UIAssets.GetRoundRect(8, KV_UIAssets.SpriteEffect.None), handle.sprite);
        Assert.Equal(0.5f, handle.color.a);
        Assert.Equal(0.15f, bar.GetComponent<Image>()!.color.a);
    }
}
