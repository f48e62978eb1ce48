/*
 * Calls LuaHelper.CreatePoint and LuaHelper.InitUIPos directly from C#, without a Lua state, and
 * inspects the objects they leave behind. Each test also covers a null target: CreatePoint throws,
 * InitUIPos logs an error and returns.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The framework-side helpers the scripts do not see: the cube marker and the UI placement reset.</summary>
public class LuaHelperAidTests
{
    [Fact]
    public void APointMarkerIsAUnitCubeUnderTheTransformAtTheWorldPoint()
    {
        HeadlessDriver.Start();
        var parent = new SceneObject("parent").Transform;
        // The parent is moved, scaled and turned so that world and local coordinates differ; a
        // marker placed at (1, 2, 3) in local space would miss the point.
        parent.Position = new Vector3(10, 0, -4);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);

        var cube = LuaHelper.CreatePoint(parent, 1, 2, 3);
        Assert.Same(parent, cube.Transform.Parent);
        Assert.Equal(0, Vector3.Distance(new Vector3(1, 2, 3), cube.Transform.Position), 4);
        var mesh = cube.GetComponent<MeshFilter>()!.SharedMesh!;
        // Six faces with four corners of their own make 24 vertices, so corners are not shared and
        // each face can have its own normals. Two triangles a face make 6 * 2 * 3 = 36 indices.
        Assert.Equal(24, mesh.Positions.Count);
        Assert.Equal(36, mesh.Indices.Count);
        Assert.Equal(new Vector3(1, 1, 1), mesh.Bounds.size);
        Assert.NotNull(cube.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Every face winds outwards: its triangles' normals agree with the vertex normals.
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            // The cross product of two edges gives the side the triangle faces; a positive dot
            // product with the first corner's normal means both point the same way.
            Vector3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[t]]) > 0, $"triangle {t / 3}");
        }
        Assert.Throws<ArgumentNullException>(() => LuaHelper.CreatePoint(null!, 0, 0, 0));
    }

    [Fact]
    public void InitUIPosResetsTheLocalPlacementOnlyAndLogsAMissingTarget()
    {
        HeadlessDriver.Start();
        var rt = new SceneObject("ui").ReplaceTransform<RectTransform>();
        // Every value set here differs from its default, so a reset or an unwanted change shows in
        // the assertions.
        rt.LocalScale = new Vector3(3, 3, 1);
        rt.LocalPosition = new Vector3(5, 6, 7);
        rt.LocalEulerAngles = new Vector3(0, 0, 45);
        rt.SizeDelta = new Vector2(80, 20);
        rt.AnchorMin = new Vector2(0.2f, 0.2f);

        LuaHelper.InitUIPos(rt);
        Assert.Equal(Vector3.one, rt.LocalScale);
        Assert.Equal(Vector3.zero, rt.LocalPosition);
        Assert.Equal(Quaternion.identity, rt.LocalRotation);
        Assert.Equal(new Vector2(80, 20), rt.SizeDelta); // the size and anchors are not its business
        Assert.Equal(new Vector2(0.2f, 0.2f), rt.AnchorMin);

        var log = new LogProbe();
        LuaHelper.InitUIPos(null);
        Assert.Equal(1, log.Count(LogKind.Error, "InitUIPos, target is null!"));
    }
}
