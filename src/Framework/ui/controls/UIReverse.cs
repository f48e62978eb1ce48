using Vantor.Engine;

namespace Vantor;

/// <summary>Which mirroring steps a <see cref="UIReverse"/> without <see cref="UIReverse.includeChild"/> applies besides the rectangle's own.</summary>
[Flags]
public enum ReverseComponent
{
    OnlyRectTransform = 0,
    Text = 1,
    Image = 2,
    Slider = 4,
    GridLayoutGroup = 8,
    VerticalLayoutGroup = 16,
    HorizontalLayoutGroup = 32,
    CycleHorizontalScrollRect = 64,
}

/// <summary>
/// Mirrors its object for a right-to-left language (<see cref="Config.IsRTL"/>) once, when
/// created. With <see cref="includeChild"/> it walks its subtree children first, skipping children
/// that carry their own <see cref="UIReverse"/> or <see cref="UIHierarchy"/> and objects tagged
/// "Dynamic" with their subtrees, and applies every step of <see cref="UIInternationUility"/> to
/// each rectangle; otherwise it mirrors its own rectangle and the steps chosen by
/// <see cref="RevComponent"/>. Then it rebuilds its layout at once.
/// </summary>
public sealed class UIReverse : Behaviour
{
    public bool ignore;
    public bool includeChild = true;
    public ReverseComponent RevComponent;

    /// <summary>Set once the object was mirrored.</summary>
    public bool Reversed { get; private set; }

    protected override void Awake()
    {
        if (ignore || Config.Instance?.IsRTL != true || Reversed) return;
        if (Transform is not RectTransform rect) return;
        Reversed = true;
        if (includeChild) Walk(rect);
        else
        {
            UIInternationUility.FilpRect(rect);
            if ((RevComponent & ReverseComponent.Text) != 0) UIInternationUility.FilpText(rect);
            if ((RevComponent & ReverseComponent.Slider) != 0) UIInternationUility.FilpSlider(rect);
            if ((RevComponent & ReverseComponent.GridLayoutGroup) != 0) UIInternationUility.FilpGridLayoutGroup(rect);
            if ((RevComponent & ReverseComponent.VerticalLayoutGroup) != 0) UIInternationUility.FilpVerticalLayoutGroup(rect);
            if ((RevComponent & ReverseComponent.HorizontalLayoutGroup) != 0)
            {
                UIInternationUility.FilpHorizontalLayoutGroup(rect);
                UIInternationUility.FilpUILineFocusScroll(rect);
            }
            if ((RevComponent & ReverseComponent.CycleHorizontalScrollRect) != 0) UIInternationUility.FilpCycleHorizontalScrollRect(rect);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    /// <summary>Mirrors a rectangle and its subtree, children first, as a view root with <see cref="includeChild"/> does; nothing for one tagged "Dynamic".</summary>
    public static void ReversalChildrenUI(RectTransform rect)
    {
        if (rect == null || rect.SceneObject.Tag == UIInternationUility.__D) return;
        Walk(rect);
    }

    private static void Walk(RectTransform rect)
    {
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is not RectTransform child) continue;
            var o = child.SceneObject;
            if (o.Tag == UIInternationUility.__D) continue;
            if (o.GetComponent<UIReverse>() != null || o.GetComponent<UIHierarchy>() != null) continue;
            Walk(child);
        }
        UIInternationUility.ReversalRect(rect);
        UIInternationUility.FilpUILineFocusScroll(rect);
    }
}
