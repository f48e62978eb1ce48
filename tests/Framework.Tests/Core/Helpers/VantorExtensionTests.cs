/*
 * Checks the general transform helpers: parenting, placement, scale, rotation, directions and
 * distances. Each test starts the headless engine before creating objects, then calls a helper and
 * reads the result back through the transform or a matching getter. Parents are given an offset or
 * a scale so that local and world results differ and a mix-up between them shows. Destroying
 * children needs a frame step before its effect is visible, whereas the other changes are read
 * back at once.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class VantorExtensionTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A component type private to this class, so the first GetComponentOrAdd has to add it and the
    /// second has to find that same instance.
    /// </summary>
    private sealed class Marker : Component { }

    [Fact]
    public void HierarchyOperations()
    {
        HeadlessDriver.Start();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.Position = new Vector3(11, 1, 0);

        // The cast selects the overload that takes a Component, which keeps the world position.
        // Under a parent at x = 10 with scale 2, the local position becomes ((11 - 10) / 2, 1 / 2,
        // 0).
        child.Transform.SetParent((Component)parent.Transform);
        Near(new Vector3(11, 1, 0), child.Transform.Position); // world placement kept
        Near(new Vector3(0.5f, 0.5f, 0), child.Transform.LocalPosition);
        Assert.Same(child.Transform, parent.Transform.FindEx("C"));
        Assert.Null(parent.Transform.FindEx("C/none"));

        var other = new SceneObject("O");
        other.SetParent(child.Transform);
        Assert.Same(child.Transform, other.Transform.Parent);

        var third = new SceneObject("T");
        third.Transform.LocalPosition = new Vector3(5, 5, 5);
        // Unlike the call above, this one does not keep the world placement: the local position
        // and scale are reset, so the object lands on its parent.
        third.Transform.SetParentEx(parent.Transform);
        Assert.Equal(Vector3.zero, third.Transform.LocalPosition);
        Assert.Equal(Vector3.one, third.Transform.LocalScale);

        child.Transform.SetActive(false);
        Assert.False(child.ActiveSelf);
        child.Transform.SetActive(true);

        var m = parent.GetComponentOrAdd<Marker>();
        Assert.Same(m, parent.GetComponentOrAdd<Marker>());

        // A driver is kept here because the destruction below completes only when a frame is
        // stepped.
        var d = HeadlessDriver.Start();
        var root = new SceneObject("R");
        root.Transform.DestroyChildrens(); // no children: nothing
        for (int i = 0; i < 3; i++) new SceneObject("k" + i).Transform.SetParent(root.Transform);
        root.Transform.DestroyChildrens();
        Assert.Equal(3, root.Transform.ChildCount); // destruction waits for the end of the frame
        d.Step();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void PlacementAndScale()
    {
        HeadlessDriver.Start();
        var o = new SceneObject("O");
        var t = o.Transform;
        t.SetLocalPositionEx(1, 2, 3);
        t.SetLocalPositionX(9); t.SetLocalPositionY(8); t.SetLocalPositionZ(7);
        t.GetLocalPositionEx(out var x, out var y, out var z);
        Assert.Equal((9f, 8f, 7f), (x, y, z));
        Assert.Equal((9f, 8f), (t.GetLocalPositionX(), t.GetLocalPositionY()));
        t.SetPositionEx(4, 5, 6);
        t.GetPositionEx(out x, out y, out z);
        Assert.Equal((4f, 5f, 6f), (x, y, z));
        t.SetPositionZero();
        Assert.Equal(Vector3.zero, t.GetPosition());

        // Hiding sets the scale to zero and leaves the object active.
        t.ShowHideByScale(false);
        Assert.Equal(Vector3.zero, t.LocalScale);
        Assert.True(o.ActiveSelf);
        t.SetLocalScaleEx(2, 3, 4);
        t.ShowHideByScale(true);
        Assert.Equal(Vector3.one, t.LocalScale); // (1, 1, 1), not the scale before
        t.SetLocalScaleVal(3);
        // Only x and z are written, so y must still hold the 3 from the uniform setter.
        t.SetLocaleScaleX(5); t.SetLocaleScaleZ(6);
        t.GetLocalScale(out x, out y, out z);
        Assert.Equal((5f, 3f, 6f), (x, y, z));

        var p = new SceneObject("P");
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        t.SetParent((Component)p.Transform);
        // Set after parenting, because attaching to a scaled parent can alter the local scale.
        // Local 1 times the parent's 2 gives the lossy 2.
        t.SetLocalScaleOne();
        t.GetLossyScale(out x, out y, out z);
        Assert.Equal((2f, 2f, 2f), (x, y, z));

        t.InitTransform();
        Assert.Equal((Vector3.zero, Vector3.one), (t.LocalPosition, t.LocalScale));
        Assert.True(t.LocalRotation == Quaternion.identity);
    }

    [Fact]
    public void RotationAndDirections()
    {
        HeadlessDriver.Start();
        var t = new SceneObject("O").Transform;
        t.SetLocalEulerAnglesEx(10, 20, 30);
        t.SetLocalEulerAnglesY(50);
        Near(new Vector3(10, 50, 30), t.LocalEulerAngles);
        t.SetLocalRotationY(90);
        Assert.Equal(90f, t.GetLocalEulerAnglesY(), 3);
        Assert.Equal(10f, t.GetLocalEulerAnglesX(), 3);
        // Clears the earlier x and z angles, so the directions below come from a pure 90 degree
        // turn about y: forward moves to +x, right to -z, and up stays.
        t.SetLocalRotationOne();
        t.SetLocalEulerAngleY(90);
        t.GetForward(out var x, out var y, out var z);
        Near(new Vector3(1, 0, 0), new Vector3(x, y, z));
        t.GetRight(out x, out y, out z);
        Near(new Vector3(0, 0, -1), new Vector3(x, y, z));
        t.GetUp(out x, out y, out z);
        Near(Vector3.up, new Vector3(x, y, z));

        // Covers straight up, where the direction is parallel to the usual up axis and the roll is
        // not determined, and straight back, a half turn. Only the forward vector is compared. The
        // diagonal is normalised because GetForward yields a unit vector.
        foreach (var dir in new[] { new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(1, 1, 1).normalized, new Vector3(0, 1, 0), new Vector3(0, 0, -1) })
        {
            t.SetForward(dir.x, dir.y, dir.z);
            t.GetForward(out x, out y, out z);
            Near(dir, new Vector3(x, y, z));
        }
        var q = Quaternion.Euler(0, 45, 0);
        t.SetRotation(q);
        Assert.True(t.GetRotation() == q);
    }

    /// <summary>
    /// The angle is that of the x and z difference, measured from +x towards +z, in degrees. The
    /// height is ignored: the third row's y of 7 against the object's 5 still gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 90f)]
    [InlineData(-1f, 0f, 0f, 180f)]
    [InlineData(1f, 7f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, -90f)]
    public void AngleYFromTheLocalPosition(float px, float py, float pz, float angle)
    {
        HeadlessDriver.Start();
        var t = new SceneObject("O").Transform;
        t.LocalPosition = new Vector3(0, 5, 0);
        Assert.Equal(angle, t.AngleYLocalToPos(new Vector3(px, py, pz)), 3);
    }

    [Fact]
    public void Distances()
    {
        HeadlessDriver.Start();
        var p = new SceneObject("P");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        var a = new SceneObject("A");
        a.Transform.SetParent(p.Transform, false);
        // Local (3, 4, 0) is 5 from the local origin. In world space it is (13, 4, 0), whose
        // squared distance from the origin is 169 + 16 = 185.
        a.Transform.LocalPosition = new Vector3(3, 4, 0);
        var b = new SceneObject("B");
        Assert.Equal(5f, a.Transform.DistanceLocalToPos(Vector3.zero), 4);
        Assert.Equal(MathF.Sqrt(169 + 16), a.Transform.DistanceToPos(Vector3.zero), 3);
        Assert.Equal(185f, a.Transform.SqrDisToPos(Vector3.zero), 2);
        Assert.Equal(MathF.Sqrt(185), a.Transform.DistanceToTarget(b.Transform), 3);
        // Copies the local numbers, so b, which has no parent, ends up 10 units away from a; the
        // position copy below uses world space and makes them meet.
        b.Transform.SetLocalPositionFromTarget(a.Transform);
        Assert.Equal(new Vector3(3, 4, 0), b.Transform.LocalPosition); // numbers copied across parents
        b.Transform.SetPositionFromTarget(a.Transform);
        Assert.Equal(new Vector3(13, 4, 0), b.Transform.Position);
    }
}
