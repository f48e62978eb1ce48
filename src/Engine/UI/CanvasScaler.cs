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
