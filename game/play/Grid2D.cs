using System.Collections;
using System.Numerics;
using AnalysisCore;
using Engine;
using Engine.UI;

/// <summary>Nine anchor points of a rectangle.</summary>
public enum Position2D
{
    DownLeft = 0,
    DownMiddle = 1,
    DownRight = 2,
    MiddleLeft = 3,
    Middle = 4,
    MiddleRight = 5,
    UpLeft = 6,
    UpMiddle = 7,
    UpRight = 8,
}

/// <summary>Anchor arithmetic of rectangles.</summary>
public static class MathUtils2D
{
    public static Vector2 AnchorConvert(Vector2 size, Vector2 baseAnchor, Vector2 targetAnchor) => size * (targetAnchor - baseAnchor);

    public static Vector2 AnchorConvert(Vector2 size, Vector2 baseAnchor, Position2D point)
    {
        var i = (int)point;
        if (i < 0 || i > 8)
        {
            return Vector2.Zero;
        }
        return AnchorConvert(size, baseAnchor, new Vector2(i % 3 * 0.5f, i / 3 * 0.5f));
    }

    public static Vector2 AnchorConvert(Vector2 size, Vector2 convert) => size * convert;
}

/// <summary>
/// A rectangle of cells: cell centres from the column and row counts, the size and a centre
/// anchor; column 0 is the left, row 0 the bottom. Boards of the shipped shapes have fixed sizes.
/// </summary>
public class Grid2D : Behaviour
{
    // The common cell of the fixed boards; other shapes are built from it.
    public static readonly Vector2 StandardCell = new(2048f / 18f, 111.5f);

    // The largest fixed board: a derived board is shrunk to fit inside it.
    public static readonly Vector2 LargestBoard = new(1024f, 1420.51f);

    /// <summary>The most columns and rows of the board shapes the layout knows.</summary>
    public const int LargestColumns = LevelCheck.LargestColumns;

    public const int LargestRows = LevelCheck.LargestRows;

    public RectTransform? _helper_transform;
    public Vector2 _centerAnchor = new(0.5f, 0.5f);
    public Vector2 _size;
    public int _xCount = 1;
    public int _yCount = 1;

    public RectTransform helper_transform
    {
        get
        {
            // Made at start; a grid asked for a position in the frame it was built is given one now.
            if (!EngineObject.IsAlive(_helper_transform))
            {
                _helper_transform = SceneObject.CreateUI("_helper_transform", transform).rectTransform!;
            }
            return _helper_transform;
        }
    }

    public Vector2 centerAnchor => _centerAnchor;

    public Vector2 size => _size;

    public int xCount => _xCount;

    public int yCount => _yCount;

    public float xIntervalAnchor => 1f / _xCount;

    public float yIntervalAnchor => 1f / _yCount;

    public Vector2 cellSize => _size / new Vector2(_xCount, _yCount);

    public RectTransform rect => sceneObject.rectTransform ?? sceneObject.AddComponent<RectTransform>();

    public Vector2 downleft => _size * (Vector2.Zero - _centerAnchor);

    public Vector2 downright => _size * (new Vector2(1, 0) - _centerAnchor);

    public Vector2 upleft => _size * (new Vector2(0, 1) - _centerAnchor);

    public Vector2 upright => _size * (Vector2.One - _centerAnchor);

    protected override IEnumerator? Start()
    {
        _ = helper_transform;
        return null;
    }

    /// <summary>The board size of a shape: fixed for the shipped shapes, else from the standard cell.</summary>
    public static Vector2 BoardSize(int x, int y)
    {
        const float w6 = 2048f / 3f;
        const float w7 = 7168f / 9f;
        switch (x, y)
        {
            case (6, 8): return new Vector2(w6, 892f);
            case (6, 9): return new Vector2(w6, 1003.5f);
            case (6, 10): return new Vector2(w6, 1115f);
            case (7, 9): return new Vector2(w7, 1003.5f);
            case (7, 10): return new Vector2(w7, 1115f);
            case (7, 11): return new Vector2(w7, 1226.5f);
            case (8, 10): return new Vector2(901.12f, 1092.7f);
            case (8, 11): return new Vector2(901.12f, 1201.97f);
            case (8, 12): return new Vector2(901.12f, 1311.24f);
            case (8, 13): return new Vector2(901.12f, 1420.51f);
            case (9, _): return new Vector2(1024f, 1338f);
        }
        // Keeping whatever size the previous level left would squeeze or stretch the cells.
        var board = StandardCell * new Vector2(Math.Max(1, x), Math.Max(1, y));
        var fit = Math.Min(1f, Math.Min(LargestBoard.X / board.X, LargestBoard.Y / board.Y));
        return board * fit;
    }

    public void SetGrid2D(int x, int y)
    {
        _xCount = x;
        _yCount = y;
        _size = BoardSize(x, y);
    }

    public void SetGrid2D(Vector2 centerAnchor, Vector2 size, int x, int y)
    {
        _centerAnchor = centerAnchor;
        _size = size;
        _xCount = x;
        _yCount = y;
    }

    /// <summary>The cell's centre relative to the grid's pivot.</summary>
    public Vector2 GetCellPositon(int xID, int yID) =>
        _size * new Vector2(((xID + 0.5f) / _xCount) - _centerAnchor.X, ((yID + 0.5f) / _yCount) - _centerAnchor.Y);

    public Vector2 GetCellAnchor(int xID, int yID) => new((xID + 0.5f) / _xCount, (yID + 0.5f) / _yCount);

    /// <summary>The cell's centre in the grid's own frame when local, else in the world.</summary>
    public Vector3 GetCell3DPositon(int xID, int yID, bool local)
    {
        var helper = helper_transform;
        // Anchored at the grid's pivot, so the anchored position is the offset from it.
        helper.anchorMin = rect.pivot;
        helper.anchorMax = rect.pivot;
        helper.anchoredPosition = GetCellPositon(xID, yID);
        return local ? helper.localPosition : helper.position;
    }

    public Vector3 GetCell3DPositon(Vec2 coordinate, bool local) => GetCell3DPositon(coordinate.x, coordinate.y, local);

    public Vector2 GetCornerPosition(Position2D point) => MathUtils2D.AnchorConvert(_size, _centerAnchor, point);

    /// <summary>Moves the relocating grid so that its cell (cx, cy) lies on the fixed grid's (same parent frame).</summary>
    public static void CellOverlap(Grid2D fix, Grid2D relocate, int cx, int cy)
    {
        relocate.rect.anchoredPosition = fix.rect.anchoredPosition;
        relocate.rect.anchoredPosition += fix.GetCellPositon(cx, cy) - relocate.GetCellPositon(cx, cy);
    }
}
