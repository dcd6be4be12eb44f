using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BareWindow;

/// <summary>
/// <c>bare_window FONT OUT.png [SECONDS]</c>: opens a 540x960 window, loads one font, draws a 9x13 board of lettered
/// tiles once (or every frame for SECONDS, at 60 frames a second) and writes that frame as a PNG. What any Raylib-cs
/// program pays to show a board.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var hold = 0.0;
        if (args.Length is not (2 or 3) || (args.Length == 3 && !double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out hold)))
        {
            Console.Error.WriteLine("usage: bare_window FONT OUT.png [SECONDS]");
            return 2;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "bare");
        var font = LoadFontEx(args[0], 32, null, 0);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (hold > 0)
        {
            SetTargetFPS(60);
        }
        var until = GetTime() + hold;
        do
        {
            DrawBoard(font);
        }
        while (GetTime() < until && !WindowShouldClose());
        var shot = LoadImageFromScreen();
        var ok = ExportImage(shot, args[1]);
        UnloadImage(shot);
        UnloadFont(font);
        CloseWindow();
        return ok ? 0 : 1;
    }

    private static void DrawBoard(Font font)
    {
        BeginDrawing();
        ClearBackground(new Color(15, 30, 51, 255));
        var face = new Color(255, 244, 222, 255);
        var band = new Color(217, 199, 163, 255);
        var ink = new Color(36, 50, 74, 255);
        for (var c = 0; c < 9; c++)
        {
            for (var r = 0; r < 13; r++)
            {
                var tile = new Rectangle(15 + (c * 58), 180 + (r * 58), 54, 54);
                DrawRectangleRounded(new Rectangle(tile.X, tile.Y + 4, tile.Width, tile.Height), 0.18f, 6, band);
                DrawRectangleRounded(tile, 0.18f, 6, face);
                var letter = ((char)('A' + ((c + r) % 26))).ToString();
                var size = MeasureTextEx(font, letter, 32, 0);
                DrawTextEx(font, letter, new Vector2(tile.X + ((tile.Width - size.X) / 2), tile.Y + ((tile.Height - size.Y) / 2)), 32, 0, ink);
            }
        }
        EndDrawing();
    }
}
