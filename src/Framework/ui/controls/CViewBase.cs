namespace Vantor;

/// <summary>Base of the launch-phase views that <see cref="UIModule"/> opens by id.</summary>
public abstract class CViewBase
{
    public abstract CViewId Id { get; }
    public bool IsOpen { get; private set; }

    internal void DoOpen(object[]? param) { IsOpen = true; OnOpen(param); }
    internal void DoClose() { if (!IsOpen) return; IsOpen = false; OnClose(); }

    protected virtual void OnOpen(object[]? param) { }
    protected virtual void OnClose() { }
    /// <summary>Per-frame work while open.</summary>
    public virtual void Update() { }
    /// <summary>The back key while this is the top view; true when handled.</summary>
    public virtual bool OnEscape() { return false; }
    /// <summary>Frees the view's objects.</summary>
    public virtual void Destroy() { }
}
