using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Drives seven material properties of its parent's renderer through a per-renderer property block (no
/// material copy). One record is applied once; with several, it drifts between them at random: it shows
/// a record for a random while, blends to another one over a random time, and so on. <see
/// cref="Pause"/> freezes the drift where it is. A blend never goes to the record shown now; the drift
/// routine stops on disable, and its random source can be seeded.
/// </summary>
public class EffectColorTransform : ScriptBehaviour
{
    public sealed class MaterialColorTransformData
    {
        public Color Color = Color.white;
        public float VertexColorL = 1f;
        public float VertextColorA = 1f;
        public Color SeColor = Color.white;
        public Color RimColor = Color.white;
        public float RimWidth = 1f;
        public float RimPower = 1f;
    }

    public float MinTransformTime = 1f;
    public float MaxTransformTime = 2f;
    public float MinStayTime = 1f;
    public float MaxStayTime = 2f;
    public List<MaterialColorTransformData> ColorTransformDatas = new() { new MaterialColorTransformData() };
    private bool m_isPause;

    public static bool IsInit;
    public static int ColorID, VertexColorLID, VertexColorAID, SeColorID, RimColorID, RimWidthID, RimPowerID;

    private Renderer? m_renderer;
    private MaterialPropertyBlock? m_block;
    private Routine? m_routine;

    /// <summary>Where the random times and indices come from; tests seed it.</summary>
    internal System.Random RandomSource { get; set; } = new();
    internal int CurrentIndex { get; private set; }

    static EffectColorTransform() => EngineLoop.Resetting += static () => IsInit = false;

    protected override void Awake()
    {
        if (IsInit) return;
        IsInit = true;
        ColorID = ShaderGlobals.PropertyToID("_Color");
        VertexColorLID = ShaderGlobals.PropertyToID("_VertexColor_L");
        VertexColorAID = ShaderGlobals.PropertyToID("_VertexColor_A");
        SeColorID = ShaderGlobals.PropertyToID("_SeColor");
        RimColorID = ShaderGlobals.PropertyToID("_RimColor");
        RimWidthID = ShaderGlobals.PropertyToID("_RimWidth");
        RimPowerID = ShaderGlobals.PropertyToID("_RimPower");
    }

    protected override void OnEnable()
    {
        m_renderer = Transform.Parent?.GetComponent<Renderer>();
        if (m_renderer == null) return;
        m_block = new MaterialPropertyBlock();
        m_renderer.GetPropertyBlock(m_block);
        if (ColorTransformDatas.Count == 1) Apply(ColorTransformDatas[0]);
        else if (ColorTransformDatas.Count > 1) m_routine = StartRoutine(Cycle());
    }

    // One drift at a time: a disabled component stops its routine, so a re-enable never runs two.
    protected override void OnDisable()
    {
        StopRoutine(m_routine);
        m_routine = null;
    }

    public void Pause() => m_isPause = true;
    public void Continue() => m_isPause = false;

    private void Apply(MaterialColorTransformData d)
    {
        var b = m_block!;
        b.SetColor(ColorID, d.Color);
        b.SetFloat(VertexColorLID, d.VertexColorL);
        b.SetFloat(VertexColorAID, d.VertextColorA);
        b.SetColor(SeColorID, d.SeColor);
        b.SetColor(RimColorID, d.RimColor);
        b.SetFloat(RimWidthID, d.RimWidth);
        b.SetFloat(RimPowerID, d.RimPower);
        m_renderer!.SetPropertyBlock(b);
    }

    private void Blend(MaterialColorTransformData f, MaterialColorTransformData g, float t)
    {
        var b = m_block!;
        b.SetColor(ColorID, Color.Lerp(f.Color, g.Color, t));
        b.SetFloat(VertexColorLID, Mathf.Lerp(f.VertexColorL, g.VertexColorL, t));
        b.SetFloat(VertexColorAID, Mathf.Lerp(f.VertextColorA, g.VertextColorA, t));
        b.SetColor(SeColorID, Color.Lerp(f.SeColor, g.SeColor, t));
        b.SetColor(RimColorID, Color.Lerp(f.RimColor, g.RimColor, t));
        b.SetFloat(RimWidthID, Mathf.Lerp(f.RimWidth, g.RimWidth, t));
        b.SetFloat(RimPowerID, Mathf.Lerp(f.RimPower, g.RimPower, t));
        m_renderer!.SetPropertyBlock(b);
    }

    private float Draw(float min, float max) => min + RandomSource.NextSingle() * (max - min);

    private IEnumerator Cycle()
    {
        CurrentIndex = 0;
        var from = ColorTransformDatas[0];
        MaterialColorTransformData? target = null;
        Apply(from);
        float clock = 0f, blendTime = 0f, stayTime = 0f;
        bool staying = true;
        while (true)
        {
            yield return null;
            if (m_isPause || m_renderer == null || m_renderer.IsDestroyed) continue;
            int count = ColorTransformDatas.Count;
            if (target == null)
            {
                if (count < 2) continue;
                clock = 0f;
                blendTime = Draw(MinTransformTime, MaxTransformTime);
                stayTime = Draw(MinStayTime, MaxStayTime);
                staying = true;
                int next;
                do next = RandomSource.Next(count); while (next == CurrentIndex);
                CurrentIndex = next;
                target = ColorTransformDatas[next];
            }
            clock += Time.DeltaTime;
            if (staying && clock >= stayTime)
            {
                clock = 0f;
                staying = false;
            }
            if (staying) continue;
            Blend(from, target, blendTime > 0f ? Mathf.Clamp01(clock / blendTime) : 1f);
            if (clock >= blendTime)
            {
                from = target;
                target = null;
            }
        }
    }
}
