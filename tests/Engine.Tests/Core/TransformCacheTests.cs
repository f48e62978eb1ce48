/*
 * Compares transforms that have already answered for their world shapes with new copies of the
 * same parent chain. Build makes the scene, Shapes flattens what a transform answers into numbers,
 * and Fresh rebuilds a chain from its local values, so a world value kept too long shows up as a
 * difference. One test applies a single named change to each new scene; the other mixes reads and
 * writes over six steps. The order of read, change, read matters: without the first read nothing
 * would be kept that could go out of date.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>
/// Transforms keep their world shapes (matrices, position, rotation, rectangles) until they or an
/// ancestor change. After every kind of change, each transform of a small scene and a small canvas,
/// its shapes read before the change, must answer bit for bit what a copy of its chain built from
/// scratch answers.
/// </summary>
public class TransformCacheTests
{
    private sealed class Scene
    {
        public HeadlessDriver Driver = null!;
        public Transform Root = null!, Mid = null!, Leaf = null!, Other = null!, OtherChild = null!;
        public RectTransform Canvas = null!, Panel = null!, Item = null!, Label = null!;

        /// <summary>
        /// Builds a new array at each use, so a field reassigned during a test, as Mid is after
        /// ReplaceTransform, is picked up by the next loop.
        /// </summary>
        public IEnumerable<Transform> All => new[] { Root, Mid, Leaf, Other, OtherChild, Canvas, Panel, Item, Label };
    }

    private static Scene Build()
    {
        var s = new Scene { Driver = HeadlessDriver.Start() };
        // Set explicitly, and different from the 800 by 600 that the screen resize case switches
        // to, so that case really changes something.
        s.Driver.Backend.Resize(540, 960);
        s.Root = Node("root", null, new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 2, 2));
        s.Mid = Node("mid", s.Root, new Vector3(-1, 0.5f, 4), Quaternion.Euler(0, 45, 0), new Vector3(1, 0.5f, 1));
        // The mirrored x axis, under a parent with uneven scale, covers matrices that a plain
        // rotation and uniform scale would not.
        s.Leaf = Node("leaf", s.Mid, new Vector3(0.25f, -3, 1), Quaternion.Euler(90, 0, 0), new Vector3(-1, 1, 1));
        s.Other = Node("other", null, new Vector3(5, 0, -2), Quaternion.Euler(0, 0, 60), new Vector3(0.5f, 3, 1));
        s.OtherChild = Node("otherChild", s.Other, new Vector3(0, 1, 0), Quaternion.identity, Vector3.one);
        s.Canvas = (RectTransform)new SceneObject("Canvas").AddComponent<Canvas>().Transform;
        // Both anchors are one point, so the size is the full 300 by 200. The item below is
        // anchored from corner to corner instead, so its size is the panel's plus (-20, -10),
        // which gives 280 by 190.
        s.Panel = Rect("panel", s.Canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 200), new Vector2(12, -7));
        s.Item = Rect("item", s.Panel, new Vector2(0, 0), new Vector2(1, 1), new Vector2(-20, -10), new Vector2(3, 4));
        s.Label = Rect("label", s.Item, new Vector2(0, 1), new Vector2(0, 1), new Vector2(80, 30), new Vector2(40, -15));
        s.Label.LocalRotation = Quaternion.Euler(0, 0, 15);
        s.Driver.Step();
        return s;
    }

    private static Transform Node(string name, Transform? parent, Vector3 p, Quaternion r, Vector3 scale)
    {
        var t = new SceneObject(name).Transform;
        // Parenting comes first, so the values set next are relative to the parent whatever
        // SetParent did to the old ones.
        if (parent != null) t.SetParent(parent, false);
        t.LocalPosition = p; t.LocalRotation = r; t.LocalScale = scale;
        return t;
    }

    private static RectTransform Rect(string name, RectTransform parent, Vector2 min, Vector2 max, Vector2 size, Vector2 pos)
    {
        // The transform is swapped before anything is set, because the values must go to the
        // RectTransform that the call returns.
        var rt = new SceneObject(name).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = min; rt.AnchorMax = max; rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A copy of the transform's chain up to its root, made of new transforms that never computed anything.</summary>
    private static Transform Fresh(Transform t)
    {
        var rt = t as RectTransform;
        var copy = rt is not null ? new SceneObject("copy").ReplaceTransform<RectTransform>() : new SceneObject("copy").Transform;
        // Recurses up to the root, so every call builds a separate chain: copying the label also
        // copies the item, the panel and the canvas.
        if (t.Parent != null) copy.SetParent(Fresh(t.Parent), false);
        if (rt != null)
        {
            var c = (RectTransform)copy;
            // The canvas's copy has no Canvas component, so its rectangle comes from these copied
            // values alone.
            c.AnchorMin = rt.AnchorMin; c.AnchorMax = rt.AnchorMax; c.Pivot = rt.Pivot; c.SizeDelta = rt.SizeDelta;
            // A rect is placed by its anchored position, not its local one. The local position
            // then has to be worked out from the new parent's rectangle, and Shapes can compare it
            // as a result instead of getting back a copied number.
            c.AnchoredPosition3D = rt.AnchoredPosition3D;
        }
        else copy.LocalPosition = t.LocalPosition;
        copy.LocalRotation = t.LocalRotation;
        copy.LocalScale = t.LocalScale;
        return copy;
    }

    /// <summary>Every world shape a transform answers, as plain numbers.</summary>
    /// <remarks>
    /// A destroyed transform answers for its placement through its parent, but its own point
    /// conversions stop at itself: <paramref name="points"/> false leaves those out.
    /// </remarks>
    private static float[] Shapes(Transform t, bool points = true)
    {
        // Three different sizes and mixed signs, so a swapped or mirrored axis changes the answer.
        var probe = new Vector3(0.3f, -1.7f, 2.9f);
        var values = new List<float>();
        void Add(Vector3 v) { values.Add(v.x); values.Add(v.y); values.Add(v.z); }
        void AddM(Matrix4x4 m) { for (int i = 0; i < 16; i++) values.Add(m[i]); }
        Add(t.Position);
        var q = t.Rotation; values.AddRange(new[] { q.x, q.y, q.z, q.w });
        Add(t.LocalPosition);
        Add(t.LossyScale);
        AddM(t.LocalToWorldMatrix);
        AddM(t.WorldToLocalMatrix);
        Add(t.Forward);
        Add(t.InverseTransformDirection(probe));
        if (points)
        {
            Add(t.TransformPoint(probe));
            Add(t.InverseTransformPoint(probe));
            Add(t.InverseTransformVector(probe));
        }
        if (t is RectTransform rt)
        {
            var r = rt.Rect; values.AddRange(new[] { r.x, r.y, r.width, r.height });
            var corners = new Vector3[4];
            rt.GetWorldCorners(corners);
            foreach (var c in corners) Add(c);
        }
        // That makes 60 numbers for a plain transform, 51 without the point conversions, and 16
        // more for a rect. Comparing a rect with a plain transform therefore fails on length
        // alone.
        return values.ToArray();
    }

    /// <summary>
    /// Each string is also the key of a case in the test's switch, so a new entry here needs a case
    /// there; without one the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "an ancestor moves", "an ancestor turns", "an ancestor is scaled", "the world position is set",
        "the rotation is set", "the leaf moves to another parent keeping its place", "the leaf moves under another child as it stands",
        "a middle object moves to another root", "an ancestor is disabled", "the sibling order changes",
        "a middle object is destroyed", "an unrelated object moves", "a transform is replaced by a rect transform",
        "a panel is resized", "a panel's anchors change", "the screen is resized", "a rectangle is forced up to date",
        "a rect moves by its local position", "a rect is re-parented to a scene object",
        "a rect moves to another rect keeping its place", "a rect is placed anew with the same span",
        "a scene parent of a rect becomes a rect transform",
    };

    [Theory, MemberData(nameof(Changes))]
    public void AfterAChangeEveryKeptShapeIsWhatAFreshComputationGives(string change)
    {
        var s = Build();
        using var driver = s.Driver;
        foreach (var t in s.All) Shapes(t);
        switch (change)
        {
            case "an ancestor moves": s.Root.LocalPosition = new Vector3(-4, 1, 0.5f); break;
            case "an ancestor turns": s.Mid.LocalRotation = Quaternion.Euler(33, -12, 7); break;
            case "an ancestor is scaled": s.Root.LocalScale = new Vector3(1, -3, 0.25f); break;
            case "the world position is set": s.Mid.Position = new Vector3(7, 7, -7); break;
            case "the rotation is set": s.Mid.Rotation = Quaternion.Euler(-20, 80, 3); break;
            // Keeping the place rewrites the leaf's local values. Fresh runs after the change and
            // copies the rewritten ones.
            case "the leaf moves to another parent keeping its place": s.Leaf.SetParent(s.Other, true); break;
            case "the leaf moves under another child as it stands": s.Leaf.SetParent(s.OtherChild, false); break;
            case "a middle object moves to another root": s.Mid.SetParent(s.Other); break;
            case "an ancestor is disabled": s.Root.SceneObject.SetActive(false); break;
            case "the sibling order changes": s.Leaf.SetAsFirstSibling(); s.OtherChild.SetSiblingIndex(0); break;
            // Mid stays in the scene's list after this, so the final loop also questions a
            // destroyed transform, with the point conversions left out.
            case "a middle object is destroyed": EngineObject.DestroyImmediate(s.Mid.SceneObject); break;
            case "an unrelated object moves": s.Other.LocalPosition = new Vector3(0, 0, 9); s.OtherChild.LocalScale = new Vector3(2, 2, 2); break;
            // ReplaceTransform returns a new object, and the field must follow it for the loop
            // below to test the transform now in use.
            case "a transform is replaced by a rect transform": s.Mid = s.Mid.SceneObject.ReplaceTransform<RectTransform>(); break;
            case "a panel is resized": s.Panel.SizeDelta = new Vector2(410, 95); break;
            case "a panel's anchors change": s.Item.AnchorMin = new Vector2(0.2f, 0.1f); s.Panel.Pivot = new Vector2(0, 1); break;
            // The step lets a frame run at the new size before the shapes are compared.
            case "the screen is resized": s.Driver.Backend.Resize(800, 600); s.Driver.Step(); break;
            case "a rectangle is forced up to date": s.Item.ForceUpdateRectTransforms(); break;
            case "a rect moves by its local position": s.Panel.LocalPosition = new Vector3(-30, 44, 2); break;
            case "a rect is re-parented to a scene object": s.Panel.SetParent(s.Leaf, false); break;
            case "a rect moves to another rect keeping its place":
                // Small rounding is accepted here, since the place is converted into the new
                // parent's terms. The comparison after the switch has no such tolerance.
                var before = s.Label.Position;
                s.Label.SetParent(s.Panel, true);
                // Its anchored position is taken against the new parent's rectangle, not the old one's.
                Assert.True((s.Label.Position - before).magnitude < 1e-3f, $"{before} became {s.Label.Position}");
                break;
            case "a rect is placed anew with the same span":
                // The anchors go from one point, (0.5, 0.5), to another, (0.2, 0.7). Their span is
                // zero both times, so a check on the span alone would miss the move.
                s.Panel.SetPlacement(new Vector2(0.2f, 0.7f), new Vector2(0.2f, 0.7f), new Vector2(0, 1), new Vector2(5, 5));
                break;
            case "a scene parent of a rect becomes a rect transform":
                s.Item.SetParent(s.OtherChild, false); // stretched: its size follows the parent's rectangle
                // Read again after the re-parenting. Otherwise the item's shapes would already be
                // out of date from SetParent, and a replacement that failed to refresh them would
                // go unnoticed.
                foreach (var t in s.All) Shapes(t);
                s.OtherChild = s.OtherChild.SceneObject.ReplaceTransform<RectTransform>();
                break;
            default: throw new ArgumentException(change);
        }
        // Compared without tolerance, so the kept and the fresh values must come from the same
        // arithmetic; even a last-digit rounding difference fails.
        foreach (var t in s.All)
            Assert.True(Shapes(Fresh(t), !t.IsDestroyed).SequenceEqual(Shapes(t, !t.IsDestroyed)), $"{t.SceneObject.Name} after '{change}'");
    }

    /// <summary>
    /// The second row lifts the static change stamp to three below int.MaxValue, so the six steps
    /// run across the boundary. Math.Max keeps the stamp from ever being set back, where it could
    /// meet values that transforms had already recorded.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShapesReadInAnyOrderAcrossSeveralChangesStayTrue(bool pastTwoToThe31st)
    {
        var s = Build();
        using var driver = s.Driver;
        // A client that stays open for hours moves its change count past 2^31 (2,000 units moving
        // at 45 fps get there in under seven hours): the shapes read just before must not outlive it.
        if (pastTwoToThe31st) Transform.s_changeStamp = Math.Max(Transform.s_changeStamp, int.MaxValue - 3);
        // Children read before their parents, a parent changed twice between reads, a child changed
        // after its parent was read: each read still answers what a fresh chain does.
        for (int step = 0; step < 6; step++)
        {
            Shapes(s.Leaf);
            s.Root.LocalPosition += new Vector3(0.5f, 0, 0);
            Shapes(s.Root);
            s.Root.LocalRotation = Quaternion.Euler(step * 11, 0, 0);
            // Only on even steps, with y scales of 1, 3 and 5. On odd steps the leaf itself is
            // untouched and must notice the change through its ancestors.
            if (step % 2 == 0) s.Leaf.LocalScale = new Vector3(1, step + 1, 1);
            Shapes(s.Mid);
            s.Label.AnchoredPosition = new Vector2(step, -step);
            // Resized once, on step 3. The label hangs from the item's top left corner and has to
            // move with it.
            if (step == 3) s.Item.SizeDelta = new Vector2(5, 5);
            foreach (var t in s.All)
                Assert.True(Shapes(Fresh(t)).SequenceEqual(Shapes(t)), $"{t.SceneObject.Name} at step {step}");
        }
    }
}
