using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Wraps items of varying width into lines: copies of the line template <see cref="m_line"/> (a
/// horizontal group) stacked by the vertical group on this object; <see cref="m_height"/> is the
/// height of the lines the last <see cref="InitItems"/> used.
/// </summary>
public class HorRandLayout : ScriptBehaviour
{
    public HorizontalLayoutGroup? m_line;
    public bool m_isL2R = true;
    private VerticalLayoutGroup? m_vertical;
    private readonly List<Transform> m_lines = new();
    private float m_lineHeight, m_rowWidth, m_heightValue;

    public float m_height => m_heightValue;
    public int LineCount => m_lines.Count;

    protected override void Awake()
    {
        m_vertical = GetComponent<VerticalLayoutGroup>();
        if (m_line != null)
        {
            m_line.ChildAlignment = m_isL2R ? TextAnchor.UpperLeft : TextAnchor.UpperRight;
            m_line.SceneObject.SetActive(false);
            m_lineHeight = m_line.RectTransform.Rect.height;
            NewLine();
        }
        m_rowWidth = (SceneObject.Transform as RectTransform)?.Rect.width ?? 0;
    }

    private void NewLine()
    {
        var copy = ObjectTemplate.Clone(m_line!.SceneObject, m_line.Transform.Parent, false);
        copy.Transform.LocalScale = Vector3.one;
        copy.SetActive(true);
        m_lines.Add(copy.Transform);
    }

    private Transform GetLine(int n)
    {
        while (m_lines.Count < n + 1) NewLine();
        var line = m_lines[n];
        if (!line.SceneObject.ActiveSelf) line.SceneObject.SetActive(true);
        return line;
    }

    /// <summary>Places the items line by line; an item wider than a line stands alone on its own.</summary>
    public void InitItems(RectTransform[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (m_line == null) throw new InvalidOperationException($"{SceneObject.Name}: the wrapping layout has no line template");
        for (int i = 1; i < m_lines.Count; i++) m_lines[i].SceneObject.SetActive(false);
        var pad = m_line.Padding;
        int line = 0, onLine = 0, lastUsed = -1;
        float w = 0;
        for (int i = 0; i < items.Length; i++)
        {
            w = onLine > 0 ? w + m_line.Spacing : pad.Left + pad.Right;
            w += items[i].Rect.width;
            if (w > m_rowWidth)
            {
                bool alone = onLine == 0;
                if (alone) { items[i].SetParent(GetLine(line), false); lastUsed = line; }
                line++;
                onLine = 0;
                if (!alone) i--;   // tried again on the next line
                continue;
            }
            items[i].SetParent(GetLine(line), false);
            items[i].SetAsLastSibling();
            lastUsed = line;
            onLine++;
        }
        // Lines that hold items (one when there are none): an oversized last item opens no extra line.
        int n = Math.Max(1, lastUsed + 1);
        var v = m_vertical;
        m_heightValue = (v != null ? v.Padding.Top + v.Padding.Bottom : 0) + m_lineHeight * n + (n >= 2 && v != null ? v.Spacing * (n - 1) : 0);
        var first = m_lines[0].SceneObject;
        first.SetActive(false);
        first.SetActive(true);
    }
}
