/*
 * Builds the title scene in code when the host client runs its delegate: a canvas root carrying
 * the scaler, the back-key handler and the app start-up, then its children from back to front. The
 * tile is a parent rectangle whose edge, face and letter are laid out relative to it, so moving or
 * resizing that parent carries them along.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Glyphwell.Desktop;

/// <summary>The first scene: the portrait canvas with the background, a letter tile and the title.</summary>
internal static class TitleScene
{
    private const float TileSide = 240;
    /// <summary>
    /// Used both to draw the edge texture and to work out its padding; the two must agree or the
    /// edge no longer lines up with the face.
    /// </summary>
    private static readonly ShapeShadow TileShadow = new(14, 8, 0.25f);

    public static void Build()
    {
        EngineLoop.ClearColor = Color.Hex("#0F1E33");
        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<QuitOnBack>();
        // The base library's start-up: culture and settings now, its services on the first frame.
        root.AddComponent<App.MyApp>();

        var background = SceneObject.CreateUI("Background", root.transform).AddComponent<Image>();
        background.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(Color.Hex("#1E3A5F"), Color.Hex("#0F1E33"), 256));
        background.rectTransform.Stretch();

        // One tile: the darker band and soft shadow sit 8 units under the face.
        var tile = SceneObject.CreateUI("Tile", root.transform).GetComponent<RectTransform>()!;
        tile.sizeDelta = new Vector2(TileSide, TileSide);
        tile.anchoredPosition = new Vector2(0, -80);
        var pad = ShapeTextures.ShadowPadding(TileShadow);
        var edge = SceneObject.CreateUI("Edge", tile).AddComponent<Image>();
        // The same side and the same 0.18 factor (240 × 0.18 = 43.2) go into edge and face, so
        // their outlines match.
        edge.sprite = ShapeTextures.RoundedRect((int)TileSide, TileSide * 0.18f, Color.Hex("#D9C7A3"), TileShadow);
        edge.rectTransform.anchorMin = Vector2.Zero;
        edge.rectTransform.anchorMax = Vector2.One;
        // The anchors span the tile, so the offsets widen the edge by the shadow padding, and -8
        // in both Y values lowers it without changing its height. With a padding of 20 all round,
        // Y runs from -28 below to +12 above: 240 + 28 + 12 = 280 high.
        edge.rectTransform.offsetMin = new Vector2(-pad.X, -8 - pad.Y);
        edge.rectTransform.offsetMax = new Vector2(pad.Z, -8 + pad.W);
        var face = SceneObject.CreateUI("Face", tile).AddComponent<Image>();
        face.sprite = ShapeTextures.RoundedRect((int)TileSide, TileSide * 0.18f, Color.Hex("#FFF4DE"));
        face.rectTransform.Stretch();
        var letter = Label("Letter", tile, "G", Assets.TitleFont(200), 200, Color.Hex("#24324A"));
        letter.rectTransform.Stretch();

        var title = Label("Title", root.transform, "Glyphwell", Assets.TitleFont(160), 160, Color.white);
        title.rectTransform.sizeDelta = new Vector2(1000, 220);
        title.rectTransform.anchoredPosition = new Vector2(0, 380);

        var line = Label("Tagline", root.transform, "Find the words hidden in the tiles", Assets.DefaultFont(56), 56, Color.Hex("#B8C7DD"));
        line.rectTransform.sizeDelta = new Vector2(984, 90);
        line.rectTransform.anchoredPosition = new Vector2(0, 240);
    }

    /// <summary>
    /// Callers give the size twice, to the font lookup and here; keep both numbers equal when
    /// changing one.
    /// </summary>
    internal static Text Label(string name, Transform parent, string content, FontAtlas? font, int size, Color color)
        => Text.Label(name, parent, content, font, size, color, overflow: true);
}

/// <summary>The back key leaves the game from the title scene.</summary>
internal sealed class QuitOnBack : Behaviour
{
    protected override void Update()
    {
        if (Input.backKeyDown)
        {
            Engine.Hosting.WindowHost.RequestQuit();
        }
    }
}
