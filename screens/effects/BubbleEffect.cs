using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Korvale.Public;

/// <summary>Bubbles (the object's children) that fade in one by one in random order, then drift about.</summary>
public class BubbleEffect : Behaviour
{
    public int count;
    public List<SceneObject> bubbles = [];

    public void Init()
    {
        bubbles.Clear();
        foreach (var child in transform)
        {
            var group = child.sceneObject.GetComponent<CanvasGroup>() ?? child.sceneObject.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            bubbles.Add(child.sceneObject);
        }
        count = bubbles.Count;
    }

    /// <summary>Shows every bubble over <paramref name="dur"/> seconds, each fading in over <paramref name="perTime"/>.</summary>
    public void DoEffect(float dur, float perTime)
    {
        if (sceneObject.activeInHierarchy && count > 0)
        {
            StartRoutine(ShowAll(dur / count, perTime));
        }
    }

    private IEnumerator ShowAll(float step, float perTime)
    {
        while (bubbles.Count > 0)
        {
            var i = Random.Shared.Next(bubbles.Count);
            var bubble = bubbles[i];
            bubbles.RemoveAt(i);
            if (EngineObject.IsAlive(bubble))
            {
                LoopRandomMove(bubble);
                KV_Tween.UGUIFadeTo(bubble, KV_Tween.Hash("alpha", 1f, "time", perTime)!);
            }
            yield return new WaitForSeconds(step);
        }
    }

    /// <summary>Drifts to a random nearby point over 2 s, then again, for as long as the bubble exists.</summary>
    public void LoopRandomMove(SceneObject bubble)
    {
        if (!EngineObject.IsAlive(bubble))
        {
            return;
        }
        var to = bubble.transform.position + new Vector3((Random.Shared.NextSingle() * 100f) - 50f, (Random.Shared.NextSingle() * 100f) - 50f, 0f);
        KV_Tween.MoveTo(bubble, KV_Tween.Hash("position", to, "time", 2f, "easetype", KV_Tween.EaseType.linear,
            "oncomplete", nameof(LoopRandomMove), "oncompletetarget", sceneObject, "oncompleteparams", bubble)!);
    }

    public void CloseEffect()
    {
        foreach (var child in transform)
        {
            KV_Tween.UGUIFadeTo(child.sceneObject, KV_Tween.Hash("alpha", 0f, "time", 0.1f)!);
        }
    }
}
