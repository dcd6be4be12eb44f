using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.WindowTests;

/// <summary>
/// A home-like scene on a 540x960 canvas in a window of that size, drawn through the canvas walk
/// (<c>dotnet Engine.WindowTests.dll covers OUT.png plain|alike</c>): a gradient, ribbons, a see-through band, a
/// small square and picture, then a sliced sheet with round corners and an opaque box over them, their edges on
/// and off pixel centres. "alike" draws the sheet and the box as a kind of image the walk does not know, so that
/// nothing under them is cut: both runs must leave the same pixels.
/// </summary>
internal sealed class CoverProbe(bool alike) : QuietHooks, IHostClient
{
    public Vector2 CanvasSize => new(540, 960);

    public Color ClearColor => Color.Hex("#0F1E33");

    /// <summary>Draws as an image does, but is not one to the walk.</summary>
    private sealed class ImageAlike : Image
    {
    }

    public static int Run(string shot, bool alike) => WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new CoverProbe(alike), new WindowHostOptions
    {
        Title = "covers",
        Frames = 3,
        ScreenshotPath = shot,
        Width = 540,
        Height = 960,
    });

    public void Start()
    {
        EngineLoop.Reset();
        EngineLoop.SetScreenSize(540, 960);
        var root = SceneObject.CreateUI("canvas");
        root.AddComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        root.AddComponent<Canvas>();
        var gradient = Place<Image>(root.transform, new Rect(0, 0, 540, 960), Color.white);
        gradient.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(Color.Hex("#1E3A5F"), Color.Hex("#0F1E33"), 256));
        Color[] hues = [Color.Hex("#E0714A"), Color.Hex("#E9B046"), Color.Hex("#58B98F"), Color.Hex("#3D84C6"), Color.Hex("#8466C4")];
        for (var i = 0; i < hues.Length; i++)
        {
            Place<Image>(root.transform, new Rect((i * 108.25f) - 0.5f, 15.5f, 108.75f, 960f), hues[i]);
        }
        Place<Image>(root.transform, new Rect(0, 100.25f, 540, 300), Color.white.WithAlpha(0.4f));
        Place<Image>(root.transform, new Rect(200.5f, 200.5f, 40, 40), Color.red);
        var small = Place<Image>(root.transform, new Rect(300, 250, 30, 30), Color.white);
        small.sprite = ShapeTextures.RoundedRect(32, 8f, Color.white);
        var sheet = alike ? Place<ImageAlike>(root.transform, new Rect(20.5f, 10.25f, 499.5f, 600.5f), Color.Hex("#16294A"))
            : Place<Image>(root.transform, new Rect(20.5f, 10.25f, 499.5f, 600.5f), Color.Hex("#16294A"));
        sheet.sprite = ShapeTextures.RoundedRect(128, 48f, Color.white);
        sheet.type = ImageType.Sliced;
        var box = new Rect(300.5f, 700.5f, 239.5f, 200.25f);
        _ = alike ? Place<ImageAlike>(root.transform, box, Color.Hex("#FF8A3D")) : Place<Image>(root.transform, box, Color.Hex("#FF8A3D"));
    }

    private static T Place<T>(Transform parent, Rect r, Color color)
        where T : Image
    {
        var image = SceneObject.CreateUI(typeof(T).Name, parent).AddComponent<T>();
        var rt = image.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = r.position;
        rt.sizeDelta = r.size;
        image.color = color;
        return image;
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
