using System.Collections;
using System.Numerics;
using Engine;
using Korvale.Public;

/// <summary>An element that zooms in from 2.5 times its size when it starts.</summary>
public class FromZoomInEffect : Behaviour
{
    protected override IEnumerator? Start()
    {
        transform.localScale = new Vector3(2.5f, 2.5f, 1f);
        KV_Tween.ScaleTo(sceneObject, KV_Tween.Hash("x", 1f, "y", 1f, "time", 0.4f, "delay", 0.1f, "easetype", KV_Tween.EaseType.easeOutBack)!);
        return null;
    }
}
