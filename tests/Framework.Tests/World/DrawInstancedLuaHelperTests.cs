/*
 * Drives DrawInstancedLuaHelper through its static methods and reads the results back from the
 * tasks it registers with DrawInstancedTool. Fixture has to run first in a test, because it puts
 * the materials bundle in place, lists it in the manifest and calls DrawInstancedTool.Init before
 * a task is added. Route strips share one task, RouteTask, while grid-item kinds are reached by
 * the index that AddTask_GridItem returned. The bundle is either ready, so a material arrives
 * within the request, or packaged, so it arrives some frames later.
 */
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Route strips and grid items through the facade, with their materials from a bundle made in code.</summary>
public class DrawInstancedLuaHelperTests
{
    private const string Bundle = "lworld_instanced.vantor3d";
    private static readonly string[] RouteFloats = { "_UV_Scale", "_Speed", "_AlphaEnable" };
    private static readonly string[] RouteVecs = { "_Color" };

    /// <summary>The materials bundle: "path_instanced" (route shader) and "tree" (grid-item shader).</summary>
    private static byte[] MaterialBundle()
    {
        // A material asset here is just JSON naming a shader: "tree" becomes the entry tree.mat
        // holding {"shader": "Vantor/World/GridItem"}. A grid-item kind is looked up by this name,
        // so one that is not listed, such as "missing", fails to load.
        static (BundleEntry, byte[]) Mat(string name, string shader) =>
            (new BundleEntry { Path = name + ".mat", Name = name, Kind = AssetKind.Material },
             Encoding.UTF8.GetBytes("{\"shader\": \"" + shader + "\"}"));
        return BundleFormat.Write(Bundle, "lworld/instanced", false, new[] { Mat("path_instanced", "Vantor/World/Route"), Mat("tree", "Vantor/World/GridItem") });
    }

    private static LoadFixture Fixture(bool packaged = false)
    {
        var f = new LoadFixture();
        if (packaged) LoadFixture.Packaged(Bundle, MaterialBundle());
        else LoadFixture.Ready(Bundle, MaterialBundle());
        f.Manifest((Bundle, Array.Empty<string>()));
        DrawInstancedTool.Init();
        return f;
    }

    private static Vector3 Apply(Matrix4x4 m, Vector3 p) => m.MultiplyPoint3x4(p);

    /// <summary>
    /// The slot is looked up by id on every call, because a removal can move an instance to another
    /// slot. The result is a copy of the matrix, so fetch it again after a change.
    /// </summary>
    private static Matrix4x4 RouteMatrix(uint id)
    {
        var t = DrawInstancedLuaHelper.RouteTask!;
        return t.m_Matrix4x4s.GetArray()[t.m_Matrix4x4s.IndexOf(id)];
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void RouteStripsLieOnTheGroundWithTheirLengthHeadingAndValues()
    {
        var f = Fixture();
        DrawInstancedLuaHelper.AddTask_Route(RouteFloats, RouteVecs);
        var task = DrawInstancedLuaHelper.RouteTask!;
        // A ready bundle answers inside the request: the task has its material at once.
        Assert.Equal("Vantor/World/Route", task.m_Material!.Shader!.Name);

        uint id = DrawInstancedLuaHelper.AddRenderToTask_Route();
        // The arguments are x, z, heading in degrees and length. The unit strip runs from x = 0 to
        // 1 and from y = −0.5 to 0.5, so its far end lands at x = 10 + 2 = 12.
        DrawInstancedLuaHelper.SetTRSToTask_Route(id, 10, 20, 0, 2);
        var m = RouteMatrix(id);
        Near(new Vector3(10, 0.1f, 20), Apply(m, new Vector3(0, 0, 0)));      // the start, on the axis
        Near(new Vector3(12, 0.1f, 20), Apply(m, new Vector3(1, 0, 0)));      // 2 units along +x
        Assert.Equal(0.4f, (Apply(m, new Vector3(0, 0.5f, 0)) - Apply(m, new Vector3(0, -0.5f, 0))).magnitude, 4); // 0.4 wide
        Assert.Equal(0.1f, Apply(m, new Vector3(0, 0.5f, 0)).y, 5);           // flat
        // The expected value is length over width, which keeps the texture unstretched: 2 / 0.4 =
        // 5 here, and 3 / 0.4 = 7.5 after the later rescale.
        Assert.Equal(5f, task.GetMatPB_Float(id, "_UV_Scale"), 4);

        DrawInstancedLuaHelper.SetColorToTask_Route(id, 1, 0, 0);
        Assert.Equal(new Vector4(1, 0, 0, 1), task.GetMatPB_Vec4(id, "_Color"));
        DrawInstancedLuaHelper.SetAlphaEnableToTask_Route(id, true);
        DrawInstancedLuaHelper.SetSpeedToTask_Route(id, 0.5f);
        Assert.Equal((1f, 0.5f), (task.GetMatPB_Float(id, "_AlphaEnable"), task.GetMatPB_Float(id, "_Speed")));

        // Heading 90 degrees, then a new length: the heading stays.
        DrawInstancedLuaHelper.SetRotAndScaleToTask_Route(id, 90, 2);
        // Only a length is passed, so the heading has to survive from the earlier call. Turning +x
        // by 90 degrees about y gives −z, which puts the end at z = 20 − 3 = 17, and the width
        // must stay 0.4.
        DrawInstancedLuaHelper.SetScaleToTask_Route(id, 3);
        m = RouteMatrix(id);
        Near(new Vector3(10, 0.1f, 17), Apply(m, new Vector3(1, 0, 0)));      // 3 units along −z
        Assert.Equal(0.4f, (Apply(m, new Vector3(0, 0.5f, 0)) - Apply(m, new Vector3(0, -0.5f, 0))).magnitude, 4);
        Assert.Equal(7.5f, task.GetMatPB_Float(id, "_UV_Scale"), 4);

        // Re-adding the route task keeps the strips and their values.
        DrawInstancedLuaHelper.AddTask_Route(RouteFloats, RouteVecs);
        Assert.Equal(new Vector4(1, 0, 0, 1), task.GetMatPB_Vec4(id, "_Color"));
        Assert.Equal(0, f.Log.Errors);
    }

    [Fact]
    public void GridItemKindsAreNamedByTheirMaterialAndKeepTheirIndexes()
    {
        var f = Fixture();
        int tree = DrawInstancedLuaHelper.AddTask_GridItem("tree");
        // Asking again for a kind that is still registered gives −1, not its index, so a caller
        // has to keep the index from the first call.
        Assert.Equal(-1, DrawInstancedLuaHelper.AddTask_GridItem("tree"));
        Assert.Equal("Vantor/World/GridItem", DrawInstancedLuaHelper.GridItemMatDic["tree"]!.Shader!.Name);

        uint id = DrawInstancedLuaHelper.AddRenderToTask_GridItem(tree, 1, 2, 3);
        var task = DrawInstancedLuaHelper.GridItemTasks[tree];
        var m = task.m_Matrix4x4s.GetArray()[0];
        InstancedDrawingTests.AssertNear(Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(45, 45, 0), Vector3.one), m);

        // Scaling keeps the tilt; a full placement replaces it.
        DrawInstancedLuaHelper.SetScaleToTask_GridItem(tree, id, 2, 2, 2);
        InstancedDrawingTests.AssertNear(Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(45, 45, 0), new Vector3(2, 2, 2)), task.m_Matrix4x4s.GetArray()[0]);
        DrawInstancedLuaHelper.SetTRSToTask_GridItem(tree, id, 4, 5, 6, 0, 90, 0, 1, 2, 1);
        InstancedDrawingTests.AssertNear(Matrix4x4.TRS(new Vector3(4, 5, 6), Quaternion.Euler(0, 90, 0), new Vector3(1, 2, 1)), task.m_Matrix4x4s.GetArray()[0]);

