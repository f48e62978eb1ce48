/*
 * Checks how EffectColorTransform moves its parent renderer's property block between colour
 * records, resting on one and then blending to the next. Each test fills the component while its
 * object is inactive, activates it, and advances a fake clock by fixed frames, so a run depends
 * only on the seed. Results are read back through the renderer's property block, with _RimWidth
 * serving as the gauge for where a blend stands.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Material colour cycling over the parent's property block, on the fake clock with a seeded random source.</summary>
public class EffectColorTransformTests
{
    private const double Frame = 0.05;
    /// <summary>
    /// Field initialisers run before the constructor body, so the driver is started before the
    /// first scene object is made.
    /// </summary>
    private readonly HeadlessDriver m_d = HeadlessDriver.Start();
    private readonly MeshRenderer m_renderer;
    private readonly SceneObject m_child;

    public EffectColorTransformTests()
    {
        var parent = new SceneObject("model");
        m_renderer = parent.AddComponent<MeshRenderer>();
        m_child = new SceneObject("fx");
        m_child.Transform.SetParent(parent.Transform, false);
        // Kept inactive so that records and random source can be set before the component starts.
        m_child.SetActive(false);
    }

    /// <summary>
    /// Derives each property from one number: widths and powers take v, one channel of each colour
    /// takes v / 10. A blend that uses one factor throughout therefore keeps width and colour in
    /// that ratio, as 5 and 0.5 halfway from 0 to 10.
    /// </summary>
    private static EffectColorTransform.MaterialColorTransformData Record(float v) => new()
    {
        Color = new Color(v / 10, 0, 0, 1), VertexColorL = v, VertextColorA = v, SeColor = new Color(0, v / 10, 0, 1),
        RimColor = new Color(0, 0, v / 10, 1), RimWidth = v, RimPower = v,
    };

    private EffectColorTransform Effect(int seed, params float[] records)
    {
        var fx = m_child.AddComponent<EffectColorTransform>();
        fx.ColorTransformDatas = records.Select(Record).ToList();
        fx.RandomSource = new System.Random(seed);
        m_child.SetActive(true);
        return fx;
    }

    /// <summary>
    /// Reads into a new block each time, so a value from an earlier frame cannot be mistaken for
    /// the current one.
    /// </summary>
    private MaterialPropertyBlock Block()
    {
        var b = new MaterialPropertyBlock();
        m_renderer.GetPropertyBlock(b);
        return b;
    }

    [Fact]
    public void OneRecordIsAppliedOnceThroughTheBlock()
    {
        Effect(1, 3f);
        // No frame is stepped here: activation alone must have applied the record.
        var b = Block();
        Assert.Equal(3f, b.GetFloat("_VertexColor_L"));
        Assert.Equal(3f, b.GetFloat("_VertexColor_A"));
        Assert.Equal(3f, b.GetFloat("_RimWidth"));
        Assert.Equal(3f, b.GetFloat("_RimPower"));
        Assert.Equal(new Color(0.3f, 0, 0, 1), b.GetColor("_Color"));
        Assert.Equal(new Color(0, 0.3f, 0, 1), b.GetColor("_SeColor"));
        Assert.Equal(new Color(0, 0, 0.3f, 1), b.GetColor("_RimColor"));
        Assert.Null(m_renderer.SharedMaterial); // no material was touched
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void TwoRecordsAlternateWithStaysAndBlendsWithinTheirBounds(int seed)
    {
        var fx = Effect(seed, 0f, 10f);
        fx.MinStayTime = 0.5f; fx.MaxStayTime = 1.0f;
        fx.MinTransformTime = 0.3f; fx.MaxTransformTime = 0.6f;
        var values = new List<float>();
        // 600 frames are 30 s, and one stay plus one blend takes at most 1.0 + 0.6 s, so the eight
        // rests asked for below leave ample room.
        for (int i = 0; i < 600; i++) { m_d.StepFrame(Frame); values.Add(Block().GetFloat("_RimWidth")); }

        // Runs of frames: resting on a record (0 or 10) or moving between them.
        var runs = new List<(bool AtRest, float Value, int Frames)>();
        foreach (var v in values)
        {
            bool rest = v is 0f or 10f;
            // A resting frame extends the run only if its value is the same, so a direct jump from
            // 0 to 10 would start a new run. Moving frames are joined whatever their value.
            if (runs.Count > 0 && runs[^1].AtRest == rest && (!rest || runs[^1].Value == v)) runs[^1] = (rest, v, runs[^1].Frames + 1);
            else runs.Add((rest, v, 1));
        }
        var rests = runs.Where(r => r.AtRest).ToList();
        Assert.True(rests.Count >= 8);
        // The records alternate, because a drawn index must differ from the current one.
        for (int i = 1; i < rests.Count; i++) Assert.NotEqual(rests[i - 1].Value, rests[i].Value);
        // Inner runs (not the first or the last, which the sampling cuts) keep to the bounds, within a frame or two.
        foreach (var r in runs.Skip(1).SkipLast(1))
        {
            // Run lengths come in whole frames of 0.05 s, hence the slack: a stay may measure 0.45
            // to 1.1 s and a blend 0.2 to 0.65 s.
            double seconds = r.Frames * Frame;
            if (r.AtRest) Assert.InRange(seconds, 0.5 - Frame, 1.0 + 2 * Frame);
            else Assert.InRange(seconds, 0.3 - 2 * Frame, 0.6 + Frame);
        }
    }

    [Fact]
    public void ABlendEndsExactlyOnTheTargetRecord()
    {
        var fx = Effect(3, 0f, 10f, 20f);
        fx.MinStayTime = fx.MaxStayTime = 0.2f;
        // 0.33 s is not a whole number of 0.05 s frames, so the blend's end falls between two
        // frames. The exact comparisons below hold only if the overshoot is cut off and the
        // target's own values are written.
        fx.MinTransformTime = fx.MaxTransformTime = 0.33f;
        var seen = new HashSet<int>();
        int last = fx.CurrentIndex, blends = 0;
        for (int i = 0; i < 400; i++)
        {
            m_d.StepFrame(Frame);
            if (fx.CurrentIndex != last) { Assert.NotEqual(last, fx.CurrentIndex); last = fx.CurrentIndex; }
            seen.Add(fx.CurrentIndex);
            var b = Block();
            float w = b.GetFloat("_RimWidth");
            if (w is not (0f or 10f or 20f))
            {
                // Mid-blend every colour moves with the same factor as the widths.
                blends++;
                Assert.Equal(w / 10, b.GetColor("_RimColor").b, 4);
                Assert.Equal(w / 10, b.GetColor("_SeColor").g, 4);
                Assert.Equal(w / 10, b.GetColor("_Color").r, 4);
            }
            else
            {
                // At rest every property is exactly that record's.
                Assert.Equal(w, b.GetFloat("_RimPower"));
                Assert.Equal(w, b.GetFloat("_VertexColor_A"));
                Assert.Equal(new Color(w / 10, 0, 0, 1), b.GetColor("_Color"));
            }
        }
        // 400 frames are 20 s, or over thirty cycles of 0.53 s, enough for the seeded draw to
        // visit all three records.
        Assert.Equal(3, seen.Count);
        Assert.True(blends > 0);
    }

    [Fact]
    public void APauseFreezesTheDriftAndADisableStopsIt()
    {
        var fx = Effect(5, 0f, 10f);
        fx.MinStayTime = fx.MaxStayTime = 0.2f;
        fx.MinTransformTime = fx.MaxTransformTime = 1f;
        for (int i = 0; i < 10; i++) m_d.StepFrame(Frame); // into the blend
        float moving = Block().GetFloat("_RimWidth");
        Assert.InRange(moving, 0.1f, 9.9f);
        fx.Pause();
        // Two seconds would outlast the 1 s blend, so an unchanged value shows that the pause
        // holds.
        m_d.StepSeconds(2);
        Assert.Equal(moving, Block().GetFloat("_RimWidth"));
        fx.Continue();
        // One frame is 0.05 of a 1 s blend over 10 units, so about 0.5 is added. Had the paused
        // time been counted, the value would have jumped to the end.
        m_d.StepFrame(Frame);
        float resumed = Block().GetFloat("_RimWidth");
        Assert.InRange(resumed - moving, 0.3f, 0.7f); // one more frame of the same blend

        fx.Enabled = false;
        // Disabling leaves the last written values in the block; they are neither advanced nor
        // reset.
        m_d.StepSeconds(2);
        Assert.Equal(resumed, Block().GetFloat("_RimWidth"));
    }

    [Fact]
    public void WithoutARendererOnTheParentItStaysIdle()
    {
        // Has no parent and so no renderer to drive. Two records are given, so the index staying
        // at 0 is not due to a lack of targets.
        var lone = new SceneObject("lone");
        lone.SetActive(false);
        var fx = lone.AddComponent<EffectColorTransform>();
        fx.ColorTransformDatas = new() { Record(0), Record(10) };
        lone.SetActive(true);
        m_d.StepSeconds(1);
        Assert.Equal(0, fx.CurrentIndex);
    }
}
