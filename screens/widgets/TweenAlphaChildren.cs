using Engine;
using Engine.UI;

/// <summary>
/// Fades every image and text below its object; a subtree whose root has its own alpha tween fades
/// by itself and is left out. With nothing to fade the value reads −1 and settings are ignored.
/// </summary>
public class TweenAlphaChildren : UITweener
{
    public float from = 1f;
    public float to = 1f;
    public bool init;
    public List<Image> mImage = [];
    public List<Text> mText = [];
    public Image? tempImage;
    public Text? tempText;

    public float value
    {
        get
        {
            Collect();
            if (mImage.Count > 0)
            {
                return mImage[0].color.a;
            }
            return mText.Count > 0 ? mText[0].color.a : -1f;
        }
        set
        {
            if (this.value == -1f)
            {
                return;
            }
            foreach (var image in mImage)
            {
                image.color = image.color.WithAlpha(value);
            }
            foreach (var text in mText)
            {
                text.color = text.color.WithAlpha(value);
            }
        }
    }

    public float alpha
    {
        get => value;
        set => this.value = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (Math.Clamp(factor, 0f, 1f) * (to - from));

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetToBegin()
    {
        Collect();
        value = 0f;
    }

    /// <summary>Starts the tweening set's own alpha tween on the object from its alpha now to alpha.</summary>
    public static TweenAlpha Begin(SceneObject go, float duration, float alpha) => TweenAlpha.Begin(go, duration, alpha);

    private void Collect()
    {
        if (init)
        {
            return;
        }
        init = true;
        mImage.Clear();
        mText.Clear();
        foreach (var child in transform)
        {
            CollectImages(child);
            CollectTexts(child);
        }
    }

    private void CollectImages(Transform t)
    {
        var own = t.GetComponent<TweenAlpha>() != null;
        tempImage = t.GetComponent<Image>();
        if (tempImage != null && tempImage.sprite != null && !own)
        {
            mImage.Add(tempImage);
        }
        if (own)
        {
            return;
        }
        foreach (var child in t)
        {
            CollectImages(child);
        }
    }

    private void CollectTexts(Transform t)
    {
        tempText = t.GetComponent<Text>();
        if (tempText != null)
        {
            mText.Add(tempText);
        }
        foreach (var child in t)
        {
            CollectTexts(child);
        }
    }
}
