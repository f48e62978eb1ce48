namespace Vantor.Engine;

/// <summary>
/// Placement of a scene object and its place in the hierarchy. Every scene object has exactly
/// one; UI objects carry a subclass (rect transform).
/// </summary>
public enum Space { World, Self }

public class Transform : Component
{
    /// <summary>
    /// Goes up on every change of any transform's placement, parent or sibling order (cache key). 64 bits:
    /// caches compare it by order, and a map of moving units passes 2^31 changes within hours.
    /// </summary>
    internal static long s_changeStamp;
    /// <summary>Goes up on every re-parenting (cache key for lookups up the hierarchy).</summary>
    internal static int s_hierarchyStamp;
    /// <summary>
    /// Goes up whenever the shape of the hierarchy changes: a re-parenting, a new sibling order, an
    /// object activated or deactivated, a transform replaced or destroyed (cache key for walks that
    /// record which objects they passed; a placement change alone leaves it).
    /// </summary>
    internal static int s_structureStamp;
    /// <summary>Set whenever this transform's placement changes; cleared by its users.</summary>
    public bool HasChanged { get; set; }

    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.identity;
    private Vector3 m_localScale = Vector3.one;

    /// <summary>Raised after the parent changed.</summary>
    public event Action? ParentChanged;

    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform Root { get { var t = this; while (t.m_parent != null) t = t.m_parent; return t; } }
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    public IReadOnlyList<Transform> Children => m_children;

    public virtual Vector3 LocalPosition { get => m_localPosition; set { m_localPosition = value; MarkChanged(); OnPlacementChanged(); } }
    public virtual Quaternion LocalRotation { get => m_localRotation; set { m_localRotation = value; MarkChanged(); OnPlacementChanged(); } }
    public virtual Vector3 LocalScale { get => m_localScale; set { m_localScale = value; MarkChanged(); OnPlacementChanged(); } }

    /// <summary>Records a change of placement for caches keyed on <see cref="s_changeStamp"/>.</summary>
    protected internal void MarkChanged() { m_version = ++s_changeStamp; HasChanged = true; }

    /// <summary>The <see cref="s_changeStamp"/> of this transform's last own change (cached world shapes below it compare against it).</summary>
    internal long m_version;
    /// <summary>
    /// The <see cref="s_changeStamp"/> of the last change of what rectangles here and below follow
    /// from: a rect transform's anchors, pivot or size, or this transform's parent (a move, turn or
    /// scale leaves it).
    /// </summary>
    internal long m_rectVersion;
    public Vector3 LocalEulerAngles { get => LocalRotation.eulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    /// <summary>
    /// The newest own-change stamp (<see cref="m_version"/>) on the way up to the root. A world
    /// shape computed when <see cref="s_changeStamp"/> stood at or past it still holds: only a change
    /// of this transform or of an ancestor moves it on, so a transform elsewhere moving leaves it.
    /// </summary>
    internal long ChainVersion()
    {
        // Through destroyed ancestors too: a destruction moves the destroyed transform's stamp on.
        long v = m_version;
        for (var p = m_parent; p is not null; p = p.m_parent) if (p.m_version > v) v = p.m_version;
        return v;
    }

    /// <summary>A destroyed parent counts as none for the shapes below it: they are computed again.</summary>
    protected internal override void OnObjectDestroyed() => m_version = m_rectVersion = ++s_changeStamp;

    // World shapes with the stamp they were computed at (see ChainVersion); each is computed the
    // way it would be from scratch, so a cached value is the very value a fresh computation gives.
    private Vector3 m_position;
    private Quaternion m_rotation, m_inverseRotation, m_inverseLocalRotation;
    private long m_positionStamp = -1, m_rotationStamp = -1, m_inverseRotationStamp = -1, m_inverseLocalStamp = -1;

    public Vector3 Position
    {
        get
        {
            if (m_parent == null) return LocalPosition;
            if (m_positionStamp >= ChainVersion()) return m_position;
            m_position = m_parent.TransformPoint(LocalPosition);
            m_positionStamp = s_changeStamp;
            return m_position;
        }
        set => LocalPosition = m_parent == null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (m_parent == null) return LocalRotation;
            if (m_rotationStamp >= ChainVersion()) return m_rotation;
            m_rotation = m_parent.Rotation * LocalRotation;
            m_rotationStamp = s_changeStamp;
            return m_rotation;
        }
        set => LocalRotation = m_parent == null ? value : m_parent.InverseRotation * value;
    }

    /// <summary>The inverse of <see cref="Rotation"/> (kept until this transform or an ancestor changes).</summary>
    internal Quaternion InverseRotation
    {
        get
        {
            if (m_inverseRotationStamp >= ChainVersion()) return m_inverseRotation;
            m_inverseRotation = Quaternion.Inverse(Rotation);
            m_inverseRotationStamp = s_changeStamp;
            return m_inverseRotation;
        }
    }

    /// <summary>The inverse of <see cref="LocalRotation"/> (kept until this transform changes).</summary>
    private Quaternion InverseLocalRotation
    {
        get
        {
            if (m_inverseLocalStamp >= m_version) return m_inverseLocalRotation;
            m_inverseLocalRotation = Quaternion.Inverse(LocalRotation);
            m_inverseLocalStamp = s_changeStamp;
            return m_inverseLocalRotation;
        }
    }

    public Vector3 EulerAngles { get => Rotation.eulerAngles; set => Rotation = Quaternion.Euler(value); }

    /// <summary>The product of the scales up the chain (ignores skew from rotated parents).</summary>
    public Vector3 LossyScale => m_parent == null ? LocalScale : Vector3.Scale(m_parent.LossyScale, LocalScale);

