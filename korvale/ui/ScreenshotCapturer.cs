using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace KVUI.UIFrame;

/// <summary>Picture formats a capture can ask for.</summary>
public enum TextureFormat
{
    ARGB32 = 0,
    RGBA32 = 1,
}

/// <summary>
/// Renders a UI object off-screen, under a canvas of its own, into a picture of a requested size.
/// The canvas draws into its own target texture, never into the window; the drawing and read-back go
/// through <see cref="KV_OffscreenRender.Render"/>.
/// </summary>
public sealed class ScreenshotCapturer : Behaviour
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(ScreenshotCapturer), ResetInstance);

    private static ScreenshotCapturer? _instance;

    public SceneObject? camera;
    public Canvas? canvas;
    public CanvasScaler? canvasScaler;

    // The size of the capture target the camera renders into; 1 x 1 until a capture asks for another.
    [NonSerialized]
    private Vector2 _targetSize = new(1, 1);

    public static ScreenshotCapturer? instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = FindObjectOfType<ScreenshotCapturer>();
            }
            return _instance;
        }
    }

    public void Init()
    {
        canvas?.targetTexture?.Dispose();
        while (transform.childCount > 0)
        {
            DestroyImmediate(transform.GetChild(0).sceneObject);
        }
        camera = new SceneObject("Camera");
        camera.transform.SetParent(transform, false);
        camera.transform.localScale = Vector3.One;
        camera.transform.localPosition = new Vector3(-10000, 0, 0);
        _targetSize = new Vector2(1, 1);
        var canvasObj = SceneObject.CreateUI("Canvas", transform);
        canvas = canvasObj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvasScaler = canvasObj.AddComponent<CanvasScaler>();
        // The capture canvas draws into its own picture, never into the window.
        SetTarget(1, 1);
        camera.SetActive(false);
        canvasObj.SetActive(false);
    }

    public void CaptureGameObject(SceneObject target, Vector2 size, bool instantiateTarget, Action<Texture>? callback) =>
        CaptureGameObject(target, size, TextureFormat.ARGB32, instantiateTarget, callback);

    public void CaptureGameObject(SceneObject target, Vector2 size, TextureFormat textureFormat, bool instantiateTarget, Action<Texture>? callback)
    {
        camera?.SetActive(true);
        canvas?.sceneObject.SetActive(true);
        StartRoutine(Capture(target, size, textureFormat, instantiateTarget, callback));
    }

    private IEnumerator Capture(SceneObject target, Vector2 size, TextureFormat textureFormat, bool instantiateTarget, Action<Texture>? callback)
    {
        var w = (int)size.X;
        var h = (int)size.Y;
        var oldParent = target.transform.parent;
        var oldPos = target.transform.localPosition;
        var oldScale = target.transform.localScale;
        var wasActive = target.activeSelf;

        var captured = instantiateTarget ? Instantiate(target) : target;
        captured.transform.SetParent(canvas!.transform, false);
        captured.transform.localPosition = Vector3.Zero;
        captured.transform.localScale = Vector3.One;
        captured.SetActive(true);

        if (_targetSize != new Vector2(w, h))
        {
            _targetSize = new Vector2(w, h);
            SetTarget(w, h);
            yield return WaitForEndOfFrame.Instance;
            yield return WaitForEndOfFrame.Instance;
        }
        else
        {
            yield return WaitForEndOfFrame.Instance;
        }

        var picture = KV_OffscreenRender.Render(canvas.sceneObject, w, h);

        if (instantiateTarget)
        {
            // A copy left under the capture canvas would show up in every later capture.
            DestroyImmediate(captured);
        }
        else
        {
            target.transform.SetParent(oldParent, false);
            target.transform.localPosition = oldPos;
            target.transform.localScale = oldScale;
            target.SetActive(wasActive);
        }
        if (picture != null)
        {
            callback?.Invoke(picture);
        }
        camera?.SetActive(false);
        canvas.sceneObject.SetActive(false);
    }

    private void SetTarget(int w, int h)
    {
        if (canvas == null)
        {
            return;
        }
        canvas.targetTexture?.Dispose();
        canvas.targetTexture = new RenderTexture(Math.Max(1, w), Math.Max(1, h), "Capture");
    }

    protected override void OnDestroy()
    {
        canvas?.targetTexture?.Dispose();
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    internal static void ResetInstance() => _instance = null;
}
