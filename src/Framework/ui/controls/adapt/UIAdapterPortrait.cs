using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Fits the portrait design (640 × 1136, height / width 1.775 to 2.02) to the screen: picks the
/// canvas scaler's match axis, publishes the usable UI area in design units, and pillar-boxes or
/// letter-boxes the UI root outside the ratio range, sizing the border bars. It fits when created
/// and re-checks the screen size once a second for six seconds; in a desktop window it also
/// refits whenever the window is resized.
/// </summary>
public class UIAdapterPortrait : ScriptBehaviour
{
    public static int MatchMode;
    public static float UIWidth = BaseDef.UI_WIDTH;
    public static float UIHeight = BaseDef.UI_HEIGHT;

    public RectTransform? uiRoot;
    public RectTransform? ImgUp, ImgDown, ImgLeft, ImgRight;
    private CanvasScaler? m_scaler;
    private float m_currentWidth = BaseDef.UI_WIDTH, m_currentHeight = BaseDef.UI_HEIGHT;
    private int m_autoFitTimerId = -1;
    private Rect m_saRect;

    static UIAdapterPortrait() => EngineLoop.Resetting += static () =>
    {
        MatchMode = 0;
        UIWidth = BaseDef.UI_WIDTH;
        UIHeight = BaseDef.UI_HEIGHT;
    };

    /// <summary>Window resizes are followed where there is a window to resize (the desktop stands in for devices of every aspect).</summary>
    internal static bool FollowsWindow => EngineLoop.Backend?.HasWindow == true;

    internal int AutoFitTimer => m_autoFitTimerId;

    protected override void Awake()
    {
        if (uiRoot == null && Transform.ChildCount > 0) uiRoot = Transform.GetChild(0) as RectTransform;
        m_scaler = GetComponent<CanvasScaler>();
        m_currentWidth = Screen.Width;
        m_currentHeight = Screen.Height;
        AutoFit(m_currentWidth, m_currentHeight);
        m_autoFitTimerId = CTimerMgr.Instance.AddTimer(LoopAutoFit, 1f, 6, false);
    }

    protected override void OnDestroy()
    {
        if (m_autoFitTimerId > 0) CTimerMgr.Instance.StopTimerById(m_autoFitTimerId);
        m_autoFitTimerId = -1;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (FollowsWindow) LoopAutoFit();
    }

    /// <summary>Refits when the screen size changed since the last fit.</summary>
    public void LoopAutoFit()
    {
        float w = Screen.Width, h = Screen.Height;
        if (w == m_currentWidth && h == m_currentHeight) return;
        m_currentWidth = w;
        m_currentHeight = h;
        AutoFit(w, h);
    }

    public void AutoFit(float width, float height)
    {
        Debugger.Log("AutoFit, width:{0}, height:{1}", width, height);
        if (width <= 0 || height <= 0) return;
        if (height / width > BaseDef.MIN_RATIO)
        {
            if (m_scaler != null) m_scaler.MatchWidthOrHeight = 0f;
            MatchMode = 0;
            UIWidth = BaseDef.UI_WIDTH;
            UIHeight = height * BaseDef.UI_WIDTH / width;
        }
        else
        {
            if (m_scaler != null) m_scaler.MatchWidthOrHeight = 1f;
            MatchMode = 1;
            UIWidth = width * BaseDef.UI_HEIGHT / height;
            UIHeight = BaseDef.UI_HEIGHT;
        }
        Debugger.Log("Canvas Root, MatchMode:{0}, UIWidth:{1}, UIHeight:{2}", MatchMode, UIWidth, UIHeight);
        InitSafeArea();
        AdaptedByRatio();
    }

    /// <summary>The safe area: the whole screen (no cut-out insets are applied).</summary>
    public Rect GetSafeArea() => new(0, 0, Screen.Width, Screen.Height);

    public void InitSafeArea()
    {
        m_saRect = GetSafeArea();
        if (uiRoot == null) return;
        uiRoot.AnchoredPosition = Vector2.zero;
        uiRoot.SizeDelta = Vector2.zero;
    }

    public void AdaptedByRatio()
    {
        if (m_saRect.width <= 0) return;
        float r = m_saRect.height / m_saRect.width;
        float realHeight = r * BaseDef.UI_WIDTH;
        Debugger.Log("RealRatio:{0}, realHeight:{1}", r, realHeight);
        if (r < BaseDef.MIN_RATIO)
        {
            float d = UIWidth - BaseDef.UI_WIDTH;
            if (uiRoot != null) uiRoot.SizeDelta = new Vector2(-d, 0);
            UIWidth = BaseDef.UI_WIDTH;
            Debugger.Log("diffWidth:{0}", d);
        }
        else if (r > BaseDef.MAX_RATIO)
        {
            const float maxHeight = BaseDef.UI_WIDTH * BaseDef.MAX_RATIO;
            UIHeight = maxHeight;
            if (uiRoot != null) uiRoot.SizeDelta = new Vector2(0, maxHeight - realHeight);
            Debugger.Log("diffHeight:{0}", realHeight - maxHeight);
        }
        if (uiRoot != null)
        {
            // Each bar is optional on its own.
            Vector2 oMin = uiRoot.OffsetMin, oMax = uiRoot.OffsetMax;
            if (ImgUp != null) ImgUp.SizeDelta = new Vector2(UIWidth, -oMax.y);
            if (ImgDown != null) ImgDown.SizeDelta = new Vector2(UIWidth, oMin.y);
            if (ImgRight != null) ImgRight.SizeDelta = new Vector2(-oMax.x, UIHeight);
            if (ImgLeft != null) ImgLeft.SizeDelta = new Vector2(oMin.x, UIHeight);
        }
        Debugger.Log("real UIWidth:{0}, UIHeight:{1}", UIWidth, UIHeight);
    }
}