    public Vector3 Right { get => Rotation * Vector3.right; set => Rotation = Quaternion.FromToRotation(Vector3.right, value); }
    public Vector3 Up { get => Rotation * Vector3.up; set => Rotation = Quaternion.FromToRotation(Vector3.up, value); }
    public Vector3 Forward { get => Rotation * Vector3.forward; set => Rotation = Quaternion.LookRotation(value); }

    // The world matrices as of a change stamp: a matrix computed since the last change of this
    // transform or an ancestor still holds (siblings share their parents' computed chain, and a
    // clipping or drawing pass computes each level once).
    private Matrix4x4 m_localToWorld, m_worldToLocal;
    private long m_localToWorldStamp = -1, m_worldToLocalStamp = -1;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (m_localToWorldStamp >= ChainVersion()) return m_localToWorld;
            var m = Matrix4x4.TRS(LocalPosition, LocalRotation, LocalScale);
            m_localToWorld = m_parent == null ? m : m_parent.LocalToWorldMatrix * m;
            m_localToWorldStamp = s_changeStamp;
            return m_localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (m_worldToLocalStamp >= ChainVersion()) return m_worldToLocal;
            m_worldToLocal = LocalToWorldMatrix.inverse;
            m_worldToLocalStamp = s_changeStamp;
            return m_worldToLocal;
        }
    }

    /// <summary>Local to world for a vector: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        for (var t = this; t != null; t = t.m_parent) v = t.LocalRotation * Vector3.Scale(t.LocalScale, v);
        return v;
    }

    /// <summary>Local to world for a direction: rotation only.</summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;

    public Vector3 InverseTransformVector(Vector3 v)
    {
        if (m_parent != null) v = m_parent.InverseTransformVector(v);
        v = InverseLocalRotation * v;
        var s = LocalScale;
        return new Vector3(s.x != 0 ? v.x / s.x : 0, s.y != 0 ? v.y / s.y : 0, s.z != 0 ? v.z / s.z : 0);
    }

    /// <summary>World point into this transform's rotated frame, ignoring scale (views and cameras).</summary>
    internal Vector3 InverseTransformPointUnscaled(Vector3 p) => InverseRotation * (p - Position);

    public Vector3 InverseTransformDirection(Vector3 d) => InverseRotation * d;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void Translate(Vector3 delta, Space relativeTo)
    {
        if (relativeTo == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Translate(Vector3 delta, Transform relativeTo) => Position += relativeTo.TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about the local axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) LocalRotation = LocalRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = LocalRotation * Quaternion.AngleAxis(angle, axis);
        else Rotation = Quaternion.AngleAxis(angle, axis) * Rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that the forward axis points at the target, with up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.sqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.up);

    public Vector3 TransformPoint(Vector3 p)
    {
        var t = this;
        while (t != null) { p = t.LocalRotation * Vector3.Scale(t.LocalScale, p) + t.LocalPosition; t = t.m_parent; }
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (m_parent != null) p = m_parent.InverseTransformPoint(p);
        p = InverseLocalRotation * (p - LocalPosition);
        var s = LocalScale;
        return new Vector3(s.x != 0 ? p.x / s.x : 0, s.y != 0 ? p.y / s.y : 0, s.z != 0 ? p.z / s.z : 0);
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public virtual void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == m_parent && !(parent is null && m_parent is not null)) return;
        if (parent is not null && parent.IsDestroyed) parent = null;
        for (var p = parent; p != null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself or its descendants");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldParent = m_parent;
        m_parent?.m_children.Remove(this);
        if (m_parent == null) SceneObject.Scene?.RemoveRoot(SceneObject);
        m_parent = parent;
        m_version = m_rectVersion = ++s_changeStamp; // cached world shapes and rectangles depend on the parent
        if (parent != null) parent.m_children.Add(this);
        else (SceneObject.Scene ?? SceneManager.ActiveSceneOrNull)?.AddRoot(SceneObject);
        if (parent != null) SceneObject.Scene = parent.SceneObject.Scene;
        if (worldPositionStays)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.one;
            LocalScale = new Vector3(ps.x != 0 ? ws.x / ps.x : ws.x, ps.y != 0 ? ws.y / ps.y : ws.y, ps.z != 0 ? ws.z / ps.z : ws.z);
        }
        MarkChanged();
        s_hierarchyStamp++;
        s_structureStamp++;
        OnParentChanged();
        ParentChanged?.Invoke();
        SceneObject.RefreshActive(wasActive);
        oldParent?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
    }

    /// <summary>Tells the running UI components of this object that a child came, went or changed its active state.</summary>
    internal void NotifyChildrenChanged()
    {
        if (m_owner == null || m_destroyed) return;
        foreach (var c in SceneObject.ComponentList)
            if (c is UIBehaviour u && u.IsActiveAndEnabled) u.OnTransformChildrenChanged();
    }

    public int GetSiblingIndex() => m_parent != null ? m_parent.m_children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (m_parent != null)
        {
            var list = m_parent.m_children;
            int old = list.IndexOf(this);
            int target = Math.Clamp(index, 0, list.Count - 1);
            if (old == target) return;
            list.RemoveAt(old);
            list.Insert(target, this);
        }
        else SceneObject.Scene?.MoveRoot(SceneObject, index);
        MarkChanged();
        s_structureStamp++;
        OnSiblingOrderChanged();
        // A layout group places its children in order: a new order is a new layout.
        m_parent?.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("a/b/c").</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t!.m_children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent) if (t == other) return true;
        return false;
    }

    public void Translate(Vector3 delta) => Position += delta;

    protected virtual void OnPlacementChanged() { }
    protected virtual void OnParentChanged() { }
    protected virtual void OnSiblingOrderChanged() { }
}
