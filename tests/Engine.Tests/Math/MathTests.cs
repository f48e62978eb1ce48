/*
 * Checks the engine's math and transform code against results that can be worked out by hand. The
 * first tests need no engine and cover quaternions, matrices, scalar helpers, bounds, rectangles
 * and damping. The last two start the HeadlessDriver before creating scene objects, then move,
 * scale, turn and re-parent them and compare world positions after each step. Near compares within
 * a tolerance, since rotations leave small rounding errors.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    public void EulerAnglesRoundTripAndMatchTheMatrix(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // The rotations are compared rather than the angles, because different Euler triples can
        // describe the same rotation.
        var back = Quaternion.Euler(q.eulerAngles);
        Assert.True(q == back, $"{q} vs {back}");
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), q, new Vector3(2, 2, 2));
        var p = new Vector3(0.5f, -1, 4);
        // TRS scales first, then rotates, then translates. The left side repeats that order by
        // hand: p times 2, turned by q, then moved by (1, 2, 3).
        Near(q * (p * 2) + new Vector3(1, 2, 3), m.MultiplyPoint3x4(p));
        Near(p, m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        Near(1f, (m * m.inverse)[0, 0]);
    }

    [Fact]
    public void RotationHelpers()
    {
        // A quarter turn about z takes the x axis to the y axis, which fixes the sign of positive
        // angles.
        Near(new Vector3(0, 1, 0), Quaternion.AngleAxis(90, Vector3.forward) * Vector3.right);
        Near(new Vector3(1, 0, 0), Quaternion.LookRotation(Vector3.right) * Vector3.forward);
        Near(new Vector3(0, 1, 0), Quaternion.LookRotation(Vector3.right) * Vector3.up);
        Near(new Vector3(0, 0, 1), Quaternion.FromToRotation(Vector3.up, Vector3.forward) * Vector3.up);
        Near(45f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 45, 0)), 1e-2f);
        // Halfway between no turn and 90 degrees about y is 45 degrees about y.
        Near(Quaternion.Euler(0, 45, 0) * Vector3.forward, Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5f) * Vector3.forward);
        // The axis is passed with length 2 and must come back with length 1, with the angle still
        // 60.
        Quaternion.AngleAxis(60, new Vector3(0, 0, 2)).ToAngleAxis(out float angle, out var axis);
        Near(60f, angle, 1e-2f); Near(Vector3.forward, axis);
    }

    [Fact]
    public void ScalarHelpers()
    {
        // Adding 1e-7 to 1 in single precision rounds to the next float above 1, so the two values
        // really differ.
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.Equal(0.25f, Mathf.InverseLerp(0, 4, 1));
        Assert.Equal(2f, Mathf.Lerp(0, 4, 0.5f));
        // The factor 2 is clamped to 1, so the result stops at the end value 4.
        Assert.Equal(4f, Mathf.Lerp(0, 4, 2f));
        // Going from 10 to 350 is +340 degrees, and the shorter way round is -20.
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350));
        Assert.Equal(1, Mathf.Clamp(5, -1, 1));
        // Bounds takes a centre and a full size, so this box runs from -1 to 1 on each axis.
        // Taking in (3, 0, 0) raises the maximum of x alone.
        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        b.Encapsulate(new Vector3(3, 0, 0));
        Near(new Vector3(3, 1, 1), b.max);
        Assert.True(b.Contains(new Vector3(2.5f, 0, 0)));
        Assert.Equal(Rect.MinMaxRect(1, 1, 2, 2), Rect.Intersect(new Rect(0, 0, 2, 2), new Rect(1, 1, 5, 5)));
        // 0.5 times 255 is 127.5, which must round up to 128 and not be cut to 127.
        Assert.Equal((Color32)new Color(1, 0.5f, 0, 1), new Color32(255, 128, 0, 255));
    }

    [Fact]
    public void SmoothDampReachesTheTargetWithoutOvershoot()
    {
        float v = 0, x = 0;
        // 200 steps of 1/60 s make about 3.3 s, some eleven times the smoothing time of 0.3 s. The
        // velocity in v is carried from one call to the next.
        for (int i = 0; i < 200; i++)
        {
            x = Mathf.SmoothDamp(x, 10, ref v, 0.3f, float.PositiveInfinity, 1f / 60);
            Assert.True(x <= 10f);
        }
        Near(10f, x, 1e-2f);
        var vel = Vector3.zero;
        // With a top speed of 1 and a step of 0.5 s, p may cover at most 0.5 of the 5 units; the
        // extra 1e-3 allows for rounding.
        var p = Vector3.SmoothDamp(Vector3.zero, new Vector3(0, 5, 0), ref vel, 0.1f, 1f, 0.5f);
        Assert.True(p.y <= 1f * 0.5f + 1e-3f, "speed limit");
    }

    [Fact]
    public void TransformsChainPlacementAndOrder()
    {
        HeadlessDriver.Start();
        var root = new SceneObject("root").Transform;
        root.Position = new Vector3(10, 0, 0);
        root.Rotation = Quaternion.Euler(0, 0, 90);
        root.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(root, false);
        // The local offset (1, 0, 0) is doubled by the root's scale, turned onto y by its rotation
        // and moved by its position: (2, 0, 0), then (0, 2, 0), then (10, 2, 0).
        child.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 2, 0), child.Position);
        Near(child.Position, root.LocalToWorldMatrix.MultiplyPoint3x4(child.LocalPosition));
        Near(new Vector3(1, 0, 0), child.WorldToLocalMatrix.MultiplyPoint3x4(child.Position) + new Vector3(1, 0, 0));
        Near(Vector3.up, child.Right);
        // TransformVector applies rotation and scale, so the length becomes 2.
        // InverseTransformDirection below applies the rotation alone and keeps the length 1.
        Near(new Vector3(0, 2, 0), root.TransformVector(Vector3.right));
        Near(Vector3.right, root.InverseTransformVector(new Vector3(0, 2, 0)));
        Near(Vector3.right, root.InverseTransformDirection(Vector3.up));

        // The child stands at (10, 2, 0), so the target lies straight ahead along z.
        child.LookAt(new Vector3(10, 2, 5));
        Near(Vector3.forward, child.Forward);

        var second = new SceneObject("second").Transform; second.SetParent(root, false);
        var third = new SceneObject("third").Transform; third.SetParent(root, false);
        third.SetAsFirstSibling();
        Assert.Equal(new[] { "third", "child", "second" }, root.Children.Select(c => c.SceneObject.Name));
        // Index 1 puts second between third and child, where it was last before.
        second.SetSiblingIndex(1);
        Assert.Equal(1, second.GetSiblingIndex());
        Assert.Same(second, root.Find("second"));
        var grand = new SceneObject("grand").Transform; grand.SetParent(second, false);
        Assert.Same(grand, root.Find("second/grand"));

        // Keeping the world placement across a re-parent.
        var before = grand.Position;
        grand.SetParent(third, true);
        Near(before, grand.Position);
    }

    /// <summary>
    /// The world matrices are reused until something moves: a change anywhere up the chain (a
    /// grandparent's move, scale or rotation, a re-parent, a parent rectangle's resize that moves a
    /// stretched child) shows in the next read of a child's matrices.
    /// </summary>
    [Fact]
    public void WorldMatricesFollowEveryChangeUpTheChain()
    {
        HeadlessDriver.Start();
        var top = new SceneObject("top").Transform;
        var mid = new SceneObject("mid").Transform; mid.SetParent(top, false);
        var leaf = new SceneObject("leaf").Transform; leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        // Each call reads the leaf's matrix anew. Reading after each change also fills the
        // matrices before the next one, so a stale copy would show.
        Vector3 World() => leaf.LocalToWorldMatrix.MultiplyPoint3x4(Vector3.zero);
        Near(new Vector3(1, 0, 0), World());
        top.Position = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), World());
        Near(Vector3.zero, leaf.WorldToLocalMatrix.MultiplyPoint3x4(new Vector3(1, 5, 0)));
        mid.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(3, 5, 0), World());
        // The leaf is 3 along x from top; the quarter turn makes that 3 along y, and top's height
        // of 5 gives 8.
        top.Rotation = Quaternion.Euler(0, 0, 90);
        Near(new Vector3(0, 8, 0), World());
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(-10, 0, 0);
        // The local values are kept, so mid still scales by 3 and the leaf lands at -10 + 3 = -7,
        // free of top's move and turn.
        mid.SetParent(other, false);
        Near(new Vector3(-7, 0, 0), World());
        Near(Vector3.zero, leaf.WorldToLocalMatrix.MultiplyPoint3x4(new Vector3(-7, 0, 0)));

        // A stretched rect moves when its parent's rectangle is resized.
        var box = new SceneObject("box").ReplaceTransform<RectTransform>();
        box.SizeDelta = new Vector2(100, 100);
        var edge = new SceneObject("edge").ReplaceTransform<RectTransform>();
        edge.SetParent(box, false);
        // Both anchors sit on the parent's upper right corner, half the box's size from its
        // centre: (50, 50) for 100 by 100, and (100, 20) after the resize to 200 by 40.
        edge.AnchorMin = edge.AnchorMax = new Vector2(1, 1);
        edge.SizeDelta = Vector2.zero;
        Near(new Vector3(50, 50, 0), edge.LocalToWorldMatrix.MultiplyPoint3x4(Vector3.zero));
        box.SizeDelta = new Vector2(200, 40);
        Near(new Vector3(100, 20, 0), edge.LocalToWorldMatrix.MultiplyPoint3x4(Vector3.zero));
    }
}
