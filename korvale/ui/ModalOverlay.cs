/*
 * Puts a layer behind modal dialogs: a tinted veil, or a blurred and shrunken screen with a veil
 * on top. Init stores the view manager, from which the overlays read their look and the "screen"
 * layer, so it has to come before Start. Start builds the images and begins the opening tweens,
 * Close animates back and then destroys the scene object, and CloseNow destroys it at once. Tweens
 * call back by method name, so renaming a callback means changing its string too.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvale.Public;

namespace KVUI.UIFrame;

public enum ModalOverlayType
{
    SolidColor = 0,
    BlurZoomOut = 1,
}

/// <summary>How the view manager's modal overlay looks.</summary>
[Serializable]
public sealed class ModalOverlayDef
{
    public ModalOverlayType type = ModalOverlayType.SolidColor;

    /// <summary>The material that draws the blurred picture (an <see cref="IKV_BlurMaterial"/>); a plain <see cref="KV_BlurMaterial"/> when none.</summary>
    public object? material;

    public Color color = new(0f, 0f, 0f, 0.7f);
}

/// <summary>The full-screen layer below modal dialogs.</summary>
public class ModalOverlay : Behaviour
{
    public KV_ViewManager? viewMgr;

    /// <summary>
    /// Without a manager each read builds a fresh default definition, so changes made to that one
    /// are lost.
    /// </summary>
    protected ModalOverlayDef modalOverlayDef => viewMgr != null ? viewMgr.modalOverlayDef : new ModalOverlayDef();

    public virtual void Init(KV_ViewManager mgr) => viewMgr = mgr;

    public virtual void Close()
    {
    }

    public virtual void CloseNow()
    {
    }
}

/// <summary>A plain dark veil that fades in and out.</summary>
public sealed class SolidColorOverlay : ModalOverlay
{
    /// <summary>
    /// Set by Close so that a Start that runs afterwards does not begin a fade-in against the
    /// fade-out.
    /// </summary>
    private bool _closing;

    protected override System.Collections.IEnumerator? Start()
    {
        var img = AddComponent<Image>();
        img.color = modalOverlayDef.color;
        if (!_closing)
        {
            // Fades from alpha 0 up to the image's own colour, which therefore has to be set
            // first.
            KV_Tween.UGUIFadeFrom(sceneObject, KV_Tween.Hash("alpha", 0f, "time", 0.3f, "easetype", KV_Tween.EaseType.linear)!);
        }
        return null;
    }

    public override void Close()
    {
        _closing = true;
        KV_Tween.UGUIFadeTo(sceneObject, KV_Tween.Hash("alpha", 0f, "time", 0.3f, "easetype", KV_Tween.EaseType.linear, "oncomplete", "OnCloseComplete")!);
    }

    private void OnCloseComplete() => Destroy(sceneObject);

    public override void CloseNow() => Destroy(sceneObject);
}

/// <summary>Blurs and shrinks the screen behind the dialog, with a tinted veil over it.</summary>
public sealed class BlurZoomOutOverlay : ModalOverlay
{
    public IKV_BlurEffect? blurEffect;
    public Image? childImg;
    public Color defColor = new(1f, 1f, 1f, 0.3f);

    protected override System.Collections.IEnumerator? Start()
    {
        defColor = modalOverlayDef.color;
        blurEffect = KV_CameraBlur.main;
        // Draws the blurred picture of what lies behind; without a blur it only catches the pointer.
        var img = AddComponent<KV_BlurImage>();
        img.color = blurEffect != null ? Color.white : new Color(1f, 1f, 1f, 0f);
        img.blur = blurEffect;
        // The field is a plain object, so a value of another type fails the cast and is replaced
        // just as null is.
        var material = modalOverlayDef.material as IKV_BlurMaterial ?? new KV_BlurMaterial();
        // The tint is made opaque; the alpha of defColor is applied only to the veil, in
        // OnOutUpdate.
        material.SetColor("Tint", new Color(defColor.r, defColor.g, defColor.b, 1f));
        img.material = material;
        var child = SceneObject.CreateUI("overlayImg", transform);
        var rect = child.rectTransform!;
        rect.localScale = Vector3.One;
        KV_ViewUtil.TransformFullParent(rect);
        childImg = child.AddComponent<Image>();
        childImg.color = new Color(defColor.r, defColor.g, defColor.b, 0f);
        childImg.raycastTarget = false;
        if (blurEffect != null)
        {
            // Radius goes to 0 before the effect is enabled, so the blur starts from nothing and
            // grows with the tween.
            blurEffect.radius = 0f;
            blurEffect.enabled = true;
        }
        var layer = viewMgr?.GetLayer("screen");
        if (layer != null)
        {
            KV_Tween.ScaleTo(layer.sceneObject, KV_Tween.Hash("x", 0.95f, "y", 0.95f, "time", 0.6f, "delay", 0.1f, "easetype", KV_Tween.EaseType.easeOutSine)!);
        }
        KV_Tween.ValueTo(sceneObject, KV_Tween.Hash("from", 0f, "to", 1f, "time", 0.3f, "delay", 0.05f, "easetype", KV_Tween.EaseType.easeOutSine, "onupdate", "OnOutUpdate")!);
        return null;
    }

    /// <summary>
    /// The value runs 0 to 1 on opening and 1 to 0 on closing. It is both the blur radius and the
    /// share of the veil's alpha: alpha 0.7 at value 0.5 gives 0.35.
    /// </summary>
    private void OnOutUpdate(float value)
    {
        if (blurEffect != null)
        {
            blurEffect.radius = value;
        }
        if (childImg != null)
        {
            childImg.color = new Color(defColor.r, defColor.g, defColor.b, defColor.a * value);
        }
    }

    public override void Close()
    {
        var layer = viewMgr?.GetLayer("screen");
        if (layer != null)
        {
            // The tween runs on the layer, but OnCloseComplete is a method of this component,
            // hence the explicit oncompletetarget.
            KV_Tween.ScaleTo(layer.sceneObject, KV_Tween.Hash("x", 1f, "y", 1f, "time", 0.3f, "easetype", KV_Tween.EaseType.easeOutSine, "oncomplete", "OnCloseComplete", "oncompletetarget", sceneObject)!);
        }
        KV_Tween.ValueTo(sceneObject, KV_Tween.Hash("from", 1f, "to", 0f, "time", 0.3f, "easetype", KV_Tween.EaseType.easeOutSine, "onupdate", "OnOutUpdate")!);
        // Without a layer there is no scale tween to report completion, so a routine waits the
        // same 0.3 seconds and closes instead.
        if (layer == null)
        {
            WaitThenClose();
        }
    }

    private void WaitThenClose() => StartRoutine(CloseLater());

    private System.Collections.IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(0.3f);
        OnCloseComplete();
    }

    private void OnCloseComplete() => CloseNow();

    public override void CloseNow()
    {
        var layer = viewMgr?.GetLayer("screen");
        if (layer != null)
        {
            // The layer and the blur effect outlive this object, so both are put back before it is
            // destroyed, even if the closing animation never ran.
            layer.localScale = Vector3.One;
        }
        if (blurEffect != null)
        {
            blurEffect.enabled = false;
        }
        Destroy(sceneObject);
    }
}