        // Removal takes the task out of the tool but leaves its entry in GridItemTasks, so an
        // index a script still holds cannot slide onto another kind. The same name added again
        // gets a higher index.
        DrawInstancedLuaHelper.RemoveTask_GridItem("tree");
        Assert.Throws<KeyNotFoundException>(() => DrawInstancedTool.GetTask("tree"));
        int again = DrawInstancedLuaHelper.AddTask_GridItem("tree");
        Assert.True(again > tree);
        Assert.Same(task, DrawInstancedLuaHelper.GridItemTasks[tree]); // earlier indexes keep their meaning
        DrawInstancedLuaHelper.RemoveRenderFromTask_GridItem(again, 99); // unknown id: ignored
        // A kind index beyond the last one given throws, unlike the unknown instance id above.
        Assert.Throws<ArgumentOutOfRangeException>(() => DrawInstancedLuaHelper.AddRenderToTask_GridItem(again + 1, 0, 0, 0));

        DrawInstancedLuaHelper.AddTask_GridItem("bush");
        DrawInstancedLuaHelper.RemoveAllTask_GridItem();
        Assert.Empty(DrawInstancedLuaHelper.GridItemMatDic);
        // No route task was added in this test, so clearing the grid-item kinds must leave the
        // tool without tasks.
        Assert.Empty(DrawInstancedTool.Instance!.m_TastDic);
    }

    [Fact]
    public void ALaterLoadGivesTheTaskItsMaterialAndAFailedOneIsReported()
    {
        // A packaged bundle is unpacked on the pool: the answer comes frames later.
        var f = Fixture(packaged: true);
        DrawInstancedLuaHelper.AddTask_Route(RouteFloats, RouteVecs);
        var task = DrawInstancedLuaHelper.RouteTask!;
        Assert.Null(task.m_Material);
        uint id = DrawInstancedLuaHelper.AddRenderToTask_Route(); // usable before the material arrives
        DrawInstancedLuaHelper.SetTRSToTask_Route(id, 0, 0, 0, 1);
        // Pumps frames until the condition holds, since unpacking on the pool takes no fixed
        // number of frames.
        f.Pump(() => task.m_Material != null);
        Assert.Same(task.m_Material, DrawInstancedLuaHelper.RouteMat);

        // A kind whose material does not exist still gets its task, reported and not drawn.
        int bad = DrawInstancedLuaHelper.AddTask_GridItem("missing");
        f.PumpIdle();
        Assert.Equal(1, f.Log.Count(LogKind.Error, "material lworld/instanced/missing.mat failed to load"));
        // The failed kind keeps an entry with a null material, which tells it apart from a kind
        // that was never requested.
        Assert.Null(DrawInstancedLuaHelper.GridItemMatDic["missing"]);
        DrawInstancedLuaHelper.AddRenderToTask_GridItem(bad, 0, 0, 0);
        // Three frames with an instance waiting must still give a single warning.
        f.Driver.Step(3);
        Assert.Equal(1, f.Log.Count(LogKind.Warning, "DrawInstancedTask missing: no material"));

    }
}
