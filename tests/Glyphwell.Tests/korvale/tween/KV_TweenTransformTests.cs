/*
 * Checks moving, scaling and rotating tweens against the transform they drive. Each test sets a
 * starting pose, launches a tween from a table of named arguments, steps the environment and
 * compares the pose. Frames last a quarter of a second and the first one brings no progress, so a
 * 0.5 s tween needs three frames and a 1 s tween five; tests step one more. Where a test compares
 * vectors exactly, it relies on the tween setting the end value itself rather than stopping close
 * to it.
 */
using System.Numerics;
using Engine;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Public;
using static Glyphwell.Tests.Korvale.Tween.TweenTestEnv;

namespace Glyphwell.Tests.Korvale.Tween;

/// <summary>
/// Running tweens sit in a static list, so these tests share a collection and xUnit does not run
/// them side by side.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class KV_TweenTransformTests
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// Used where a rotated axis or a sum of frame steps leaves rounding, so exact equality would
    /// be too strict.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Tol);
        Assert.Equal(expected.Y, actual.Y, Tol);
        Assert.Equal(expected.Z, actual.Z, Tol);
    }

    /// <summary>
    /// Passing false keeps the child's local position at zero, which puts it at world x = 100.
    /// Local and world coordinates then differ by 100, and a tween that confuses them cannot end in
    /// the right place.
    /// </summary>
    private static (SceneObject Parent, SceneObject Child) Nested()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(100, 0, 0);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        return (parent, child);
    }

    /// <summary>
    /// Six frames cover the one-second moves, and the check after two shows that the object does
    /// not jump there. The world move names only x, so y and z keep their values while x goes from
    /// 100 to 5.
    /// </summary>
    [Fact]
    public void MoveTo_LocalOrWorld_EndsExactlyOnTheTarget()
    {
        using var env = new TweenTestEnv();
        var (_, local) = Nested();
        KV_Tween.MoveTo(local, H("position", new Vector3(1, 2, 3), "islocal", true, "time", 1));
        var (_, world) = Nested();
        KV_Tween.MoveTo(world, H("x", 5, "time", 1));
        env.Step(2);
        Assert.NotEqual(new Vector3(1, 2, 3), local.transform.localPosition);
        env.Step(4);
        Assert.Equal(new Vector3(1, 2, 3), local.transform.localPosition);
        Assert.Equal(new Vector3(5, 0, 0), world.transform.position);
    }

    /// <summary>
    /// The mark moves after the call but before the first frame, so the target must have been
    /// copied during MoveTo itself.
    /// </summary>
    [Fact]
    public void MoveTo_ATransformTarget_IsReadAtLaunch()
    {
        using var env = new TweenTestEnv();
        var mark = new SceneObject("mark");
        mark.transform.position = new Vector3(4, 4, 0);
        var o = new SceneObject("o");
        KV_Tween.MoveTo(o, H("position", mark.transform, "time", 0.5));
        mark.transform.position = new Vector3(-9, 0, 0);
        env.Step(4);
        Assert.Equal(new Vector3(4, 4, 0), o.transform.position);
    }

    /// <summary>
    /// The jump is checked before any frame runs. The components not given keep their value, here z
    /// = 0.
    /// </summary>
    [Fact]
    public void MoveFrom_JumpsThere_AndComesBack()
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        o.transform.position = new Vector3(1, 1, 0);
        KV_Tween.MoveFrom(o, H("x", -3, "y", 5, "time", 0.5));
        Assert.Equal(new Vector3(-3, 5, 0), o.transform.position);
        env.Step(4);
        Assert.Equal(new Vector3(1, 1, 0), o.transform.position);
    }

    /// <summary>
    /// Turned 90 degrees about Z, the object's own X axis points along world Y, so 2 units along it
    /// end at (0,2,0). With Space.World the same amount ignores the rotation and ends at (2,0,0).
    /// </summary>
    [Fact]
    public void MoveBy_TranslatesAlongOwnAxes_MoveAddAlongWorldWhenAsked()
    {
        using var env = new TweenTestEnv();
        var own = new SceneObject("own");
        own.transform.eulerAngles = new Vector3(0, 0, 90);
        // Relative moves have no end snap, so a linear ease lands exactly.
        KV_Tween.MoveBy(own, H("x", 2, "time", 0.5, "easetype", "linear"));
        var world = new SceneObject("world");
        world.transform.eulerAngles = new Vector3(0, 0, 90);
        KV_Tween.MoveAdd(world, H("amount", new Vector3(2, 0, 0), "time", 0.5, "space", Space.World, "easetype", "linear"));
        env.Step(4);
        Near(new Vector3(0, 2, 0), own.transform.position);
        Near(new Vector3(2, 0, 0), world.transform.position);
    }

    /// <summary>
    /// Speed wins over an explicit time: 3 units at 2 per second take 1.5 s, not 9.
    /// </summary>
    [Fact]
    public void Speed_SetsTheDurationFromTheDistance()
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        var tw = KV_Tween.MoveTo(o, H("x", 3, "speed", 2, "time", 9));
        env.Step();
        Assert.Equal(1.5f, tw.time);
    }

    /// <summary>
    /// The start is (2,3,5). "by" multiplies, giving 2 * 2 = 4 and 3 * 3 = 9, "add" sums to 4 and
    /// 6, and "to" takes the values as they are. Z is not named and must stay 5 in each case.
    /// </summary>
    [Theory]
    [InlineData("to", 2f, 3f, 2f, 3f)]
    [InlineData("by", 2f, 3f, 4f, 9f)]
    [InlineData("add", 2f, 3f, 4f, 6f)]
    public void Scale_ToByAdd_OnlyTheGivenComponents(string method, float x, float y, float endX, float endY)
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        o.transform.localScale = new Vector3(2, 3, 5);
        var args = H("x", x, "y", y, "time", 0.5);
        _ = method switch
        {
            "to" => KV_Tween.ScaleTo(o, args),
            "by" => KV_Tween.ScaleBy(o, args),
            _ => KV_Tween.ScaleAdd(o, args),
        };
        env.Step(4);
        Assert.Equal(new Vector3(endX, endY, 5), o.transform.localScale);
    }

    /// <summary>
    /// X and Y drop to 0 within the call, while z keeps the default scale of 1. The tween then
    /// returns to the scale the object had before the call.
    /// </summary>
    [Fact]
    public void ScaleFrom_JumpsOnlyTheGivenComponents()
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        KV_Tween.ScaleFrom(o, H("x", 0, "y", 0, "time", 0.5));
        Assert.Equal(new Vector3(0, 0, 1), o.transform.localScale);
        env.Step(4);
        Assert.Equal(Vector3.One, o.transform.localScale);
    }

    /// <summary>
    /// After two frames a quarter of the second has passed. From 350 to 10 the arc is +20, so a
    /// quarter gives 355; from 10 to 350 it is -20 and gives 5. Plain interpolation of the raw
    /// numbers would give 265 and 95.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 355f)]
    [InlineData(10f, 350f, 5f)]
    [InlineData(0f, 90f, 22.5f)]
    public void RotateTo_TurnsTheShortWay(float from, float to, float afterAQuarter)
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        o.transform.eulerAngles = new Vector3(0, from, 0);
        KV_Tween.RotateTo(o, H("y", to, "time", 1, "easetype", "linear"));
        env.Step(2);
        Assert.Equal(afterAQuarter, o.transform.eulerAngles.Y, 0.01f);
        env.Step(4);
        Assert.Equal(to, o.transform.eulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// The requested 30 degrees are local, so the parent's 45 must add up to 75 in world space.
    /// Treating the target as a world angle would leave 30 there instead.
    /// </summary>
    [Fact]
    public void RotateTo_Local_UnderATurnedParent()
    {
        using var env = new TweenTestEnv();
        var parent = new SceneObject("parent");
        parent.transform.eulerAngles = new Vector3(0, 45, 0);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        KV_Tween.RotateTo(child, H("rotation", new Vector3(0, 30, 0), "islocal", true, "time", 0.5));
        env.Step(4);
        Assert.Equal(30f, child.transform.localEulerAngles.Y, 0.01f);
        Assert.Equal(75f, child.transform.eulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// Reading the angle before the first frame proves the jump to 80; after the tween the earlier
    /// 20 must be back.
    /// </summary>
    [Fact]
    public void RotateFrom_SetsTheAnglesAndTurnsBack()
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        o.transform.eulerAngles = new Vector3(0, 0, 20);
        KV_Tween.RotateFrom(o, H("z", 80, "time", 0.5));
        Assert.Equal(80f, o.transform.eulerAngles.Z, 0.01f);
        env.Step(4);
        Assert.Equal(20f, o.transform.eulerAngles.Z, 0.01f);
    }

    /// <summary>
    /// RotateBy counts in full turns, so 0.5 means 180 degrees, while RotateAdd takes degrees
    /// directly and 90 means 90.
    /// </summary>
    [Theory]
    [InlineData("by", 0.5f, 180f)]
    [InlineData("add", 90f, 90f)]
    public void RotateByTurns_RotateAddDegrees(string method, float y, float endY)
    {
        using var env = new TweenTestEnv();
        var o = new SceneObject("o");
        var args = H("y", y, "time", 1, "easetype", "linear");
        _ = method == "by" ? KV_Tween.RotateBy(o, args) : KV_Tween.RotateAdd(o, args);
        env.Step(6);
        Assert.Equal(endY, o.transform.eulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// The ease type is passed as an enum value here rather than as a string. easeOutBack rises
    /// above its end on the way, about 1.088 at half time, so the exact result shows that the
    /// overshoot does not remain in the final position.
    /// </summary>
    [Fact]
    public void RectTransform_MovesInLocalSpace()
    {
        using var env = new TweenTestEnv();
        var panel = SceneObject.CreateUI("panel");
        var tile = SceneObject.CreateUI("tile", panel.transform);
        KV_Tween.MoveTo(tile, H("x", 40, "y", -20, "islocal", true, "time", 0.5, "easetype", KV_Tween.EaseType.easeOutBack));
        env.Step(4);
        Assert.Equal(new Vector3(40, -20, 0), tile.transform.localPosition);
    }
}
