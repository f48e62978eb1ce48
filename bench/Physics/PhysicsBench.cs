/*
 * Measures collider queries in two benchmarks, each against a plain loop that answers the same
 * question without the index. PickingBench counts how many of its prepared rays hit a tile.
 * TriggerStepBench shifts 1,000 bodies inside their zones, then either tests the pairs itself or
 * lets the driver step. Each Setup starts the HeadlessDriver before it creates scene objects, and
 * BenchmarkDotNet runs it ahead of the measured calls, so scene building stays out of the times.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench.Physics;

/// <summary>
/// Picking under a perspective camera among 10,000 box colliders (a 100 × 100 tile map seen from
/// above at an angle): the spatial index against a brute-force loop over every collider, both
/// answering the nearest hit for the same 16 touch positions per frame. The goal: 10× faster.
/// </summary>
public class PickingBench
{
    private HeadlessDriver m_driver = null!;
    private Collider[] m_colliders = Array.Empty<Collider>();
    private Ray[] m_rays = Array.Empty<Ray>();

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        var list = new List<Collider>();
        var map = new SceneObject("map");
        for (int x = 0; x < 100; x++)
            for (int z = 0; z < 100; z++)
            {
                var tile = new SceneObject($"tile{x}_{z}");
                tile.Transform.SetParent(map.Transform);
                // Heights cycle through five levels from 0 to 0.4, so the tiles do not form one
                // flat plane: x = 1, z = 0 gives 7 % 5 = 2 and a height of 0.2.
                tile.Transform.LocalPosition = new Vector3(x * 2, (x * 7 + z * 3) % 5 * 0.1f, z * 2);
                var box = tile.AddComponent<BoxCollider>();
                box.Size = new Vector3(1.8f, 0.5f, 1.8f);
                list.Add(box);
            }
        m_colliders = list.ToArray();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(100, 40, -10);
        cam.Transform.Rotation = Quaternion.Euler(45, 0, 0);
        // The fixed seed gives both benchmarks the same rays, although each runs after its own
        // Setup.
        var rng = new Random(3);
        m_rays = Enumerable.Range(0, 16).Select(_ => cam.ScreenPointToRay(new Vector2(rng.Next(0, Screen.Width), rng.Next(0, Screen.Height)))).ToArray();
        m_driver.Step();
        // Neither benchmark moves anything or syncs, so the collider state has to be current
        // before the first measured call.
        Vantor.Engine.Physics.World.Sync();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        int found = 0;
        foreach (var ray in m_rays)
        {
            float best = float.PositiveInfinity;
            Collider? hit = null;
            // Passing best as the range limit lets each hit shorten the search for the colliders
            // after it; the strict t < best keeps the first of two equally near ones.
            foreach (var c in m_colliders)
                if (c.RayTest(ray.origin, ray.direction, best, out float t, out _) && t < best) { best = t; hit = c; }
            if (hit != null) found++;
        }
        return found;
    }

    [Benchmark]
    public int Indexed()
    {
        int found = 0;
        // The range of 1000 cuts off no tile, as the farthest corner of the map is about 235 units
        // from the camera.
        foreach (var ray in m_rays)
            if (Vantor.Engine.Physics.Raycast(ray, out _, 1000f)) found++;
        return found;
    }
}

/// <summary>
/// One fixed step with 1,000 trigger contacts: 1,000 trigger zones, each with a moving body
/// collider inside it, among 8,000 static colliders. Reference: the same overlaps found by
/// testing every pair of the moving and trigger colliders without the index.
/// </summary>
public class TriggerStepBench
{
    private HeadlessDriver m_driver = null!;
    private Transform[] m_movers = Array.Empty<Transform>();
    private Collider[] m_triggers = Array.Empty<Collider>(), m_bodies = Array.Empty<Collider>();
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        // With the fixed step equal to the driver's frame, one Step advances time by one fixed
        // interval.
        Time.FixedDeltaTime = (float)m_driver.FrameSeconds;
        var movers = new List<Transform>();
        var triggers = new List<Collider>(); var bodies = new List<Collider>();
        for (int i = 0; i < 1000; i++)
        {
            var zone = new SceneObject("zone" + i);
            // Zones stand in 40 columns and 25 rows, 10 apart: i = 41 lands at x = 10, z = 10.
            // Being 4 wide, they leave 6 units clear between neighbours.
            zone.Transform.Position = new Vector3(i % 40 * 10, 0, i / 40 * 10);
            var z = zone.AddComponent<BoxCollider>();
            z.Size = new Vector3(4, 4, 4);
            z.IsTrigger = true;
            triggers.Add(z);
            var mover = new SceneObject("mover" + i);
            mover.Transform.Position = zone.Transform.Position;
            mover.AddComponent<Rigidbody>();
            bodies.Add(mover.AddComponent<SphereCollider>());
            movers.Add(mover.Transform);
        }
        for (int i = 0; i < 8000; i++)
        {
            var wall = new SceneObject("static" + i);
            wall.Transform.Position = new Vector3(i % 80 * 5 + 2.5f, 10, i / 80 * 5 + 2.5f);
            wall.AddComponent<BoxCollider>();
        }
        m_movers = movers.ToArray(); m_triggers = triggers.ToArray(); m_bodies = bodies.ToArray();
        m_driver.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    private void Wiggle()
    {
        // Even frames shift by 0.5 and odd ones by -0.5, so the shifts cancel in pairs and do not
        // carry a body out of its zone, which reaches 2 units from its centre.
        float dx = (m_frame++ & 1) == 0 ? 0.5f : -0.5f;
        foreach (var t in m_movers) t.Position += new Vector3(dx, 0, 0);
    }

    [Benchmark(Baseline = true)]
    public int AllPairs()
    {
        Wiggle();
        // The loop below reads m_state directly, so the moved transforms are synced first. It then
        // makes 1,000 x 1,000 = 1,000,000 tests and leaves the static colliders out.
        Vantor.Engine.Physics.World.Sync();
        int n = 0;
        foreach (var t in m_triggers)
            foreach (var b in m_bodies)
                if (PhysicsMath.Overlap(t.m_state, b.m_state)) n++;
        return n;
    }

    [Benchmark]
    public void FixedStep()
    {
        Wiggle();
        m_driver.Step();
    }
}
