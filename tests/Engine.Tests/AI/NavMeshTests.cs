/*
 * Checks the navigation mesh through point sampling, path finding, an agent's walk and
 * triangulation of polygons. The first two tests share LMap, whose inner corner at (1, 0, 1)
 * decides the expected distances and path bends. Meshes are registered through static NavMesh
 * calls, so each test starts the headless driver before it adds any.
 */
using Vantor.Engine;
using Xunit;

namespace Vantor.Engine.Tests;

public class NavMeshTests
{
    // An L of walkable cells (1-unit cells): the bottom row x 0..4 and the left column z 0..4.
    private static NavMeshData LMap()
    {
        var w = new bool[5, 5];
        // Both arms include cell (0, 0), so the map has 9 walkable cells, not 10.
        for (int i = 0; i < 5; i++) { w[i, 0] = true; w[0, i] = true; }
        return NavMeshData.FromGrid(Vector3.zero, 1f, w);
    }

    [Fact]
    public void Sampling_finds_the_nearest_walkable_point_within_the_distance()
    {
        HeadlessDriver.Start();
        // Nothing is registered yet, so even a 10-unit search has to fail.
        Assert.False(NavMesh.SamplePosition(Vector3.zero, out _, 10f, NavMesh.AllAreas));
        var inst = NavMesh.AddNavMeshData(LMap());
        Assert.True(NavMesh.SamplePosition(new Vector3(0.5f, 3f, 0.5f), out var hit, 5f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), hit.position);
        Assert.Equal(3f, hit.distance, 3);
        // The point lies in the open corner of the L, 2 units from either arm. A reach of 5 finds
        // an arm and a reach of 1 does not; both arms are equally near, so either is accepted.
        Assert.True(NavMesh.SamplePosition(new Vector3(3f, 0, 3f), out hit, 5f, NavMesh.AllAreas));
        Assert.True(hit.position.x <= 1f + 1e-4f || hit.position.z <= 1f + 1e-4f);
        Assert.False(NavMesh.SamplePosition(new Vector3(3f, 0, 3f), out _, 1f, NavMesh.AllAreas));
        // Nine cells, two triangles each, three indices per triangle: 54.
        Assert.Equal(9 * 2 * 3, NavMesh.CalculateTriangulation().indices.Length);
        inst.Remove();
        Assert.False(inst.Valid);
        Assert.False(NavMesh.SamplePosition(Vector3.zero, out _, 10f, NavMesh.AllAreas));
    }

    [Fact]
    public void Paths_bend_round_corners_and_an_agent_walks_them()
    {
        var driver = HeadlessDriver.Start(frameSeconds: 0.1);
        NavMesh.AddNavMeshData(LMap());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(4.5f, 0, 0.5f), new Vector3(0.5f, 0, 4.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        // The straight line would leave the L, so the path bends at the inner corner.
        Assert.Equal(3, c.Length);
        Assert.Equal(new Vector3(4.5f, 0, 0.5f), c[0]);
        Assert.Equal(new Vector3(1f, 0, 1f), c[1]);
        Assert.Equal(new Vector3(0.5f, 0, 4.5f), c[2]);

        // A straight line where nothing is in the way.
        Assert.True(NavMesh.CalculatePath(new Vector3(4.5f, 0, 0.5f), new Vector3(0.2f, 0, 0.5f), NavMesh.AllAreas, path));
        Assert.Equal(2, path.corners.Length);

        // A separate island is reached only partly.
        NavMesh.AddNavMeshData(NavMeshData.FromPolygon(new[] { new Vector3(10, 0, 10), new Vector3(12, 0, 10), new Vector3(12, 0, 12), new Vector3(10, 0, 12) }));
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(11, 0, 11), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        var agent = new SceneObject("walker").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(4.5f, 0, 0.5f);
        agent.Speed = 2f;
        Assert.True(agent.SetDestination(new Vector3(0.5f, 0, 4.5f)));
        Assert.True(agent.HasPath);
        driver.Step(2);
        // Two steps of 0.1 seconds at speed 2 cover 0.4 units, all on the first leg.
        Assert.Equal(0.4f, Vector3.Distance(new Vector3(4.5f, 0, 0.5f), agent.Transform.Position), 3);
        // Each leg spans 3.5 by 0.5 units, so its length is the square root of 12.5; the whole
        // path is about 7.07 units.
        Assert.Equal(2 * MathF.Sqrt(12.5f) - 0.4f, agent.RemainingDistance, 3);
        // Sixty more steps allow 12 units, well over the 6.67 left, so the agent must stop at the
        // goal and drop its path.
        driver.Step(60);
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 4.5f), agent.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Polygons_triangulate_either_winding_and_bad_input_is_refused()
    {
        HeadlessDriver.Start();
        var concave = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(2, 0, 2), new Vector3(0, 0, 4) };
        // Five corners make three triangles, hence nine indices in either winding.
        Assert.Equal(9, NavMeshData.FromPolygon(concave).Indices.Length);
        Assert.Equal(9, NavMeshData.FromPolygon(concave.Reverse().ToArray()).Indices.Length);
        NavMesh.AddNavMeshData(NavMeshData.FromPolygon(concave));
        // The notch has its tip at (2, 0, 2), and the nearest sloping edge is about 0.71 away from
        // this point.
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 3), out var hit, 5f, NavMesh.AllAreas));
        Assert.True(hit.distance > 0.5f); // the notch is not walkable
        Assert.Throws<ArgumentException>(() => NavMeshData.FromPolygon(new[] { Vector3.zero, Vector3.one }));
        // The last index refers to vertex 1, but only vertex 0 exists.
        Assert.Throws<ArgumentException>(() => new NavMeshData(new[] { Vector3.zero }, new[] { 0, 0, 1 }));
    }
}
