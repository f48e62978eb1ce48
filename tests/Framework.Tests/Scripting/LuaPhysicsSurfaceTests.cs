/*
 * Checks colliders, rays, gesture records and navigation agents as Lua code sees them, on an
 * engine run by a headless driver. The constructor starts the driver, then the Lua state, and
 * binds the engine types last, as the scripts name those types. One test works wholly inside a
 * script; the other builds its objects in C#, passes them to a loaded chunk as arguments, then
 * steps the driver until the agent has arrived.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The engine's physics, navigation and touch types as the scripts reach them.</summary>
public class LuaPhysicsSurfaceTests : IDisposable
{
    private readonly HeadlessDriver m_driver;
    private readonly LuaState m_state = new();

    public LuaPhysicsSurfaceTests()
    {
        m_driver = HeadlessDriver.Start(frameSeconds: 0.1);
        m_state.Start();
        LuaBinder.Bind(m_state);
    }

    public void Dispose() => m_state.Dispose();

    private object?[] Run(string code) => m_state.DoString(code);

    [Fact]
    public void Scripts_cast_rays_against_colliders_they_add()
    {
        // The sphere of radius 2 at z = 10 lies on the first ray, while the ray starting at x = 5
        // passes it by. The box at z = 5 is disabled, so RaycastAll counts 1 and not 2. Raycast in
        // the middle of the return list is cut to its first value by Lua, which keeps the five
        // results in place.
        var r = Run(@"
            local E = Vantor.Engine
            local o = E.SceneObject.New('ball')
            o.Transform.Position = Vector3.New(0, 0, 10)
            local s = o:AddComponent(typeof(E.SphereCollider))
            s.Radius = 2
            local box = E.SceneObject.New('box'):AddComponent(typeof(E.BoxCollider))
            box.Transform.Position = Vector3.New(0, 0, 5)
            box.Enabled = false
            local hit, info = E.Physics.Raycast(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1))
            local all = E.Physics.RaycastAll(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 100, E.Physics.AllLayers)
            return hit, E.Physics.Raycast(Vector3.New(5, 0, 0), Vector3.New(0, 0, 1)), all.Length, E.Physics.IgnoreRaycastLayer,
                s.Radius * 2");
        Assert.Equal(new object?[] { true, false, 1.0, 4.0, 4.0 }, r.Take(5).ToArray());
    }

    [Fact]
    public void Scripts_read_gesture_records_and_send_agents_over_the_navigation_mesh()
    {
        // Four walkable cells of size 1 in a row share their corners, giving 5 * 2 = 10 vertices;
        // the cell centres run from x = 0.5 to x = 3.5.
        var w = new bool[4, 1];
        for (int i = 0; i < 4; i++) w[i, 0] = true;
        var data = NavMeshData.FromGrid(Vector3.zero, 1f, w);
        var agentObj = new SceneObject("walker");
        agentObj.Transform.Position = new Vector3(0.5f, 0, 0.5f);
        var agent = agentObj.AddComponent<NavMeshAgent>();
        using var f = m_state.LoadString(@"
            local data, agent, g = ...
            local ok = agent:SetDestination(Vector3.New(3.5, 0, 0.5))
            return data.Vertices.Length, ok, agent.HasPath, g.position.x, g.pickedObject == agent.SceneObject, g.fingerIndex", "=nav");
        var g = new Gesture { type = GestureType.DoubleTap, position = new Vector2(12, 34), pickedObject = agentObj, fingerIndex = 1 };
        NavMesh.AddNavMeshData(data);
        var r = f.Call(data, agent, g);
        Assert.Equal(new object?[] { 10.0, true, true, 12.0, true, 1.0 }, r);
        // Twenty frames of 0.1 seconds give the agent 2 seconds for its 3 units; on arrival the
        // path is gone.
        m_driver.Step(20);
        Assert.False(agent.HasPath);
        Assert.Equal(3.5f, agent.Transform.Position.x, 3);
    }
}
