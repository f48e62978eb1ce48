/*
 * Switches a content size fitter between fixed and content-driven axes, so that callers can pin,
 * limit or free a text box's width while its height follows the content.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>A size fitter with width limits: a text box sized to its content but no wider than a width.</summary>
public class ContentSizeFitterEx : ContentSizeFitter
{
    protected override void OnEnable()
    {
        base.OnEnable();
        ForceRebuildLayoutImmediate();
    }

    public void ForceRebuildLayoutImmediate() => LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);

    public void SetMaxWidth(float width)
    {
        // The width becomes exactly this value, even for shorter text; a fitting axis would set
        // its own, so it is freed first.
        HorizontalFitMode = FitMode.Unconstrained;
        this.SetSizeDeltaX(width);
        VerticalFitMode = FitMode.PreferredSize;
        HorizontalFitMode = FitMode.Unconstrained;
    }

    public void SetMinWidth(float width)
    {
        if (width < RectTransform.Rect.width) HorizontalFitMode = FitMode.PreferredSize;
        else
        {
            HorizontalFitMode = FitMode.Unconstrained;
            this.SetSizeDeltaX(width);
        }
    }

    public void AutoFit(float width)
    {
        // Rebuilds at once because the test below needs the natural width: with a limit of 300,
        // text 420 wide is pinned at 300 and text 120 wide stays 120.
        HorizontalFitMode = VerticalFitMode = FitMode.PreferredSize;
        ForceRebuildLayoutImmediate();
        if (width < RectTransform.Rect.width)
        {
            this.SetSizeDeltaX(width);
            VerticalFitMode = FitMode.PreferredSize;
            HorizontalFitMode = FitMode.Unconstrained;
            ForceRebuildLayoutImmediate();
        }
    }

    public void HorizontalFit() => HorizontalFitMode = VerticalFitMode = FitMode.PreferredSize;

    public void VerticalFit()
    {
        VerticalFitMode = FitMode.PreferredSize;
        HorizontalFitMode = FitMode.Unconstrained;
    }

    public void ResetFit() => HorizontalFitMode = VerticalFitMode = FitMode.Unconstrained;
}
