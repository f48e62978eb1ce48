namespace Vantor.Engine;

/// <summary>A named node of the scene hierarchy that carries components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    private bool m_activeInHierarchy;
    internal bool m_persistent;
    internal Scene? m_scene;
    private Transform m_transform = null!;

    private int m_layer;

    /// <summary>The object's layer; a camera draws the renderers whose layer is on its culling mask.</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            if (m_layer == value) return;
            m_layer = value;
            // The scene pass keeps each renderer's layer bit: a new layer anywhere makes it look again.
            RendererStore.s_layerStamp++;
        }
    }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform => m_transform;
    public Scene? Scene { get => m_scene; internal set { m_scene = value; foreach (var c in m_transform.m_children) c.SceneObject.Scene = value; } }
    public bool ActiveSelf => m_activeSelf;
    public bool ActiveInHierarchy => m_activeInHierarchy;
    public IReadOnlyList<Component> Components => m_components;
    /// <summary>The component list itself, for allocation-free iteration by engine systems that do not change it.</summary>
    internal List<Component> ComponentList => m_components;

    /// <summary>Creates an active root object in the active scene, with a plain transform.</summary>
    public SceneObject(string name = "New Object") : this(name, true, typeof(Transform)) { }

    /// <summary>
    /// Creates a root object with the given components. A <see cref="Transform"/> subclass among
    /// them becomes the object's transform. With <paramref name="active"/> false the object starts
    /// inactive, so a whole hierarchy can be built before any Awake runs.
    /// </summary>
    public SceneObject(string name, bool active, params Type[] components)
    {
        Name = name;
        m_activeSelf = active;
        Type tt = typeof(Transform);
        foreach (var t in components) if (typeof(Transform).IsAssignableFrom(t)) tt = t;
        m_transform = (Transform)Activator.CreateInstance(tt, true)!;
        Attach(m_transform);
        m_scene = SceneManager.ActiveSceneOrNull;
        m_scene?.AddRoot(this);
        m_activeInHierarchy = active;
        foreach (var t in components) if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public SceneObject(string name, params Type[] components) : this(name, true, components) { }

    /// <summary>Replaces the plain transform with a subclass (used when an object becomes a UI object).</summary>
    public T ReplaceTransform<T>() where T : Transform, new()
    {
        if (m_transform is T existing) return existing;
        var old = m_transform;
        var t = new T();
        t.m_owner = this;
        t.m_parent = old.m_parent;
        if (old.m_parent != null) old.m_parent.m_children[old.m_parent.m_children.IndexOf(old)] = t;
        t.m_children.AddRange(old.m_children);
        foreach (var c in t.m_children) c.m_parent = t;
        old.m_children.Clear();
        t.LocalPosition = old.LocalPosition; t.LocalRotation = old.LocalRotation; t.LocalScale = old.LocalScale;
        t.m_rectVersion = ++Transform.s_changeStamp; // the children's rectangles now follow the new transform's
        m_components[m_components.IndexOf(old)] = t;
        m_transform = t;
        Transform.s_structureStamp++;
        old.MarkDestroyed();
        t.OnAttached();
        return t;
    }

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || m_destroyed) return;
        bool was = m_activeInHierarchy;
        m_activeSelf = value;
        RefreshActive(was);
        m_transform.m_parent?.NotifyChildrenChanged();
    }

    /// <summary>Recomputes active-in-hierarchy after a change and runs the enable or disable calls.</summary>
    internal void RefreshActive(bool wasActive)
    {
        bool now = m_activeSelf && (m_transform.m_parent == null || m_transform.m_parent.SceneObject.m_activeInHierarchy);
        if (now == wasActive) { m_activeInHierarchy = now; return; }
        Propagate(now);
    }

    private void Propagate(bool active)
    {
        if (m_destroyed) return;
        if (m_activeInHierarchy == active) return;
        m_activeInHierarchy = active;
        Transform.s_structureStamp++;
        if (active)
        {
            // The object's own components first, then its children, as authored.
            foreach (var c in m_components.ToArray()) { if (!m_activeInHierarchy) return; if (!c.m_destroyed) c.HandleActivated(); }
            foreach (var child in m_transform.m_children.ToArray())
                if (child.SceneObject.m_activeSelf) child.SceneObject.Propagate(m_activeInHierarchy);
        }
        else
        {
            foreach (var c in m_components.ToArray()) if (!c.m_destroyed) c.HandleDeactivated();
            foreach (var child in m_transform.m_children.ToArray())
                if (child.SceneObject.m_activeSelf) child.SceneObject.Propagate(false);
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (m_destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new InvalidOperationException("an object has exactly one transform; use ReplaceTransform");
        if (Attribute.IsDefined(type, typeof(DisallowMultipleComponentAttribute), true))
        {
            foreach (var existing in m_components)
                if (!existing.m_destroyed && type.IsInstanceOfType(existing))
                {
                    Debugger.LogWarning($"'{Name}' already has a {type.Name}, which it may carry only once");
                    return existing;
                }
        }
        foreach (RequireComponentAttribute req in type.GetCustomAttributes(typeof(RequireComponentAttribute), true))
            foreach (var needed in req.Types)
                if (needed != null && GetComponent(needed) == null && !typeof(Transform).IsAssignableFrom(needed)) AddComponent(needed);
        var c = (Component)(Activator.CreateInstance(type, true) ?? throw new InvalidOperationException($"cannot create {type}"));
        Attach(c);
        c.OnAttached();
        if (m_activeInHierarchy && !c.m_destroyed) c.HandleActivated();
        return c;
    }

    private void Attach(Component c)
    {
        c.m_owner = this;
        m_components.Add(c);
    }

    internal void DetachComponent(Component c) => m_components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components) if (!c.m_destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components) if (!c.m_destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components) if (!c.m_destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the components of type <typeparamref name="T"/>, in component order (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in m_components) if (!c.m_destroyed && c is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in m_transform.m_children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Appends the components of this object and its subtree to <paramref name="into"/> (which is not cleared).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        Collect(this, into, includeInactive);

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.m_activeInHierarchy) return;
            foreach (var c in o.m_components) if (!c.m_destroyed && c is T t) into.Add(t);
            foreach (var child in o.m_transform.m_children) Collect(child.SceneObject, into, inactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_transform; t != null; t = t.m_parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.m_activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active root object of the loaded scenes by name, or a slash path from a root.</summary>
    public static SceneObject? Find(string path)
    {
        var parts = path.TrimStart('/').Split('/', 2);
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.m_roots)
            {
                if (root.m_destroyed || root.Name != parts[0] || !root.m_activeInHierarchy) continue;
                if (parts.Length == 1) return root;
                var t = root.Transform.Find(parts[1]);
                if (t != null && t.SceneObject.m_activeInHierarchy) return t.SceneObject;
            }
        return null;
    }

    /// <summary>Runs the destroy calls for this object, its components and its descendants.</summary>
    internal void DestroyTree()
    {
        if (m_destroyed) return;
        foreach (var child in m_transform.m_children.ToArray()) child.SceneObject.DestroyTree();
        foreach (var c in m_components.ToArray())
        {
            if (c.m_destroyed) continue;
            c.HandleDestroy(); // a behaviour that never woke gets no OnDestroy
            c.MarkDestroyed();
            c.OnObjectDestroyed();
        }
        m_activeInHierarchy = false;
        Transform.s_structureStamp++;
        var parent = m_transform.m_parent;
        if (parent != null) parent.m_children.Remove(m_transform);
        else m_scene?.RemoveRoot(this);
        MarkDestroyed();
        parent?.NotifyChildrenChanged();
    }
}
