using Vantor.Engine;

namespace Vantor;

/// <summary>
/// An image that gives effect shaders the vertex position within its rect (uv1) and its sprite's
/// packed window (uv2, one code per axis: the upper edge in 1/10000 units plus the lower edge).
/// </summary>
public sealed class VxEffectImage : VertexIDImage
{
    public bool m_FillUV1;
    public Vector2 m_spriteUVBind = new(10000, 10000);

    public bool fillUV1 => m_FillUV1;

    protected override void Start()
    {
        base.Start();
        var window = new Vector4(0, 0, 1, 1);
        var sprite = Sprite;
        if (sprite != null && sprite.Texture != null && (sprite.Rect.width < sprite.Texture.Width || sprite.Rect.height < sprite.Texture.Height))
        {
            window = sprite.OuterUV;
            m_spriteUVBind = new Vector2(window.x + MathF.Floor(window.z * 10000), window.y + MathF.Floor(window.w * 10000));
        }
        var mat = OwnMaterial;
        if (mat != null && mat.HasProperty("_IsAtlasMode")) mat.SetFloat("_IsAtlasMode", window.z - window.x > 0.999999f ? 0 : 1);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (!m_FillUV1) return;
        FillRectUV1(vh, GetPixelAdjustedRect());
        var v = new UIVertex();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.uv2 = new Vector4(m_spriteUVBind.x, m_spriteUVBind.y, 0, 0);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>Writes each vertex's position within the rect (0..1) into uv1.</summary>
    internal static void FillRectUV1(VertexHelper vh, Rect rect)
    {
        var v = new UIVertex();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.uv1 = new Vector4(rect.width != 0 ? (v.position.x - rect.xMin) / rect.width : 0, rect.height != 0 ? (v.position.y - rect.yMin) / rect.height : 0, 0, 0);
            vh.SetUIVertex(v, i);
        }
    }
}
