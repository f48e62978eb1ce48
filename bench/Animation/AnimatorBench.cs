using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// 500 animators, each playing a looping clip of 10 curves (position x, y, z, scale x, y, z, a
/// turn about z, and the red, green and alpha of a sprite renderer's colour), stepped for one
/// frame through the frame loop. The reference is a plain loop evaluating the same 5,000 curves
/// and writing the same members directly, so the ratio is the animator's overhead.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    private const int Count = 500;
    private HeadlessDriver m_driver = null!;
    private Transform[] m_transforms = null!;
    private SpriteRenderer[] m_sprites = null!;
    private AnimationCurve[] m_curves = null!;
    private float m_t;

    private static readonly (Type type, string property)[] s_bindings =
    {
        (typeof(Transform), "localPosition.x"), (typeof(Transform), "localPosition.y"), (typeof(Transform), "localPosition.z"),
        (typeof(Transform), "localScale.x"), (typeof(Transform), "localScale.y"), (typeof(Transform), "localScale.z"),
        (typeof(Transform), "localEulerAngles.z"),
        (typeof(SpriteRenderer), "color.r"), (typeof(SpriteRenderer), "color.g"), (typeof(SpriteRenderer), "color.a"),
    };

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        var clip = new AnimationClip("bob", 2f, WrapMode.Loop);
        m_curves = new AnimationCurve[s_bindings.Length];
        for (int i = 0; i < s_bindings.Length; i++)
        {
            m_curves[i] = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1 + i * 0.1f), new Keyframe(2, 0));
            clip.SetCurve("", s_bindings[i].type, s_bindings[i].property, m_curves[i]);
        }
        m_transforms = new Transform[Count];
        m_sprites = new SpriteRenderer[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("unit" + i);
            m_transforms[i] = o.Transform;
            m_sprites[i] = o.AddComponent<SpriteRenderer>();
            o.AddComponent<Animator>().AddState("bob", clip);
        }
        m_driver.Step();
    }

    [Benchmark(Baseline = true, Description = "plain loop: 5,000 curves written to their members")]
    public void PlainLoop()
    {
        m_t = (m_t + 1f / 60f) % 2f;
        var c = m_curves;
        for (int i = 0; i < Count; i++)
        {
            var t = m_transforms[i];
            t.LocalPosition = new Vector3(c[0].Evaluate(m_t), c[1].Evaluate(m_t), c[2].Evaluate(m_t));
            t.LocalScale = new Vector3(c[3].Evaluate(m_t), c[4].Evaluate(m_t), c[5].Evaluate(m_t));
            var e = t.LocalEulerAngles;
            e.z = c[6].Evaluate(m_t);
            t.LocalEulerAngles = e;
            var s = m_sprites[i];
            var col = s.Color;
            col.r = c[7].Evaluate(m_t); col.g = c[8].Evaluate(m_t); col.a = c[9].Evaluate(m_t);
            s.Color = col;
        }
    }

    [Benchmark(Description = "one frame with 500 animators of 10 curves")]
    public void AnimatorFrame() => m_driver.StepFrame(1.0 / 60);
}
