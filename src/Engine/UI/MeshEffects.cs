namespace Vantor.Engine;

/// <summary>Base of mesh modifiers: switching one on or off rebuilds its graphic's mesh.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? m_graphic;
    protected static readonly List<UIVertex> s_stream = new();

    public Graphic? Graphic => m_graphic != null && !m_graphic.IsDestroyed ? m_graphic : m_graphic = GetComponent<Graphic>();

    protected override void OnEnable() => Graphic?.SetVerticesDirty();
    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Replaces the helper's contents with a triangle list.</summary>
    protected static void Replace(VertexHelper vh, List<UIVertex> stream)
    {
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
    }
}

/// <summary>Four shadows, one per diagonal direction, around the mesh.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(s_stream);
        int n = s_stream.Count;
        float x = EffectDistance.x, y = EffectDistance.y;
        ApplyShadow(s_stream, EffectColor, 0, n, x, y);
        ApplyShadow(s_stream, EffectColor, 0, n, x, -y);
        ApplyShadow(s_stream, EffectColor, 0, n, -x, y);
        ApplyShadow(s_stream, EffectColor, 0, n, -x, -y);
        Replace(vh, s_stream);
    }
}

/// <summary>Blends vertex colours from <see cref="BottomColor"/> to <see cref="TopColor"/> (or left to right) over the mesh.</summary>
public sealed class Gradient : BaseMeshEffect
{
    public enum Direction { Vertical, Horizontal }

    private Color32 m_top = Color32.white, m_bottom = Color32.black;

    public Color32 TopColor { get => m_top; set { m_top = value; Graphic?.SetVerticesDirty(); } }
    public Color32 BottomColor { get => m_bottom; set { m_bottom = value; Graphic?.SetVerticesDirty(); } }
    public Direction GradientDirection { get; set; }
    /// <summary>Multiply the gradient with the vertex colours instead of replacing them.</summary>
    public bool MultiplyColor { get; set; }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0) return;
        int axis = GradientDirection == Direction.Vertical ? 1 : 0;
        float lo = float.MaxValue, hi = float.MinValue;
        var v = new UIVertex();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            lo = MathF.Min(lo, v.position[axis]); hi = MathF.Max(hi, v.position[axis]);
        }
        float span = hi - lo;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            float t = span > 0 ? (v.position[axis] - lo) / span : 0f;
            var c = Color32.LerpUnclamped(m_bottom, m_top, t);
            v.color = MultiplyColor ? Color32.Multiply(c, v.color) : c;
            vh.SetUIVertex(v, i);
        }
    }
}
