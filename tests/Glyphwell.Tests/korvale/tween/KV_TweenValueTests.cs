/*
 * Runs value, colour and fade tweens on a manual clock and checks what they report, where they end
 * and what they leave behind. Each test first builds a TweenTestEnv, which empties the static
 * tween registry and captures the engine log, then starts a tween and steps quarter-second frames.
 * The first frame shows the start value, so a tween of 0.5 seconds passes through 0, one half and
 * 1 in three frames, and the tests step a frame or so more than that. Messages sent to the object
 * are read from its Receiver, and colours are read straight from the components.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using static Glyphwell.Tests.Korvale.Tween.TweenTestEnv;

namespace Glyphwell.Tests.Korvale.Tween;

/// <summary>
/// The tween registry is static, so these tests share one xUnit collection, which keeps them from
/// running in parallel and clearing each other's tweens.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_TweenValueTests
{
    [Fact]
    public void ValueTo_IntegersRunAsFloats_TheLastValueIsExactlyTheEnd()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        var got = new List<object?>();
        // The ends are boxed ints, yet the tween takes the float path, so the halfway steps keep
        // their fractions, such as 2.5.
        var tw = KV_Tween.ValueTo(o, H("from", 0, "to", 10, "time", 1, "onupdate", "Updated", "valuecallback", new Action<object?>(got.Add)))!;
        Assert.Equal("float", tw.method);
        Assert.Equal(KV_Tween.EaseType.linear, tw.easeType);
        env.Step(6);
        // One second at 0.25 a frame gives progress 0, 0.25, 0.5, 0.75 and 1. The whole list is
        // compared, so an extra update in the sixth frame would fail here.
        Assert.Equal([0f, 2.5f, 5f, 7.5f, 10f], rec.Calls.Select(c => c.Value));
        Assert.Equal(rec.Calls.Select(c => c.Value), got);
        Assert.Empty(KV_Tween.tweens);
    }

    [Fact]
    public void ValueTo_EndSnapsEvenWhereTheEaseFallsShort()
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        // The usual easeOutExpo curve is 1 - 2^(-10t), about 0.999 at t = 1. An exact 1 therefore
        // shows that the last value is set to the end and not taken from the curve.
        KV_Tween.ValueTo(o, H("from", 0, "to", 1, "time", 0.5, "easetype", "easeOutExpo", "onupdate", "Updated"));
        env.Step(4);
        Assert.Equal(1f, rec.Calls[^1].Value);
    }

    /// <summary>
    /// Each row holds a start, an end and the method name the tween must pick from their type.
    /// Start and end differ, so the first and last reported values can be told apart.
    /// </summary>
    public static TheoryData<object, object, string> Kinds => new()
    {
        { new Vector2(0, 0), new Vector2(4, 8), "vector2" },
        { new Vector3(0, 0, 0), new Vector3(4, 8, 2), "vector3" },
        { new Rect(0, 0, 0, 0), new Rect(4, 8, 2, 2), "rect" },
        { new Color(0, 0, 0, 0), new Color(1, 0.5f, 0, 1), "color" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ValueTo_EachValueKind_ReportsValuesOfItsOwnType(object from, object to, string method)
    {
        using var env = new TweenTestEnv();
        var (o, rec) = Target();
        var tw = KV_Tween.ValueTo(o, H("from", from, "to", to, "time", 0.5, "onupdate", "Updated"))!;
        Assert.Equal(method, tw.method);
        env.Step(4);
        // IsType wants the exact type, so a Vector2 tween that reported a Vector3 would fail.
        Assert.All(rec.Calls, c => Assert.IsType(from.GetType(), c.Value));
        Assert.Equal(from, rec.Calls[0].Value);
        Assert.Equal(to, rec.Calls[^1].Value);
    }

    [Fact]
    public void ValueTo_RefusesMissingOrUnfitValues()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        // The missing 'to' stops this call. The next one has both ends but of type string, so it
        // gets past that check and is refused for its type; neither leaves a tween behind.
        Assert.Null(KV_Tween.ValueTo(o, H("from", 0f)));
        Assert.Null(KV_Tween.ValueTo(o, H("from", "a", "to", "b")));
        Assert.Equal(
            [
                "Tavrel Error: ValueTo() requires an 'onupdate' callback function and a 'from' and 'to' property.  The supplied 'onupdate' callback must accept a single argument that is the same type as the supplied 'from' and 'to' properties!",
                "Tavrel Error: ValueTo() only works with interpolating Vector3s, Vector2s, floats, ints, Rects and Colors!",
            ],
            env.Errors);
        Assert.Empty(KV_Tween.tweens);
    }

    /// <summary>
    /// Builds three levels: a panel and a child that each have an Image and a Receiver, and a
    /// grandchild with only a Text. The two receivers let a test see which level gets a message.
    /// </summary>
    private static (SceneObject Panel, Image PanelImage, Image ChildImage, Text GrandchildText) Panel()
    {
        var panel = SceneObject.CreateUI("panel");
        panel.AddComponent<Receiver>();
        var img = panel.AddComponent<Image>();
        var child = SceneObject.CreateUI("child", panel.transform);
        child.AddComponent<Receiver>();
        var childImg = child.AddComponent<Image>();
        var grandchild = SceneObject.CreateUI("grandchild", child.transform);
        var text = grandchild.AddComponent<Text>();
        return (panel, img, childImg, text);
    }

    [Fact]
    public void ColorTo_ColoursEveryDescendant_OnlyTheRootCompletes()
    {
        using var env = new TweenTestEnv();
        var (panel, img, childImg, text) = Panel();
        var red = new Color(1, 0, 0, 1);
        var tw = KV_Tween.ColorTo(panel, H("color", red, "time", 0.5, "oncomplete", "Done"));
        // One tween is registered for each of the three objects. The returned one belongs to the
        // root, and its arguments sit at index 0 of the registry.
        Assert.Equal(3, KV_Tween.Count());
        Assert.Same(tw.tweenArguments, KV_Tween.tweens[0]);
        env.Step(4);
        Assert.Equal(red, img.color);
        Assert.Equal(red, childImg.color);
        Assert.Equal(red, text.color);
        // The receiver's Done method records the name "complete", so one entry here and none on
        // the child mean that the callback was not passed down.
        Assert.Equal(["complete"], panel.GetComponent<Receiver>()!.Names);
        Assert.Empty(childImg.GetComponent<Receiver>()!.Calls);
    }

    [Fact]
    public void ColorTo_WithoutChildren_ColoursTheObjectAlone()
    {
        using var env = new TweenTestEnv();
        var (panel, img, childImg, _) = Panel();
        // Only the alpha channel is given, so red, green and blue keep their starting 1 and the
        // end is (1, 1, 1, 0).
        KV_Tween.ColorTo(panel, H("a", 0, "time", 0.5, "includechildren", false));
        env.Step(4);
        Assert.Equal(new Color(1, 1, 1, 0), img.color);
        Assert.Equal(Color.white, childImg.color);
    }

    /// <summary>
    /// Columns are amount, alpha, the end alpha of the image and that of the canvas group. With 0.5
    /// and 0.2 both given, the image takes 0.5 and the group 0.2; with one given, both use it. With
    /// neither, the image stays at 1 and the group goes to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.5f, 0.2f)]
    [InlineData(null, 0.2f, 0.2f, 0.2f)]
    [InlineData(0.7f, null, 0.7f, 0.7f)]
    [InlineData(null, null, 1f, 0f)]
    public void EndAlpha_ColourPrefersAmount_CanvasFadePrefersAlpha(float? amount, float? alpha, float colourEnd, float fadeEnd)
    {
        using var env = new TweenTestEnv();
        var img = SceneObject.CreateUI("img").AddComponent<Image>();
        var view = SceneObject.CreateUI("view");
        var args = H("time", 0.25);
        // A null leaves the key out of the table altogether, so the rows test an absent key and
        // not a key with a null value.
        if (amount != null)
        {
            args["amount"] = amount.Value;
        }
        if (alpha != null)
        {
            args["alpha"] = alpha.Value;
        }
        // The colour tween gets a copy, so nothing it changes in its table can reach the fade that
        // uses the same settings.
        KV_Tween.ColorTo(img.sceneObject, (System.Collections.Hashtable)args.Clone());
        KV_Tween.UGUIFadeTo(view, args);
        env.Step(3);
        Assert.Equal(colourEnd, img.color.a, 1e-5f);
        Assert.Equal(fadeEnd, ((Engine.UI.ICanvasAlpha)KV_Tween.FindCanvasGroup(view)!).alpha, 1e-5f);
    }

    [Fact]
    public void UGUIFadeTo_AddsAGroup_WhichFadesTheSubtreeWhenDrawn()
    {
        using var env = new TweenTestEnv();
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var view = SceneObject.CreateUI("view", canvas.transform);
        view.AddComponent<Image>();
        Assert.Null(KV_Tween.FindCanvasGroup(view));
        var tw = KV_Tween.UGUIFadeTo(view, H("alpha", 0.25, "time", 0.5));
        Assert.Equal(KV_Tween.EaseType.linear, tw.easeType);
        var group = Assert.IsAssignableFrom<ICanvasAlpha>(KV_Tween.FindCanvasGroup(view));
        env.Step(2);
        // The second frame is halfway through: 1 - 0.75 * 0.5 = 0.625, which holds because the
        // ease is linear.
        Assert.Equal(0.625f, group.alpha, 1e-5f);
        env.Step(2);
        Assert.Equal(0.25f, group.alpha);

        // The recorder is put in only now, so its calls come from the one frame that follows. The
        // single quad is the white image, whose tint carries the group's alpha: 1 * 0.25.
        var recorder = new Engine.Rendering.RecordingRenderer();
        env.Host.Renderer = recorder;
        env.Step();
        Assert.Equal(0.25f, Assert.Single(recorder.Calls, c => c.Kind == Engine.Rendering.RenderCallKind.Quad).Tint.a, 1e-5f);
    }

    [Fact]
    public void UGUIFadeFrom_JumpsToTheStartAlpha_AndFadesBack()
    {
        using var env = new TweenTestEnv();
        var view = SceneObject.CreateUI("view");
        var group = view.AddComponent<Engine.UI.CanvasGroup>();
        group.alpha = 0.8f;
        // No alpha is given, so the fade starts from 0. That is set within the call, before a
        // frame runs, and the end is the 0.8 the group had before.
        KV_Tween.UGUIFadeFrom(view, H("time", 0.5));
        Assert.Equal(0f, group.alpha);
        env.Step(4);
        Assert.Equal(0.8f, group.alpha);
    }

    [Fact]
    public void ColorFrom_SetsTheStartAtOnce_TheAlphaKeyLeavesTheTable()
    {
        using var env = new TweenTestEnv();
        var img = SceneObject.CreateUI("img").AddComponent<Image>();
        img.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var tw = KV_Tween.ColorFrom(img.sceneObject, H("alpha", 0, "time", 0.5));
        // The missing channels come from the image's own colour, so only alpha jumps. The colour
        // held before the call becomes the end of the tween.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), img.color);
        Assert.False(tw.tweenArguments.ContainsKey("alpha"));
        env.Step(4);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), img.color);
    }

    [Fact]
    public void ColorTo_EaseOutExpo_LandsExactlyOnTheEndColour()
    {
        using var env = new TweenTestEnv();
        var img = SceneObject.CreateUI("img").AddComponent<Image>();
        var target = new Color(0.3f, 0.6f, 0.9f, 0.5f);
        KV_Tween.ColorTo(img.sceneObject, H("color", target, "time", 0.5, "easetype", "easeOutExpo"));
        env.Step(4);
        // Compared without tolerance: read off the curve, red would stop near 0.3007, since it
        // starts at 1.
        Assert.Equal(target, img.color);
    }

    /// <summary>
    /// Stands in for a renderer with two material slots. Reading an unset property gives black and
    /// adds no entry, so Values holds only what was written.
    /// </summary>
    private sealed class Materials : Behaviour, KV_Tween.IMaterialColors
    {
        public Dictionary<(int, string), Color> Values { get; } = [];

        public int materialCount => 2;

        public Color GetColor(int material, string property) => Values.GetValueOrDefault((material, property), Color.black);

        public void SetColor(int material, string property, Color color) => Values[(material, property)] = color;
    }

    private sealed class Lamp : Behaviour, KV_Tween.ILightColor
    {
        public Color color { get; set; } = Color.white;
    }

    [Fact]
    public void ColorTo_RendererMaterialsByNamedProperty_AndLights()
    {
        using var env = new TweenTestEnv();
        var mesh = new SceneObject("mesh");
        var mats = mesh.AddComponent<Materials>();
        // The named property replaces the default one, and the colour must reach both material
        // slots.
        KV_Tween.ColorTo(mesh, H("color", Color.red, "time", 0.5, "namedcolorvalue", "_Emission"));
        var lamp = new SceneObject("lamp").AddComponent<Lamp>();
        KV_Tween.FadeTo(lamp.sceneObject, 0.5f, 0.5f);
        env.Step(4);
        Assert.Equal(Color.red, mats.Values[(0, "_Emission")]);
        Assert.Equal(Color.red, mats.Values[(1, "_Emission")]);
        Assert.False(mats.Values.ContainsKey((0, "_Color")));
        Assert.Equal(new Color(1, 1, 1, 0.5f), lamp.color);
    }

    [Fact]
    public void ColorTo_OnAnObjectWithNothingToColour_RunsAndCompletes()
    {
        using var env = new TweenTestEnv();
        var (o, _) = Target();
        // The target has only a Receiver. The tween must still run its time and leave the
        // registry, and an exception in the log would show up in Errors.
        KV_Tween.ColorTo(o, Color.red, 0.25f);
        env.Step(3);
        Assert.Empty(KV_Tween.tweens);
        Assert.Empty(env.Errors);
    }
}
