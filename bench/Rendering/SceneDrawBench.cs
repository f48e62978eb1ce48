/*
 * Draws unit quads through different engine paths and compares the frame times in two categories,
 * instances and sprites. The four benchmark methods make the same Frame call; what sets them apart
 * is the scene built by their own setup. Each setup calls Start first, for the engine and the
 * camera, and ends with one Frame, so first-frame work falls outside the measurement. Place
 * supplies the positions in all four scenes, which keeps the compared pairs alike.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Engine;

namespace Vantor.Bench.Rendering;

/// <summary>
/// One frame of the scene pass in a window (run under Xvfb when there is no display; headless,
/// without one, it measures the CPU side only): 100,000 quads as 98 instanced draws against the
/// same quads as 100,000 mesh renderers drawn one by one (goal: 20 times faster or better), and
/// 10,000 sprite renderers against the same quads as one UI mesh.
/// </summary>
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class SceneDrawBench
{
    private const int INSTANCES = 100_000, SPRITES = 10_000;
    private DrawBenchEngine m_engine = null!;
    private IDisposable? m_hook;

    private void Start()
    {
        m_engine = new DrawBenchEngine(320, 240);
        var cam = DrawBenchEngine.PixelCamera(320, 240);
    }

    private static Mesh Quad()
    {
        var m = new Mesh();
        m.Positions.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) });
        m.Indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Fills a grid of 320 x 240 cells row by row and starts over after 76,800: i = 322 gives (2,
    /// 1), and the last 23,200 of the 100,000 instances lie on top of earlier ones.
    /// </summary>
    private static Vector3 Place(int i) => new(i % 320, i / 320 % 240, 0);

    [GlobalSetup(Target = nameof(OneByOne))]
    public void SetupOneByOne()
    {
        Start();
        var mesh = Quad();
        DrawBenchEngine.MeshRenderers(mesh, new Material("Vantor/Unlit"), INSTANCES, Place);
        Frame();
    }

    [GlobalSetup(Target = nameof(Instanced))]
    public void SetupInstanced()
    {
        Start();
        var mesh = Quad();
        var mat = new Material("Vantor/World/GridItem");
        var batches = new List<Matrix4x4[]>();
        for (int start = 0; start < INSTANCES; start += Graphics.MaxInstancesPerDraw)
        {
            // The last batch takes the remainder, so its array can be shorter than the limit.
            int n = Math.Min(Graphics.MaxInstancesPerDraw, INSTANCES - start);
            var m = new Matrix4x4[n];
            for (int k = 0; k < n; k++) m[k] = Matrix4x4.Translate(Place(start + k));
            batches.Add(m);
        }
        var block = new MaterialPropertyBlock();
        // Sized for a full batch, so that one block serves every draw; a shorter batch leaves the
        // tail unused.
        block.SetVectorArray("_Color", Enumerable.Repeat(new Vector4(1, 1, 1, 1), Graphics.MaxInstancesPerDraw).ToArray());
        // No scene object holds these quads, so the hook issues the draws again each frame.
        m_hook = EngineLoop.AddHook(FramePhase.PreLateUpdate, () =>
        {
            foreach (var m in batches) Graphics.DrawMeshInstanced(mesh, 0, mat, m, m.Length, block);
        });
        Frame();
    }

    [GlobalSetup(Target = nameof(SpriteRenderers))]
    public void SetupSprites()
    {
        Start();
        // Four pixels at 4 per unit, with the pivot in the corner, cover one unit square from the
        // position, the same area as a rectangle in Quads.
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0, 0), 4);
        for (int i = 0; i < SPRITES; i++)
        {
            var r = new SceneObject("s").AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            // The step of 7 spreads the sprites out. The highest index, 9,999 x 7 = 69,993, stays
            // below 76,800, so no two share a cell.
            r.Transform.Position = Place(i * 7);
        }
        Frame();
    }

    private sealed class Quads : MaskableGraphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            for (int i = 0; i < SPRITES; i++)
            {
                var p = Place(i * 7);
                vh.AddRectQuad(new Vector2(p.x, p.y), new Vector2(p.x + 1, p.y + 1), new Color32(255, 255, 255, 255), Vector2.zero, Vector2.one);
            }
        }
    }

    [GlobalSetup(Target = nameof(OneUIMesh))]
    public void SetupUIMesh()
    {
        Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var so = new SceneObject("quads");
        so.ReplaceTransform<RectTransform>().SetParent(canvas.Transform, false);
        so.AddComponent<Quads>();
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only SetupInstanced sets the hook; after the other setups it is null.
        m_hook?.Dispose();
        m_hook = null;
        EngineLoop.Shutdown();
    }

    private void Frame() => m_engine.Frame();

    [Benchmark(Baseline = true), BenchmarkCategory("instances")]
    public void OneByOne() => Frame();

    [Benchmark, BenchmarkCategory("instances")]
    public void Instanced() => Frame();

    [Benchmark(Baseline = true), BenchmarkCategory("sprites")]
    public void OneUIMesh() => Frame();

    [Benchmark, BenchmarkCategory("sprites")]
    public void SpriteRenderers() => Frame();
}
