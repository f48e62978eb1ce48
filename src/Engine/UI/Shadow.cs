namespace Vantor.Engine;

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
