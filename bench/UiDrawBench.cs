using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// The UI draw path's CPU side for 5,000 image quads per frame: the draw lists rebuilt (every
/// vertex transformed and copied with its channels, batches cut) and each batch's shader state
/// resolved, as the window backend does before its draw calls. Batching: 50 materials (in 50
/// runs, or alternating quad by quad) against one material. Channels: uv1–uv3, normal and
/// tangent carried against position, uv0 and colour only.
/// </summary>
[MemoryDiagnoser]
public class UiDrawBatchingBench
{
    private readonly UIShaderState m_state = new();

    [GlobalSetup(Target = nameof(OneMaterial))] public void SetupOne() => UiDrawScene.Build(1, false, AdditionalCanvasShaderChannels.None);
    [GlobalSetup(Target = nameof(FiftyMaterialsInRuns))] public void SetupRuns() => UiDrawScene.Build(50, false, AdditionalCanvasShaderChannels.None);
    [GlobalSetup(Target = nameof(FiftyMaterialsAlternating))] public void SetupAlternating() => UiDrawScene.Build(50, true, AdditionalCanvasShaderChannels.None);
    [GlobalCleanup] public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark(Baseline = true)] public int OneMaterial() => UiDrawScene.Frame(m_state);
    [Benchmark] public int FiftyMaterialsInRuns() => UiDrawScene.Frame(m_state);
    [Benchmark] public int FiftyMaterialsAlternating() => UiDrawScene.Frame(m_state);
}

/// <inheritdoc cref="UiDrawBatchingBench"/>
[MemoryDiagnoser]
public class UiDrawChannelsBench
{
    private const AdditionalCanvasShaderChannels All = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2
        | AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent;
    private readonly UIShaderState m_state = new();

    [GlobalSetup(Target = nameof(PositionUvColour))] public void SetupPlain() => UiDrawScene.Build(1, false, AdditionalCanvasShaderChannels.None);
    [GlobalSetup(Target = nameof(EveryChannel))] public void SetupAll() => UiDrawScene.Build(1, false, All);
    [GlobalCleanup] public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark(Baseline = true)] public int PositionUvColour() => UiDrawScene.Frame(m_state);
    [Benchmark] public int EveryChannel() => UiDrawScene.Frame(m_state);
}

internal static class UiDrawScene
{
    /// <summary>Fills every channel of its graphic's vertices.</summary>
    private sealed class Channels : UIBehaviour, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh)
        {
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetUIVertex(i);
                v.uv1 = new Vector4(1, 2, 3, 4); v.uv2 = new Vector4(5, 6, 7, 8); v.uv3 = new Vector4(9, 10, 11, 12);
                v.normal = new Vector3(0, 0, -1); v.tangent = new Vector4(1, 0, 0, -1);
                vh.SetUIVertex(v, i);
            }
        }
    }

    public static void Build(int materials, bool alternate, AdditionalCanvasShaderChannels channels)
    {
        var driver = HeadlessDriver.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.AdditionalShaderChannels = channels;
        var tex = new Texture2D("bench", 8, 8);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100);
        var mats = new Material[materials];
        for (int i = 0; i < materials; i++) { mats[i] = new Material("UI/Default"); mats[i].SetFloat("_Amount", i); }
        const int quads = 5000;
        for (int i = 0; i < quads; i++)
        {
            var so = new SceneObject("q" + i);
            var rt = so.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(10, 10);
            rt.AnchoredPosition = new Vector2(i % 50 * 10, i / 50 * 10);
            var img = so.AddComponent<Image>();
            img.Sprite = sprite;
            img.Material = mats[alternate ? i % materials : i * materials / quads];
            so.AddComponent<Channels>();
        }
        driver.Step(2);
    }

    /// <summary>One frame's CPU drawing work: the lists rebuilt and every batch's shader state resolved.</summary>
    public static int Frame(UIShaderState state)
    {
        UIRenderer.MarkDirty();
        UIRenderer.Prepare();
        int n = 0;
        foreach (var list in UIRenderer.DrawLists)
            foreach (var b in list.Batches) { state.Resolve(b, list.CanvasToWorld); n += state.Values.Count; }
        return n;
    }
}
