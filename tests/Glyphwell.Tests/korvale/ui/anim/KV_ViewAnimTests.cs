/*
 * Drives timeline animations written as XML on a small view hierarchy and checks what they do to
 * the scene frame by frame. A test builds its view with View, puts the markup together from Key
 * and Delay, and often attaches Record before playing so that begin, update and complete notices
 * land in one ordered list. The headless host moves time only when it is stepped, by 0.125 seconds
 * a frame unless a test changes it, so key indices and progress values can be worked out by hand.
 * Errors reads the log lines gathered since the constructor ran.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI.Anim;

/// <summary>
/// The tween list and the log event are static, so the class joins the shared collection, whose
/// tests xUnit does not run in parallel with one another. xUnit also makes a new instance per test,
/// which gives each one a fresh host and log list.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_ViewAnimTests : IDisposable
{
    private readonly KorvaleTestEnv _kv = new();
    private readonly List<LogEntry> _lines = [];
    private readonly HeadlessHost _host;

    public KV_ViewAnimTests()
    {
        // The field initializers have already run, so the test environment exists before the host
        // is made. Frames of 0.125 are exact in binary, which lets sums of them hit times such as
        // 0.5 and 1 without rounding.
        _host = new HeadlessHost(1080, 1920) { FrameDelta = 0.125f };
        KV_Tween.tweens.Clear();
        Log.MessageReceived += _lines.Add;
        // Play advances the timeline by the current frame's delta at once, so one frame must have
        // passed for that first advance to be 0.125.
        _host.Step();
    }

    public void Dispose()
    {
        // The log event is static and would keep this instance's list alive and filling during
        // later tests. Removing a newly made delegate works because delegates with the same target
        // and method compare equal.
        Log.MessageReceived -= _lines.Add;
        KV_Tween.tweens.Clear();
        _kv.Dispose();
    }

    /// <summary>
    /// The filter is evaluated anew on each read, so an assertion sees errors logged up to that
    /// moment.
    /// </summary>
    private IEnumerable<string> Errors => _lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    /// <summary>A view "View" with "Title", "Panel" > "Badge" and an inactive "Sparks"; the timelines wrapped in a root.</summary>
    private static KV_ViewAnim View(string body, string vars = "")
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var view = SceneObject.CreateUI("View", canvas.transform);
        SceneObject.CreateUI("Title", view.transform).AddComponent<Image>();
        var panel = SceneObject.CreateUI("Panel", view.transform);
        panel.rectTransform!.anchoredPosition = new Vector2(120, -40);
        SceneObject.CreateUI("Badge", panel.transform).AddComponent<Image>();
        var sparks = SceneObject.CreateUI("Sparks", view.transform);
        var ps = sparks.AddComponent<Engine.UI.ParticleSystem>();
        // Duration and lifetime are chosen so that their product, 1 second, differs clearly from
        // their sum, 2.5 seconds.
        ps.duration = 0.5f;
        ps.startLifetime = 2f;
        sparks.SetActive(false);
        var anim = view.AddComponent<KV_ViewAnim>();
        // The markup is assigned after the component was added, so it has to be read later, on
        // first use. Tests rely on the same gap to set curves or nested views before they call
        // Play.
        anim.m_EffectAsset = "<Effects><Vars>" + vars + "</Vars>" + body + "</Effects>";
        return anim;
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point on machines whose locale writes a
    /// comma.
    /// </summary>
    private static string Key(float time, params string[] elements) =>
        "<KeyPoint time=\"" + time.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\">" + string.Concat(elements) + "</KeyPoint>";

    private static string Delay(float time) => "<Element type=\"Delay\" time=\"" + time.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"/>";

    /// <summary>
    /// Must be attached before Play, since Play itself already raises the first update and the
    /// begin notice. Progress is rounded to three decimals: 0.625 / 0.8 = 0.78125 is recorded as
    /// "update:0.781".
    /// </summary>
    private static List<string> Record(KV_ViewAnim anim)
    {
        var events = new List<string>();
        anim.onBegin.AddListener(n => events.Add("begin:" + n));
        anim.onUpdate.AddListener(p => events.Add("update:" + ((float)p!).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
        anim.onComplete.AddListener(n => events.Add("complete:" + n));
        return events;
    }

    /// <summary>
    /// The duration is the largest key time plus element length: 0.5 + 0.3 = 0.8. Two key points
    /// share the time 0.5, yet the index rises by one per frame, so the second of them comes a
    /// frame late.
    /// </summary>
    [Fact]
    public void KeyPoints_FireOnePerFrame_InDocumentOrder_AndTheTimelineLastsToItsLongestElement()
    {
        var anim = View("<Timeline name=\"in\">" + Key(0, Delay(0.4f)) + Key(0.5f, Delay(0.2f)) + Key(0.5f, Delay(0.3f)) + "</Timeline>");
        var events = Record(anim);
        Assert.Equal(0.8f, anim.GetTimeline("in")!.duration, 5);
        anim.Play("in");
        // Play has already fired the key point at time 0 and run 0.125 seconds, so the list starts
        // at 1 and the six steps end at 0.875.
        var fired = new List<int> { anim.runningInfo!.keyIndex };
        for (var i = 0; i < 6; i++)
        {
            _host.Step();
            fired.Add(anim.runningInfo.keyIndex);
        }
        // Running times 0.125, 0.25, ... : the second key point at 0.5, the third one frame later.
        Assert.Equal([1, 1, 1, 2, 3, 3, 3], fired);
        Assert.Equal("begin:in", events[1]);
        // The last update is 0.875 / 0.8 = 1.094, so progress may pass 1, while the stored running
        // time is cut back to 0.8 on completion.
        Assert.Equal(["update:0.781", "update:0.938", "update:1.094", "complete:in"], events[^4..]);
        Assert.True(anim.runningInfo.completed);
        Assert.Equal(0.8f, anim.runningInfo.runningTime, 5);
    }

    /// <summary>
    /// Key points are taken in document order, not sorted by time. The one at 0.2 is held behind
    /// the one at 1, which fires in the seventh step (0.125 from Play plus 7 × 0.125 = 1); the
    /// overdue one follows a frame later.
    /// </summary>
    [Fact]
    public void ALaterKeyPointWaitsForEveryEarlierOne()
    {
        var anim = View("<Timeline name=\"t\">" + Key(1f) + Key(0.2f) + Key(2f) + "</Timeline>");
        anim.Play("t");
        var at = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            _host.Step();
            at.Add(anim.runningInfo!.keyIndex);
        }
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 2, 2], at);
    }

    /// <summary>
    /// Play runs the first advance before it raises begin, so a timeline with no length is over by
    /// then. Its progress is reported as 1 rather than as a division by zero, and the scale is
    /// already applied without a step.
    /// </summary>
    [Fact]
    public void ATimelineOfDurationZero_FiresUpdatesAndCompletesBeforeItsBegin()
    {
        var anim = View("<Timeline name=\"pop\">" + Key(0, "<Element type=\"Scale\" target=\"Title\" x=\"2\"/>") + "</Timeline>");
        var events = Record(anim);
        anim.Play("pop");
        Assert.Equal(["update:1", "complete:pop", "begin:pop"], events);
        Assert.Equal(2f, anim.transform.Find("Title")!.localScale.X);
    }

    /// <summary>
    /// The first advance gives 0.2 / 0.3 = 0.667 and the next 0.4 / 0.3 = 1.333. That second frame
    /// fires only one of the two key points at 0.3 and then completes, so x becomes 3 and y stays
    /// 1.
    /// </summary>
    [Fact]
    public void KeyPointsStillDueAtTheEnd_NeverFire_AndProgressIsNotCapped()
    {
        var anim = View("<Timeline name=\"t\">" + Key(0, Delay(0.3f)) + Key(0.3f, "<Element type=\"Scale\" target=\"Title\" x=\"3\"/>") + Key(0.3f, "<Element type=\"Scale\" target=\"Title\" y=\"3\"/>") + "</Timeline>");
        _host.FrameDelta = 0.2f;
        // Makes 0.2 the current frame delta before Play uses it for its first advance.
        _host.Step();
        var events = Record(anim);
        anim.Play("t");
        _host.Step();
        _host.Step();
        Assert.Equal(["update:0.667", "begin:t", "update:1.333", "complete:t"], events);
        var title = anim.transform.Find("Title")!;
        Assert.Equal(new Vector3(3, 1, 1), title.localScale);
    }

    /// <summary>
    /// A timeline without key points counts as absent: HasAnim denies it, and Play leaves no
    /// running state and raises nothing.
    /// </summary>
    [Fact]
    public void PlayingAnUnknownOrEmptyTimeline_DoesNothing()
    {
        var anim = View("<Timeline name=\"empty\"></Timeline>");
        var events = Record(anim);
        anim.Play("empty");
        anim.Play("missing");
        Assert.Empty(events);
        Assert.Null(anim.runningInfo);
        Assert.False(anim.HasAnim("empty"));
    }

    [Theory]
    [InlineData("{@w/2}", 150f)]
    [InlineData("{@nope+5}", 5f)]
    [InlineData("{@a.b+1}", 3f)]
    [InlineData("{@größe*@w/100}", 12f)]
    [InlineData("{@+1}", 1f)]
    [InlineData("{@w+@width}", 500f)]
    [InlineData("{@twice-@w}", 300f)]
    [InlineData("{2*(3+4)-8/4}", 12f)]
    [InlineData("{max(2, PI)+min(1,e)}", 4.14159274f)]
    [InlineData("{round(2.5)+floor(-1.5)+ceiling(0.2)+abs(-3)+sqrt(16)}", 9f)]
    [InlineData("{atan2(1, 1)*4/PI+ln(e)+sin(0)+cos(0)}", 3f)]
    [InlineData("12.5", 12.5f)]
    [InlineData("-3", -3f)]
    [InlineData("", 0f)]
    public void Expressions_ReadNumbersVariablesAndFunctions(string expression, float value)
    {
        var anim = View("", "<Var name=\"w\" type=\"float\" value=\"300\"/><Var name=\"width\" type=\"Int\" value=\"200\"/><Var name=\"twice\" type=\"Int\" value=\"2*@w\"/>"
            + "<Var name=\"a.b\" type=\"Int\" value=\"2\"/><Var name=\"größe\" type=\"Int\" value=\"4\"/>");
        anim.EnsurePrepared();
        Assert.Equal(value, anim.EvalExpression(expression), 4);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The looping variables are declared in all the cases, yet one error in total is allowed, so
    /// declaring them must log nothing until an expression uses them.
    /// </summary>
    [Theory]
    [InlineData("{@loop+1}")]
    [InlineData("{@ping}")]
    [InlineData("{2+}")]
    [InlineData("{nosuch(1)}")]
    [InlineData("{(1+2}")]
    // The name runs to the operator: "w)" is no variable, and what is left, "(0*2", cannot be read.
    [InlineData("{(@w)*2}")]
    public void UnreadableOrEndlessExpressions_CountZero_AndAreLogged(string expression)
    {
        var anim = View("", "<Var name=\"w\" type=\"float\" value=\"300\"/><Var name=\"loop\" type=\"Int\" value=\"1+@loop\"/><Var name=\"ping\" type=\"Int\" value=\"0+@pong\"/><Var name=\"pong\" type=\"Int\" value=\"0+@ping\"/>");
        anim.EnsurePrepared();
        Assert.Equal(0f, anim.EvalExpression(expression));
        Assert.Single(Errors);
    }

    [Fact]
    public void Rnd_StaysInItsRange()
    {
        // No variables or preparation are needed here. The draws are random, so fifty rounds
        // sample the range and do not prove it; both ends are accepted.
        var anim = View("");
        for (var i = 0; i < 50; i++)
        {
            Assert.InRange(anim.EvalExpression("{rnd()}"), 0f, 1f);
            Assert.InRange(anim.EvalExpression("{rnd(10, 20)}"), 10f, 20f);
        }
    }

    [Fact]
    public void Preparation_EvaluatesTheNumericParameters_AndReadsPositionReferences()
    {
        var anim = View(
            "<Timeline name=\"t\">" + Key(0, "<Element type=\"MoveTo\" target=\"Panel\" x=\"{@px+10}\" time=\"{@w/1000}\" easetype=\"linear\" delay=\"0.1\"/>", "<Element type=\"Active\" target=\"Title\" value=\"{@w}\"/>") + "</Timeline>",
            "<Var name=\"w\" type=\"Float\" value=\"300\"/><Var name=\"px\" type=\"Float\" value=\"@Panel->posX\"/><Var name=\"gone\" type=\"Float\" value=\"@Nowhere->posX\"/>");
        var element = anim.GetTimeline("t")!.keyPoints[0].animElements[0];
        Assert.Equal(["x", "time", "easetype", "delay"], element.animParams.Select(p => p.name));
        Assert.Equal(["130", "0.3", "linear", "0.1"], element.animParams.Select(p => p.value));
        Assert.Equal("{@w}", anim.GetTimeline("t")!.keyPoints[0].animElements[1].animParams[0].value);
        // An expression "time" does not lengthen its key point.
        Assert.Equal(0f, anim.GetTimeline("t")!.duration);
        Assert.Equal(0f, anim.EvalExpression("{@gone}"));
    }

    /// <summary>
    /// A nested object needs its full path, so "Badge" alone is not found and leaves a null target
    /// with one logged error. The view's own name resolves to the view itself.
    /// </summary>
    [Fact]
    public void Targets_AreFoundByTheirPathBelowTheView()
    {
        var anim = View("<Timeline name=\"t\">" + Key(0,
            "<Element type=\"Scale\" target=\"Title\" x=\"2\"/>",
            "<Element type=\"Scale\" target=\"Panel/Badge\" x=\"2\"/>",
            "<Element type=\"Scale\" target=\"Badge\" x=\"2\"/>",
            "<Element type=\"Scale\" target=\"View\" x=\"2\"/>") + "</Timeline>");
        var elements = anim.GetTimeline("t")!.keyPoints[0].animElements;
        Assert.Equal(["Title", "Badge", null, "View"], elements.Select(e => e.target?.name));
        Assert.Equal(["No found GameObject:Badge"], Errors);
        Assert.Equal("Panel/Badge", anim.RetrievePath(anim.transform.Find("Panel/Badge")!));
    }

    /// <summary>
    /// Unknown names and missing curves fall back to easeOutExpo; a leading "@" looks the name up
    /// in m_Curves.
    /// </summary>
    [Theory]
    [InlineData("EASEOUTBACK", KV_Tween.EaseType.easeOutBack)]
    [InlineData("easeInSine", KV_Tween.EaseType.easeInSine)]
    [InlineData("bouncy", KV_Tween.EaseType.easeOutExpo)]
    [InlineData("@nocurve", KV_Tween.EaseType.easeOutExpo)]
    [InlineData("@bump", KV_Tween.EaseType.customCurve)]
    public void EaseNames_MatchInAnyCase_AndFallBackToTheDefault(string ease, KV_Tween.EaseType expected)
    {
        var anim = View("<Timeline name=\"t\">" + Key(0, "<Element type=\"ScaleTo\" target=\"Title\" x=\"2\" y=\"2\" time=\"0.5\" easetype=\"" + ease + "\"/>") + "</Timeline>");
        anim.m_Curves = [new KV_ViewAnim.CurveEntity { name = "bump", curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)) }];
        anim.Play("t");
        _host.Step();
        // One frame into the 0.5 second tween it is still running, so its component can be
        // inspected. The custom curve ends at 1, so it too must arrive at the full scale of 2.
        var tween = anim.transform.Find("Title")!.GetComponent<KV_Tween>()!;
        Assert.Equal(expected, tween.easeType);
        _host.StepSeconds(0.6f);
        Assert.Equal(2f, anim.transform.Find("Title")!.localScale.X, 3);
    }

    /// <summary>
    /// Attributes that are left out keep their values: Panel moves to y 50 but stays at x 120.
    /// Badge has no CanvasGroup beforehand, so the Alpha element has to supply one. Colouring a
    /// target without a graphic and an unknown type must not stop the run.
    /// </summary>
    [Fact]
    public void PropertyElements_SetTheirAxesAndChannels_KeepingTheRest()
    {
        var anim = View("<Timeline name=\"t\">" + Key(0,
            "<Element type=\"Position\" target=\"Panel\" y=\"{10*5}\"/>",
            "<Element type=\"Rotation\" target=\"Title\" z=\"90\"/>",
            "<Element type=\"Color\" target=\"Title\" g=\"0.5\"/>",
            "<Element type=\"Alpha\" target=\"Panel/Badge\" value=\"0.25\"/>",
            "<Element type=\"Active\" target=\"Title\" value=\"FALSE\"/>",
            "<Element type=\"Color\" target=\"Panel\" r=\"0\"/>",
            "<Element type=\"Bogus\" target=\"Panel\"/>") + "</Timeline>");
        anim.Play("t");
        var panel = anim.transform.Find("Panel")!;
        var title = anim.transform.Find("Title")!;
        Assert.Equal(new Vector3(120, 50, 0), panel.localPosition);
        Assert.Equal(90f, title.localEulerAngles.Z, 3);
        Assert.Equal(new Color(1, 0.5f, 1, 1), title.GetComponent<Image>()!.color);
        Assert.Equal(0.25f, anim.transform.Find("Panel/Badge")!.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(title.sceneObject.activeSelf);
    }

    /// <summary>
    /// The emitter hides after 0.5 × 2 = 1 second: still shown at 0.875, gone at 1.125. The 2
    /// second delay keeps the timeline running past that point, so its end cannot be what hides the
    /// emitter.
    /// </summary>
    [Fact]
    public void AParticleElement_ShowsAndPlaysTheEmitter_AndHidesItAfterDurationTimesLifetime()
    {
        var anim = View("<Timeline name=\"t\">" + Key(0, "<Element type=\"Particle\" target=\"Sparks\" action=\"PLAY\"/>", Delay(2f)) + "</Timeline>");
        var sparks = anim.transform.Find("Sparks")!;
        anim.Play("t");
        var ps = sparks.GetComponent<Engine.UI.ParticleSystem>()!;
        Assert.True(sparks.sceneObject.activeSelf);
        Assert.True(ps.isPlaying);
        Assert.True(ps.particleCount > 0);
        _host.StepSeconds(0.875f);
        Assert.True(sparks.sceneObject.activeSelf);
        _host.StepSeconds(0.25f);
        Assert.False(sparks.sceneObject.activeSelf);
    }

    /// <summary>
    /// The nested view resolves "Badge" from Panel, its own root. Its zero-length timeline finishes
    /// inside the outer Play, so the scale is visible without a step.
    /// </summary>
    [Fact]
    public void AnAnimClipElement_PlaysTheClipOfTheTargetsComponent()
    {
        var anim = View("<Timeline name=\"t\">" + Key(0, "<Element type=\"AnimClip\" target=\"Panel\" animName=\"wiggle\" action=\"whatever\"/>") + "</Timeline>");
        var inner = anim.transform.Find("Panel")!.sceneObject.AddComponent<KV_ViewAnim>();
        inner.m_EffectAsset = "<E><Timeline name=\"wiggle\">" + Key(0, "<Element type=\"Scale\" target=\"Badge\" x=\"4\"/>") + "</Timeline></E>";
        anim.Play("t");
        Assert.Equal(4f, anim.transform.Find("Panel/Badge")!.localScale.X);
    }

    /// <summary>
    /// The unclosed Timeline clashes with the closing root tag, so the whole document fails to
    /// parse.
    /// </summary>
    [Fact]
    public void UnreadableXml_IsLogged_AndLeavesNoTimeline()
    {
        var anim = View("<Timeline name=\"t\">");
        Assert.False(anim.HasAnim("t"));
        Assert.Single(Errors);
    }

    /// <summary>
    /// The leaving view starts first and the arriving one waits: it has no running state right
    /// after the call but has one two frames (0.25 seconds) later. The callback comes once, by
    /// frame six, when both timelines have completed.
    /// </summary>
    [Fact]
    public void ATransitionNamingATimeline_PlaysIt_AndCallsBackAtItsEnd()
    {
        var a = View("<Timeline name=\"out\">" + Key(0, "<Element type=\"UGUIFadeTo\" target=\"View\" alpha=\"0\" time=\"0.5\"/>") + "</Timeline>");
        a.sceneObject.AddComponent<KV_View>();
        var b = View("<Timeline name=\"in\">" + Key(0, "<Element type=\"ScaleFrom\" target=\"Panel\" x=\"0.5\" y=\"0.5\" time=\"0.25\" easetype=\"easeOutBack\"/>") + "</Timeline>");
        b.sceneObject.AddComponent<KV_View>();
        var calls = new List<object?>();
        KV_TransitionEffect.TransitWithViewAnim(a.sceneObject, b.sceneObject, true, KV_Tween.Hash("exitanim", "out", "enteranim", "in", "blendingtime", "0.5"), calls.Add);
        Assert.DoesNotContain(Errors, e => e.Contains("no found", StringComparison.OrdinalIgnoreCase));
        Assert.Null(b.runningInfo);
        _host.StepFrames(2);
        Assert.NotNull(b.runningInfo);
        Assert.Empty(calls);
        _host.StepFrames(4);
        Assert.Single(calls);
        Assert.True(a.runningInfo!.completed && b.runningInfo!.completed);
    }
}
