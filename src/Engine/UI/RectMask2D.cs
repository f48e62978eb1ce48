namespace Vantor.Engine;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (intersected with the rect masks above
/// it), with optional soft edges; graphics wholly outside are culled.
/// </summary>
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    private static readonly List<RectMask2D> s_enabled = new();
    private static readonly Vector3[] s_corners = new Vector3[4];
    private readonly HashSet<IClippable> m_clippables = new(ReferenceEqualityComparer.Instance);
    private readonly List<IClippable> m_clippableList = new();
    private Vector4 m_padding;
    private Vector2Int m_softness;
    private long m_lastStamp = -1;
    private bool m_forceClip = true;
    private Rect m_lastClip;
    private bool m_lastValid;

    static RectMask2D() => EngineLoop.Resetting += s_enabled.Clear;

    /// <summary>Insets (left, bottom, right, top) of the clip rectangle.</summary>
    public Vector4 Padding { get => m_padding; set { m_padding = value; m_forceClip = true; } }
    /// <summary>Width in canvas pixels of the fade at the clip edges (x horizontal, y vertical).</summary>
    public Vector2Int Softness { get => m_softness; set { m_softness = new Vector2Int(Math.Max(0, value.x), Math.Max(0, value.y)); m_forceClip = true; } }

    /// <summary>The clip rectangle in the root canvas's space after the last clipping pass.</summary>
    public Rect CanvasRect => m_lastClip;

    protected override void OnEnable()
    {
        CanvasUpdateRegistry.EnsureInstalled();
        s_enabled.Add(this);
        m_forceClip = true;
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        foreach (var c in m_clippableList.ToArray()) { c.SetClipRect(default, false); if (c is MaskableGraphic g) g.CanvasRenderer.Cull = false; }
        m_clippables.Clear(); m_clippableList.Clear();
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected override void OnTransformParentChanged() { m_forceClip = true; MaskUtilities.Notify2DMaskStateChanged(this); }
    protected override void OnCanvasHierarchyChanged() { m_forceClip = true; MaskUtilities.Notify2DMaskStateChanged(this); }

    public void AddClippable(IClippable c) { if (m_clippables.Add(c)) { m_clippableList.Add(c); m_forceClip = true; } }

    public void RemoveClippable(IClippable c)
    {
        if (!m_clippables.Remove(c)) return;
        m_clippableList.Remove(c);
        c.SetClipRect(default, false);
        c.SetClipSoftness(Vector2.zero);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var canvas = GetComponentInParent<Canvas>();
        var cam = canvas?.EffectiveCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, cam ?? eventCamera, out var local)) return false;
        var r = RectTransform.Rect;
        r = Rect.MinMaxRect(r.xMin + m_padding.x, r.yMin + m_padding.y, r.xMax - m_padding.z, r.yMax - m_padding.w);
        return r.Contains(local);
    }

    /// <summary>Updates every rect mask's clippables when anything moved since the last pass.</summary>
    internal static void ClipAll()
    {
        foreach (var m in s_enabled) m.PerformClipping();
    }

    /// <summary>One clipping pass: clips and culls the clippables when anything moved since the last one.</summary>
    protected virtual void PerformClipping()
    {
        if (!m_forceClip && m_lastStamp == Transform.s_changeStamp) return;
        m_lastStamp = Transform.s_changeStamp;
        m_forceClip = false;
        bool valid = true;
        var clip = CanvasSpaceRect();
        for (var p = MaskUtilities.GetRectMaskForClippable(new Probe(RectTransform)); p != null; p = MaskUtilities.GetRectMaskForClippable(new Probe(p.RectTransform)))
        {
            clip = Rect.Intersect(clip, p.CanvasSpaceRect());
        }
        if (clip.width <= 0 || clip.height <= 0) valid = false;
        m_lastClip = clip; m_lastValid = valid;
        var soft = new Vector2(m_softness.x, m_softness.y);
        foreach (var c in m_clippableList)
        {
            c.SetClipRect(clip, valid);
            c.SetClipSoftness(soft);
            if (c is MaskableGraphic g) g.Cull(clip, valid);
        }
    }

    /// <summary>This mask's own rectangle (padding applied) in the root canvas's space.</summary>
    protected Rect CanvasSpaceRect()
    {
        var r = RectTransform.Rect;
        r = Rect.MinMaxRect(r.xMin + m_padding.x, r.yMin + m_padding.y, r.xMax - m_padding.z, r.yMax - m_padding.w);
        var canvas = GetComponentInParent<Canvas>();
        var toCanvas = canvas != null ? canvas.RootCanvas.Transform.WorldToLocalMatrix * Transform.LocalToWorldMatrix : Transform.LocalToWorldMatrix;
        s_corners[0] = toCanvas.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin));
        s_corners[1] = toCanvas.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax));
        s_corners[2] = toCanvas.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax));
        s_corners[3] = toCanvas.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin));
        Vector2 mn = s_corners[0], mx = s_corners[0];
        for (int i = 1; i < 4; i++) { mn = Vector2.Min(mn, s_corners[i]); mx = Vector2.Max(mx, s_corners[i]); }
        return Rect.MinMaxRect(mn.x, mn.y, mx.x, mx.y);
    }

    /// <summary>Lets the parent-mask search start from any rect transform.</summary>
    private sealed class Probe(RectTransform rt) : IClippable
    {
        public RectTransform RectTransform => rt;
        public void RecalculateClipping() { }
        public void SetClipRect(Rect clipRect, bool validRect) { }
        public void SetClipSoftness(Vector2 softness) { }
    }
}
