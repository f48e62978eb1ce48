/*
 * Computes the UI's logical size in design units, 640 across the screen, and resizes the root to
 * match. InitUIAdapter stores the root, then runs InitSafeArea and AdaptedByRatio in that order,
 * because the second reads the rectangle the first fills in and returns early while its width is
 * zero. The resulting UIWidth and UIHeight stay on the shared instance for other code to read.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Fits the UI root to the screen: keeps it inside the safe area and within the design aspect
/// bounds (1.775 to 2.02, height over width). Created on first use.
/// </summary>
public sealed class GameAdaptor
{
    private static GameAdaptor? s_ms_instance;

    public bool iPhoneX;
    public float UIWidth = BaseDef.UI_WIDTH;
    public float UIHeight = BaseDef.UI_HEIGHT;
    public RectTransform? m_uiRoot;
    /// <summary>The safe area in pixels.</summary>
    public Rect m_SARect;

    public static GameAdaptor Instance => s_ms_instance ??= new GameAdaptor();

    /// <summary>
    /// An engine reset drops the instance, so the next access starts again from the design size
    /// with no root.
    /// </summary>
    static GameAdaptor() => EngineLoop.Resetting += () => s_ms_instance = null;

    /// <summary>The safe area: the whole screen.</summary>
    public Rect GetSafeArea() => new(0, 0, Screen.Width, Screen.Height);

    public void InitUIAdapter(RectTransform uiRoot)
    {
        m_uiRoot = uiRoot;
        UIHeight = Screen.Width > 0 ? (float)(Screen.Height * BaseDef.UI_WIDTH / Screen.Width) : BaseDef.UI_HEIGHT;
        InitSafeArea();
        AdaptedByRatio();
    }

    public void InitSafeArea()
    {
        m_SARect = GetSafeArea();
        // The flag is only raised here, not cleared; while it is false the root keeps its position
        // and size.
        if (m_SARect.height != Screen.Height) iPhoneX = true;
        if (!iPhoneX || m_uiRoot == null || m_SARect.width <= 0) return;
        float down = m_SARect.y * BaseDef.UI_WIDTH / m_SARect.width;
        float up = (Screen.Height - m_SARect.height - m_SARect.y) * BaseDef.UI_WIDTH / m_SARect.width;
        // Half the difference recentres the root between unequal insets: down 20 and up 40 give
        // posY -10 and sizeY -60.
        float posY = (down - up) * 0.5f;
        float sizeY = -(down + up);
        m_uiRoot.AnchoredPosition = new Vector2(0, posY);
        m_uiRoot.SizeDelta = new Vector2(0, sizeY);
        Debugger.Log("down:{0}, up:{1}, posY:{2}, sizeDelataY:{3}", down, up, posY, sizeY);
    }

    public void AdaptedByRatio()
    {
        if (m_SARect.width <= 0) return;
        float ratio = m_SARect.height / m_SARect.width;
        float realHeight = ratio * BaseDef.UI_WIDTH;
        Debugger.Log("RealRatio:{0}, realHeight:{1}", ratio, realHeight);
        if (ratio < BaseDef.MIN_RATIO)
        {
            // Too wide: at 1536x2048 the ratio is 1.333 and realHeight 853.3, so UIWidth becomes
            // about 480.8.
            UIWidth = realHeight / BaseDef.MIN_RATIO;
            if (m_uiRoot != null) m_uiRoot.SizeDelta = new Vector2(-(BaseDef.UI_WIDTH - UIWidth), 0);
            Debugger.Log("diffWidth:{0}", BaseDef.UI_WIDTH - UIWidth);
        }
        else if (ratio > BaseDef.MAX_RATIO)
        {
            const float maxHeight = BaseDef.UI_WIDTH * BaseDef.MAX_RATIO;
            UIHeight = maxHeight;
            if (m_uiRoot != null)
            {
                var sd = m_uiRoot.SizeDelta;
                // Subtracting from the current size keeps any safe-area inset; at 1080x2400 this
                // removes about 129.4 units.
                sd.y -= realHeight - maxHeight;
                m_uiRoot.SizeDelta = sd;
            }
            Debugger.Log("diffHeight:{0}", realHeight - maxHeight);
        }
        Debugger.Log("real UIWidth:{0}, UIHeight:{1}", UIWidth, UIHeight);
    }
}
