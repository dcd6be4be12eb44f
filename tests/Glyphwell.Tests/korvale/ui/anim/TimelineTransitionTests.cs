/*
 * Checks that a screen change naming a timeline really plays it on the arriving screen and then
 * settles. A screen template is registered with its timeline markup, the manager is told to go to
 * it, and twenty frames are stepped while the smallest scale of the panel is kept. The final state
 * of the screen and of its run is asserted afterwards.
 */
using Engine;
using Engine.UI;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using KVUI.UIFrame;

namespace Glyphwell.Tests.Korvale.UI.Anim;

[Collection(KorvaleStateCollection.Name)]
public sealed class TimelineTransitionTests
{
    [Fact]
    public void AScreenChangeNamingATimeline_PlaysTheArrivingScreensTimeline_ThenFinishes()
    {
        using var env = new UITestEnv();
        Templates.Register("Prefabs/Screens/Timed", () =>
        {
            var o = SceneObject.CreateUI("Timed");
            o.AddComponent<KV_ScreenView>();
            SceneObject.CreateUI("Panel", o.transform).AddComponent<Image>();
            o.AddComponent<KV_ViewAnim>().m_EffectAsset =
                "<A><Timeline name=\"in\"><KeyPoint time=\"0\"><Element type=\"ScaleFrom\" target=\"Panel\" x=\"0.5\" y=\"0.5\" time=\"0.3\"/></KeyPoint></Timeline></A>";
            return o;
        });
        // The "enteranim" value must match the timeline name in the markup above; a failed lookup
        // would log the message that is ruled out below.
        env.Manager.GotoScreen("Timed", KV_Tween.Hash("enteranim", "in"), null);
        // The panel grows from half its size: the scale shows the timeline played, not only where it ends.
        var smallest = float.MaxValue;
        // Starting from the largest float makes the range check fail if the panel is never found.
        for (var i = 0; i < 20; i++)
        {
            env.Step(1);
            // The arriving screen plays before it becomes the current one.
            if (EngineObject.FindObjectsOfType<KV_ViewAnim>(true).FirstOrDefault(a => a.name == "Timed")?.transform.Find("Panel") is { } panel)
            {
                smallest = Math.Min(smallest, panel.localScale.X);
            }
        }
        // A panel that simply appeared at full size would leave 1 here, which the upper bound of
        // 0.9 rejects.
        Assert.InRange(smallest, 0.5f, 0.9f);
        var screen = env.Manager.GetCurrScreen()!;
        Assert.Equal("Timed", screen.viewName);
        var run = screen.GetComponent<KV_ViewAnim>()!.runningInfo;
        Assert.NotNull(run);
        Assert.True(run.completed);
        Assert.DoesNotContain(env.Lines, l => l.Message.Contains("no found view animation", StringComparison.Ordinal));
        Assert.Equal(1f, screen.transform.Find("Panel")!.localScale.X, 3);
    }
}
