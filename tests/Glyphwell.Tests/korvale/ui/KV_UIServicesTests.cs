/*
 * Checks that what the view framework triggers outside itself reaches the engine: click sounds
 * through a recording audio backend, click and screen events in KV_GTA, and the modal blur and
 * screenshots through a RecordingRenderer. Tests act on views, step frames with UITestEnv and then
 * read what the recorders hold. The blur test builds an environment of its own, because the
 * overlay type is set through the configure callback. Sound and analytics results are read from
 * static members, so the class belongs to a collection whose test classes xunit doesn't run in
 * parallel.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

/// <summary>What the view framework calls outside itself: the real sound, analytics, blur and capture.</summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_UIServicesTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of this class for each test case, so no two cases share an
    /// environment, and Dispose ends it after the case.
    /// </summary>
    private readonly UITestEnv _env = new();

    private RecordingAudioBackend _audio => _env.Audio;

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The screen is opened without an effect and one frame is stepped before it is read back. The
    /// cast fails if the manager built anything but a RecScreen.
    /// </summary>
    private RecScreen OpenScreen(string name)
    {
        _env.Manager.GotoScreen(name, KV_EffectType.None, null);
        _env.Step();
        return (RecScreen)_env.Manager.GetCurrScreen()!;
    }

    [Fact]
    public void Click_PlaysTheClickSoundOnTheSdkSoundSource_AndRecordsItsOrigin()
    {
        var a = OpenScreen("A");
        ClickHelper.Click(a, "btn_Ok");
        Assert.Equal(1, KV_AudioMgr.SoundSource!.source.oneShotCount);
        Assert.Equal((AudioEventKind.Start, "Audios/OnButtonClick"), (_audio.Events[^1].Kind, _audio.Events[^1].Clip));
        _env.Step(4);
        ClickHelper.Click(a, "btn_Other");
        // The newest click comes first and the one before it follows the @, each written as
        // view.button.
        Assert.Equal("A.btn_Other@A.btn_Ok", KV_GTA.TrackeventGetEventFrom());
    }

    [Fact]
    public void ScreenEnter_IsRecordedWithTheCurrentAndPreviousScreen()
    {
        OpenScreen("A");
        _env.Manager.GotoScreen("B", KV_EffectType.FadeIn, null);
        // Only the second change has an effect, so it gets twenty frames to finish before the
        // events are read.
        _env.Step(20);

        // v1 holds the entered screen and v2 the one left, which is empty for the first screen.
        // Other recorded events are filtered out.
        var enters = KV_GTA.recorded.Where(e => e.name == "screen_enter").Select(e => (e.Get("v1"), e.Get("v2")));
        Assert.Equal([("A", ""), ("B", "A")], enters);
        Assert.Equal(("B", "A"), (KV_GTA.currentSceneName, KV_GTA.previousSceneName));
    }

    /// <summary>
    /// The clicks are a flat list of view and button pairs, oldest first. The last row has three
    /// clicks, and Home.btn_Play drops out because only two are remembered.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "Home", "btn_Play" }, "Home.btn_Play")]
    [InlineData(new[] { "Home", "btn_Play", "Play", "btn_AndroidBack" }, "Play.btn_AndroidBack@Home.btn_Play")]
    [InlineData(new[] { "Home", "btn_Play", "Play", "btn_Hint", "Play", "btn_Back" }, "Play.btn_Back@Play.btn_Hint")]
    public void ClickOrigin_KeepsTheCurrentAndThePrevious(string[] clicks, string expected)
    {
        for (var i = 0; i < clicks.Length; i += 2)
        {
            // The button goes in first and the view second, the reverse of their order in the test
            // data.
            KV_GTA.TrackeventSetEventFrom(clicks[i + 1], clicks[i]);
        }
        Assert.Equal(expected, KV_GTA.TrackeventGetEventFrom());
    }

    [Fact]
    public void BlurOverlay_AsksTheRendererToBlurWhatLiesBehindTheDialog()
    {
        using var env = new UITestEnv(configure: m => m.m_ModalOverlayDef.type = ModalOverlayType.BlurZoomOut);
        var renderer = new RecordingRenderer();
        env.Host.Renderer = renderer;
        env.Manager.GotoScreen("A", KV_EffectType.None, null);
        env.Manager.PopupDialog("D1", KV_EffectType.None, null);
        env.Step(10);

        // The renderer's list doesn't pile up over frames, since the blur found here must be
        // missing from it after the close. The copy keeps one frame's drawing order for the index
        // comparisons below.
        var calls = renderer.Calls.ToList();
        var blur = calls.FindIndex(c => c.Kind == RenderCallKind.Blur);
        // FindIndex gives -1 when there is no blur, and 0 would mean nothing had been drawn before
        // it to be blurred.
        Assert.True(blur > 0, "no blurred backdrop was drawn");
        Assert.Equal(KV_CameraBlur.main.effect.RadiusUnits, calls[blur].Radius, 3);
        Assert.Equal(new Rect(0, 0, 1080, 1920), calls[blur].Source);
        Assert.Equal(1f, calls[blur].Tint.a, 3);
        // The screen's buttons are drawn before the blur, the dialog's after it.
        var screenButtons = ButtonQuads(env.Manager.GetCurrScreen()!);
        var dialogButtons = ButtonQuads(env.Manager.dlgList[0].view);
        Assert.All(calls.Take(blur), c => Assert.DoesNotContain(c.Corners, dialogButtons));
        Assert.Contains(calls.Take(blur), c => screenButtons.Contains(c.Corners));
        Assert.Contains(calls.Skip(blur), c => dialogButtons.Contains(c.Corners));

        env.Manager.CloseCurrDialog(KV_EffectType.None);
        env.Step(2);
        Assert.DoesNotContain(renderer.Calls, c => c.Kind == RenderCallKind.Blur);
        Assert.False(KV_CameraBlur.main.enabled);
    }

    [Fact]
    public void Capture_RendersTheTargetIntoATextureOfItsOwn_NeverIntoTheWindow()
    {
        var renderer = new RecordingRenderer();
        _env.Host.Renderer = renderer;
        var cap = new SceneObject("cap").AddComponent<ScreenshotCapturer>();
        cap.Init();
        var target = SceneObject.CreateUI("target");
        target.rectTransform!.sizeDelta = new Vector2(50, 50);
        // Pure red marks the copied target, so its quad can be told from others by tint.
        target.AddComponent<Image>().color = Color.red;
        var pictures = new List<Texture>();

        cap.CaptureGameObject(target, new Vector2(64, 32), true, pictures.Add);
        var calls = new List<RenderCall>();
        var hits = new List<RaycastResult>();
        for (var i = 0; i < 3; i++)
        {
            _env.Step();
            // Calls are gathered after each step, as the picture may be drawn in any of the three
            // frames.
            calls.AddRange(renderer.Calls);
            if (i == 0)
            {
                // Nor does the pointer reach it where it lies on the capture canvas.
                EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(32, 16) }, hits);
            }
        }

        var picture = Assert.Single(pictures);
        Assert.Equal((64, 32), (picture.Width, picture.Height));
        // A null target stands for the window, so the red quad may appear only in calls that have
        // a render target.
        Assert.DoesNotContain(calls, c => c.Kind == RenderCallKind.Quad && c.Target == null && c.Tint == Color.red);
        var begin = Assert.Single(calls, c => c.Kind == RenderCallKind.BeginTarget);
        Assert.Equal(new Rect(0, 0, 64, 32), begin.Source);
        // The copy sits in the middle of the capture canvas, which is fitted to the picture.
        var quad = Assert.Single(calls, q => q.Kind == RenderCallKind.Quad && q.Target == begin.Target && q.Tint == Color.red);
        // The midpoint of two opposite corners is the quad's centre, and half of 64 by 32 is (32,
        // 16). The pointer above is aimed at the same point.
        Assert.Equal(new Vector2(32, 16), (quad.Corners.BottomLeft + quad.Corners.TopRight) / 2);
        // The temporary copy must be gone from the capture canvas once the picture is delivered.
        Assert.Equal(0, cap.canvas!.transform.childCount);
        Assert.DoesNotContain(hits, h => h.graphic is Image { color.r: 1f, color.g: 0f });
    }

    [Fact]
    public void Capture_WithoutARenderer_GivesNoPicture()
    {
        var cap = new SceneObject("cap").AddComponent<ScreenshotCapturer>();
        cap.Init();
        var pictures = new List<Texture>();
        cap.CaptureGameObject(SceneObject.CreateUI("target"), new Vector2(8, 8), true, pictures.Add);
        _env.Step(3);
        // The callback is not called with a null or empty picture; it isn't called at all, and the
        // copy is still removed.
        Assert.Empty(pictures);
        Assert.Equal(0, cap.canvas!.transform.childCount);
    }

    /// <summary>
    /// Gives the world corners of the view's buttons, inactive ones included, in the order bottom
    /// left, top left, top right, bottom right. The blur test compares them with drawn quads by
    /// equality, so a different corner order would match nothing.
    /// </summary>
    private static List<Quad> ButtonQuads(KV_View view)
    {
        var quads = new List<Quad>();
        foreach (var b in view.GetComponentsInChildren<KV_Button>(true))
        {
            var rt = b.sceneObject.rectTransform!;
            var r = rt.rect;
            var m = rt.localToWorldMatrix;
            Vector2 P(float x, float y)
            {
                var v = Vector3.Transform(new Vector3(x, y, 0), m);
                return new Vector2(v.X, v.Y);
            }
            quads.Add(new Quad(P(r.xMin, r.yMin), P(r.xMin, r.yMax), P(r.xMax, r.yMax), P(r.xMax, r.yMin)));
        }
        return quads;
    }
}
