namespace Vantor.Engine;

/// <summary>
/// Base of every engine-owned object (scene objects, components, assets). A destroyed object
/// compares equal to null, so "still exists" is written as <c>obj != null</c>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private readonly int m_id = Interlocked.Increment(ref s_nextId);
    internal bool m_destroyed;
    internal bool m_destroyPending;

    public virtual string Name { get; set; } = "";

    /// <summary>A process-unique id, stable for the object's life.</summary>
    public int InstanceId => m_id;

    /// <summary>True once the object has really been destroyed (end of frame, or immediately).</summary>
    public bool IsDestroyed => m_destroyed;

    /// <summary>True when the reference is null or the object was destroyed.</summary>
    public static bool IsNull(EngineObject? o) => o is null || o.m_destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool an = IsNull(a), bn = IsNull(b);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => !IsNull(o);

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && m_destroyed;
    public override int GetHashCode() => m_id;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame (after a delay in scaled seconds, if given).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (IsNull(obj)) return;
        if (delay > 0f) { World.DestroyLater(obj!, delay); return; }
        World.QueueDestroy(obj!);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNull(obj)) return;
        World.DestroyNow(obj!);
    }

    /// <summary>Keeps a root scene object (or the root of a component's object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        switch (obj)
        {
            case SceneObject so: so.Transform.Root.SceneObject.m_persistent = true; break;
            case Component c when !IsNull(c): c.SceneObject.Transform.Root.SceneObject.m_persistent = true; break;
        }
    }

    /// <summary>Told of every object the moment it is destroyed (the script machines let go of it).</summary>
    internal static Action<EngineObject>? s_destroyed;

    internal void MarkDestroyed()
    {
        if (m_destroyed) return;
        m_destroyed = true;
        s_destroyed?.Invoke(this);
    }

    /// <summary>Called when the object is really destroyed. Assets release their resources here.</summary>
    protected internal virtual void OnObjectDestroyed() { }
}
