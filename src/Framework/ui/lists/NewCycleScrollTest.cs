using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A sample driving a pooled loop list with generated data: <see cref="totalCacheCount"/> copies
/// of <see cref="template"/> serve <see cref="totalCount"/> entries located at
/// <see cref="locateIndex"/>; each shows "entry-count" in its first child's text and, without a
/// grid, a size from <see cref="randomWidths"/>. The button removes the last entry in place.
/// </summary>
public class NewCycleScrollTest : ScriptBehaviour
{
    public ExButton? TestBtn;
    public NewCycleScrollRect? ls;
    public SceneObject? template;
    public int totalCount, totalCacheCount, locateIndex;
    public List<int> data = new();
    public static float[] randomWidths = { 100, 100, 100 };

    private bool m_hasGrid;

    protected override void Start()
    {
        if (ls == null || ls.content == null || template == null) return;
        data.Clear();
        for (int i = 0; i < totalCount; i++) data.Add(i);
        var objs = new RectTransform[totalCacheCount];
        for (int i = 0; i < totalCacheCount; i++)
            objs[i] = (RectTransform)ObjectTemplate.Clone(template, ls.content).Transform;
        ls.SetObjects(objs);
        m_hasGrid = ls.content.GetComponent<GridLayoutGroup>() != null;
        ls.onItemVisible = _ => { };
        ls.itemVisibleStart = ls.itemVisibleEnd = -1;
        ls.RefillCells(totalCount, locateIndex, Flush);
        TestBtn?.OnClick.AddListener(OnTestClick);
    }

    private void Flush(int objIndex, int itemIndex)
    {
        var obj = ls!.GetObjectByIndex(objIndex);
        if (obj == null) return;
        if (obj.ChildCount > 0 && obj.GetChild(0).SceneObject.GetComponent<Text>() is { } text)
            text.TextValue = (itemIndex >= 0 && itemIndex < data.Count ? data[itemIndex] : itemIndex) + "-" + totalCount;
        if (!m_hasGrid)
        {
            float w = randomWidths[Math.Abs(itemIndex) % 3];
            obj.SizeDelta = new Vector2(w, w);
        }
    }

    private void OnTestClick()
    {
        if (ls == null || totalCount <= 0) return;
        totalCount--;
        ls.RefillCells(totalCount, -1, null);
    }
}
