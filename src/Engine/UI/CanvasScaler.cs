namespace Vantor.Engine;

/// <summary>
/// Sets its canvas's scale factor from the screen size: constant pixels, or scaled against a
/// reference resolution (the design size 640 × 1136 by default) matching width, height or a blend.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    /// <summary>The game's design resolution.</summary>
    public static readonly Vector2 DesignSize = new(640, 1136);

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DesignSize;
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ScaleFactor { get; set; } = 1f;
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public float PhysicalDpiFallback { get; set; } = 96f;

    protected override void OnEnable() { CanvasUpdateRegistry.EnsureInstalled(); Handle(); }

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                return ScaleFactor;
            case ScaleMode.ConstantPhysicalSize:
                return (Screen.Dpi > 0 ? Screen.Dpi : PhysicalDpiFallback) / 96f;
        }
        var reference = ReferenceResolution;
        if (reference.x <= 0 || reference.y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float sx = screenWidth / reference.x, sy = screenHeight / reference.y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), MatchWidthOrHeight)),
        };
    }

    internal void Handle()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas) return;
        if (canvas.RenderMode == RenderMode.WorldSpace) { canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit; return; }
        canvas.ScaleFactor = ComputeScaleFactor(Screen.Width, Screen.Height);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}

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
