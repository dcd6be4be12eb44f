/*
 * Checks the transform tree: local and world poses, reparenting, Euler conversion, movement in
 * self and world space, and sibling order. Tests build small trees of scene objects, change one
 * node and compare the resulting world values with ones worked out by hand. Rotations are compared
 * as turns where several angle triples can describe the same one. The host field is created for
 * each test before its objects are made.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Scene;

[Collection("Engine")]
public sealed class TransformTests
{
    private readonly HeadlessHost _host = new();

    private static Transform Make(string name, Vector3 pos, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = new SceneObject(name).transform;
        // The parent is set before the pose and without keeping the world pose, so the three
        // values below are local to that parent.
        t.SetParent(parent, false);
        t.localPosition = pos;
        t.localEulerAngles = euler;
        t.localScale = scale;
        return t;
    }

    [Fact]
    public void ReparentingKeepsTheWorldPose()
    {
        var a = Make("a", new Vector3(10, 20, 0), new Vector3(0, 0, 30), new Vector3(2, 2, 1));
        var b = Make("b", new Vector3(-5, 7, 3), new Vector3(0, 0, -75), new Vector3(0.5f, 4, 1));
        var child = Make("c", new Vector3(3, 4, 0), new Vector3(0, 0, 15), new Vector3(1, 1, 1), a);
        // The world pose is read before the move, as it is the reference for both reparentings
        // below.
        var pos = child.position;
        var rot = child.rotation;
        var scale = child.lossyScale;

        child.SetParent(b.transform, true);
        Approx.Equal(pos, child.position);
        Approx.SameRotation(rot, child.rotation);
        Approx.Equal(scale, child.lossyScale);
        Assert.Same(b, child.parent);
        Assert.Equal(0, a.childCount);

        child.SetParent(null);
        Approx.Equal(pos, child.position);
        // The world turn is the old parent's 30 plus the child's own 15 degrees; b's -75 must
        // leave no trace.
        Approx.Equal(new Vector3(0, 0, 45), child.eulerAngles);
    }

    [Fact]
    public void ReparentingWithoutWorldPoseKeepsLocalValues()
    {
        var a = Make("a", new Vector3(100, 0, 0), Vector3.Zero, Vector3.One);
        var child = Make("c", new Vector3(1, 2, 3), Vector3.Zero, Vector3.One);
        child.SetParent(a, false);
        Assert.Equal(new Vector3(1, 2, 3), child.localPosition);
        Approx.Equal(new Vector3(101, 2, 3), child.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARectanglesWorldPoseFollowsChangesAboveItBeforeItIsReadAgain(bool childFirst)
    {
        var g = SceneObject.CreateUI("g").rectTransform!;
        g.sizeDelta = new Vector2(100, 100);
        var p = SceneObject.CreateUI("p", g).rectTransform!;
        p.anchorMin = Vector2.Zero;
        p.anchorMax = Vector2.One;
        p.sizeDelta = Vector2.Zero;
        var c = SceneObject.CreateUI("c", p).rectTransform!;
        c.anchorMin = c.anchorMax = Vector2.One;
        c.sizeDelta = new Vector2(10, 10);
        // The 100 by 100 root is centred on the origin, so its top right corner, where c is
        // anchored through the stretched p, lies at (50, 50).
        Approx.Equal(new Vector3(50, 50, 0), c.position);

        // Whichever is changed first, the second change finds part of the tree dirty already.
        if (childFirst)
        {
            p.anchoredPosition = new Vector2(5, 0);
            g.sizeDelta = new Vector2(200, 200);
        }
        else
        {
            g.sizeDelta = new Vector2(200, 200);
            p.anchoredPosition = new Vector2(5, 0);
        }
        // The root's corner moves to (100, 100) and p's shift adds 5 on X. Both orders must give
        // this, so a node already marked dirty may not stop the second change from reaching c.
        Approx.Equal(new Vector3(105, 100, 0), c.position);
        g.localScale = new Vector3(2, 2, 1);
        // Scaling the root by 2 doubles c's whole offset from the origin: (105, 100) becomes (210,
        // 200).
        Approx.Equal(new Vector3(210, 200, 0), c.position);
    }

    [Theory]
    [InlineData(0, 0, -90, 0, 0, 270)]
    [InlineData(0, 0, 450, 0, 0, 90)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(0, -180, 0, 0, 180, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void EulerAnglesReadBackIn0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var e = t.localEulerAngles;
        foreach (var v in new[] { e.X, e.Y, e.Z })
        {
            Assert.InRange(v, 0f, 360f);
            // InRange accepts both ends, so 360 is ruled out separately: a full turn has to read
            // back as 0.
            Assert.NotEqual(360f, v);
        }
        Approx.SameRotation(EngineMath.Euler(ex, ey, ez), t.localRotation);
        Approx.Equal(new Vector3(ex, ey, ez), e, 0.01f);
    }

    [Fact]
    public void EulerRoundTripsThroughTheRotationForManyAngles()
    {
        // The fixed seed gives the same 200 angle triples on each run, so a failure can be
        // repeated.
        var rnd = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var q = EngineMath.Euler(rnd.NextSingle() * 720 - 360, rnd.NextSingle() * 720 - 360, rnd.NextSingle() * 720 - 360);
            Approx.SameRotation(q, EngineMath.Euler(EngineMath.ToEuler(q)), 1e-4f);
        }
        // The gimbal pole still reads back as the same turn.
        var pole = EngineMath.Euler(90, 40, 10);
        // At 90 degrees about X the other two angles turn about the same axis and cannot be told
        // apart, so the turn is compared and not the numbers.
        Approx.SameRotation(pole, EngineMath.Euler(EngineMath.ToEuler(pole)), 1e-4f);
    }

    [Fact]
    public void ZRotationTurnsXTowardY()
    {
        var t = new SceneObject("t").transform;
        t.eulerAngles = new Vector3(0, 0, 90);
        Approx.Equal(new Vector3(0, 1, 0), t.TransformPoint(Vector3.UnitX));
        Approx.Equal(Vector3.UnitX, t.InverseTransformPoint(new Vector3(0, 1, 0)));
    }

    [Fact]
    public void TranslateAndRotateInSelfAndWorldSpace()
    {
        var parent = Make("p", Vector3.Zero, new Vector3(0, 0, 90), new Vector3(2, 2, 2));
        var t = Make("t", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        t.Translate(new Vector3(1, 0, 0), Space.Self);
        // The self step follows the 90 degree turn onto Y but is not stretched by the parent's
        // scale of 2: it covers 1 world unit.
        Approx.Equal(new Vector3(0, 1, 0), t.position);
        t.Translate(new Vector3(1, 0, 0), Space.World);
        Approx.Equal(new Vector3(1, 1, 0), t.position);
        t.Rotate(new Vector3(0, 0, 10), Space.Self);
        Approx.Equal(new Vector3(0, 0, 100), t.eulerAngles, 0.01f);
        t.Rotate(new Vector3(0, 0, -20), Space.World);
        Approx.Equal(new Vector3(0, 0, 80), t.eulerAngles, 0.01f);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = Make("t", new Vector3(1, 1, 1), Vector3.Zero, Vector3.One);
        t.LookAt(new Vector3(1, 1, 5));
        Approx.Equal(Vector3.UnitZ, t.forward);
        t.LookAt(new Vector3(4, 1, 1));
        Approx.Equal(Vector3.UnitX, t.forward);
        // Turning from +Z to +X must be a pure yaw, without any roll that would tilt the up axis.
        Approx.Equal(Vector3.UnitY, t.up);
    }

    [Fact]
    public void SiblingIndexFindAndCycleGuard()
    {
        var root = new SceneObject("root").transform;
        var a = Make("a", Vector3.Zero, Vector3.Zero, Vector3.One, root);
        var b = Make("b", Vector3.Zero, Vector3.Zero, Vector3.One, root);
        var c = Make("c", Vector3.Zero, Vector3.Zero, Vector3.One, b);
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        a.SetAsFirstSibling();
        a.SetAsLastSibling();
        // a goes to the front and then to the back, leaving b first. Enumerating a transform
        // yields its direct children in sibling order, so c is not listed.
        Assert.Equal(["b", "a"], root.Select(x => x.name));
        Assert.Same(c, root.Find("b/c"));
        Assert.Null(root.Find("a/c"));
        Assert.Same(root, c.root);

        using var log = new LogCapture();
        // c is a grandchild of root, so this would close a loop. The call is refused with one
        // logged error and root stays without a parent; the capture has to be open before it.
        root.SetParent(c);
        Assert.Null(root.parent);
        Assert.Single(log.Errors);
    }
}
