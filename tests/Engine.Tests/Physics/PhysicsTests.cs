/*
 * Exercises ray queries, layer masks and trigger callbacks in 3D and 2D on an engine that runs
 * headless. Every test calls Start first and places colliders with Make. The query tests cast
 * right after placing or moving objects, with no frame in between, while the trigger tests step
 * the driver to have contacts reported. What the handlers hear lands in the static
 * TriggerLog.Lines, which Start empties so that no test reads lines left by an earlier one. The
 * query flag and the layer names are static too, so tests that change them restore them in finally
 * blocks.
 */
using Vantor.Engine;
using Xunit;

namespace Vantor.Engine.Tests;

/// <summary>
/// Turns trigger callbacks into text of the form receiver.event:other, so "zone.enter:plain" means
/// that zone was told that plain had entered. It handles both the 3D and the 2D interface, and the
/// event names keep the two apart.
/// </summary>
internal sealed class TriggerLog : Behaviour, ITriggerHandler, ITriggerHandler2D
{
    /// <summary>
    /// Static, so all instances write to one list and the order of calls across objects can be
    /// compared.
    /// </summary>
    public static readonly List<string> Lines = new();
    public bool Throw;
    private void Note(string what, Component other)
    {
        // The line is added before the throw, so a failing handler still leaves proof that it was
        // called.
        Lines.Add($"{SceneObject.Name}.{what}:{other.SceneObject.Name}");
        if (Throw) throw new InvalidOperationException("handler failed");
    }
    public void OnTriggerEnter(Collider other) => Note("enter", other);
    public void OnTriggerStay(Collider other) => Note("stay", other);
    public void OnTriggerExit(Collider other) => Note("exit", other);
    public void OnTriggerEnter2D(Collider2D other) => Note("enter2d", other);
    public void OnTriggerStay2D(Collider2D other) => Note("stay2d", other);
    public void OnTriggerExit2D(Collider2D other) => Note("exit2d", other);
}

public class PhysicsTests
{
    // One fixed step per frame.
    private static HeadlessDriver Start() { var d = HeadlessDriver.Start(); Time.FixedDeltaTime = 1f / 30; TriggerLog.Lines.Clear(); return d; }

