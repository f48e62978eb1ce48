using Vantor.Engine;

namespace Vantor;

/// <summary>
/// What the image widget keeps apart from loading: the sprite-name fields, the shared padding
/// table that restores the transparent margins the atlas packer trimmed, the shape settings,
/// material and stencil handling, native and preferred sizes, the cull rule, and the mesh
/// generation (VxImageBase.Mesh.cs).
/// </summary>
public partial class VxImageBase : VertexIDImage
{
    public enum ShapeType { None = 0, Square = 1, Circle = 2, Rectangle = 3 }
    public enum ShapeAnchors { Center = 0, Top = 1, Bottom = 2, Left = 3, Right = 4, TopLeft = 5, TopRight = 6, BottomLeft = 7, BottomRight = 8 }
    public enum CutMode { Vertical = 1, Horizontal = 2 }

    public bool m_IsDynamic;
    public bool m_isNativeSize;
    public string m_SpriteName = "";
    public bool m_UseSpritePacker;
    public ShapeType m_ShapeType = ShapeType.None;
    public ShapeAnchors m_ShapeAnchors = ShapeAnchors.Center;
    public Vector2 m_ShapeAnchorsOffSet;
    public bool m_ShapeAnchorsCalPadding;
    public float m_ShapeScale = 1f;
    public int m_CircleShape_Segements = 25;
    public float m_CircleShape_FillPercent = 1f;
    public CutMode m_RectangleShape_CutMode = CutMode.Vertical;
    public bool m_IsUrl;
    private AtlasReference? m_atlasRef;
    /// <summary>The padding table (sprite name → left, bottom, right, top in sprite pixels), shared by every image.</summary>
    public static Dictionary<string, Vector4>? m_spritePaddings;
    public Mask? m_Mask;
    private bool m_cullNeedRebuild;
    private bool m_hasInitPopulateMesh;

    /// <summary>Whether the boot object runs (paddings are read only then); tests put their own answer.</summary>
    internal static Func<bool> s_bootRunning = DefaultBootRunning;
    private static bool DefaultBootRunning() => GameMain.Instance is { IsActiveAndEnabled: true };

    static VxImageBase() => EngineLoop.Resetting += static () => { s_bootRunning = DefaultBootRunning; m_spritePaddings = null; };

    public bool IsDynamic { get => m_IsDynamic; set => m_IsDynamic = value; }
    public string SpriteName { get => m_SpriteName; set => m_SpriteName = value ?? ""; }
    public bool UseSpritePacker { get => m_UseSpritePacker; set => m_UseSpritePacker = value; }
    public Mask? CachedMask { get => m_Mask; set => m_Mask = value; }

    public ShapeType shapeType { get => m_ShapeType; set { if (m_ShapeType == value) return; m_ShapeType = value; SetVerticesDirty(); } }
    public ShapeAnchors shapeAnchorsType { get => m_ShapeAnchors; set { if (m_ShapeAnchors == value) return; m_ShapeAnchors = value; SetVerticesDirty(); } }
    public Vector2 shapeAnchorsOffSet { get => m_ShapeAnchorsOffSet; set { if (m_ShapeAnchorsOffSet == value) return; m_ShapeAnchorsOffSet = value; SetVerticesDirty(); } }
    public float shapeScale { get => m_ShapeScale; set { if (m_ShapeScale == value) return; m_ShapeScale = value; SetVerticesDirty(); } }
    public int circleShape_Segements { get => m_CircleShape_Segements; set { if (m_CircleShape_Segements == value) return; m_CircleShape_Segements = value; SetVerticesDirty(); } }
    public float circleShape_FillPercent { get => m_CircleShape_FillPercent; set { if (m_CircleShape_FillPercent == value) return; m_CircleShape_FillPercent = value; SetVerticesDirty(); } }
    public CutMode cutMode { get => m_RectangleShape_CutMode; set { if (m_RectangleShape_CutMode == value) return; m_RectangleShape_CutMode = value; SetVerticesDirty(); } }

    /// <summary>Replaces the shared padding table.</summary>
    public static void SetPaddingConfig(Dictionary<string, Vector4>? paddings) => m_spritePaddings = paddings;

    public bool IsUrl() => m_IsUrl;

    /// <summary>The nearest atlas reference on this object or its parents (cached once found).</summary>
    public AtlasReference? GetAtlasReference()
    {
        if (m_atlasRef == null)
            for (var t = Transform; t != null && m_atlasRef == null; t = t.Parent) m_atlasRef = t.GetComponent<AtlasReference>();
        return m_atlasRef;
    }

    /// <summary>
    /// The canvas renderer's cull flag. Showing an image that was rebuilt while hidden, or whose
    /// mesh was never generated, marks its vertices dirty.
    /// </summary>
    public bool m_Cull
    {
        get => CanvasRenderer.Cull;
        set
        {
            var cr = CanvasRenderer;
            if (cr.Cull == value) return;
            cr.Cull = value;
            if (!value && (m_cullNeedRebuild || !m_hasInitPopulateMesh))
            {
                SetVerticesDirty();
                m_cullNeedRebuild = false;
            }
        }
    }

    public override void Rebuild(CanvasUpdate update)
    {
        base.Rebuild(update);
        if (CanvasRenderer.Cull) m_cullNeedRebuild = true;
    }

    /// <summary>The material as set, else the default; setting one of the same name as the current keeps the current.</summary>
    public override Material Material
    {
        get => base.Material;
        set
        {
            var current = OwnMaterial;
            if (current != null && value != null && current.Name == value.Name) return;
            base.Material = value!;
        }
    }

    public Material material { get => Material; set => Material = value; }

    /// <summary>The padding of the shown sprite; zero for URL pictures, unnamed sprites, and before the boot object runs.</summary>
    public Vector4 GetPadding()
    {
        if (!s_bootRunning() || m_IsUrl || string.IsNullOrEmpty(m_SpriteName)) return Vector4.zero;
        return m_spritePaddings != null && m_spritePaddings.TryGetValue(m_SpriteName, out var p) ? p : Vector4.zero;
    }

    public void SetPreferredWidth(float w)
    {
        var s = Sprite;
        if (s == null) return;
        RectTransform.SizeDelta = new Vector2(w, w * s.Rect.height / s.Rect.width);
    }

    public void SetPreferredHeight(float h)
    {
        var s = Sprite;
        if (s == null) return;
        RectTransform.SizeDelta = new Vector2(h * s.Rect.width / s.Rect.height, h);
    }

    /// <summary>Sizes the rect to the sprite's untrimmed size (the packed size with <see cref="UseSpritePacker"/>).</summary>
    public override void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        float ppu = PixelsPerUnit;
        Vector2 size;
        if (!m_UseSpritePacker)
        {
            var p = GetPadding();
            size = new Vector2((p.x + p.z + s.Rect.width) / ppu, (p.y + p.w + s.Rect.height) / ppu);
        }
        else size = new Vector2(s.Rect.width / ppu, s.Rect.height / ppu);
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    /// <summary>
    /// The stencil-testing material for the mask depth; only a mask kept in <see cref="m_Mask"/>
    /// (active or not) suppresses it.
    /// </summary>
    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (ShouldRecalculateStencil)
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
            StencilValue = Maskable ? MaskUtilities.GetStencilDepth(Transform, root) : 0;
            ShouldRecalculateStencil = false;
        }
        if (StencilValue > 0 && m_Mask == null)
        {
            int bits = (1 << StencilValue) - 1;
            var m = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, StencilCompare.Equal, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(MaskMaterial);
            MaskMaterial = m;
            return m;
        }
        return baseMaterial;
    }
}
