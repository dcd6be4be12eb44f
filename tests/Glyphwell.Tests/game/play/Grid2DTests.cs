/*
 * Pins down the geometry of Grid2D: cell size, cell centres, corners, and the conversion of a cell
 * to grid or world coordinates. Tests build a grid on a UI object, give it a shape through
 * SetGrid2D, and only then query it, since the measurements follow from that shape. One overload
 * takes just the cell counts and lets the grid choose its size; the other also takes a pivot and a
 * size.
 */
using System.Numerics;
using Engine;

namespace Glyphwell.Tests.Game.Play;

public sealed class Grid2DTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Grid2D NewGrid(string name = "Grid", Transform? parent = null) =>
        SceneObject.CreateUI(name, parent).AddComponent<Grid2D>();

    [Fact]
    public void CellCentres_AreMeasuredFromThePivot()
    {
        var grid = NewGrid();
        grid.SetGrid2D(6, 8);
        // With the pivot in the middle, the first centre is (0.5/6 - 0.5) * 682.67 = -284.44
        // across and (0.5/8 - 0.5) * 892 = -390.25 up.
        AssertNear(new Vector2(-284.44f, -390.25f), grid.GetCellPositon(0, 0));
        AssertNear(new Vector2(284.44f, 390.25f), grid.GetCellPositon(5, 7));
        Assert.Equal(new Vector2(0.5f / 6, 0.5f / 8), grid.GetCellAnchor(0, 0));
        AssertNear(new Vector2(113.78f, 111.5f), grid.cellSize);

        grid.SetGrid2D(new Vector2(0, 0), new Vector2(600, 800), 6, 8);
        // A pivot of (0, 0) puts the origin at the lower left corner; cells are 600/6 by 800/8, so
        // the first centre is (50, 50).
        Assert.Equal(new Vector2(50, 50), grid.GetCellPositon(0, 0));
        Assert.Equal(new Vector2(600, 800), grid.upright);
        Assert.Equal(Vector2.Zero, grid.downleft);
        Assert.Equal(new Vector2(300, 800), grid.GetCornerPosition(Position2D.UpMiddle));
    }

    /// <summary>
    /// These sizes are not all cell count times standard cell: 9 by 5 is as tall as 9 by 13, and 8
    /// by 13 is narrower than 8 * 113.78.
    /// </summary>
    [Theory]
    [InlineData(6, 8, 682.6667f, 892f)]
    [InlineData(7, 11, 796.4445f, 1226.5f)]
    [InlineData(8, 13, 901.12f, 1420.51f)]
    [InlineData(9, 5, 1024f, 1338f)]
    [InlineData(9, 13, 1024f, 1338f)]
    public void ShippedShapes_HaveTheirFixedSizes(int x, int y, float w, float h)
    {
        var grid = NewGrid();
        grid.SetGrid2D(x, y);
        Assert.Equal((x, y), (grid.xCount, grid.yCount));
        AssertNear(new Vector2(w, h), grid.size);
    }

    [Fact]
    public void UnlistedShape_TakesItsSizeFromTheCellNotFromThePreviousLevel()
    {
        var grid = NewGrid();
        // Leaves a size of 1024 by 1338 behind, which would show up below if it leaked into the
        // next shape.
        grid.SetGrid2D(9, 13);
        grid.SetGrid2D(6, 11);
        // Six standard cells wide and eleven high, whatever came before.
        AssertNear(new Vector2(682.6667f, 1226.5f), grid.size);
        AssertNear(new Vector2(113.78f, 111.5f), grid.cellSize);

        // Too many cells for the largest board: shrunk evenly to fit it.
        grid.SetGrid2D(12, 14);
        Assert.InRange(grid.size.X, 1f, Grid2D.LargestBoard.X + 0.01f);
        Assert.InRange(grid.size.Y, 1f, Grid2D.LargestBoard.Y + 0.01f);
        // An unchanged width-to-height ratio proves that one scale factor was used on both axes.
        Assert.Equal(grid.cellSize.X / grid.cellSize.Y, Grid2D.StandardCell.X / Grid2D.StandardCell.Y, 3);
    }

    [Fact]
    public void Cell3DPosition_IsTheCellInTheGridOrInTheWorld_EvenBeforeTheGridStarts()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        var grid = NewGrid("Board", canvas.transform);
        grid.rect.anchoredPosition = new Vector2(100, -50);
        grid.SetGrid2D(6, 8);
        // True asks for the position inside the grid, false for the world position; the latter
        // must equal the former put through the grid's transform.
        var local = grid.GetCell3DPositon(new AnalysisCore.Vec2(5, 7), true);
        AssertNear(new Vector2(284.44f, 390.25f), new Vector2(local.X, local.Y));
        var world = grid.GetCell3DPositon(5, 7, false);
        var expected = grid.transform.TransformPoint(local);
        AssertNear(new Vector2(expected.X, expected.Y), new Vector2(world.X, world.Y));
        Assert.Equal("_helper_transform", grid.helper_transform.name);
        // The helper was already needed before the first frame, so starting the grid must reuse it
        // and not add a second one.
        _f.Host.Step();
        Assert.Single(grid.GetComponentsInChildren<RectTransform>(), t => t.name == "_helper_transform");
    }

    [Fact]
    public void CellOverlap_LaysTheChosenCellOfOneGridOnTheOther()
    {
        var parent = SceneObject.CreateUI("Parent");
        var board = NewGrid("Board", parent.transform);
        board.rect.anchoredPosition = new Vector2(30, -200);
        board.SetGrid2D(8, 12);
        var pressed = NewGrid("Pressed", parent.transform);
        // Pivot, size and cell counts all differ from the board's, so the cells can be compared
        // only in world space.
        pressed.SetGrid2D(new Vector2(0.2f, 0.7f), new Vector2(300, 500), 3, 5);

        Grid2D.CellOverlap(board, pressed, 2, 4);
        var a = board.GetCell3DPositon(2, 4, false);
        var b = pressed.GetCell3DPositon(2, 4, false);
        AssertNear(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(4, 0.5f, 0.5f)]
    [InlineData(5, 1f, 0.5f)]
    [InlineData(8, 1f, 1f)]
    [InlineData(9, 0f, 0f)]
    [InlineData(-1, 0f, 0f)]
    public void AnchorConvert_PointsAndOutOfRange(int point, float ax, float ay)
    {
        var size = new Vector2(200, 100);
        // Point 5 gives (200, 100) * (0.5, 0) = (100, 0); numbers outside 0 to 8 give zero.
        var expected = (point is >= 0 and <= 8) ? size * (new Vector2(ax, ay) - new Vector2(0.5f, 0.5f)) : Vector2.Zero;
        Assert.Equal(expected, MathUtils2D.AnchorConvert(size, new Vector2(0.5f, 0.5f), (Position2D)point));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // The float third argument is an absolute tolerance, not a number of decimals.
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
    }
}
