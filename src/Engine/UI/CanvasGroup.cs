namespace Vantor.Engine;

/// <summary>
/// Alpha, interactivity and raycast blocking for a subtree. Nested groups multiply, unless a
/// group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float m_alpha = 1f;
    private bool m_interactable = true, m_blocksRaycasts = true, m_ignoreParentGroups;

    public float Alpha { get => m_alpha; set { value = Mathf.Clamp01(value); if (m_alpha == value) return; m_alpha = value; Changed(); } }
    public bool Interactable { get => m_interactable; set { if (m_interactable == value) return; m_interactable = value; Changed(); } }
    public bool BlocksRaycasts { get => m_blocksRaycasts; set { if (m_blocksRaycasts == value) return; m_blocksRaycasts = value; Changed(); } }
    public bool IgnoreParentGroups { get => m_ignoreParentGroups; set { if (m_ignoreParentGroups == value) return; m_ignoreParentGroups = value; Changed(); } }

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    /// <summary>A group that does not block raycasts lets them pass through its subtree.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => m_blocksRaycasts;

    private void Changed()
    {
        UIRenderer.MarkDirty();
        if (m_owner != null && SceneObject.ActiveInHierarchy) UIBehaviour.BroadcastCanvasGroupChanged(Transform);
    }

    /// <summary>The combined alpha of the groups at and above <paramref name="t"/>.</summary>
    public static float GetEffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.Parent)
            foreach (var c in p.SceneObject.ComponentList)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g.m_alpha;
                    if (g.m_ignoreParentGroups) return a;
                }
        return a;
    }

    /// <summary>False when a group at or above <paramref name="t"/> turns interaction off.</summary>
    public static bool IsInteractable(Transform t) => Walk(t, static g => g.m_interactable);

    /// <summary>False when a group at or above <paramref name="t"/> lets raycasts through.</summary>
    public static bool BlocksRaycastsAt(Transform t) => Walk(t, static g => g.m_blocksRaycasts);

    private static bool Walk(Transform t, Func<CanvasGroup, bool> value)
    {
        for (var p = t; p != null; p = p.Parent)
            foreach (var c in p.SceneObject.ComponentList)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!value(g)) return false;
                    if (g.m_ignoreParentGroups) return true;
                }
        return true;
    }
}
