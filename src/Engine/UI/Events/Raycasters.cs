namespace Vantor.Engine;

/// <summary>
/// Finds what lies under a pointer for the event system. Enabled raycasters register themselves;
/// the event system asks each of them and sorts the hits nearest first.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_enabled = new();

    static BaseRaycaster() => EngineLoop.Resetting += s_enabled.Clear;

    public static IReadOnlyList<BaseRaycaster> EnabledRaycasters => s_enabled;

    /// <summary>Adds the hits at the pointer's position to <paramref name="results"/> (unsorted).</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera that sees what this raycaster hits; null for screen overlays.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Hits of a raycaster with a higher priority sort before all hits of lower ones.</summary>
    public virtual int SortOrderPriority => int.MinValue;
    /// <summary>Second key: hits of canvases drawn later come first.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    protected override void OnEnable() { s_enabled.Add(this); }
    protected override void OnDisable() { s_enabled.Remove(this); }
}
