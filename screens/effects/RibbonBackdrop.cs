using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// Builds the backdrop behind the screens: a deep base, the plain background and the ribbon strips
/// in the palette's warm-to-cool hues, each with a rounded lower end. A ribbon is an opaque body of plain
/// colour over its lower end, the only part with soft edges: a tall body is drawn without blending.
/// </summary>
public static class RibbonBackdrop
{
    [ProcessConstant("filled once with the ribbons' colours")]
    public static readonly Color[] Hues =
    [
        Color.Hex("#E0714A"), Color.Hex("#E8924A"), Color.Hex("#E9B046"), Color.Hex("#58B98F"),
        Color.Hex("#3FA3A8"), Color.Hex("#3D84C6"), Color.Hex("#5A6FCB"), Color.Hex("#8466C4"),
    ];

    public static RibbonBG Build(Transform canvas)
    {
        var root = SceneObject.CreateUI("Backdrop", canvas);
        root.rectTransform!.Stretch();
        root.transform.SetAsFirstSibling();
        var gradient = Sprite.Whole(ShapeTextures.VerticalGradient(KV_UITemplates.Navy, KV_UITemplates.DeepNavy, 256));
        Fill("Base", root.transform, gradient);
        var basic = Fill("BasicBG", root.transform, gradient);

        var holder = SceneObject.CreateUI("Ribbons", root.transform);
        holder.rectTransform!.Stretch();
        // White with round ends, tinted per ribbon; the lower end is the strip's bottom rows, rounded at both
        // corners. Its height is the corners' (canvas units as the picture's pixels).
        var strip = ShapeTextures.RoundedRect(128, 256, 32f, Color.white);
        var b = strip.Border;
        var end = new Sprite(strip.Texture, Rect.MinMax(strip.Rect.xMin, strip.Rect.yMax - b.Y, strip.Rect.xMax, strip.Rect.yMax), new Vector4(b.X, b.Y, b.Z, 0f), null, "RibbonEnd");
        foreach (var hue in Hues)
        {
            var ribbon = SceneObject.CreateUI("Ribbon", holder.transform);
            var body = SceneObject.CreateUI("Body", ribbon.transform).AddComponent<Image>();
            body.rectTransform.Stretch();
            // The top runs on above the canvas, as a round top end would hide there.
            body.rectTransform.offsetMin = new Vector2(0f, b.Y);
            body.rectTransform.offsetMax = new Vector2(0f, 40f);
            body.color = hue;
            body.raycastTarget = false;
            var face = SceneObject.CreateUI("End", ribbon.transform).AddComponent<Image>();
            face.rectTransform.Stretch();
            face.rectTransform.anchorMax = new Vector2(1f, 0f);
            face.rectTransform.offsetMax = new Vector2(0f, b.Y);
            face.sprite = end;
            face.type = ImageType.Sliced;
            face.color = hue;
            face.raycastTarget = false;
        }
        var bg = holder.AddComponent<RibbonBG>();
        bg.basic_bg = basic.rectTransform;
        bg.SetBaiscBg(false);
        return bg;
    }

    private static Image Fill(string name, Transform parent, Sprite sprite)
    {
        var image = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        image.sprite = sprite;
        image.rectTransform.Stretch();
        image.raycastTarget = false;
        return image;
    }
}
