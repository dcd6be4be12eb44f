/*
 * Supplies the coordinates of the board and the straight paths that words take over it. Vec2 also
 * serves as a board size, with x as columns and y as rows. A Vec2Path stores just its two ends;
 * direction, distance and the cells between are worked out from their difference at each call, so
 * they follow any change to the ends. Both types are mutable classes, so whoever holds the same
 * object sees such a change.
 */
using System.Globalization;

namespace AnalysisCore;

/// <summary>A board cell: x is the column from the left, y the row from the bottom. (-1, -1) is no cell.</summary>
public class Vec2
{
    public int x;
    public int y;

    public Vec2()
    {
    }

    public Vec2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public Vec2(Vec2 other)
    {
        x = other.x;
        y = other.y;
    }

    /// <summary>
    /// Compares the numbers; the class does not overload ==, which therefore tests for the same
    /// object.
    /// </summary>
    public static bool Vec2Equal(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;

    public static void Set(Vec2 v, int x, int y)
    {
        v.x = x;
        v.y = y;
    }

    /// <summary>
    /// Writes into the existing target object, so other holders of it see the new cell.
    /// </summary>
    public static void Copy(Vec2 from, Vec2 to)
    {
        to.x = from.x;
        to.y = from.y;
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);

    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);

    /// <summary>Two decimal integers around one separator ("6*8"); null for anything else.</summary>
    public static Vec2? Parse(string? text, char separator)
    {
        if (text == null)
        {
            return null;
        }
        var parts = text.Split(separator);
        if (parts.Length != 2)
        {
            return null;
        }
        // This number style takes blanks around a number and a leading sign, so " 6*+8" gives (6,
        // 8) and "-1*8" also parses. Range checks are left to the caller.
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var px)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var py))
        {
            return null;
        }
        return new Vec2(px, py);
    }

    /// <summary>
    /// Writes the form that Parse reads with '*' as separator.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{x}*{y}");
}

/// <summary>The side from which a path reaches its end.</summary>
public enum Direction
{
    FromUp = 0,
    FromBelow = 1,
    FromLeft = 2,
    FromRight = 3,
    FromSelf = 4,
    FromUnknow = 5,
}

/// <summary>A straight run of cells from a word's first letter to its last.</summary>
public class Vec2Path
{
    public Vec2? start_position;
    public Vec2? end_position;

    public Vec2Path()
    {
    }

    /// <summary>
    /// Keeps the given objects without copying them.
    /// </summary>
    public Vec2Path(Vec2? start, Vec2? end)
    {
        start_position = start;
        end_position = end;
    }

    public bool is_null => start_position == null || end_position == null;

    /// <summary>End minus start; null while an end is missing.</summary>
    public Vec2? path => is_null ? null : end_position! - start_position!;

    /// <summary>
    /// Taken from the sign of end minus start: from (2, 5) to (2, 1) the difference is (0, -4),
    /// which gives FromUp. The x difference is tested first, so y only counts when both ends share
    /// a column.
    /// </summary>
    public Direction path_direction
    {
        get
        {
            if (is_null)
            {
                return Direction.FromUnknow;
            }
            var d = path!;
            if (d.x > 0)
            {
                return Direction.FromLeft;
            }
            if (d.x < 0)
            {
                return Direction.FromRight;
            }
            if (d.y > 0)
            {
                return Direction.FromBelow;
            }
            if (d.y < 0)
            {
                return Direction.FromUp;
            }
            return Direction.FromSelf;
        }
    }

    /// <summary>Steps from start to end: a path over n cells has distance n - 1.</summary>
    public int distance
    {
        get
        {
            if (is_null)
            {
                return 0;
            }
            var d = path!;
            // On a straight path one of the two differences is 0, so the larger one is the number
            // of steps.
            return Math.Max(Math.Abs(d.x), Math.Abs(d.y));
        }
    }

    /// <summary>
    /// Cell i of the path, with 0 for the start and distance for the end; null outside that range
    /// or while an end is missing.
    /// </summary>
    public Vec2? GetByIndex(int i)
    {
        if (is_null)
        {
            return null;
        }
        var dist = distance;
        if (i < 0 || i > dist)
        {
            return null;
        }
        // A one-cell path would divide by zero below. Adding (0, 0) returns a new object instead
        // of the path's own start.
        if (dist == 0)
        {
            return start_position! + new Vec2(0, 0);
        }
        var d = path!;
        // Dividing by the distance gives a step of -1, 0 or 1 per axis. From (4, 2) to (1, 2) the
        // step is (-1, 0), so index 2 is (2, 2).
        return start_position! + new Vec2(d.x / dist * i, d.y / dist * i);
    }

    /// <summary>
    /// Direction counts: the same cells run backward are not equal. A path with a missing end
    /// equals nothing, not even itself.
    /// </summary>
    public bool PathEquals(Vec2Path? other)
    {
        if (other == null || is_null || other.is_null)
        {
            return false;
        }
        return Vec2.Vec2Equal(start_position!, other.start_position!) && Vec2.Vec2Equal(end_position!, other.end_position!);
    }

    public override string ToString() => "start:" + start_position + " end:" + end_position;
}
