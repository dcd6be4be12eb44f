/*
 * Checks the capturer that renders a UI object into a texture of a requested size. The Capturer
 * helper sets it up on the headless host with a recording renderer, and the tests then ask for a
 * capture and step frames until the callback delivers the picture. They look at the result as well
 * as at the scene afterwards: the object itself must return to its old place, and a copy must be
 * gone.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Glyphwell.Tests.Korvale.Core;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI;

/// <summary>
/// Shares the collection of the other UI tests because the capturer keeps a static instance and the
/// host is global state.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class ScreenshotCapturerTests
{
    /// <summary>A capturer drawing through the headless host's recording renderer.</summary>
    private static ScreenshotCapturer Capturer(UITestEnv env)
    {
        env.Host.Renderer = new RecordingRenderer();
        var cap = new SceneObject("cap").AddComponent<ScreenshotCapturer>();
        // A leftover child, planted so that a test can see Init remove it.
        new SceneObject("old").transform.SetParent(cap.transform);
        cap.Init();
        return cap;
    }

    [Fact]
    public void Init_ReplacesTheChildren_WithAnInactiveCameraAndCanvas()
    {
        using var env = new UITestEnv();
        var cap = Capturer(env);
        Assert.Equal(["Camera", "Canvas"], cap.transform.Select(t => t.name));
        Assert.All(cap.transform, t => Assert.False(t.sceneObject.activeSelf));
        Assert.Equal(new Vector3(-10000, 0, 0), cap.camera!.transform.localPosition);
        Assert.Same(cap, ScreenshotCapturer.instance);
    }

    [Fact]
    public void CaptureOfTheTarget_PutsItBack_AndWaitsOneEndOfFrameAtTheSameSize()
    {
        using var env = new UITestEnv();
        var cap = Capturer(env);
        var renders = new List<int>();
        var home = SceneObject.CreateUI("home");
        var target = SceneObject.CreateUI("target", home.transform);
        // Position, scale and the inactive state all differ from the defaults, so a missing
        // restore cannot go unnoticed.
        target.transform.localPosition = new Vector3(5, 6, 0);
        target.transform.localScale = new Vector3(2, 2, 1);
        target.SetActive(false);
        var pictures = new List<Texture>();
        void Rendered(Texture picture)
        {
            pictures.Add(picture);
            renders.Add(env.Frame);
        }

        var start = env.Frame;
        // The fractional width is cut, not rounded: 64.7 gives a picture 64 wide.
        cap.CaptureGameObject(target, new Vector2(64.7f, 32), false, Rendered);
        // Until the picture is taken the target itself hangs under the capture canvas.
        Assert.Same(cap.canvas!.transform, target.transform.parent);
        env.Step(3);
        Assert.Equal((64, 32), (pictures[0].Width, pictures[0].Height));
        // The first capture needs two frames.
        Assert.Equal(start + 2, renders[0]);
        Assert.Same(home.transform, target.transform.parent);
        Assert.Equal((new Vector3(5, 6, 0), new Vector3(2, 2, 1), false), (target.transform.localPosition, target.transform.localScale, target.activeSelf));
        Assert.False(cap.canvas.sceneObject.activeSelf);

        start = env.Frame;
        // The size equals the cut size of the first capture, so this one is finished a frame
        // sooner.
        cap.CaptureGameObject(target, new Vector2(64, 32), false, Rendered);
        env.Step(2);
        Assert.Equal(start + 1, renders[1]);
    }

    [Fact]
    public void CaptureOfACopy_LeavesNothingUnderTheCanvas()
    {
        using var env = new UITestEnv();
        var cap = Capturer(env);
        var target = SceneObject.CreateUI("target");
        var pictures = new List<Texture>();
        cap.CaptureGameObject(target, new Vector2(8, 8), true, pictures.Add);
        env.Step(3);
        Assert.Single(pictures);
        Assert.Equal(0, cap.canvas!.transform.childCount);
        // The target had no parent and still has none; only its copy went under the canvas.
        Assert.Null(target.transform.parent);
    }
}
