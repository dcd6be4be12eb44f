/*
 * Screen animations are played on freshly built templates and measured in game time, which
 * advances only when a test steps the host. Clips picks a template and returns its animation
 * component, and CallbackAfter plays one clip and steps until its callback arrives. The fixture
 * collects logged errors, which is how a test tells a known clip name from an unknown one. The
 * home screen's clips are also checked for the poses they set and for the staggered start of the
 * logo letters.
 */
using Engine;
using Korvale.Public;

namespace Glyphwell.Tests.Screens;

/// <summary>The screens' clips on their own templates, on the manual clock at 20 frames a second.</summary>
[Collection(Glyphwell.Tests.Korvale.Core.KorvaleStateCollection.Name)]
public sealed class ClipTests : IDisposable
{
    // The app's first frame starts the view manager, which finds no home screen among these templates.
    private readonly ClipFixture _f = new(firstFrame: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A name other than the first three falls through to the finish screen. Each call builds a new
    /// template, so no pose carries over from an earlier clip.
    /// </summary>
    private static SimpleViewAnim Clips(string screen) => (screen switch
    {
        "home" => HomeScreenTemplate.Build(),
        "main" => MainLevelScreenTemplate.Build(),
        "sub" => SubLevelScreenTemplate.Build(),
        _ => FinishGameScreenTemplate.Build(),
    }).GetComponent<SimpleViewAnim>()!;

    /// <summary>Seconds from the call to the callback, or -1 when it has not come within two seconds.</summary>
    private float CallbackAfter(SimpleViewAnim clips, string? name)
    {
        var start = Time.time;
        // The value -1 means that no callback has come yet and keeps the loop going. A callback
        // made inside PlayAnim itself sets 0, and then no frame is stepped.
        var at = -1f;
        clips.PlayAnim(name, () => at = Time.time - start);
        for (var t = 0f; at < 0f && t < 2f; t += _f.Host.FrameDelta)
        {
            _f.Host.Step();
        }
        return at;
    }

    // Every clip name the screens pass, with its callback time: frame waits of 0.05 s plus seconds.
    [Theory]
    [InlineData("home", null, 0.15f)]
    [InlineData("home", "frommainlevelscreen", 0.15f)]
    [InlineData("home", "fromfinishgamescreen", 0.15f)]
    [InlineData("home", "exit", 0.15f)]
    [InlineData("main", "fromhome", 0.4f)]
    [InlineData("main", "fromsublevel", 0.4f)]
    [InlineData("main", "tohome", 0.3f)]
    [InlineData("main", "tosublevel", 0.3f)]
    [InlineData("sub", "frommainlevel", 0.5f)]
    [InlineData("sub", "fromplayground", 0.5f)]
    [InlineData("sub", "tomainlevel", 0.25f)]
    [InlineData("sub", "toplayground", 0.25f)]
    [InlineData("finish", "enter", 0.5f)]
    [InlineData("finish", "exit", 0.3f)]
    public void EachClip_CallsBackAtItsFixedTime(string screen, string? name, float seconds)
    {
        var at = CallbackAfter(Clips(screen), name);
        // The window allows a millisecond of rounding below and one 0.05 s frame above: for 0.15
        // the callback may come between 0.149 and 0.201.
        Assert.InRange(at, seconds - 0.001f, seconds + 0.051f);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// Names are matched by exact case, and each screen has its own set: "enter" belongs to the
    /// finish screen and not to main, and null plays a clip on home but is unknown to sub. The
    /// callback still has to come, or the caller would wait for ever.
    /// </summary>
    [Theory]
    [InlineData("main", "FromHome")]
    [InlineData("main", "enter")]
    [InlineData("sub", "")]
    [InlineData("sub", null)]
    [InlineData("finish", "Exit")]
    public void UnknownOrDifferentlyCasedName_LogsAndCallsBackAtOnce(string screen, string? name)
    {
        var clips = Clips(screen);
        var called = false;
        clips.PlayAnim(name, () => called = true);
        Assert.True(called);
        Assert.Single(_f.Errors);
    }

    [Fact]
    public void HomeStart_SetsThePoseAndNeverCallsBack()
    {
        var clips = (HomeScreenAnim)Clips("home");
        // The start clip only places things, so the full two seconds pass and -1 comes back.
        Assert.Equal(-1f, CallbackAfter(clips, "start"));
        Assert.Equal(1200f, clips.bottom!.sizeDelta.Y);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void HomeEntry_StartsTheBlockOutAndSlidesItInAfterFiveFrames()
    {
        var clips = (HomeScreenAnim)Clips("home");
        clips.PlayAnim(null, null);
        // The start pose is set inside the call, before a frame has run; otherwise the block would
        // show in its final place for a moment.
        Assert.Equal(2150f, clips.bottom!.sizeDelta.Y);
        Assert.Equal(0f, clips.behind!.localScale.Y);
        _f.Host.StepFrames(4);
        Assert.Equal(2150f, clips.bottom.sizeDelta.Y);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(1200f, clips.bottom.sizeDelta.Y);
        Assert.Equal(1f, clips.behind.localScale.Y);
    }

    [Fact]
    public void LogoLetters_StartOneAfterAnother()
    {
        var clips = (HomeScreenAnim)Clips("home");
        // With these values letter i starts after (i + 3) * 0.1 s, so the last starts at 0.7 s and
        // needs 0.4 s more. The loop below runs to 1.3 s, which leaves 0.2 s for late starts.
        clips.word_anim_interval = 0.1f;
        clips.word_anim_time = 0.4f;
        clips.word_anim_easetype = KV_Tween.EaseType.linear;
        var start = Time.time;
        clips.LogoEnterAnim();
        var letters = Enumerable.Range(0, 5).Select(i => (RectTransform)clips.logo_word!.GetChild(i)).ToArray();
        Assert.All(letters, l => Assert.Equal(clips.logo_out, l.anchoredPosition.Y));
        // Zero stands for a letter that has not moved yet, which is unambiguous because the
        // earliest start is at 0.3 s.
        var started = new float[5];
        while (Time.time - start < 1.3f)
        {
            _f.Host.Step();
            for (var i = 0; i < 5; i++)
            {
                // A letter counts as started in the first frame that finds it below logo_out, the
                // height from which it drops to 0.
                if (started[i] == 0f && letters[i].anchoredPosition.Y < clips.logo_out)
                {
                    started[i] = Time.time - start;
                }
            }
        }
        // Each waits out (i + 3) intervals; the tween engine starts a delayed tween a few frames late.
        for (var i = 0; i < 5; i++)
        {
            Assert.InRange(started[i], ((i + 3) * 0.1f) - 0.001f, ((i + 3) * 0.1f) + 0.201f);
            Assert.True(i == 0 || started[i] > started[i - 1]);
            Assert.Equal(0f, letters[i].anchoredPosition.Y, 2);
        }
    }
}
