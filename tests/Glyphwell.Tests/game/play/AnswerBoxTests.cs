/*
 * Checks how an answer box moves between states 0 (closed), 1 (hinted), 2 (open) and 3 (disabled),
 * and what it shows in each. A box is built by hand from UI objects, driven by step words that
 * Apply turns into calls, then read back through its state, active parts, ink and fades. The
 * shared fixture supplies the host, whose clock has to be stepped before a fade makes progress.
 * One test leaves the parts out to show that the state changes do not depend on them.
 */
using Engine;
using Engine.UI;

namespace Glyphwell.Tests.Game.Play;

public sealed class AnswerBoxTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    // A box as a template would lay it out: three faces, a letter, and a stopped fade on each.
    private static AnswerBox NewBox()
    {
        // The parts become children of the box's own object, so the box has to exist before they
        // are made.
        var root = SceneObject.CreateUI("AnswerBox", SceneObject.CreateUI("Canvas").transform);
        var box = root.AddComponent<AnswerBox>();
        box.BottomImage = Part<Image>(root, "Bottom");
        box.HintedImage = Part<Image>(root, "Hinted");
        box.AnsweredImage = Part<Image>(root, "Answered");
        box.Character = Part<Text>(root, "Letter");
        box.HintTween = StoppedFade(box.HintedImage);
        box.AnswerTween = StoppedFade(box.AnsweredImage);
        box.AnimAlphaText = StoppedFade(box.Character);
        return box;
    }

    private static T Part<T>(SceneObject root, string name)
        where T : Component => SceneObject.CreateUI(name, root.transform).AddComponent<T>();

    private static TweenAlpha StoppedFade(Component on)
    {
        var fade = on.sceneObject.AddComponent<TweenAlpha>();
        // At 0.2 s the fade is well over after the 0.5 s steps used in the tests.
        fade.duration = 0.2f;
        // Disabled, so an enabled fade later on proves that a transition started it.
        fade.enabled = false;
        return fade;
    }

    /// <summary>
    /// A missing part counts as hidden. activeSelf looks at the part's own switch, so a hidden
    /// parent would not show up here.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.sceneObject.activeSelf;

    private static void Apply(AnswerBox box, string steps)
    {
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "init": box.Init("K", 9, 48); break;
                case "close": box.ToClose(); break;
                case "hint": box.ToHinted(); break;
                case "open": box.ToOpen(); break;
                case "disable": box.ToDisable(); break;
                case "nobottom": box.SetBottomImageFalse(); break;
                case "nobottomhinted": box.SetBottomHintedImageFalse(); break;
                // A mistyped step fails the test instead of being skipped.
                default: throw new ArgumentException(step);
            }
        }
    }

    // Shown parts: B bottom, H hinted, A answered, L letter; ink: u unpressed, p pressed, w white.
    [Theory]
    [InlineData("init", 0, "B", 'u')]
    [InlineData("init hint", 1, "HL", 'p')]
    [InlineData("init open", 2, "AL", 'w')]
    [InlineData("init hint open", 2, "AL", 'w')]
    [InlineData("init hint open disable", 3, "", 'w')]
    [InlineData("init open close", 0, "", 'w')]
    [InlineData("init nobottom", 0, "", 'u')]
    [InlineData("init hint nobottomhinted", 1, "L", 'p')]
    public void Transitions_SetTheStateAndWhatIsShown(string steps, int state, string shown, char ink)
    {
        var box = NewBox();
        Apply(box, steps);
        Assert.Equal(state, box.state);
        // The letters are joined in the fixed order B, H, A, L, so the expected strings must keep
        // that order.
        var seen = (Shown(box.BottomImage) ? "B" : "") + (Shown(box.HintedImage) ? "H" : "")
            + (Shown(box.AnsweredImage) ? "A" : "") + (Shown(box.Character) ? "L" : "");
        Assert.Equal(shown, seen);
        var expected = ink switch
        {
            'u' => GameTween.Instance.CharacterButtonUnpressedColor,
            'p' => GameTween.Instance.CharacterButtonPressedColor,
            _ => Color.white,
        };
        var c = box.Character!.color;
        // The alpha belongs to the letter's fade.
        Assert.Equal((expected.r, expected.g, expected.b), (c.r, c.g, c.b));
        Assert.Equal(("K", 48), (box.Character.text, box.Character.fontSize));
    }

    [Fact]
    public void OpeningAHintedBoxKeepsItsLetter_OpeningAClosedOneFadesItIn()
    {
        var box = NewBox();
        box.Init("K", 9, 48);
        box.ToHinted();
        Assert.True(box.HintTween!.enabled);
        Assert.Equal(0f, box.Character!.color.a);
        // Runs the host past the fade, so the letter is fully opaque and its tween has switched
        // itself off.
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, box.Character.color.a);
        Assert.False(box.AnimAlphaText!.enabled);

        box.ToOpen();
        Assert.True(box.AnswerTween!.enabled);
        // The hint has already brought the letter in; a second fade would make it blink from 0
        // back to 1.
        Assert.False(box.AnimAlphaText.enabled);
        Assert.Equal(1f, box.Character.color.a);

        // Closing takes the letter away, so the next opening has to fade it in again from alpha 0.
        box.ToClose();
        box.ToOpen();
        Assert.True(box.AnimAlphaText.enabled);
        Assert.Equal(0f, box.Character.color.a);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(Color.white, box.Character.color);
    }

    [Fact]
    public void ABoxWithoutItsPartsStillChangesState()
    {
        // None of the image, text or tween fields is set, so each transition runs with nulls.
        var box = new SceneObject("bare").AddComponent<AnswerBox>();
        var states = new List<int>();
        foreach (var step in new[] { "init", "hint", "open", "close", "open", "disable", "nobottom", "nobottomhinted" })
        {
            Apply(box, step);
            states.Add(box.state);
        }
        // The last two steps only hide images, so the state stays at the 3 left by the disable
        // step.
        Assert.Equal([0, 1, 2, 0, 2, 3, 3, 3], states);
    }
}
