namespace Vantor.Engine;

/// <summary>
/// Base of UI components: its object carries a <see cref="RectTransform"/>, and it hears about
/// rectangle, parent, canvas-hierarchy and canvas-group changes.
/// </summary>
public abstract class UIBehaviour : ScriptBehaviour, IRectDimensionsListener
{
    private RectTransform? m_rectTransform;

    public RectTransform RectTransform
    {
        get
        {
            var t = SceneObject.Transform;
            if (!ReferenceEquals(m_rectTransform, t)) m_rectTransform = (Vantor.Engine.RectTransform)t;
            return m_rectTransform!;
        }
    }

    internal override void OnAttached()
    {
        if (SceneObject.Transform is not Vantor.Engine.RectTransform) SceneObject.ReplaceTransform<Vantor.Engine.RectTransform>();
        base.OnAttached();
        Transform.ParentChanged += HandleParentChanged;
    }

    private void HandleParentChanged()
    {
        if (!IsActiveAndEnabled) return;
        OnTransformParentChanged();
        OnCanvasHierarchyChanged();
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    void IRectDimensionsListener.OnRectTransformDimensionsChange() => OnRectTransformDimensionsChange();

    protected virtual void OnRectTransformDimensionsChange() { }
    protected virtual void OnTransformParentChanged() { }
    /// <summary>A child was added, removed, destroyed, activated or deactivated.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
    protected virtual void OnCanvasHierarchyChanged() { }
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>Calls <see cref="OnCanvasGroupChanged"/> on every running UI behaviour of the subtree.</summary>
    internal static void BroadcastCanvasGroupChanged(Transform root)
    {
        foreach (var c in root.SceneObject.ComponentList)
            if (c is UIBehaviour u && u.IsActiveAndEnabled) u.OnCanvasGroupChanged();
        foreach (var child in root.m_children) BroadcastCanvasGroupChanged(child);
    }
}
