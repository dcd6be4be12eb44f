/*
 * Checks how the tween settings singleton fills itself: from built-in defaults, from a JSON
 * resource, and from the packaged resources. xUnit builds a new instance of the class, and so a
 * new fixture, for each test. The order inside a test matters: resources or the resource root must
 * be in place before GameTween is first touched, because the values are expected right away with
 * no explicit load call.
 */
using Engine;

namespace Glyphwell.Tests.Game.Play;

public sealed class GameTweenTests : IDisposable
{
    private readonly string _packaged = Path.Combine(AppContext.BaseDirectory, "Resources");
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void WithoutSettings_TheDefaultsKeepLettersVisible()
    {
        var t = GameTween.Instance;
        Assert.Equal("_GameTween", t.name);
        Assert.Equal((0.3f, 0.6f, 1.1f, 0.4f), (t.character_button_init_dur, t.character_button_fall_time, t.character_button_tohint_scale, t.character_button_tohint_dur));
        Assert.Equal(0, t.character_button_init_frame_interval);
        Assert.Null(t.character_button_init_curve);
        Assert.Equal(1f, t.CharacterButtonUnpressedColor.a);
        Assert.Equal(1f, t.CharacterButtonPressedColor.a);
        Assert.NotEqual(t.character_button_face_color, t.CharacterButtonUnpressedColor);
    }

    [Fact]
    public void Settings_OverrideWhatTheyName_AndInvisibleOrBrokenValuesAreRefused()
    {
        // The second curve key carries four numbers, and the third comes back as its inTangent of
        // 0.5.
        _f.Env.WriteResource("Data/gametween.json", """
            {
              "character_button_fall_time": 0.25,
              "character_button_init_frame_interval": 2,
              "character_button_init_curve": [[0, 0], [1, 1, 0.5, 0]],
              "character_button_tohint_anim": [[0, "x"]],
              "CharacterButtonUnpressedColor": "#11223300",
              "CharacterButtonPressedColor": "#102030",
              "normal_button_audio": "Tap"
            }
            """);
        var t = GameTween.Instance;
        Assert.Equal(0.25f, t.character_button_fall_time);
        Assert.Equal(2, t.character_button_init_frame_interval);
        Assert.Equal(2, t.character_button_init_curve!.length);
        Assert.Equal(0.5f, t.character_button_init_curve[1].inTangent);
        // A key holding text instead of a number drops the whole curve to null.
        Assert.Null(t.character_button_tohint_anim);
        // The trailing 00 in "#11223300" is zero alpha, so the colour is refused and #24324A
        // stands, while the six-digit pressed colour is taken.
        Assert.Equal(Color.Hex("#24324A"), t.CharacterButtonUnpressedColor);
        Assert.Equal(Color.Hex("#102030"), t.CharacterButtonPressedColor);
        Assert.Equal("Tap", t.normal_button_audio);
        Assert.Equal(0.3f, t.character_button_init_dur);

        _f.Env.WriteResource("Data/broken.json", "{ not json");
        // Unparsable JSON must neither throw nor reset what was loaded earlier.
        t.LoadSettings("Data/broken");
        Assert.Equal(0.25f, t.character_button_fall_time);
    }

    [Fact]
    public void PackagedSettings_NameShippedSoundsAndVisibleColours()
    {
        // Must precede AddComponent, so that the component reads the packaged data.
        Resources.Root = _packaged;
        var t = new SceneObject("Tuning").AddComponent<GameTween>();
        Assert.Same(t, GameTween.Instance);
        Assert.NotNull(t.character_button_init_curve);
        Assert.NotNull(t.character_button_tohint_anim);
        Assert.NotNull(t.win_main_star);
        // Both curves must end at 1, to three decimals.
        Assert.Equal(1f, t.character_button_init_curve!.Evaluate(1f), 3);
        Assert.Equal(1f, t.character_button_tohint_anim!.Evaluate(1f), 3);
        Assert.True(Resources.Exists("Audios/" + t.normal_button_audio));
        Assert.True(Resources.Exists("Audios/OnCharButtonClick" + t.test_char_init_audio));
        Assert.Equal(Color.Hex("#FFC94A"), t.character_button_pressed_color);
        Assert.Equal(Color.Hex("#8FE3B0"), t.character_button_hinted_color);
        Assert.Equal(1f, t.CharacterButtonUnpressedColor.a);
    }
}
