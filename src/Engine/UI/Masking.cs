namespace Vantor.Engine;

/// <summary>Something that follows stencil masks above it.</summary>
public interface IMaskable
{
    void RecalculateMasking();
}

/// <summary>Something that rect masks clip.</summary>
public interface IClippable
{
    void RecalculateClipping();
    RectTransform RectTransform { get; }
    void SetClipRect(Rect clipRect, bool validRect);
    void SetClipSoftness(Vector2 softness);
}

/// <summary>Stencil comparison and operation values, as stored in stencil materials.</summary>
public enum StencilCompare { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }
public enum StencilOp { Keep = 0, Zero = 1, Replace = 2, IncrementSaturate = 3, DecrementSaturate = 4, Invert = 5, IncrementWrap = 6, DecrementWrap = 7 }
[Flags] public enum ColorWriteMask { None = 0, Alpha = 1, Blue = 2, Green = 4, Red = 8, All = 15 }

/// <summary>
/// Shared stencil variants of materials: one per base material and stencil settings, counted by
/// their users and dropped when the last one removes it.
/// </summary>
public static class StencilMaterial
{
    public const string StencilProperty = "_Stencil", StencilOpProperty = "_StencilOp", StencilCompProperty = "_StencilComp",
        ReadMaskProperty = "_StencilReadMask", WriteMaskProperty = "_StencilWriteMask", ColorMaskProperty = "_ColorMask";

    private sealed class Entry
    {
        public required Material Base, Custom;
        public int Ref, Count, ReadMask, WriteMask;
        public StencilOp Op; public StencilCompare Comp; public ColorWriteMask ColorMask;
    }

    private static readonly List<Entry> s_entries = new();

    static StencilMaterial() => EngineLoop.Resetting += s_entries.Clear;

    public static int Count => s_entries.Count;

    public static Material Add(Material baseMat, int stencilId, StencilOp op, StencilCompare compare, ColorWriteMask colorWriteMask,
        int readMask = 255, int writeMask = 255)
    {
        if (baseMat == null) throw new ArgumentNullException(nameof(baseMat));
        foreach (var e in s_entries)
            if (ReferenceEquals(e.Base, baseMat) && e.Ref == stencilId && e.Op == op && e.Comp == compare
                && e.ColorMask == colorWriteMask && e.ReadMask == readMask && e.WriteMask == writeMask)
            { e.Count++; return e.Custom; }
        var m = new Material(baseMat) { Name = $"Stencil Id:{stencilId}, Op:{op}, Comp:{compare}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMat.Name})" };
        m.SetInt(StencilProperty, stencilId);
        m.SetInt(StencilOpProperty, (int)op);
        m.SetInt(StencilCompProperty, (int)compare);
        m.SetInt(ReadMaskProperty, readMask);
        m.SetInt(WriteMaskProperty, writeMask);
        m.SetInt(ColorMaskProperty, (int)colorWriteMask);
        s_entries.Add(new Entry { Base = baseMat, Custom = m, Ref = stencilId, Op = op, Comp = compare, ColorMask = colorWriteMask, ReadMask = readMask, WriteMask = writeMask, Count = 1 });
        return m;
    }

    public static void Remove(Material? custom)
    {
        if (custom == null) return;
        for (int i = 0; i < s_entries.Count; i++)
        {
            if (!ReferenceEquals(s_entries[i].Custom, custom)) continue;
            if (--s_entries[i].Count == 0) s_entries.RemoveAt(i);
            return;
        }
    }
}

