/*
 * Checks how transforms compose poses, change parents, order their children and turn. Each test
 * creates scene objects, changes their transforms and reads the derived values straight back,
 * without stepping a frame. A refused operation shows up in the Errors list from the base class.
 * Near absorbs the rounding that trigonometry leaves in vector results.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesThroughParentsAndMatricesAgree()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // +z turned 90 about y is +x, doubled by the parent's scale.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(child.Position, child.LocalToWorld.MultiplyPoint(Vector3.Zero));
        // Undoes the parent's steps in reverse: (12, 0, 0) less (10, 0, 0) is (2, 0, 0), turned
        // back (0, 0, 2), halved (0, 0, 1).
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(Vector3.UnitX, child.Forward);
        Near(Vector3.UnitY, child.Up);
        // A vector takes the parent's rotation and scale but not its position; a direction, next,
        // takes the rotation alone and keeps length 1.
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(0, 90, 0), child.EulerAngles, 0.01f);

        parent.LocalPosition = Vector3.Zero; // cached world values follow the parent
        Near(new Vector3(2, 0, 0), child.Position);
        Assert.True(child.HasChanged);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseUnlessAsked()
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(5, 5, 5);
        a.LocalRotation = RotationMath.Euler(0, 0, 45);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.Rotation = RotationMath.Euler(10, 20, 30);

        var before = b.Position;
        var rotation = b.Rotation;
        b.SetParent(a);
        Near(before, b.Position);
        Assert.True(RotationMath.Angle(rotation, b.Rotation) < 0.01f);

        // Leaving the parent puts b at the end of the root list, behind a, so the last root must
        // be b itself.
        b.SetParent(null, keepWorldPose: false);
        Assert.Same(b, Scenes.Active.RootObjects[^1].Transform);
    }

    [Fact]
    public void ChildOrderIndexPathAndCycles()
    {
        var root = new SceneObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root);
        var deep = new SceneObject("deep").Transform;
        deep.SetParent(root.GetChild(1));

        Assert.Equal(3, root.ChildCount);
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        Assert.Same(root.GetChild(2), root.Find("c"));

        var c = root.GetChild(2);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(t => t.Name));
        Assert.Equal(0, c.SiblingIndex);
        // An index past the end is clamped: with three children, 5 becomes 2, and c moves from
        // first to last.
        c.SiblingIndex = 5;
        Assert.Equal(2, c.SiblingIndex);

        // deep hangs under b, which hangs under root, so this would close a loop. The call logs an
        // error and leaves root's parent null instead of throwing, unlike GetChild below.
        root.SetParent(deep); // a cycle is refused
        Assert.Null(root.Parent);
        Assert.NotEmpty(Errors);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
    }

    [Fact]
    public void LookAtRotateAroundAndWorldAxisRotation()
    {
        var t = new SceneObject("t").Transform;
        t.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);

        t.Rotation = Quaternion.Identity;
        t.Position = new Vector3(1, 0, 0);
        // A quarter turn about y takes +x to -z, in the same sense that takes +z to +x.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), t.Position);

        t.Rotation = Quaternion.Identity;
        t.Rotate(Vector3.UnitZ, 90, Space.World);
        Near(Vector3.UnitY, t.Right);
    }

    [Fact]
    public void ActivityFollowsTheNewParent()
    {
        var inactive = new SceneObject("off");
        inactive.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(inactive.Transform);
        Assert.False(child.ActiveInHierarchy);
        // The child's own active flag was never cleared, so leaving the inactive parent is enough
        // to make it active again.
        child.Transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
    }
}
