/*
 * Builds a board in setup, then measures hit testing, an input-driven frame and drawing separately
 * over it. Tiles and touch areas sit under two sibling parents at matching positions, with the
 * touch parent created second. Raycast and DrawBoard do not step the host, while EventFrame feeds
 * mouse input and steps it, keeping its place in the sweep in a counter. Setup must come first, as
 * it creates the host and the canvas.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks.Engine;

/// <summary>
/// A 9x13 board of 117 tiles as UI objects (a tile image, its letter text and a clear touch area with pointer
/// handlers, as the game builds them) on a 1080x1920 canvas: one raycast, one frame of the event system with
/// the pointer moving over the tiles, and one draw pass into the recording renderer.
/// </summary>
[MemoryDiagnoser]
public class UIBoardBenchmarks
{
    private const int Columns = 9;
    private const int Rows = 13;
    private readonly RecordingRenderer _renderer = new();
    private readonly List<RaycastResult> _hits = new(16);
    private HeadlessHost _host = null!;
    private int _step;

    /// <summary>
    /// The handlers only count, so the measured cost is the event system's and not theirs.
    /// </summary>
    private sealed class Touch : Behaviour, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler, IPointerClickHandler
    {
        public int Events;

        public void OnPointerDown(PointerEventData eventData) => Events++;

        public void OnPointerEnter(PointerEventData eventData) => Events++;

        public void OnPointerExit(PointerEventData eventData) => Events++;

        public void OnPointerUp(PointerEventData eventData) => Events++;

        public void OnPointerClick(PointerEventData eventData) => Events++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var face = ShapeTextures.RoundedRect(108, 19, Color.Hex("#FFF4DE"));
        // Without a title font, an atlas with no texture gives A to Z identical metrics, so the
        // text can still be laid out.
        var font = Assets.TitleFont(64) ?? new FontAtlas("measure", 64, null, Enumerable.Range('A', 26).Select(c => new GlyphInfo(c, new Rect(0, 0, 40, 46), 2, 10, 44)), 50, 64);
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var board = SceneObject.CreateUI("board", canvas.transform);
        var triggers = SceneObject.CreateUI("triggers", canvas.transform);
        var rng = new Random(7);
        for (var c = 0; c < Columns; c++)
        {
            for (var r = 0; r < Rows; r++)
            {
                // A pitch of 116 leaves 8 between the 108-wide tiles and centres the grid on zero:
                // column 4, row 6 gives (0, 0).
                var pos = new Vector2(-464f + (c * 116f), -696f + (r * 116f));
                var tile = SceneObject.CreateUI("tile", board.transform);
                tile.rectTransform!.anchoredPosition = pos;
                tile.rectTransform.sizeDelta = new Vector2(108, 108);
                tile.AddComponent<Image>().sprite = face;
                var letter = SceneObject.CreateUI("letter", tile.transform).AddComponent<Text>();
                letter.rectTransform.Stretch();
                letter.font = font;
                letter.fontSize = 64;
                letter.alignment = TextAnchor.MiddleCenter;
                letter.color = Color.Hex("#24324A");
                // Keeps the letter out of ray casts, leaving the tile's image and the touch area's
                // image as targets.
                letter.raycastTarget = false;
                letter.text = ((char)('A' + rng.Next(26))).ToString();
                var touch = SceneObject.CreateUI("CharacterButtonTrigger", triggers.transform);
                touch.rectTransform!.anchoredPosition = pos;
                touch.rectTransform.sizeDelta = new Vector2(108, 108);
                touch.AddComponent<Image>().color = new Color(1, 1, 1, 0);
                touch.AddComponent<Touch>();
            }
        }
        _host.Step();
    }

    [Benchmark]
    public int Raycast()
    {
        UIRaycast.All(new Vector2(540, 960), _hits);
        return _hits.Count;
    }

    /// <summary>A frame of the loop without drawing; the pointer moves one tile each frame and presses every tenth.</summary>
    [Benchmark]
    public void EventFrame()
    {
        _step++;
        // Walks the nine columns of a row, then the next row, repeating after 117 steps. Step 10
        // is column 1, row 1, so the pointer goes to (196, 386).
        InputFeed.MoveMouse(new Vector2(80 + (_step % Columns * 116f), 270 + ((_step / Columns) % Rows * 116f)));
        if (_step % 10 == 0)
        {
            // The press is given a fixed point, not the tile just moved to. The release follows
            // one frame later, after another move: step 11 moves to (312, 386) and then releases.
            InputFeed.PressMouse(new Vector2(540, 960));
        }
        else if (_step % 10 == 1)
        {
            InputFeed.ReleaseMouse();
        }
        _host.Step();
    }

    [Benchmark]
    public int DrawBoard()
    {
        _renderer.BeginFrame(1080, 1920, Color.black);
        CanvasDraw.DrawAll(_renderer);
        _renderer.EndFrame();
        return _renderer.Calls.Count;
    }
}
