/*
 * Keeps a graphic in step with two independent kinds of mask above it. For stencil masks, changes
 * only set a flag and dirty the material; the depth is counted again when GetModifiedMaterial next
 * runs. For rect masks, UpdateClipParent finds the nearest one and registers with it, and that
 * mask then pushes its clip rectangle, softness and culling in through SetClipRect,
 * SetClipSoftness and Cull. Enabling, reparenting and canvas changes refresh both.
 */
namespace Vantor.Engine;

/// <summary>
/// A graphic that stencil masks and rect masks above it act on. It derives a stencil material
/// for its mask depth and accepts the clip rectangle of its nearest rect mask.
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable, IMaskable, IMaterialModifier
{
    private bool m_maskable = true;
    private bool m_shouldRecalculateStencil = true;
    private int m_stencilValue;
    private Material? m_maskMaterial;
    /// <summary>
    /// The rect mask this graphic is registered with; only UpdateClipParent changes it, so that
    /// registration and field stay in step.
    /// </summary>
    private RectMask2D? m_parentMask;

    /// <summary>Raised when a rect mask culls or shows this graphic.</summary>
    public event Action<bool>? CullStateChanged;

    public bool Maskable { get => m_maskable; set { if (m_maskable == value) return; m_maskable = value; m_shouldRecalculateStencil = true; SetMaterialDirty(); } }
    /// <summary>Set on the graphic a stencil <see cref="Mask"/> uses as its shape.</summary>
    public bool IsMaskingGraphic { get; set; }

    protected bool ShouldRecalculateStencil { get => m_shouldRecalculateStencil; set => m_shouldRecalculateStencil = value; }
    protected int StencilValue { get => m_stencilValue; set => m_stencilValue = value; }
    protected Material? MaskMaterial { get => m_maskMaterial; set => m_maskMaterial = value; }

    /// <summary>The stencil-testing material for the mask depth, or the base material outside masks.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        var toUse = baseMaterial;
        if (m_shouldRecalculateStencil)
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
            // A graphic that is not maskable gets depth 0, which leaves its material unchanged
            // whatever masks lie above.
            m_stencilValue = m_maskable ? MaskUtilities.GetStencilDepth(Transform, root) : 0;
            m_shouldRecalculateStencil = false;
        }
        if (m_stencilValue > 0 && !IsMaskingGraphic)
        {
            // One bit per enclosing mask: depth 2 gives 3, so pixels pass only where both masks
            // have written their bits. The write mask of 0 leaves the stencil as it is for the
            // siblings drawn later.
            int bits = (1 << m_stencilValue) - 1;
            var m = StencilMaterial.Add(toUse, bits, StencilOp.Keep, StencilCompare.Equal, ColorWriteMask.All, bits, 0);
            // Released only after the new one is acquired, as the two may be the same material.
            StencilMaterial.Remove(m_maskMaterial);
            m_maskMaterial = m;
            toUse = m;
        }
        return toUse;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_shouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_shouldRecalculateStencil = true;
        SetMaterialDirty();
        // With the graphic inactive the search is skipped and the parent becomes null, which takes
        // it off its rect mask's list.
        UpdateClipParent();
        StencilMaterial.Remove(m_maskMaterial);
        m_maskMaterial = null;
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        MasksMayHaveChanged();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        MasksMayHaveChanged();
    }

    private void MasksMayHaveChanged()
    {
        // An inactive graphic can ignore the change because OnEnable refreshes the same state.
        if (!IsActive()) return;
        m_shouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    public virtual void RecalculateClipping() => UpdateClipParent();

    public virtual void RecalculateMasking()
    {
        // Called when a mask above is switched on or off. The old material tests for the previous
        // depth, so it is dropped now and a new one is made at the next material build.
        StencilMaterial.Remove(m_maskMaterial);
        m_maskMaterial = null;
        m_shouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    public virtual void SetClipRect(Rect clipRect, bool validRect)
    {
        // An invalid rectangle turns clipping off instead of hiding the graphic. When a rect
        // mask's area is empty, its following call to Cull does the hiding.
        if (validRect) CanvasRenderer.EnableRectClipping(clipRect);
        else CanvasRenderer.DisableRectClipping();
    }

    public virtual void SetClipSoftness(Vector2 softness) => CanvasRenderer.SetClipSoftness(softness);

    /// <summary>Culls or shows the graphic by whether its bounds meet the clip rectangle.</summary>
    public virtual void Cull(Rect clipRect, bool validRect)
    {
        bool cull = !validRect || !clipRect.Overlaps(RootCanvasRect());
        // Rect masks call this on each clipping pass, so the event and the mesh rebuild are kept
        // to real changes of state.
        if (CanvasRenderer.Cull == cull) return;
        CanvasRenderer.Cull = cull;
        CullStateChanged?.Invoke(cull);
        if (!cull) SetVerticesDirty();
    }

    /// <summary>This graphic's rectangle in its root canvas's space.</summary>
    internal Rect RootCanvasRect()
    {
        var canvas = Canvas;
        var corners = s_corners;
        RectTransform.GetWorldCorners(corners);
        if (canvas != null)
        {
            // RectMask2D measures its clip rectangle in this same space, which is what makes the
            // overlap test in Cull meaningful. Without a canvas both stay in world space.
            var toCanvas = canvas.RootCanvas.Transform.WorldToLocalMatrix;
            for (int i = 0; i < 4; i++) corners[i] = toCanvas.MultiplyPoint3x4(corners[i]);
        }
        // The result is the axis-aligned box around the corners, so a 100 by 100 square turned 45
        // degrees measures about 141 by 141 and may overlap a clip rectangle that the square
        // itself misses.
        Vector2 mn = corners[0], mx = corners[0];
        for (int i = 1; i < 4; i++) { mn = Vector2.Min(mn, corners[i]); mx = Vector2.Max(mx, corners[i]); }
        return Rect.MinMaxRect(mn.x, mn.y, mx.x, mx.y);
    }

    /// <summary>
    /// Shared by all graphics and overwritten by each call, so the corners must not be kept or used
    /// from two threads.
    /// </summary>
    private static readonly Vector3[] s_corners = new Vector3[4];

    private void UpdateClipParent()
    {
        var newParent = m_maskable && IsActive() ? MaskUtilities.GetRectMaskForClippable(this) : null;
        // The last test is reached only when newParent is the current mask, hence not null.
        if (m_parentMask != null && (!ReferenceEquals(newParent, m_parentMask) || !newParent!.IsActive()))
        {
            m_parentMask.RemoveClippable(this);
            // RemoveClippable resets the clip rectangle and softness but not culling, so a graphic
            // hidden by the old mask would stay hidden without this.
            if (CanvasRenderer.Cull) { CanvasRenderer.Cull = false; CullStateChanged?.Invoke(false); }
        }
        // Adding again to the same mask has no effect, as the mask keeps its clippables in a set.
        if (newParent != null && newParent.IsActive()) newParent.AddClippable(this);
        m_parentMask = newParent;
    }
}
