namespace Vantor.Engine;

/// <summary>A part attached to a scene object. Create through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? m_owner;

    public SceneObject SceneObject => m_owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;

    public override string Name { get => m_owner?.Name ?? ""; set { if (m_owner != null) m_owner.Name = value; } }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type t) => SceneObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called right after the component was attached, before any life-cycle call.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the owning object's active-in-hierarchy state turns on (after first activation: Awake first).</summary>
    internal virtual void HandleActivated() { }
    internal virtual void HandleDeactivated() { }
    internal virtual void HandleDestroy() { }
}
