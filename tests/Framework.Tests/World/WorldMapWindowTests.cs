using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Route strips and a hex map drawn in a real window (test.sh provides Xvfb); the screenshot's pixels are checked.</summary>
[Trait("Category", "Window")]
public class WorldMapWindowTests
{
    [Fact]
    public void ThousandRouteStripsAndAHexMapDrawWhereTheyArePlaced()
    {
        using var win = new WindowRig("world");
        // Looking down on the ground, 50 pixels a unit, +x right and +z up the screen.
        WindowRig.TopDownCamera(3);

        // Five rows of 200 strips, each 0.018 long, end to end from x −3.8; blocks of 50 in
        // red, green, blue and yellow. Then the first block of the first row is removed: the
        // last 50 strips move into its slots and must keep their own colours.
        DrawInstancedTool.Init();
        DrawInstancedLuaHelper.RouteMat = new Material("Vantor/World/Route");
        DrawInstancedLuaHelper.AddTask_Route(new[] { "_UV_Scale", "_Speed", "_AlphaEnable" }, new[] { "_Color" });
        var palette = new[] { (1f, 0f, 0f), (0f, 1f, 0f), (0f, 0f, 1f), (1f, 1f, 0f) };
        var ids = new List<uint>();
        for (int row = 0; row < 5; row++)
            for (int i = 0; i < 200; i++)
            {
                uint id = DrawInstancedLuaHelper.AddRenderToTask_Route();
                DrawInstancedLuaHelper.SetTRSToTask_Route(id, -3.8f + 0.018f * i, 2.4f - 0.8f * row, 0, 0.018f);
                var (r, g, b) = palette[i / 50];
                DrawInstancedLuaHelper.SetColorToTask_Route(id, r, g, b);
                ids.Add(id);
            }
        Assert.Equal(1000, DrawInstancedLuaHelper.RouteTask!.Count);
        foreach (var id in ids.Take(50)) DrawInstancedLuaHelper.RemoveRenderFromTask_Route(id);

        // The hex map: cells of size 0.5 over the right half; (2, 0) selected, (4, 1) plain, (3, 0) empty.
        var ground = new Mesh();
        ground.Positions.AddRange(new[] { new Vector3(0, 0, -3), new Vector3(0, 0, 3), new Vector3(4, 0, 3), new Vector3(4, 0, -3) });
        ground.Indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        ground.RecalculateBounds();
        var so = new SceneObject("hex", active: false);
        so.AddComponent<MeshFilter>().SharedMesh = ground;
        so.AddComponent<MeshRenderer>();
        var hexMat = new Material("Vantor/World/Hex");
        hexMat.SetFloat("_HexSize", 0.5f);
        hexMat.SetColor("_Color", Color.green);
        hexMat.SetColor("_SeColor", Color.red);
        var hex = so.AddComponent<TestIslandManageHex>();
        hex.material = hexMat;
        (hex.xMin, hex.xMax, hex.yMin, hex.yMax) = (1, 5, -3, 3);
        hex.hexInfos = new[] { new HexInfo(2, 0, 255, 0, 0), new HexInfo(4, 1, 0, 0, 0) };
        so.SetActive(true);

        win.Frames(3);
        var shot = win.Shoot("world.png");
        (int r, int g, int b) At(float wx, float wz) => shot.World(wx, wz, 50);
        // Row 1, every block in its colour.
        Assert.Equal((255, 0, 0), At(-3.35f, 1.6f));
        Assert.Equal((0, 255, 0), At(-2.45f, 1.6f));
        Assert.Equal((0, 0, 255), At(-1.55f, 1.6f));
        Assert.Equal((255, 255, 0), At(-0.65f, 1.6f));
        Assert.Equal((0, 0, 0), At(-2.45f, 2.0f));      // the strips are 0.4 wide: nothing between rows
        Assert.Equal((0, 0, 0), At(-0.1f, 1.6f));       // the rows end at x −0.2
        // Row 0 lost its first block; row 4's last block, moved in the arrays, keeps yellow.
        Assert.Equal((0, 0, 0), At(-3.35f, 2.4f));
        Assert.Equal((0, 255, 0), At(-2.45f, 2.4f));
        Assert.Equal((255, 255, 0), At(-0.65f, -0.8f));
        Assert.Equal((0, 0, 255), At(-1.55f, -0.8f));

        Assert.Equal((255, 0, 0), At(1.5f, 0));          // cell (2, 0)
        Assert.Equal((0, 255, 0), At(3.0f, 0.866f));     // cell (4, 1)
        Assert.Equal((0, 0, 0), At(2.25f, -0.433f));     // cell (3, 0): no record
    }
}
