/*
 * Converts between boards drawn as text and the forms the analysis code takes, so tests can state
 * boards and results as plain strings. Drawings start with the top row while grids and queues
 * start with the bottom one, so Grid, Rows and Queue each flip the row order.
 */
using System.Text.Json.Nodes;
using AnalysisCore;

namespace Glyphwell.Tests.Game.Board;

/// <summary>Boards drawn as rows, top row first, the way they look on screen.</summary>
internal static class Boards
{
    /// <summary>
    /// Cells are indexed column first with y 0 at the bottom: Grid("CD", "AB") puts A at [0, 0] and
    /// D at [1, 1]. The first row sets the width, so no row may be shorter.
    /// </summary>
    public static CharMatrix Grid(params string[] topFirst)
    {
        var rows = topFirst.Length;
        var cols = topFirst[0].Length;
        var grid = new char[cols, rows];
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                grid[x, y] = topFirst[rows - 1 - y][x];
            }
        }
        return new CharMatrix(new Vec2(cols, rows), grid);
    }

    public static string[] Rows(CharMatrix m)
    {
        var rows = new string[m.mtr_size.y];
        for (var y = 0; y < m.mtr_size.y; y++)
        {
            var chars = new char[m.mtr_size.x];
            for (var x = 0; x < m.mtr_size.x; x++)
            {
                chars[x] = m.mtr[x, y];
            }
            rows[m.mtr_size.y - 1 - y] = new string(chars);
        }
        return rows;
    }

    public static string Queue(params string[] topFirst) => string.Concat(topFirst.Reverse());

    public static JsonObject LevelJson(string[] topFirst, params string[] words) => new()
    {
        ["queue"] = Queue(topFirst),
        ["mapsize"] = $"{topFirst[0].Length}*{topFirst.Length}",
        ["words"] = new JsonArray(words.Select(w => (JsonNode)w).ToArray()),
    };

    public static LevelStruct Level(string[] topFirst, params string[] words) => new(LevelJson(topFirst, words));

    public static string Paths(IEnumerable<Vec2Path> paths) => string.Join(" ", paths.Select(p => $"{p.start_position}>{p.end_position}"));
}
