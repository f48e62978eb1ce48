/*
 * Sets and reads renderer members from Lua, one short chunk per row. The constructor starts the
 * headless engine, binds the default descriptor and searches the bind report for the five renderer
 * types, so an absent or mismatched member is reported by type name before a row runs. Each row
 * then builds its own object and renderer, and the theory compares the chunk's first result.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The renderer types as the scripts reach them.</summary>
public class SceneRendererLuaTests : IDisposable
{
    private readonly LuaState m_state = new();

    public SceneRendererLuaTests()
    {
        HeadlessDriver.Start();
        m_state.Start();
        var report = LuaBinder.Bind(m_state, LuaApiDescriptor.Default);
        // Three lists are searched because a type can fail in different ways: left out altogether,
        // bound with a faulty member, or bound with members missing. The base Renderer is included
        // along with the concrete types.
        foreach (var name in new[] { "Renderer", "SpriteRenderer", "LineRenderer", "SkinnedMeshRenderer", "MeshRenderer" })
        {
            Assert.DoesNotContain(report.Skipped, t => t.Name == name);
            Assert.DoesNotContain(report.Wrong, w => w.StartsWith("Vantor.Engine." + name + ":", StringComparison.Ordinal));
            Assert.DoesNotContain(report.Incomplete, i => i.Item1.Name == name);
        }
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Most rows write a member and read it back. In the line row PositionCount is set to 2 first
    /// so that index 1, the second point counting from zero, exists. The last row expects a sprite
    /// renderer that was given no sprite, and for which no frame was run, to be invisible.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        { "local o = Vantor.Engine.SceneObject.New('s') local r = o:AddComponent(typeof(Vantor.Engine.SpriteRenderer)) r.SortingOrder = 7 r.FlipX = true return r.SortingOrder", 7.0 },
        { "local o = Vantor.Engine.SceneObject.New('s') local r = o:AddComponent(typeof(Vantor.Engine.SpriteRenderer)) r.Color = Color.New(1, 0, 0, 1) return r.Color.g", 0.0 },
        { "local o = Vantor.Engine.SceneObject.New('l') local r = o:AddComponent(typeof(Vantor.Engine.LineRenderer)) r.PositionCount = 2 r:SetPosition(1, Vector3.New(3, 0, 0)) return r:GetPosition(1).x", 3.0 },
        { "local o = Vantor.Engine.SceneObject.New('l') local r = o:AddComponent(typeof(Vantor.Engine.LineRenderer)) r.StartWidth = 0.5 return r.StartWidth", 0.5 },
        { "local o = Vantor.Engine.SceneObject.New('m') local r = o:AddComponent(typeof(Vantor.Engine.MeshRenderer)) r.SharedMaterial = Vantor.Engine.Material.New('Vantor/Model') return r.SharedMaterial.ShaderName", "Vantor/Model" },
        { "local o = Vantor.Engine.SceneObject.New('k') local r = o:AddComponent(typeof(Vantor.Engine.SkinnedMeshRenderer)) r.Enabled = false return r.Enabled", false },
        { "local o = Vantor.Engine.SceneObject.New('s') local r = o:AddComponent(typeof(Vantor.Engine.SpriteRenderer)) return r.IsVisible", false },
    };

    /// <summary>
    /// Numbers arrive from Lua as doubles, so an expected value must be written 7.0 and not 7 to
    /// compare equal as an object.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Renderer_members_reach_the_scripts(string code, object? expected) => Assert.Equal(expected, m_state.DoString(code)[0]);
}
