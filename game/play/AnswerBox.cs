using Engine;
using Engine.UI;

/// <summary>
/// One letter box of an answer row: closed, hinted (letter shown on the hinted face) or open (letter
/// shown on the answered face). Any part left unset is skipped, so a bare box still keeps its state.
/// </summary>
public class AnswerBox : Behaviour
{
    public const int Closed = 0;
    public const int Hinted = 1;
    public const int Open = 2;
    public const int Disabled = 3;

    public Image? BottomImage;
    public Image? HintedImage;
    public Image? AnsweredImage;
    public Text? Character;
    public int WordIndex;
    public int CharacterInWordIndex;
    public TweenAlpha? HintTween;
    public TweenAlpha? AnswerTween;
    public TweenAlpha? AnimAlphaText;
    public int state;

    public void Init(string letter, int mapSize, int fontSize)
    {
        if (EngineObject.IsAlive(Character))
        {
            Character.fontSize = fontSize;
            Character.text = letter;
            Character.color = GameTween.Instance.CharacterButtonUnpressedColor;
        }
        ToClose();
    }

    public void ToClose()
    {
        state = Closed;
        Show(HintedImage, false);
        Show(AnsweredImage, false);
        Show(Character, false);
    }

    public void ToHinted()
    {
        state = Hinted;
        Show(BottomImage, false);
        Show(HintedImage, true);
        ShowLetter(GameTween.Instance.CharacterButtonPressedColor);
        Play(HintTween);
        FadeInLetter();
    }

    public void ToOpen()
    {
        Show(BottomImage, false);
        Show(HintedImage, false);
        Show(AnsweredImage, true);
        ShowLetter(Color.white);
        Play(AnswerTween);
        // A hinted letter is already on show; fading it in again would make it blink.
        if (state != Hinted)
        {
            FadeInLetter();
        }
        state = Open;
    }

    public void ToDisable()
    {
        state = Disabled;
        Show(BottomImage, false);
        Show(HintedImage, false);
        Show(AnsweredImage, false);
        Show(Character, false);
    }

    public void SetBottomImageFalse() => Show(BottomImage, false);

    public void SetBottomHintedImageFalse()
    {
        Show(BottomImage, false);
        Show(HintedImage, false);
    }

    private void ShowLetter(Color color)
    {
        if (EngineObject.IsAlive(Character))
        {
            Character.color = color;
        }
        Show(Character, true);
    }

    // After the letter's colour is set, so the fade starts from a clear letter.
    private void FadeInLetter()
    {
        if (!EngineObject.IsAlive(AnimAlphaText))
        {
            return;
        }
        AnimAlphaText.from = 0f;
        AnimAlphaText.to = 1f;
        AnimAlphaText.ResetToBeginning();
        AnimAlphaText.PlayForward();
    }

    private static void Play(UITweener? tween)
    {
        if (EngineObject.IsAlive(tween))
        {
            tween.PlayForward();
        }
    }

    private static void Show(Component? part, bool visible)
    {
        if (EngineObject.IsAlive(part))
        {
            part.sceneObject.SetActive(visible);
        }
    }
}
