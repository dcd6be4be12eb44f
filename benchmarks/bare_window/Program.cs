using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BareWindow;

/// <summary>
/// <c>bare_window FONT OUT.png [SECONDS [W H]]</c>: opens a 540x960 window, loads one font, draws a 9x13 board of
/// lettered tiles once (or every frame for SECONDS, at 60 frames a second), writes that frame as a PNG and says so. What any
/// Raylib-cs program pays to show a board. With W and H, every frame after the first redraws only a W x H area of
/// the window (a panel and a pill that pulses in it, with its label) and shows the frame: what any Raylib-cs program
/// pays to keep one small thing moving on a still screen.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var hold = 0.0;
        var area = (W: 0, H: 0);
        if (args.Length is not (2 or 3 or 5)
            || (args.Length >= 3 && !double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out hold))
            || (args.Length == 5 && !(int.TryParse(args[3], CultureInfo.InvariantCulture, out area.W) && int.TryParse(args[4], CultureInfo.InvariantCulture, out area.H) && area.W > 0 && area.H > 0)))
        {
            Console.Error.WriteLine("usage: bare_window FONT OUT.png [SECONDS [W H]]");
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
        var frame = 0;
        do
        {
            if (area.W > 0 && frame > 0)
            {
                DrawPulse(font, area.W, area.H, frame);
            }
            else
            {
                DrawBoard(font);
            }
            frame++;
        }
        while (GetTime() < until && !WindowShouldClose());
        var shot = LoadImageFromScreen();
        var ok = ExportImage(shot, args[1]);
        UnloadImage(shot);
        if (ok)
        {
            // The moment the frame is on disk, for a caller that times start-up apart from the close.
            Console.WriteLine("Frame written to " + Path.GetFullPath(args[1]));
        }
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

    // Only the area is drawn (scissored); the rest of the window is left as the frames before drew it.
    private static void DrawPulse(Font font, int w, int h, int frame)
    {
        var x = (540 - w) / 2;
        var y = (960 - h) * 2 / 3;
        BeginDrawing();
        BeginScissorMode(x, y, w, h);
        DrawRectangle(x, y, w, h, new Color(22, 41, 74, 255));
        var scale = 0.95f + (0.05f * MathF.Sin(frame * MathF.Tau / 60f));
        var pill = new Rectangle(x + (w * (1 - scale) / 2), y + (h * (1 - scale) / 2), w * scale, h * scale);
        DrawRectangleRounded(pill, 1f, 12, new Color(255, 138, 61, 255));
        var size = MeasureTextEx(font, "PLAY", 32 * scale, 0);
        DrawTextEx(font, "PLAY", new Vector2(pill.X + ((pill.Width - size.X) / 2), pill.Y + ((pill.Height - size.Y) / 2)), 32 * scale, 0, Color.White);
        EndScissorMode();
        EndDrawing();
    }
}
