/*
 * Builds one skeleton description as JSON text, parses it once and shares the result among 1,000
 * skeletons and their animation states. Setup fills the arrays, then PoseFrame drives the
 * runtime's objects while PlainLoop uses just the parent table, its own clock and its output
 * arrays. Bone lengths and angles are written twice, in the JSON and in PlainLoop's arithmetic, so
 * a change to one needs the same change in the other, or the ratio compares different work.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// 1,000 skeletons of 30 bones (a spine of 10 with two arms of 10), each playing a looping clip
/// that turns every bone, posed for one frame: clip time, setup pose, timelines, world
/// transforms. The reference is a plain loop that computes the same 30,000 world transforms from
/// angles it interpolates itself, so the ratio is the runtime's overhead over the bare math.
/// </summary>
[MemoryDiagnoser]
public class SkeletonPoseBench
{
    private const int Skeletons = 1000, Bones = 30;
    private Skeleton[] m_skeletons = null!;
    private TrackAnimationState[] m_states = null!;
    private int[] m_parent = null!;
    private float[] m_angle = null!, m_world = null!;
    private float m_t;

    [GlobalSetup]
    public void Setup()
    {
        var tex = new Texture2D("atlas", 8, 8);
        var atlas = new SpriteSheet("atlas", tex, new[] { Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, default, "bone") });
        var json = new StringBuilder("{\"bones\":[{\"name\":\"b0\"}");
        m_parent = new int[Bones];
        for (int i = 1; i < Bones; i++)
        {
            // Bones 10 and 20 both hang from bone 9, the end of the spine; the others follow their
            // predecessor. A parent's index is thus lower than its child's, which PlainLoop's
            // single forward pass relies on.
            int parent = i < 10 ? i - 1 : i == 10 || i == 20 ? 9 : i - 1;
            m_parent[i] = parent;
            json.Append($",{{\"name\":\"b{i}\",\"parent\":\"b{parent}\",\"x\":10,\"rotation\":{i % 7 * 5}}}");
        }
        json.Append("],\"slots\":[");
        for (int i = 0; i < Bones; i++) json.Append(i > 0 ? "," : "").Append($"{{\"name\":\"s{i}\",\"bone\":\"b{i}\",\"attachment\":\"bone\"}}");
        json.Append("],\"skins\":{\"default\":{");
        for (int i = 0; i < Bones; i++) json.Append(i > 0 ? "," : "").Append($"\"s{i}\":{{\"bone\":{{}}}}");
        json.Append("}},\"animations\":{\"wave\":{\"bones\":{");
        for (int i = 0; i < Bones; i++)
            json.Append(i > 0 ? "," : "").Append($"\"b{i}\":{{\"rotate\":[{{\"time\":0,\"angle\":0}},{{\"time\":0.5,\"angle\":{10 + i}}},{{\"time\":1,\"angle\":0}}]}}");
        json.Append("}}}}");
        var data = SkeletonData.FromJson(json.ToString(), atlas, "bench");
        m_skeletons = new Skeleton[Skeletons];
        m_states = new TrackAnimationState[Skeletons];
        var mix = new SkeletonMixData(data);
        for (int i = 0; i < Skeletons; i++)
        {
            m_skeletons[i] = new Skeleton(data);
            m_states[i] = new TrackAnimationState(mix);
            // Staggers the start by a millisecond per skeleton, so skeleton 250 begins at 0.25 s
            // and the poses spread over the one-second clip.
            m_states[i].SetAnimation(0, "wave", true).TrackTime = i * 0.001f;
        }
        m_angle = new float[Skeletons * Bones];
        m_world = new float[Skeletons * Bones * 6];
    }

    [Benchmark(Baseline = true, Description = "plain loop: 30,000 interpolated angles and world transforms")]
    public void PlainLoop()
    {
        m_t = (m_t + 1f / 60f) % 1f;
        var w = m_world;
        for (int s = 0; s < Skeletons; s++)
        {
            float t = (m_t + s * 0.001f) % 1f;
            // Triangle wave matching the three rotate keys: t = 0.25 and t = 0.75 both give 0.5,
            // and t = 0.5 gives the peak of 1.
            float p = t < 0.5f ? t * 2 : 2 - t * 2;
            int o = s * Bones;
            for (int b = 0; b < Bones; b++)
            {
                float a = (b % 7 * 5 + (10 + b) * p) * Mathf.Deg2Rad;
                m_angle[o + b] = a;
                float cos = MathF.Cos(a), sin = MathF.Sin(a), x = b == 0 ? 0 : 10;
                int k = (o + b) * 6;
                // The root has no parent, so its local matrix is its world matrix; entry 0 of the
                // parent table goes unread.
                if (b == 0) { w[k] = cos; w[k + 1] = -sin; w[k + 2] = sin; w[k + 3] = cos; w[k + 4] = 0; w[k + 5] = 0; continue; }
                int q = (o + m_parent[b]) * 6;
                // Parent matrix times local rotation; the parent's six floats were written earlier
                // in this pass.
                w[k] = w[q] * cos + w[q + 1] * sin; w[k + 1] = -w[q] * sin + w[q + 1] * cos;
                w[k + 2] = w[q + 2] * cos + w[q + 3] * sin; w[k + 3] = -w[q + 2] * sin + w[q + 3] * cos;
                w[k + 4] = w[q] * x + w[q + 4]; w[k + 5] = w[q + 2] * x + w[q + 5];
            }
        }
    }

    [Benchmark(Description = "1,000 skeletons of 30 bones posed for a frame")]
    public void PoseFrame()
    {
        for (int i = 0; i < Skeletons; i++)
        {
            var st = m_states[i];
            st.Update(1f / 60f);
            st.Apply(m_skeletons[i]);
            m_skeletons[i].UpdateWorldTransform();
        }
    }
}
