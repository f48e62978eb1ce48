using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor;
using Vantor.Engine;

namespace Vantor.Bench.World;

/// <summary>
/// The world map's instanced decorations. Frames (in a window under Xvfb when there is a display,
/// else the CPU side only) of 100,000 grid items as 98 grid-item kinds through the instanced
/// drawing tool, against the same quads as 100,000 mesh renderers drawn one by one (goal: 20
/// times faster or better). And 10,000 route strips re-placed every frame through the facade
/// (goal: no allocation), against writing the same transform matrices into a plain array.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class InstancedDrawBench
{
    private const int INSTANCES = 100_000, STRIPS = 10_000;
    private DrawBenchEngine m_engine = null!;
    private uint[] m_strips = Array.Empty<uint>();
    private Matrix4x4[] m_plain = Array.Empty<Matrix4x4>();
    private int m_frame;

    private void Start()
    {
        m_engine = new DrawBenchEngine(320, 240);
        var cam = DrawBenchEngine.PixelCamera(320, 240);
        DrawInstancedTool.Init();
    }

    private static Vector3 Place(int i) => new(i % 320, i / 320 % 240, 0);

    [GlobalSetup(Target = nameof(MeshRenderersOneByOne))]
    public void SetupOneByOne()
    {
        Start();
        var mesh = new Mesh();
        mesh.Positions.AddRange(new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 1, 0), new Vector3(0.5f, 1, 0) });
        mesh.Indices.AddRange(new[] { 0, 2, 1, 2, 3, 1 });
        mesh.RecalculateBounds();
        DrawBenchEngine.MeshRenderers(mesh, new Material("Vantor/Unlit"), INSTANCES, Place);
        Frame();
    }

    [GlobalSetup(Target = nameof(GridItemsInstanced))]
    public void SetupInstanced()
    {
        Start();
        var mat = new Material("Vantor/World/GridItem");
        int placed = 0;
        for (int kind = 0; placed < INSTANCES; kind++)
        {
            int index = DrawInstancedLuaHelper.AddTask_GridItem("kind" + kind);
            DrawInstancedLuaHelper.GridItemTasks[index].SetMaterial(mat);
            for (int k = 0; k < DrawInstancedTask.maxCount_s && placed < INSTANCES; k++, placed++)
            {
                var p = Place(placed);
                uint id = DrawInstancedLuaHelper.AddRenderToTask_GridItem(index, p.x, p.y, p.z);
                DrawInstancedLuaHelper.SetRotAndScaleToTask_GridItem(index, id, 0, 0, 0, 1, 1, 1);
            }
        }
        Frame();
    }

    [GlobalSetup(Targets = new[] { nameof(RouteStripsReplaced), nameof(PlainMatrixWrites) })]
    public void SetupStrips()
    {
        Start();
        DrawInstancedLuaHelper.RouteMat = new Material("Vantor/World/Route");
        DrawInstancedLuaHelper.AddTask_Route(new[] { "_UV_Scale", "_Speed", "_AlphaEnable" }, new[] { "_Color" });
        // The route task holds 1,023 strips: ten route-sized tasks carry the 10,000.
        m_strips = new uint[STRIPS];
        for (int i = 0; i < STRIPS; i++)
        {
            if (i % 1000 == 0) DrawInstancedLuaHelper.RouteTask = DrawInstancedTool.AddTask("route" + i / 1000, DrawInstancedLuaHelper.RouteMesh,
                DrawInstancedLuaHelper.RouteMat, new[] { "_UV_Scale", "_Speed", "_AlphaEnable" }, new[] { "_Color" });
            m_strips[i] = DrawInstancedLuaHelper.AddRenderToTask_Route();
        }
        m_tasks = DrawInstancedTool.Instance!.m_TastDic.Values.Where(t => t.Name.StartsWith("route", StringComparison.Ordinal)).ToArray();
        m_plain = new Matrix4x4[STRIPS];
        Frame();
    }

    private DrawInstancedTask[] m_tasks = Array.Empty<DrawInstancedTask>();

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    private void Frame() => m_engine.Frame();

    [Benchmark(Baseline = true), BenchmarkCategory("draw")]
    public void MeshRenderersOneByOne() => Frame();

    [Benchmark, BenchmarkCategory("draw")]
    public void GridItemsInstanced() => Frame();

    [Benchmark(Baseline = true), BenchmarkCategory("update")]
    public void PlainMatrixWrites()
    {
        float a = m_frame++ % 360;
        for (int i = 0; i < STRIPS; i++)
            m_plain[i] = Matrix4x4.TRS(new Vector3(i % 100, 0.1f, i / 100), Quaternion.Euler(90, a, 0), new Vector3(2, 0.4f, 0.4f));
    }

    /// <summary>Every strip moved, turned and lengthened through the facade (matrix and "_UV_Scale").</summary>
    [Benchmark, BenchmarkCategory("update")]
    public void RouteStripsReplaced()
    {
        float a = m_frame++ % 360;
        for (int t = 0; t < m_tasks.Length; t++)
        {
            DrawInstancedLuaHelper.RouteTask = m_tasks[t];
            for (int k = 0; k < 1000; k++)
            {
                int i = t * 1000 + k;
                DrawInstancedLuaHelper.SetTRSToTask_Route(m_strips[i], i % 100, i / 100, a, 2);
            }
        }
    }
}
