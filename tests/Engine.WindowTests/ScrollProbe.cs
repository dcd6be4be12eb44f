/*
 * Builds a small masked scroll view and has the window host draw it into a screenshot, which a
 * window test then samples pixel by pixel. `Run` hands the probe to the host, `Start` builds the
 * scene once, and `Frame` and `Draw` pass each frame on to the engine loop and the canvas drawing.
 * The scene lives in the engine's shared state, so the probe keeps no reference to it.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.WindowTests;

/// <summary>
/// A scene on a 100x200 canvas run through the frame loop: a scroll view whose viewport (20..80 x 50..150)
/// shows the middle of three stripes (red, green, yellow, each 100 tall and 100 wide) after scrolling halfway;
/// everything outside the viewport must stay the background.
/// </summary>
internal sealed class ScrollProbe : QuietHooks, IHostClient
{
    /// <summary>
    /// Differs from all three stripe colours, so a stripe leaking past the mask changes the sampled
    /// pixel.
    /// </summary>
    public static readonly Color Background = Color.Hex("#102040");

    public Vector2 CanvasSize => new(100, 200);

    public Color ClearColor => Background;

    /// <summary>
    /// The frame count makes the run end by itself, and the host's result becomes the return value.
    /// </summary>
    public static int Run(string shot, int width, int height) => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new ScrollProbe(), new WindowHostOptions
    {
        Title = "scroll",
        Frames = 3,
        ScreenshotPath = shot,
        Width = width,
        Height = height,
    });

    public void Start()
    {
        EngineLoop.Reset();
        // Matches `CanvasSize`, so that layout and drawing use the same units.
        EngineLoop.SetScreenSize(100, 200);
        var root = SceneObject.CreateUI("canvas");
        root.AddComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        root.AddComponent<Canvas>();
        var view = SceneObject.CreateUI("view", root.transform).rectTransform!;
        // With anchors and pivot at the lower left corner, the position below is that corner: 20 +
        // 60 and 50 + 100 give the far edges 80 and 150.
        view.anchorMin = view.anchorMax = view.pivot = Vector2.Zero;
        view.anchoredPosition = new Vector2(20, 50);
        view.sizeDelta = new Vector2(60, 100);
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var viewport = SceneObject.CreateUI("Viewport", view).rectTransform!;
        viewport.Stretch();
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = SceneObject.CreateUI("Content", viewport).rectTransform!;
        // The content hangs from the viewport's top left corner. It is 100 wide in a viewport of
        // 60, so the mask must also cut the stripes' right ends.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.sizeDelta = new Vector2(100, 300);
        var column = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        column.childForceExpandHeight = false;
        foreach (var c in new[] { Color.red, Color.green, Color.Hex("#FFFF00") })
        {
            var stripe = SceneObject.CreateUI("stripe", content).AddComponent<Image>();
            stripe.color = c;
            stripe.sceneObject.AddComponent<LayoutElement>().preferredHeight = 100;
        }
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        // Content of 300 in a viewport of 100 leaves 200 to scroll, so half moves it up by 100:
        // green then covers 50..150, with red above and yellow below. The fraction depends on
        // content and viewport, so both are assigned first.
        scroll.verticalNormalizedPosition = 0.5f;
    }

    public void Frame(float realDeltaSeconds) => EngineLoop.RunFrame(realDeltaSeconds, null);

    public void Draw(IRenderer? renderer)
    {
        if (renderer != null)
        {
            CanvasDraw.DrawAll(renderer);
        }
    }
}
