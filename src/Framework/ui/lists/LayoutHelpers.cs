using Vantor.Engine;

namespace Vantor;

/// <summary>A grid whose fixed columns spread over its width with equal gaps at both sides and between them.</summary>
public class GridLayoutGroupEx : GridLayoutGroup
{
    public bool m_isParentWidthFull;

    public override void CalculateLayoutInputHorizontal()
    {
        if (ConstraintMode == Constraint.FixedColumnCount)
        {
            int n = ConstraintCount;
            int g = Math.Max(0, (int)((RectTransform.Rect.width - n * CellSize.x) / (n + 1)));
            Padding.Left = g;
            Padding.Right = g;
            Spacing = new Vector2(g, Spacing.y);
        }
        base.CalculateLayoutInputHorizontal();
    }
}

/// <summary>Collects the named descendants as the last children of this object, grouped by name in the given order, lowest z first.</summary>
public class GameObjectArrangement : ScriptBehaviour
{
    public string[]? list;
    public int count;
    public float time;

    public void OnArrangement(string[]? names)
    {
        list = names;
        if (list == null) return;
        var all = new List<Transform>();
        Collect(Transform, all);
        count = all.Count;
        foreach (var name in list)
        {
            foreach (var t in all.Where(t => t.SceneObject.Name == name).OrderBy(t => t.Position.z).ToList())
            {
                var fitter = t.SceneObject.GetComponent<ContentSizeFitter>();
                if (fitter != null) fitter.Enabled = false;
                var group = t.SceneObject.GetComponent<HorizontalLayoutGroup>();
                if (group != null) group.Enabled = false;
                t.SetParent(Transform, true);
                t.SetAsLastSibling();
            }
        }
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}

/// <summary>Asks for a layout rebuild of its rect when it starts.</summary>
public class UIGridRebuildMark : UIBehaviour
{
    protected override void Start() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
}