/// <summary>Finds masks and clippers above a transform.</summary>
public static class MaskUtilities
{
    /// <summary>The nearest canvas at or above <paramref name="t"/> that overrides sorting, else the top-most canvas.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c == null || !c.IsActiveAndEnabled) continue;
            found = c;
            if (c.OverrideSorting) break;
        }
        return found?.Transform;
    }

    /// <summary>Number of enabled stencil masks strictly above <paramref name="t"/>, up to <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform t, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(t, stopAfter)) return 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var m = p.SceneObject.GetComponent<Mask>();
            if (m != null && m.MaskEnabled()) depth++;
            if (ReferenceEquals(p, stopAfter)) break;
        }
        return depth;
    }

    /// <summary>The nearest enabled rect mask above the clippable's object (within its sorting canvas).</summary>
    public static RectMask2D? GetRectMaskForClippable(IClippable clippable)
    {
        var t = clippable.RectTransform;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            foreach (var c in p.SceneObject.ComponentList)
            {
                if (c is RectMask2D r && r.IsActiveAndEnabled && !ReferenceEquals(r, clippable)) return r;
                if (c is Canvas cv && cv.IsActiveAndEnabled && cv.OverrideSorting) return null;
            }
        }
        return null;
    }

    /// <summary>Tells every maskable below <paramref name="root"/> (not <paramref name="root"/>'s own object's) to recompute.</summary>
    public static void NotifyStencilStateChanged(Component root) => Notify(root.Transform, root.SceneObject, masking: true);

    public static void Notify2DMaskStateChanged(Component root) => Notify(root.Transform, root.SceneObject, masking: false);

    private static void Notify(Transform t, SceneObject skip, bool masking)
    {
        foreach (var c in t.SceneObject.ComponentList)
        {
            if (ReferenceEquals(t.SceneObject, skip) && c is RectMask2D) continue;
            if (masking && c is IMaskable m) m.RecalculateMasking();
            if (!masking && c is IClippable cl) cl.RecalculateClipping();
        }
        foreach (var child in t.m_children) Notify(child, skip, masking);
    }
}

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
            m_stencilValue = m_maskable ? MaskUtilities.GetStencilDepth(Transform, root) : 0;
            m_shouldRecalculateStencil = false;
        }
        if (m_stencilValue > 0 && !IsMaskingGraphic)
        {
            int bits = (1 << m_stencilValue) - 1;
            var m = StencilMaterial.Add(toUse, bits, StencilOp.Keep, StencilCompare.Equal, ColorWriteMask.All, bits, 0);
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
        if (!IsActive()) return;
        m_shouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    public virtual void RecalculateClipping() => UpdateClipParent();

    public virtual void RecalculateMasking()
    {
        StencilMaterial.Remove(m_maskMaterial);
        m_maskMaterial = null;
        m_shouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    public virtual void SetClipRect(Rect clipRect, bool validRect)
    {
        if (validRect) CanvasRenderer.EnableRectClipping(clipRect);
        else CanvasRenderer.DisableRectClipping();
    }

    public virtual void SetClipSoftness(Vector2 softness) => CanvasRenderer.SetClipSoftness(softness);

    /// <summary>Culls or shows the graphic by whether its bounds meet the clip rectangle.</summary>
    public virtual void Cull(Rect clipRect, bool validRect)
    {
        bool cull = !validRect || !clipRect.Overlaps(RootCanvasRect());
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
            var toCanvas = canvas.RootCanvas.Transform.WorldToLocalMatrix;
            for (int i = 0; i < 4; i++) corners[i] = toCanvas.MultiplyPoint3x4(corners[i]);
        }
        Vector2 mn = corners[0], mx = corners[0];
        for (int i = 1; i < 4; i++) { mn = Vector2.Min(mn, corners[i]); mx = Vector2.Max(mx, corners[i]); }
        return Rect.MinMaxRect(mn.x, mn.y, mx.x, mx.y);
    }

    private static readonly Vector3[] s_corners = new Vector3[4];

    private void UpdateClipParent()
    {
        var newParent = m_maskable && IsActive() ? MaskUtilities.GetRectMaskForClippable(this) : null;
        if (m_parentMask != null && (!ReferenceEquals(newParent, m_parentMask) || !newParent!.IsActive()))
        {
            m_parentMask.RemoveClippable(this);
            if (CanvasRenderer.Cull) { CanvasRenderer.Cull = false; CullStateChanged?.Invoke(false); }
        }
        if (newParent != null && newParent.IsActive()) newParent.AddClippable(this);
        m_parentMask = newParent;
    }
}
