using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor;
using Vantor.Engine;

namespace Vantor.Bench.TextWidgets;

/// <summary>
/// 1,000 texts of 40 units each on one canvas.
/// "mesh": a full mesh rebuild of every text by the text widget (one quad per unit, links and
/// emoji off) against the engine's own text mesh of the same strings (baseline).
/// "colour": 1,000 colour changes (one per text) then the frame's canvas update, through the
/// vertex-id channel (one buffer element each, one upload) against the same changes through a
/// mesh rebuild (baseline, the channel switched off). Goal: the channel 20× faster or better.
/// Run: dotnet run -c Release --project bench -- --filter '*VexelTextBench*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VexelTextBench
{
    private const int Texts = 1000;
    private readonly List<Text> m_texts = new();
    private int m_round;

    private void Build(bool widget, bool channel)
    {
        HeadlessDriver.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        VertexIDHelper.Enabled = channel;
        var idMaterial = new Material("UI/VertexID");
        m_texts.Clear();
        for (int i = 0; i < Texts; i++)
        {
            var so = new SceneObject("t" + i, active: false);
            var rt = so.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(400, 40);
            Text t = widget ? so.AddComponent<VexelText>() : so.AddComponent<Text>();
            t.FontSize = 18;
            t.Material = idMaterial;
            so.SetActive(true);
            // 40 units: words, spaces and digits.
            t.TextValue = $"Gold {i,6} and silver {i * 7 % 1000,4} to claim now";
            m_texts.Add(t);
        }
        Canvas.ForceUpdateCanvases();
        if (channel)
        {
            // Ten colour changes move each text onto the channel.
            for (int k = 0; k < VertexIDHelper.JoinAfterChanges; k++) ChangeColours();
            if (((VexelText)m_texts[0]).VertexID < 0) throw new InvalidOperationException("the texts did not join the channel");
        }
    }

    [GlobalSetup(Target = nameof(EngineTextMesh))] public void SetupEngine() => Build(false, false);
    [GlobalSetup(Target = nameof(VexelTextMesh))] public void SetupWidget() => Build(true, false);
    [GlobalSetup(Target = nameof(ColourThroughMeshRebuild))] public void SetupRebuild() => Build(true, false);
    [GlobalSetup(Target = nameof(ColourThroughIdChannel))] public void SetupChannel() => Build(true, true);
    [GlobalCleanup] public void Cleanup() => EngineLoop.Shutdown();

    private int Rebuild()
    {
        foreach (var t in m_texts) t.SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
        return m_texts.Count;
    }

    private int ChangeColours()
    {
        m_round++;
        var c = new Color((m_round & 255) / 255f, 0.5f, 0.25f, 1);
        foreach (var t in m_texts) t.Color = c;
        Canvas.ForceUpdateCanvases();
        return m_texts.Count;
    }

    [BenchmarkCategory("mesh"), Benchmark(Baseline = true)] public int EngineTextMesh() => Rebuild();
    [BenchmarkCategory("mesh"), Benchmark] public int VexelTextMesh() => Rebuild();
    [BenchmarkCategory("colour"), Benchmark(Baseline = true)] public int ColourThroughMeshRebuild() => ChangeColours();
    [BenchmarkCategory("colour"), Benchmark] public int ColourThroughIdChannel() => ChangeColours();
}
