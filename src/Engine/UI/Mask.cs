/*
 * Gives each nesting level of masks one stencil bit. When the graphic's material is built,
 * GetModifiedMaterial counts the masks above, returns a material that sets this level's bit and
 * hands the renderer a pop material that clears it again. Enabling or disabling the mask shifts
 * the depth of everything below, so both notify the subtree to recompute.
 */
namespace Vantor.Engine;

/// <summary>
/// A stencil mask: the graphic on the same object writes its shape into the stencil buffer, and
/// the maskable graphics below draw only where it did. The shape itself shows when
/// <see cref="ShowMaskGraphic"/> is on.
/// </summary>
public sealed class Mask : UIBehaviour, IMaterialModifier, ICanvasRaycastFilter
{
    private bool m_showMaskGraphic = true;
    /// <summary>
    /// Both come from StencilMaterial.Add and are held until replaced or disabled, when each is
    /// given back through Remove.
    /// </summary>
    private Material? m_maskMaterial, m_unmaskMaterial;

    public bool ShowMaskGraphic
    {
        get => m_showMaskGraphic;
        set { if (m_showMaskGraphic == value) return; m_showMaskGraphic = value; Graphic?.SetMaterialDirty(); }
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => IsActive() && Graphic != null;

    protected override void OnEnable()
    {
        if (Graphic is { } g)
        {
            // The flag stops the graphic from adding its own stencil test on top of the material
            // this mask supplies.
            if (g is MaskableGraphic mg) mg.IsMaskingGraphic = true;
            g.SetMaterialDirty();
        }
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnDisable()
    {
        if (Graphic is { } g)
        {
            g.SetMaterialDirty();
            if (g is MaskableGraphic mg) mg.IsMaskingGraphic = false;
            // The renderer lets go of the pop material before it is released below.
            if (!g.CanvasRenderer.IsDestroyed) g.CanvasRenderer.PopMaterial = null;
        }
        StencilMaterial.Remove(m_maskMaterial); m_maskMaterial = null;
        StencilMaterial.Remove(m_unmaskMaterial); m_unmaskMaterial = null;
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // A disabled mask blocks no raycasts. An active one tests its rectangle, not the shape
        // drawn by the graphic.
        if (!IsActive()) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
    }

    /// <summary>The stencil-writing material for the mask's depth; the matching undo is set as the renderer's pop material.</summary>
    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled()) return baseMaterial;
        var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
        int depth = MaskUtilities.GetStencilDepth(Transform, root);
        // Depth counts from 0, so 7 is the last level that fits: its bit is 128, while depth 8
        // would need 256, beyond an 8-bit stencil.
        if (depth >= 8)
        {
            EngineLog.LogWarning($"mask '{Name}': stencil masks nest at most 8 deep");
            return baseMaterial;
        }
        int bit = 1 << depth;
        var colorMask = m_showMaskGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        Material mask, unmask;
        if (depth == 0)
        {
            // The outermost mask has nothing to test against, so it writes 1 wherever it draws and
            // its undo writes zero over the same shape.
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, StencilCompare.Always, colorMask);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, StencilCompare.Always, ColorWriteMask.None);
        }
        else
        {
            // At depth 2, bit is 4 and bit - 1 is 3: the mask draws only where the lower two bits
            // are both set, and writes 7 there. The undo makes the same test and writes 3, which
            // drops this level's bit and keeps the outer masks' bits.
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, StencilCompare.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, StencilCompare.Equal, ColorWriteMask.None, bit - 1, bit | (bit - 1));
        }
        // The new materials are acquired before the old ones are released, so a material that
        // serves as both is not given up in between.
        StencilMaterial.Remove(m_maskMaterial); m_maskMaterial = mask;
        StencilMaterial.Remove(m_unmaskMaterial); m_unmaskMaterial = unmask;
        if (Graphic is { } g) g.CanvasRenderer.PopMaterial = unmask;
        return mask;
    }
}
