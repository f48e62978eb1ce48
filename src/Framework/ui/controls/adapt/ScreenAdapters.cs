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
    private CanvasScaler? _scaler;
    private float _currentWidth = 1334f, _currentHeight = 750f;

    static UIAdapterLandscape() => EngineLoop.Resetting += static () => MatchMode = 0;

    protected override void Awake()
    {
        _scaler = GetComponent<CanvasScaler>();
        _currentWidth = Screen.Width;
        _currentHeight = Screen.Height;
        SetMatchValue(_currentWidth, _currentHeight);
    }

    public void SetMatchValue(float width, float height)
    {
        if (width <= 0) return;
        MatchMode = height / width > defaultRatio ? 0 : 1;
        if (_scaler != null) _scaler.MatchWidthOrHeight = MatchMode;
    }

    /// <summary>On a screen taller than the design, narrows the rect's vertical anchors to the design's height.</summary>
    public void AutoFit(RectTransform rect)
    {
        Debugger.Log("anchorMin:{0}, max:{1}, {2}", rect.AnchorMin, rect.AnchorMax, rect.SizeDelta);
        float width = _currentWidth, height = _currentHeight;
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
    private RectTransform? mTran;
    private bool isInit;
    private float offset;
    private float curWidth;

    protected override void LateUpdate()
    {
        if (!isInit)
        {
            isInit = true;
            mTran = Transform as RectTransform;
            // Without a layout group on the object there is no inner margin.
            var group = GetComponent<HorizontalOrVerticalLayoutGroup>();
            offset = group != null ? group.Padding.Left + group.Padding.Right : 0f;
        }
        ResetWidth();
    }

    public void ResetWidth()
    {
        if (mTran == null) return;
        float w = 0f;
        foreach (var t in texts) if (t != null && !t.IsDestroyed) w = MathF.Max(w, t.preferredWidth);
        foreach (var g in groups) if (g != null && !g.IsDestroyed) w = MathF.Max(w, g.PreferredWidth);
        float c = Mathf.Clamp(w + offset, minWidth, maxWidth);
        if (c == curWidth) return;
        curWidth = c;
        mTran.SizeDelta = new Vector2(c, mTran.SizeDelta.y);
    }
}
