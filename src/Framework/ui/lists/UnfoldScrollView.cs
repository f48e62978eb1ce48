/*
 * Extends the scroll rect with a run, held in m_isAuto and m_autoTarget, that RunTo starts and
 * LateUpdate keeps going. OnEndDrag picks the end from the release velocity and the content's
 * overhang, while a press found by CheckPress or a call to AutoUnfold runs to end 0. A new drag or
 * SetFold stops the run, as does reaching the end or losing the horizontal velocity.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A horizontal drawer that, after a drag or a press elsewhere, runs by itself at a constant
/// speed to one of its two ends. End 0 lies towards negative content velocity in a left-to-right
/// drawer (positive right to left). A run ends when the content cannot go further that way.
/// </summary>
public class UnfoldScrollView : ScrollRect
{
    public bool m_isLTR;
    public float m_offsetBoundary = 100;
    /// <summary>Content units per second.</summary>
    public float m_autoSpeed = 500;
    protected bool m_isAuto;
    protected float m_autoTarget;
    protected Canvas? m_canvas;
    private readonly Vector3[] m_corners = new Vector3[4];

    public bool IsRunning => m_isAuto;
    public float RunTarget => m_autoTarget;

    /// <summary>
    /// Targets are not normalized positions: in a left-to-right drawer target 0 moves the content
    /// in the negative direction and finishes at normalized position 1.
    /// </summary>
    private float RunVelocity(float target) => (target == 0) == m_isLTR ? -m_autoSpeed : m_autoSpeed;

    private void RunTo(float target)
    {
        m_isAuto = true;
        m_autoTarget = target;
        Velocity = new Vector2(RunVelocity(target), 0);
    }

    public void AutoUnfold()
    {
        if (m_isAuto && m_autoTarget == 0) return;
        RunTo(0);
    }

    /// <summary>
    /// Jumps without a run to the end that target 0 leads to.
    /// </summary>
    public void SetFold()
    {
        m_isAuto = false;
        StopMovement();
        HorizontalNormalizedPosition = m_isLTR ? 1 : 0;
    }

    private Canvas? OwnCanvas
    {
        get
        {
            // The canvas found is kept until it is destroyed; a failed search is not remembered
            // and runs again at the next call.
            if (m_canvas != null && !m_canvas.IsDestroyed) return m_canvas;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return m_canvas = c;
            }
            return null;
        }
    }

    private Camera? EventCamera
    {
        get
        {
            var c = OwnCanvas;
            // Screen conversions for an overlay canvas take a null camera.
            return c == null || c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : c.EffectiveCamera;
        }
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        m_isAuto = false;
        StopMovement();
        base.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (Content == null || Viewport == null) return;
        var cam = EventCamera;
        float contentX = RectTransformUtility.WorldToScreenPoint(cam, Content.Position).x;
        float viewX = RectTransformUtility.WorldToScreenPoint(cam, Viewport.Position).x;
        float target;
        // End 1 needs both a release moving towards it and an overhang above the boundary: with
        // 100, an overhang of 120 goes to 1 and one of 80 to 0.
        if (m_isLTR) target = Velocity.x > 0 && (Content.Rect.xMax + contentX) - (Viewport.Rect.xMax + viewX) > m_offsetBoundary ? 1 : 0;
        else target = Velocity.x < 0 && (Viewport.Rect.xMin + viewX) - (Content.Rect.xMin + contentX) > m_offsetBoundary ? 1 : 0;
        if (m_isAuto && m_autoTarget == target) return;
        RunTo(target);
    }

    protected override void LateUpdate()
    {
        CheckPress();
        if (m_isAuto)
        {
            // The speed is set anew before the base class moves the content, so slowing down there
            // cannot build up over frames. A horizontal velocity of zero means the movement was
            // stopped, which ends the run.
            if (Velocity.x != 0) Velocity = new Vector2(RunVelocity(m_autoTarget), Velocity.y);
            else m_isAuto = false;
        }
        base.LateUpdate();
        if (m_isAuto && ReachedEnd())
        {
            // At the end it runs to: the run is over, whatever the elastic ends would do.
            m_isAuto = false;
            StopMovement();
            HorizontalNormalizedPosition = RunVelocity(m_autoTarget) < 0 ? 1 : 0;
        }
    }

    private bool ReachedEnd()
    {
        float n = HorizontalNormalizedPosition;
        return RunVelocity(m_autoTarget) < 0 ? n >= 1 : n <= 0;
    }

    private void CheckPress()
    {
        if (Content == null || Viewport == null || !Input.GetMouseButtonDown(0)) return;
        if (m_isAuto && m_autoTarget == 0) return;
        Vector2 press = Input.MousePosition;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Content, press, EventCamera, out var local)) return;
        var r = Content.Rect;
        if (!r.Contains(local)) { RunTo(0); return; }
        float view = Viewport.Rect.width;
        // A press on the content counts only within one viewport width of its far edge: with a
        // view of 300 and a right edge at 500, a left-to-right drawer reacts from local x 200 on.
        if (m_isLTR ? view >= r.xMax - local.x : view >= local.x - r.xMin) RunTo(0);
    }
}
