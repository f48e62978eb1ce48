using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A full-screen blocker image. It catches every touch, none, or only those outside a given
/// rectangle, and can darken the screen except for a highlighted rectangle or circle around a
/// widget ("UI/Mask Highlight" material), following that widget as it moves. Disabled, it
/// neither draws nor catches anything.
/// </summary>
public class MaskImage : Image, ICanvasRaycastFilter
{
    public enum Mask_Type { All = 0, Rect = 1, AllNot = 2 }
    public enum ShowColor_Type { Rect = 1, Round = 2 }

    public const string ShaderName = "UI/Mask Highlight";

    public Mask_Type m_type = Mask_Type.All;
    public RectTransform? m_rectTr;
    public bool m_isShowCol;
    public float m_colAlpha;
    private Matrix4x4 m_matrix;
    private Rect m_rect;
    private RectTransform? m_colRectTr;
    private ShowColor_Type m_curShowType = ShowColor_Type.Rect;
    private float m_radius = float.NaN;
    private Material? m_ownMaterial;

    internal ShowColor_Type ShowType => m_curShowType;

    protected override void Awake()
    {
        base.Awake();
        m_colAlpha = Color.a;
    }

    public void ShowMask(RectTransform? rect, Mask_Type type)
    {
        m_type = type;
        m_rectTr = rect;
        Enabled = true;
    }

    public void ShowMask(RectTransform? rect, int type) => ShowMask(rect, (Mask_Type)type);

    public void HideMask()
    {
        m_rectTr = null;
        m_colRectTr = null;
        Enabled = false;
    }

    public void SetColorRect(RectTransform? widget)
    {
        if (widget != null && ReferenceEquals(widget, m_colRectTr) && m_curShowType == ShowColor_Type.Rect) return;
        m_colRectTr = widget;
        m_curShowType = ShowColor_Type.Rect;
        SetMaterialType(ShowColor_Type.Rect);
        if (widget == null) return;
        SetMaterialMatrix(widget.WorldToLocalMatrix);
        SetMaterialRect(widget.Rect);
    }

    /// <summary>Highlights a circle about the widget's pivot; a new radius for the same widget is taken too.</summary>
    public void SetColorRound(RectTransform? widget, float radius)
    {
        if (widget != null && ReferenceEquals(widget, m_colRectTr) && m_curShowType == ShowColor_Type.Round && radius == m_radius) return;
        m_colRectTr = widget;
        m_curShowType = ShowColor_Type.Round;
        SetMaterialType(ShowColor_Type.Round);
        if (widget == null) return;
        SetMaterialMatrix(widget.WorldToLocalMatrix);
        SetMaterialRadius(radius);
    }

    public void ShowColor(bool show)
    {
        m_isShowCol = show;
        var c = Color;
        c.a = show ? m_colAlpha : 0f;
        Color = c;
    }

    /// <summary>
    /// True when the blocker catches a touch at this point. The image's own alpha hit test comes
    /// first: with an alpha threshold set, a touch on a pixel of the sprite below it passes through.
    /// </summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!base.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
        switch (m_type)
        {
            case Mask_Type.All: return true;
            case Mask_Type.Rect: break;
            default: return false;
        }
        var rt = m_rectTr;
        if (rt == null || rt.IsDestroyed) return true;
        Vector3 world = eventCamera != null
            ? eventCamera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f))
            : new Vector3(screenPoint.x, screenPoint.y, 0f);
        var local = rt.WorldToLocalMatrix.MultiplyPoint3x4(world);
        return !rt.Rect.Contains(new Vector2(local.x, local.y));
    }

    protected override void Update()
    {
        var w = m_colRectTr;
        if (!m_isShowCol || w == null || w.IsDestroyed) return;
        var m = w.WorldToLocalMatrix;
        if (m != m_matrix) SetMaterialMatrix(m);
        if (m_curShowType == ShowColor_Type.Rect)
        {
            var r = w.Rect;
            if (r != m_rect) SetMaterialRect(r);
        }
    }

    // The highlight needs the highlight shader: an image still on the plain UI material gets one of its own.
    private Material HighlightMaterial
    {
        get
        {
            if (ReferenceEquals(Material, DefaultMaterial)) Material = m_ownMaterial ??= new Material(ShaderName) { Name = "Mask Highlight (" + Name + ")" };
            return Material;
        }
    }

    internal void SetMaterialMatrix(Matrix4x4 matrix)
    {
        m_matrix = matrix;
        HighlightMaterial.SetMatrix("_WorldToMaskMatrix", matrix);
    }

    internal void SetMaterialRect(Rect rect)
    {
        m_rect = rect;
        HighlightMaterial.SetVector("_MaskRect", new Vector4(rect.xMin, rect.yMin, rect.xMax, rect.yMax));
    }

    internal void SetMaterialType(ShowColor_Type type) => HighlightMaterial.SetFloat("_MaskType", type == ShowColor_Type.Rect ? 0f : 1f);

    internal void SetMaterialRadius(float radius)
    {
        m_radius = radius;
        HighlightMaterial.SetVector("_MaskRect", new Vector4(radius, radius, radius, radius));
    }
}

/// <summary>A graphic that draws nothing but takes pointer hits like any other (a touch blocker).</summary>
public class EmptyRaycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