    /// <summary>
    /// The position is set before the component is added, so a collider never exists at the origin
    /// first. The object itself is reached later through the returned component.
    /// </summary>
    private static T Make<T>(string name, Vector3 pos, int layer = 0) where T : Component
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        return o.AddComponent<T>();
    }

    // kind, object position, rotation about y (degrees), scale, ray origin, ray direction, mask, expected hit distance (NaN: miss)
    public static TheoryData<string, Vector3, float, float, Vector3, Vector3, int, float> Rays => new()
    {
        { "box", new Vector3(0, 0, 10), 0, 1, Vector3.zero, Vector3.forward, -1, 9.5f },
        { "box", new Vector3(0, 0, 10), 0, 2, Vector3.zero, Vector3.forward, -1, 9f },
        { "box", new Vector3(0, 0, 10), 45, 1, Vector3.zero, Vector3.forward, -1, 10f - MathF.Sqrt(0.5f) },
        { "box", new Vector3(3, 0, 10), 0, 1, Vector3.zero, Vector3.forward, -1, float.NaN },
        { "box", new Vector3(0, 0, 10), 0, 1, Vector3.zero, Vector3.forward, 1 << 3, float.NaN },
        { "box", new Vector3(0, 0, 0.2f), 0, 1, Vector3.zero, Vector3.forward, -1, float.NaN },
        { "box", new Vector3(0, 0, -10), 0, 1, Vector3.zero, Vector3.forward, -1, float.NaN },
        { "sphere", new Vector3(0, 0, 10), 0, 1, Vector3.zero, Vector3.forward, -1, 9.5f },
        { "sphere", new Vector3(0, 0, 10), 0, 4, Vector3.zero, Vector3.forward, -1, 8f },
        { "sphere", new Vector3(0, 0.6f, 10), 0, 1, Vector3.zero, Vector3.forward, -1, float.NaN },
        { "sphere", new Vector3(0, 0, 10), 0, 1, Vector3.zero, Vector3.forward, 1 << 3, float.NaN },
        { "sphere", new Vector3(0, 0, 0.1f), 0, 1, Vector3.zero, Vector3.forward, -1, float.NaN },
    };

    /// <summary>
    /// The expected distances follow from unit-sized shapes. A box at z = 10 has its near face at
    /// 9.5, and at scale 2 at 9. Turned by 45° it shows an edge, half a diagonal (√0.5 ≈ 0.707)
    /// before the centre, so about 9.293. A sphere at scale 4 has radius 2 and is hit at 8. A ray
    /// that starts inside a shape is expected to miss it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_against_each_collider_kind(string kind, Vector3 pos, float yaw, float scale, Vector3 origin, Vector3 dir, int mask, float expected)
    {
        Start();
        Collider c = kind == "box" ? Make<BoxCollider>("target", pos) : Make<SphereCollider>("target", pos);
        c.Transform.Rotation = Quaternion.Euler(0, yaw, 0);
        c.Transform.LocalScale = Vector3.one * scale;
        bool hit = Vantor.Engine.Physics.Raycast(origin, dir, out var info, 100f, mask);
        // NaN marks an expected miss and equals nothing, itself included, hence IsNaN. The hit
        // details are not looked at after a miss.
        if (float.IsNaN(expected)) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(expected, info.distance, 3);
        Assert.Same(c, info.collider);
        Assert.Same(c.Transform, info.transform);
        // At 45° the ray meets the edge between two faces, where either normal would do, so the
        // normal is checked only for unturned shapes.
        if (yaw == 0) Assert.Equal(-1f, info.normal.z, 3);
        // Adding the distance to z works because the rays in the table all run along +z with unit
        // length.
        Assert.Equal(origin.z + expected, info.point.z, 3);
    }

    [Fact]
    public void Nearest_hit_wins_and_RaycastAll_lists_every_hit_nearest_first_and_moves_are_seen()
    {
        Start();
        // The creation order far, near, trigger differs from the order by distance (20, 10, 15),
        // so a result in creation order would fail.
        var far = Make<BoxCollider>("far", new Vector3(0, 0, 20));
        var near = Make<SphereCollider>("near", new Vector3(0, 0, 10));
        var trigger = Make<BoxCollider>("trigger", new Vector3(0, 0, 15));
        trigger.IsTrigger = true;
        Assert.True(Vantor.Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(new[] { "near", "trigger", "far" }, Vantor.Engine.Physics.RaycastAll(Vector3.zero, Vector3.forward).Select(h => h.collider!.Name));
        // With the flag off, the trigger at 15 drops out and two hits remain. The flag is static,
        // so it has to go back on even if the assertion fails.
        Vantor.Engine.Physics.QueriesHitTriggers = false;
        try { Assert.Equal(2, Vantor.Engine.Physics.RaycastAll(Vector3.zero, Vector3.forward).Length); }
        finally { Vantor.Engine.Physics.QueriesHitTriggers = true; }

        // Moving a parent moves what its children's colliders cover; disabling takes a collider out.
        var parent = new SceneObject("parent");
        // The parent still sits at the origin here, so near stays at (0, 0, 10) until the next
        // line carries it to (5, 0, 10).
        near.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(5, 0, 0);
        Assert.True(Vantor.Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out hit));
        // With near off the axis, the trigger at 15 is now the closest.
        Assert.Same(trigger, hit.collider);
        // Two ways out of the queries are covered: disabling the component and deactivating its
        // whole object.
        trigger.Enabled = false;
        far.SceneObject.SetActive(false);
        Assert.False(Vantor.Engine.Physics.Raycast(Vector3.zero, Vector3.forward));
        // The sphere of radius 0.5 at z = 10 begins at 9.5, so a reach of 9.6 touches it and 9.4
        // falls short.
        Assert.True(Vantor.Engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.forward, 9.6f));
        Assert.False(Vantor.Engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.forward, 9.4f));
    }

    [Fact]
    public void Many_colliders_are_found_through_the_index_like_a_brute_force_loop()
    {
        Start();
        // The fixed seed gives the same scene and the same rays on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3(rng.Next(-100, 100), rng.Next(-100, 100), rng.Next(5, 200));
            Collider c = i % 2 == 0 ? Make<BoxCollider>("b" + i, p) : Make<SphereCollider>("s" + i, p);
            all.Add(c);
        }
        for (int i = 0; i < 200; i++)
        {
            // Some move between casts.
            all[rng.Next(all.Count)].Transform.Position += new Vector3(rng.Next(-3, 3), 0, 0);
            // Rays start at z = 0 and the centres lie at z = 5 or beyond, so no ray starts inside
            // a collider.
            var o = new Vector3(rng.Next(-100, 100), rng.Next(-100, 100), 0);
            // The direction is not normalized. Both ways of searching get the same vector, so they
            // must treat its length alike for the distances to agree.
            var d = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 1f);
            // Asks each collider directly and keeps the closest answer, which is the reference for
            // the indexed query.
            Collider? best = null; float bestT = float.PositiveInfinity;
            foreach (var c in all)
                if (c.Raycast(new Ray(o, d), out var h, 1000f) && h.distance < bestT) { bestT = h.distance; best = c; }
            bool hit = Vantor.Engine.Physics.Raycast(o, d, out var info, 1000f);
            Assert.Equal(best != null, hit);
            // Compares the distance and not the collider, because random whole-number positions
            // can coincide and two colliders may then tie.
            if (hit) Assert.Equal(bestT, info.distance, 3);
        }
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Start();
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("ModelRT"));
        // The name goes into a static table, so the finally block resets it. Otherwise the check
        // above for -1 could fail on a later run in the same process.
        LayerMask.DefineLayer(8, "ModelRT");
        try
        {
            Assert.Equal(8, LayerMask.NameToLayer("ModelRT"));
            Assert.Equal("ModelRT", LayerMask.LayerToName(8));
            // A name that is not defined adds no bit: 256 | 32 = 288.
            Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("ModelRT", "UI", "nothing"));
            // A name already held by layer 8 cannot be given to layer 9 as well, and index 3 is
            // refused outright.
            Assert.Throws<ArgumentException>(() => LayerMask.DefineLayer(9, "ModelRT"));
            Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.DefineLayer(3, "Mine"));
            Assert.False(Vantor.Engine.Physics.Raycast(Vector3.zero, Vector3.forward)); // nothing there
            // Layer 2 is left out when no mask is given, so the same box is missed by the plain
            // cast and found with AllLayers.
            Make<BoxCollider>("ignored", new Vector3(0, 0, 5), layer: 2);
            Assert.False(Vantor.Engine.Physics.Raycast(Vector3.zero, Vector3.forward));
            Assert.True(Vantor.Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 100f, Vantor.Engine.Physics.AllLayers));
        }
        finally { LayerMask.ResetNames(); }
    }

    [Fact]
    public void Rays_in_2D_ignore_depth_hit_from_inside_and_3D_rays_cross_2D_shapes()
    {
        Start();
        var box = Make<BoxCollider2D>("box2d", new Vector3(10, 0, 7));
        // The box now covers x from 9 to 11 and y from -1 to 1. Its z of 7 matters only to
        // GetRayIntersection.
        box.Size = new Vector2(2, 2);
        var hit = Physics2D.Raycast(Vector2.zero, Vector2.right);
        Assert.True(hit);
        Assert.Equal(9f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right, 8.5f));
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.up));
        // Starting inside counts as a hit at distance 0 here, unlike the 3D casts, where it is a
        // miss.
        var inside = Physics2D.Raycast(new Vector2(10, 0), Vector2.up);
        Assert.True(inside);
        Assert.Equal(0f, inside.distance);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(10.5f, 0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(12f, 0f)));
        // The 3D ray crosses the plane of the box at z = 7, inside its outline. At x = 13 it
        // passes outside the edge at 11.
        var through = Physics2D.GetRayIntersection(new Ray(new Vector3(10, 0, 0), Vector3.forward));
        Assert.True(through);
        Assert.Equal(7f, through.distance, 3);
        Assert.False(Physics2D.GetRayIntersection(new Ray(new Vector3(13, 0, 0), Vector3.forward)));
        // A 3D ray does not see 2D shapes and the other way round.
        Assert.False(Vantor.Engine.Physics.Raycast(new Vector3(10, 0, 0), Vector3.forward));
    }

    // moves of a body-carrying sphere through a trigger box at x = 0 (size 2): x positions per fixed step
    public static TheoryData<float[], string[]> TriggerMoves => new()
    {
        { new[] { -5f, -0.5f, 0f, 5f }, new[] { "enter", "stay", "exit" } },
        { new[] { -5f, 0f, -5f, 0f }, new[] { "enter", "exit", "enter" } },
        { new[] { -5f, -3f, 3f }, Array.Empty<string>() },
        { new[] { 0f, 0f, 0f }, new[] { "enter", "stay", "stay" } },
        { new[] { -1.4f, 1.4f }, new[] { "enter", "stay" } },
    };

    /// <summary>
    /// The box reaches 1 from the centre and the sphere has radius 0.5, so they touch while |x| is
    /// below 1.5. That is why -1.4 and 1.4 give enter and then stay. Going from -3 to 3 reports
    /// nothing, as only the positions at the steps count and not the path between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(TriggerMoves))]
    public void Trigger_enter_stay_exit_in_the_fixed_step(float[] xs, string[] expected)
    {
        var driver = Start();
        Time.FixedDeltaTime = 1f / 30;
        var zone = Make<BoxCollider>("zone", Vector3.zero);
        zone.Size = new Vector3(2, 2, 2);
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<TriggerLog>();
        var mover = Make<SphereCollider>("mover", new Vector3(xs[0], 0, 0));
        mover.SceneObject.AddComponent<Rigidbody>();
        mover.SceneObject.AddComponent<TriggerLog>();
        var got = new List<string>();
        foreach (var x in xs)
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            // Cleared before each step, so the checks below compare both sides step by step and
            // not just in total.
            TriggerLog.Lines.Clear();
            driver.Step();
            Assert.All(TriggerLog.Lines.Where(l => l.StartsWith("mover.")), l => Assert.EndsWith(":zone", l));
            // Cuts the event out of the line: "zone.enter:mover" becomes "enter".
            got.AddRange(TriggerLog.Lines.Where(l => l.StartsWith("zone.")).Select(l => l["zone.".Length..l.IndexOf(':')]));
            Assert.Equal(TriggerLog.Lines.Count(l => l.StartsWith("zone.")), TriggerLog.Lines.Count(l => l.StartsWith("mover.")));
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Triggers_need_a_body_on_one_side_and_a_throwing_handler_does_not_stop_the_others()
    {
        var driver = Start();
        var zone = Make<BoxCollider>("zone", Vector3.zero);
        zone.IsTrigger = true;
        // The failing handler is added first, so the second one on the same object shows that
        // calls go on after the exception.
        zone.SceneObject.AddComponent<TriggerLog>().Throw = true;
        zone.SceneObject.AddComponent<TriggerLog>();
        var plain = Make<BoxCollider>("plain", Vector3.zero);
        plain.SceneObject.AddComponent<TriggerLog>();
        driver.Step();
        // The two boxes overlap completely, yet nothing is reported until one of them has a body.
        Assert.Empty(TriggerLog.Lines);
        plain.SceneObject.AddComponent<Rigidbody>();
        int errors = 0;
        EngineLog.MessageReceived += (_, _, kind) => { if (kind == LogKind.Exception) errors++; };
        driver.Step();
        Assert.Equal(new[] { "zone.enter:plain", "zone.enter:plain", "plain.enter:zone" }, TriggerLog.Lines);
        // The exception reaches the log once and does not escape from Step.
        Assert.Equal(1, errors);
        // The plain side going away ends the contact for the zone.
        TriggerLog.Lines.Clear();
        // Throw is still set, so the exit passes through a failing handler too, and both zone
        // handlers must still hear it.
        EngineObject.DestroyImmediate(plain.SceneObject);
        driver.Step();
        Assert.Equal(new[] { "zone.exit:plain", "zone.exit:plain" }, TriggerLog.Lines);
    }

    [Fact]
    public void Trigger_contacts_in_2D_ignore_depth()
    {
        var driver = Start();
        var zone = Make<BoxCollider2D>("zone", new Vector3(0, 0, 5));
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<TriggerLog>();
        var rider = Make<BoxCollider2D>("rider", new Vector3(3, 0, 0));
        rider.SceneObject.AddComponent<Rigidbody2D>();
        driver.Step();
        rider.Transform.Position = new Vector3(0.5f, 0.5f, -2);
        driver.Step();
        rider.Transform.Position = new Vector3(3, 0, 0);
        driver.Step();
        // The first step finds the boxes 3 apart and adds no line. The second overlaps in x and y
        // despite depths of 5 and -2. Only the zone carries a log, so the rider's side does not
        // appear.
        Assert.Equal(new[] { "zone.enter2d:rider", "zone.exit2d:rider" }, TriggerLog.Lines);
    }
}
