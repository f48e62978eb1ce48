using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The counterpart for a canvas designed in landscape (height / width 0.5625). Outside the ratio it
/// narrows the vertical anchors.
/// </summary>
public class UIAdapterLandscape : ScriptBehaviour
{
    public static int MatchMode;
    [NotSerialized] public float defaultRatio = 0.5625f;
    private CanvasScaler? m_scaler;
    private float m_currentWidth = 1334f, m_currentHeight = 750f;

    static UIAdapterLandscape() => EngineLoop.Resetting += static () => MatchMode = 0;

    protected override void Awake()
    {
        m_scaler = GetComponent<CanvasScaler>();
        m_currentWidth = Screen.Width;
        m_currentHeight = Screen.Height;
        SetMatchValue(m_currentWidth, m_currentHeight);
    }

    public void SetMatchValue(float width, float height)
    {
        if (width <= 0) return;
        MatchMode = height / width > defaultRatio ? 0 : 1;
        if (m_scaler != null) m_scaler.MatchWidthOrHeight = MatchMode;
    }

    /// <summary>On a screen taller than the design, narrows the rect's vertical anchors to the design's height.</summary>
    public void AutoFit(RectTransform rect)
    {
        Debugger.Log("anchorMin:{0}, max:{1}, {2}", rect.AnchorMin, rect.AnchorMax, rect.SizeDelta);
        float width = m_currentWidth, height = m_currentHeight;
        if (width <= 0 || height <= 0 || height / width <= defaultRatio) return;
        float a = MathF.Floor(defaultRatio * width);
        float e = (height - a) * 0.5f / height;
        rect.AnchorMin = new Vector2(rect.AnchorMin.x, rect.AnchorMin.y + e);
        rect.AnchorMax = new Vector2(rect.AnchorMax.x, rect.AnchorMax.y - e);
        Debugger.Log("anchorMin:{0}, max:{1}", rect.AnchorMin, rect.AnchorMax);
    }
}

/// <summary>Lets a box's width follow its widest text or layout group, within limits.</summary>
public class UISizeLimit : ScriptBehaviour
{
    public LayoutGroup[] groups = Array.Empty<LayoutGroup>();
    public VexelText[] texts = Array.Empty<VexelText>();
    public float minWidth;
    public float maxWidth;
    private RectTransform? m_mTran;
    private bool m_isInit;
    private float m_offset;
    private float m_curWidth;

    protected override void LateUpdate()
    {
        if (!m_isInit)
        {
            m_isInit = true;
            m_mTran = Transform as RectTransform;
            // Without a layout group on the object there is no inner margin.
            var group = GetComponent<HorizontalOrVerticalLayoutGroup>();
            m_offset = group != null ? group.Padding.Left + group.Padding.Right : 0f;
        }
        ResetWidth();
    }

    public void ResetWidth()
    {
        if (m_mTran == null) return;
        float w = 0f;
        foreach (var t in texts) if (t != null && !t.IsDestroyed) w = MathF.Max(w, t.preferredWidth);
        foreach (var g in groups) if (g != null && !g.IsDestroyed) w = MathF.Max(w, g.PreferredWidth);
        float c = Mathf.Clamp(w + m_offset, minWidth, maxWidth);
        if (c == m_curWidth) return;
        m_curWidth = c;
        m_mTran.SizeDelta = new Vector2(c, m_mTran.SizeDelta.y);
    }
}
