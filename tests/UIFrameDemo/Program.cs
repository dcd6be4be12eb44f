/*
 * Runs a short scripted tour of the view framework in a window. Main turns the arguments into host
 * options and passes DemoScene.Build to the engine client. Build registers the templates, creates
 * the view manager with its home screen and attaches DemoScript, whose Update then triggers one
 * transition after another on game time. DemoTemplates builds the screens and the dialog in code,
 * under the names the script asks for. The capture path travels from Main to the script through a
 * static field.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using KVUI.UIFrame;

namespace Glyphwell.UIFrameDemo;

/// <summary>
/// Home slides to Play, a dialog fades in over the blur overlay, closes, and Play slides back to
/// Home. "--frames N --screenshot PATH" writes a picture after N frames; "--capture PATH" also renders
/// a copy of the open dialog off-screen and writes that picture.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var options = new WindowHostOptions { Title = "Glyphwell view framework" };
        // Arguments are read as name and value pairs. A last name without a value is ignored, an
        // unknown name is skipped along with its value, and a frame count that is no number
        // throws.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames":
                    options.Frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--screenshot":
                    options.ScreenshotPath = args[i + 1];
                    break;
                case "--capture":
                    DemoScript.capturePath = args[i + 1];
                    break;
            }
        }
        // Set before the host runs, so the demo's folder name is in place when the scene is built.
        Storage.AppFolderName = "glyphwell-uidemo";
        return WindowHost.Run(new Engine.Raylib.RaylibPlatform(), new EngineClient(DemoScene.Build), options);
    }
}

internal static class DemoScene
{
    public static void Build()
    {
        EngineLoop.ClearColor = KV_UITemplates.DeepNavy;
        // The templates must be registered before the manager is created, because it is given a
        // screen by name.
        DemoTemplates.Register();
        var mgr = KV_ViewManager.CreateRoot("DemoHome");
        var root = mgr.sceneObject;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        mgr.m_ModalOverlayDef.type = ModalOverlayType.BlurZoomOut;
        // The same navy as the clear colour, but at 55 percent opacity so the blurred screen shows
        // through.
        mgr.m_ModalOverlayDef.color = new Color(KV_UITemplates.DeepNavy.r, KV_UITemplates.DeepNavy.g, KV_UITemplates.DeepNavy.b, 0.55f);
        new SceneObject("ScreenshotCapturer").AddComponent<ScreenshotCapturer>().Init();
        // Added last, when the manager, event system and capturer that the script works with
        // exist.
        root.AddComponent<DemoScript>();
    }
}

/// <summary>Drives the demo on game time.</summary>
internal sealed class DemoScript : Behaviour
{
    /// <summary>
    /// Null means no capture was asked for, and the script then skips that branch.
    /// </summary>
    public static string? capturePath;

    /// <summary>
    /// Counts the transitions done: 0 on Home, 1 on Play, 2 with the dialog open, 3 after closing
    /// it, 4 when the tour is over.
    /// </summary>
    private int _step;
    /// <summary>
    /// The step stays at 2 after the capture, so this flag keeps it from being repeated on each
    /// later frame.
    /// </summary>
    private bool _captured;

    protected override System.Collections.IEnumerator? Start()
    {
        KV_ViewManager.main!.Init();
        return null;
    }

    protected override void Update()
    {
        var mgr = KV_ViewManager.main!;
        var t = Time.time;
        // Every branch tests the step as well as the time, and at most one runs per frame. If the
        // first frame comes late, say at 5 seconds, the transitions still happen in order, one per
        // frame.
        if (_step == 0 && t > 0.6f)
        {
            mgr.GotoScreenForward("DemoPlay", null);
            _step++;
        }
        else if (_step == 1 && t > 1.8f)
        {
            mgr.PopupDialogByDef("DemoDialog", null);
            // The capture waits until 2.4 seconds, 0.6 after the dialog was asked for at 1.8, to
            // let it fade in. It stands before the closing branch, so on a late frame an open
            // dialog is still captured first. The count test guards the read of the first list
            // entry.
            _step++;
        }
        else if (_step == 2 && !_captured && capturePath != null && t > 2.4f && mgr.dlgList.Count > 0)
        {
            _captured = true;
            // A local copy gives the callback a fixed, non-null path, whatever happens to the
            // static field later.
            var path = capturePath;
            ScreenshotCapturer.instance!.CaptureGameObject(mgr.dlgList[0].view.sceneObject, new Vector2(430, 350), true, picture =>
            {
                File.WriteAllBytes(path, Png.Encode(picture));
                Log.Info("Capture written to " + Path.GetFullPath(path));
            });
        }
        else if (_step == 2 && t > 3.6f)
        {
            mgr.CloseCurrDialogByDef();
            _step++;
        }
        else if (_step == 3 && t > 4.6f)
        {
            mgr.GotoScreenBack("DemoHome", null);
            _step++;
        }
    }
}

internal static class DemoTemplates
{
    public static void Register()
    {
        // The last part of each path is the name the script passes to the manager, so the two must
        // be changed together. Each call of a factory builds a fresh object tree.
        Templates.Register("Prefabs/Screens/DemoHome", () => Screen("DemoHome", "Glyphwell", "Play", "#1E3A5F"));
        Templates.Register("Prefabs/Screens/DemoPlay", () => Screen("DemoPlay", "Level 1", "Settings", "#2A4E7A"));
        Templates.Register("Prefabs/Dialogs/DemoDialog", Dialog);
    }

    private static SceneObject Screen(string name, string title, string button, string tint)
    {
        var root = SceneObject.CreateUI(name);
        root.AddComponent<KV_ScreenView>();
        var bg = root.AddComponent<Image>();
        bg.sprite = Sprite.Whole(ShapeTextures.VerticalGradient(Color.Hex(tint), KV_UITemplates.DeepNavy));
        Label(root.transform, title, 120, new Vector2(0, 400), Color.white);
        Pill(root.transform, "btn_Main", button, new Vector2(0, -200), KV_UITemplates.Accent);
        // Centres lie 190 apart around the middle, at -380, -190, 0, 190 and 380. Tiles 170 wide
        // leave gaps of 20.
        for (var i = 0; i < 5; i++)
        {
            Tile(root.transform, "GLYPH"[i].ToString(), new Vector2((i - 2) * 190, 60));
        }
        return root;
    }

    private static SceneObject Dialog()
    {
        var root = SceneObject.CreateUI("DemoDialog");
        root.AddComponent<KV_DialogView>();
        root.rectTransform!.sizeDelta = new Vector2(860, 700);
        var panel = root.AddComponent<Image>();
        panel.sprite = ShapeTextures.RoundedRect(256, 256, 32, null, new ShapeShadow());
        // Slicing stretches the middle of the sprite to the 860 by 700 panel and keeps the rounded
        // corners in shape.
        panel.type = ImageType.Sliced;
        panel.color = Color.Hex("#FFF4DE");
        Label(root.transform, "Settings", 84, new Vector2(0, 220), Color.Hex("#24324A"));
        Label(root.transform, "Music  ·  Sound  ·  Reminders", 44, new Vector2(0, 60), Color.Hex("#24324A"));
        Pill(root.transform, "btn_CloseDialog", "Close", new Vector2(0, -200), KV_UITemplates.Accent);
        return root;
    }

    private static void Tile(Transform parent, string letter, Vector2 at)
    {
        var o = SceneObject.CreateUI("Tile" + letter, parent);
        o.rectTransform!.sizeDelta = new Vector2(170, 170);
        o.rectTransform.anchoredPosition = at;
        var img = o.AddComponent<Image>();
        img.sprite = ShapeTextures.RoundedRect(170, 30, Color.Hex("#FFF4DE"), new ShapeShadow());
        Label(o.transform, letter, 110, Vector2.Zero, Color.Hex("#24324A"));
    }

    /// <summary>
    /// The image and the button sit on the same object, while the text is a child centred on it.
    /// </summary>
    private static void Pill(Transform parent, string name, string text, Vector2 at, Color color)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.sizeDelta = new Vector2(480, 140);
        o.rectTransform.anchoredPosition = at;
        var img = o.AddComponent<Image>();
        img.sprite = ShapeTextures.Pill(140);
        img.type = ImageType.Sliced;
        img.color = color;
        o.AddComponent<KV_Button>();
        Label(o.transform, text, 60, Vector2.Zero, Color.white);
    }

    private static void Label(Transform parent, string text, int size, Vector2 at, Color color)
    {
        var o = SceneObject.CreateUI("label", parent);
        // The box height follows the font size, leaving room above and below the line: size 60
        // gives 84.
        o.rectTransform!.sizeDelta = new Vector2(900, size * 1.4f);
        o.rectTransform.anchoredPosition = at;
        var t = o.AddComponent<Text>();
        // Sizes from 80 up use the title font, so the 84 dialog heading gets it and the 60 button
        // text does not.
        t.font = size >= 80 ? Assets.TitleFont(size) : Assets.DefaultFont(size);
        t.fontSize = size;
        t.text = text;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        // Labels lie over the buttons; without this the text could take the press meant for the
        // pill beneath it.
        t.raycastTarget = false;
    }
}
