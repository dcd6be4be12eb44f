using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

/// <summary>
/// Builds the backdrop behind the screens: a deep base, the plain background and the ribbon strips
/// in the palette's warm-to-cool hues, each with a rounded lower end.
/// </summary>
public static class RibbonBackdrop
{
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
        // White with round ends, tinted per ribbon.
        var strip = ShapeTextures.RoundedRect(128, 256, 32f, Color.white);
        foreach (var hue in Hues)
        {
            var ribbon = SceneObject.CreateUI("Ribbon", holder.transform);
            var face = SceneObject.CreateUI("Face", ribbon.transform).AddComponent<Image>();
            face.rectTransform.Stretch();
            // The round top end hides above the canvas; only the lower end shows.
            face.rectTransform.offsetMax = new Vector2(0f, 40f);
            face.sprite = strip;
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
