using System.Numerics;
using Engine;
using Engine.UI;

namespace KVUI;

/// <summary>Building UI objects by code.</summary>
public static class KV_GameObjectUtils
{
    /// <summary>The object and all below it, depth first, get the layer.</summary>
    public static void SetLayerRecursively(SceneObject o, int layer)
    {
        o.layer = layer;
        foreach (var child in o.transform)
        {
            SetLayerRecursively(child.sceneObject, layer);
        }
    }

    /// <summary>Puts the child under the parent at the parent's origin, unrotated and unscaled, on the parent's layer.</summary>
    public static void SetParentAndAlign(SceneObject child, SceneObject? parent)
    {
        if (parent == null)
        {
            return;
        }
        child.transform.SetParent(parent.transform, false);
        if (child.transform is RectTransform rect)
        {
            rect.anchoredPosition = Vector2.Zero;
            var p = rect.localPosition;
            rect.localPosition = new Vector3(p.X, p.Y, 0f);
        }
        else
        {
            child.transform.localPosition = Vector3.Zero;
        }
        child.transform.localRotation = Quaternion.Identity;
        child.transform.localScale = Vector3.One;
        SetLayerRecursively(child, parent.layer);
    }

    /// <summary>A new UI object under the parent, aligned to it.</summary>
    public static SceneObject CreateUIObject(string name, SceneObject? parent)
    {
        var o = SceneObject.CreateUI(name);
        SetParentAndAlign(o, parent);
        return o;
    }

    /// <summary>A new unparented UI object of that size.</summary>
    public static SceneObject CreateUIElementRoot(string name, Vector2 size)
    {
        var o = SceneObject.CreateUI(name);
        o.rectTransform!.sizeDelta = size;
        return o;
    }
}
