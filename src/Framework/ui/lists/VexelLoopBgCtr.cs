/*
 * Scrolls a row of cloned elements by moving this object, and carries elements from one end of the
 * row to the other as the object crosses whole element widths. Init has to run first: it fills
 * elements and sets the two border positions, and until then Update does nothing. Each frame
 * Update lets UpdateOffset compare the position with the borders and only then shifts the object.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A UI background of repeated elements in a row that scrolls sideways and moves elements from one
/// end of the row to the other. The first child is the template; <see cref="Init"/> makes the row.
/// </summary>
public class VexelLoopBgCtr : UIBehaviour
{
    public int startWithIndex;
    public int extraElementCount;
    /// <summary>Units per second; 0 stops.</summary>
    public int curSpeed;
    public readonly List<SceneObject> elements = new();
    private float m_width;
    /// <summary>
    /// Indices into elements of the leftmost and rightmost element. The list order stays fixed
    /// while these two walk round it.
    /// </summary>
    private int m_minIndex, m_maxIndex;
    private Vector2 m_nextMin, m_nextMax, m_last;

    public void Init()
    {
        if (elements.Count > 0 || Transform.ChildCount == 0) return;
        var template = (RectTransform)Transform.GetChild(0);
        m_width = template.Rect.width;
        if (m_width <= 0) return;
        // The cast drops the fraction: a width of 1000 over elements of 300 gives 3, so
        // extraElementCount has to cover the remainder.
        int n = extraElementCount + (int)(RectTransform.Rect.width / m_width);
        for (int i = 0; i < n; i++)
        {
            var copy = ObjectTemplate.Clone(template.SceneObject, Transform, false);
            copy.Name = "Bg_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(m_width * (startWithIndex + i), 0);
            elements.Add(copy);
        }
        EngineObject.Destroy(template.SceneObject);
        var p = RectTransform.AnchoredPosition;
        m_last = p;
        m_minIndex = 0;
        m_maxIndex = n - 1;
        // The borders lie one element width apart. The position starts on the upper one, so the
        // first UpdateOffset already moves the last element to the left end.
        m_nextMin = p - new Vector2(m_width, 0);
        m_nextMax = p;
    }

    public void TestInit() => Init();

    public void SetSpeed(int speed) => curSpeed = speed;

    protected override void Update()
    {
        if (curSpeed == 0 || elements.Count == 0) return;
        float step = 0.7f * curSpeed * Time.DeltaTime;
        UpdateOffset(-step);
        this.SetLocalPositionX(Transform.LocalPosition.x + step);
    }

    public void UpdateOffset(float offset)
    {
        if (offset == 0 || elements.Count == 0) return;
        float x = RectTransform.AnchoredPosition.x;
        int n = elements.Count;
        if (x >= m_nextMax.x)
        {
            // At least one element moves, even with the position exactly on the border. Both
            // borders shift with each move, so they stay in step with the row.
            int k = Math.Max(1, (int)((x - m_nextMax.x) / m_width));
            for (int i = 0; i < k; i++)
            {
                Rect(m_maxIndex).AnchoredPosition = Rect(m_minIndex).AnchoredPosition - new Vector2(m_width, 0);
                m_minIndex = m_maxIndex;
                m_maxIndex = m_maxIndex == 0 ? n - 1 : m_maxIndex - 1;
                m_nextMin.x += m_width; m_nextMax.x += m_width;
            }
        }
        else if (x <= m_nextMin.x)
        {
            int k = Math.Max(1, (int)((m_nextMax.x - x) / m_width));
            for (int i = 0; i < k; i++)
            {
                Rect(m_minIndex).AnchoredPosition = Rect(m_maxIndex).AnchoredPosition + new Vector2(m_width, 0);
                m_maxIndex = m_minIndex;
                m_minIndex = (m_minIndex + 1) % n;
                m_nextMin.x -= m_width; m_nextMax.x -= m_width;
            }
        }
        m_last = RectTransform.AnchoredPosition;
    }

    private RectTransform Rect(int i) => (RectTransform)elements[i].Transform;
}
