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

/// <summary>A copy of the mesh behind it, moved by <see cref="EffectDistance"/> and tinted <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    private Color m_effectColor = new(0, 0, 0, 0.5f);
    private Vector2 m_effectDistance = new(1, -1);
    private bool m_useGraphicAlpha = true;

    public Color EffectColor { get => m_effectColor; set { m_effectColor = value; Graphic?.SetVerticesDirty(); } }
    public Vector2 EffectDistance
    {
        get => m_effectDistance;
        set
        {
            const float max = 600f;
            m_effectDistance = new Vector2(Mathf.Clamp(value.x, -max, max), Mathf.Clamp(value.y, -max, max));
            Graphic?.SetVerticesDirty();
        }
    }
    public bool UseGraphicAlpha { get => m_useGraphicAlpha; set { m_useGraphicAlpha = value; Graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(s_stream);
        int n = s_stream.Count;
        ApplyShadow(s_stream, m_effectColor, 0, n, m_effectDistance.x, m_effectDistance.y);
        Replace(vh, s_stream);
    }

    /// <summary>Inserts a shifted, tinted copy of vertices [start, end) before them; the copies come first in the list.</summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int count = end - start;
        for (int i = 0; i < count; i++) verts.Add(verts[start + i]);
        // Move the originals after the copies so the shadow draws first.
        for (int i = verts.Count - 1; i >= start + count; i--) verts[i] = verts[i - count];
        for (int i = start; i < start + count; i++)
        {
            var v = verts[i + count];
            v.position = new Vector3(v.position.x + x, v.position.y + y, v.position.z);
            var c = color;
            if (m_useGraphicAlpha) c.a = (byte)(c.a * v.color.a / 255);
            v.color = c;
            verts[i] = v;
        }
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
