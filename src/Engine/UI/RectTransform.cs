namespace Vantor.Engine;

public enum RectAxis { Horizontal = 0, Vertical = 1 }
public enum RectEdge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>Components told when a rect transform of their object changed its rectangle.</summary>
public interface IRectDimensionsListener
{
    void OnRectTransformDimensionsChange();
}

/// <summary>
/// A transform placed inside its parent's rectangle. The anchors (fractions of the parent
/// rectangle), the pivot (fraction of the own rectangle), the anchored position (pivot relative to
/// the anchor reference point) and the size delta (size beyond the anchor span) are the stored
/// state; local position, offsets, rect and corners follow from them and the parent's rect.
/// </summary>
public class RectTransform : Transform
{
    /// <summary>The hook through which a driving component re-applies what it drives on a rectangle.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);

    private Vector2 m_anchorMin = new(0.5f, 0.5f), m_anchorMax = new(0.5f, 0.5f), m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition, m_sizeDelta = new(100, 100);
    private float m_z;
    private long m_rectStamp = -1;
    private Rect m_rect;
    private Vector2 m_anchorRef;

    /// <summary>Raised after this rectangle's size or placement relative to the pivot changed.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    public Vector2 AnchorMin { get => m_anchorMin; set { if (m_anchorMin == value) return; m_anchorMin = value; Changed(true); } }
    public Vector2 AnchorMax { get => m_anchorMax; set { if (m_anchorMax == value) return; m_anchorMax = value; Changed(true); } }
    public Vector2 Pivot { get => m_pivot; set { if (m_pivot == value) return; m_pivot = value; Changed(true); } }
    public Vector2 SizeDelta { get => m_sizeDelta; set { if (m_sizeDelta == value) return; m_sizeDelta = value; Changed(true); } }
    public Vector2 AnchoredPosition { get => m_anchoredPosition; set { if (m_anchoredPosition == value) return; m_anchoredPosition = value; Changed(false); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(m_anchoredPosition.x, m_anchoredPosition.y, m_z);
        set { m_anchoredPosition = value; m_z = value.z; Changed(false); }
    }

    public override Vector3 LocalPosition
    {
        get { var r = AnchorReference(); return new Vector3(r.x + m_anchoredPosition.x, r.y + m_anchoredPosition.y, m_z); }
        set { var r = AnchorReference(); m_anchoredPosition = new Vector2(value.x - r.x, value.y - r.y); m_z = value.z; Changed(false); }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - Vector2.Scale(m_sizeDelta, m_pivot);
        set
        {
            var change = value - OffsetMin;
            m_sizeDelta -= change;
            m_anchoredPosition += Vector2.Scale(change, Vector2.one - m_pivot);
            Changed(true);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + Vector2.Scale(m_sizeDelta, Vector2.one - m_pivot);
        set
        {
            var change = value - OffsetMax;
            m_sizeDelta += change;
            m_anchoredPosition += Vector2.Scale(change, m_pivot);
            Changed(true);
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect { get { Refresh(); return m_rect; } }

    public RectTransform? ParentRect => m_parent as RectTransform;

    private void Refresh()
    {
        // The rectangle and the anchor reference follow from the anchors, pivot and size here and
        // the parents' rectangles alone: a move, turn or scale anywhere leaves them.
        if (m_rectStamp >= RectChainVersion()) return;
        var pr = ParentRect is { } p ? p.Rect : default;
        var span = new Vector2(pr.width * (m_anchorMax.x - m_anchorMin.x), pr.height * (m_anchorMax.y - m_anchorMin.y));
        var size = span + m_sizeDelta;
        m_rect = new Rect(-m_pivot.x * size.x, -m_pivot.y * size.y, size.x, size.y);
        m_anchorRef = new Vector2(
            pr.x + pr.width * (m_anchorMin.x + (m_anchorMax.x - m_anchorMin.x) * m_pivot.x),
            pr.y + pr.height * (m_anchorMin.y + (m_anchorMax.y - m_anchorMin.y) * m_pivot.y));
        m_rectStamp = s_changeStamp;
    }

    /// <summary>The newest <see cref="Transform.m_rectVersion"/> here and up the chain of parent rectangles.</summary>
    private long RectChainVersion()
    {
        long v = m_rectVersion;
        for (var p = ParentRect; p is not null; p = p.ParentRect) if (p.m_rectVersion > v) v = p.m_rectVersion;
        return v;
    }

    /// <summary>The point of the parent rectangle the anchored position is measured from.</summary>
    private Vector2 AnchorReference() { Refresh(); return m_anchorRef; }

    /// <summary>Corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin);
        corners[1] = new Vector3(r.xMin, r.yMax);
        corners[2] = new Vector3(r.xMax, r.yMax);
        corners[3] = new Vector3(r.xMax, r.yMin);
    }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs it).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var pr = ParentRect is { } p ? p.Rect.size : Vector2.zero;
        var sd = m_sizeDelta;
        sd[i] = size - pr[i] * (m_anchorMax[i] - m_anchorMin[i]);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> away from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        var amin = m_anchorMin; var amax = m_anchorMax; var sd = m_sizeDelta; var ap = m_anchoredPosition;
        amin[axis] = anchor; amax[axis] = anchor;
        sd[axis] = size;
        ap[axis] = end ? -inset - size * (1f - m_pivot[axis]) : inset + size * m_pivot[axis];
        m_anchorMin = amin; m_anchorMax = amax; m_sizeDelta = sd; m_anchoredPosition = ap;
        Changed(true);
    }

    /// <summary>Recomputes nothing eagerly; present so callers can ask for an up-to-date rect explicitly.</summary>
    public void ForceUpdateRectTransforms() { m_rectStamp = -1; Refresh(); }

    private void Changed(bool dimensions) => Changed(dimensions, dimensions);

    /// <param name="dimensions">The size may have changed: the size listeners hear of it.</param>
    /// <param name="reshaped">The anchors, pivot or size changed: rectangles here and below are computed again.</param>
    private void Changed(bool dimensions, bool reshaped)
    {
        MarkChanged();
        if (reshaped) m_rectVersion = m_version;
        OnPlacementChanged();
        if (dimensions) NotifyDimensionsChanged();
    }

    protected override void OnParentChanged() => NotifyDimensionsChanged();

    /// <summary>Tells this object's listeners, then every child whose rectangle depends on this one's size.</summary>
    internal void NotifyDimensionsChanged()
    {
        if (m_owner == null) return;
        foreach (var c in SceneObject.ComponentList)
            if (c is IRectDimensionsListener l && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
                l.OnRectTransformDimensionsChange();
        DimensionsChanged?.Invoke(this);
        foreach (var child in m_children)
            if (child is RectTransform rt && (rt.m_anchorMin.x != rt.m_anchorMax.x || rt.m_anchorMin.y != rt.m_anchorMax.y))
                rt.NotifyDimensionsChanged();
    }

    /// <summary>
    /// Sets anchors, pivot and anchored position together as one change. The size listeners (and
    /// the stretched children) hear of it only when the anchors' span changed, the one thing here
    /// that can resize the rectangle: a mirrored placement keeps its size.
    /// </summary>
    public void SetPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition)
    {
        if (m_anchorMin == anchorMin && m_anchorMax == anchorMax && m_pivot == pivot && m_anchoredPosition == anchoredPosition) return;
        bool resized = anchorMax - anchorMin != m_anchorMax - m_anchorMin;
        bool reshaped = m_anchorMin != anchorMin || m_anchorMax != anchorMax || m_pivot != pivot;
        m_anchorMin = anchorMin; m_anchorMax = anchorMax; m_pivot = pivot; m_anchoredPosition = anchoredPosition;
        Changed(resized, reshaped);
    }

    /// <summary>Sets every stored value at once (used by canvases that drive their root rectangle).</summary>
    internal void Drive(Vector2 anchoredPosition, Vector2 size, Vector3 scale)
    {
        bool dims = m_sizeDelta != size || m_anchorMin != Vector2.zero || m_anchorMax != Vector2.zero || m_pivot != new Vector2(0.5f, 0.5f);
        bool moved = dims || m_anchoredPosition != anchoredPosition || LocalScale != scale;
        if (!moved) return;
        m_anchorMin = Vector2.zero; m_anchorMax = Vector2.zero; m_pivot = new Vector2(0.5f, 0.5f);
        m_sizeDelta = size; m_anchoredPosition = anchoredPosition; m_z = 0;
        if (LocalScale != scale) LocalScale = scale;
        Changed(dims);
    }
}
