using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A scroll rect whose content two fingers pinch to a scale between 1 and 1.8; one finger scrolls, and
/// lifting one of two fingers restarts the scroll from there without a jump. The scaled content stays
/// over the viewport. The depth scale is kept, and the content stays clamped over the viewport in world
/// units.
/// </summary>
public class ScaleScrollRect : ScrollRect
{
    public const float MinScale = 1, MaxScale = 1.8f;

    protected int touchNum;
    protected float preX, preY;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.TouchCount <= 1) base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        int touches = Input.TouchCount;
        if (touches >= 2) touchNum = touches;
        else if (touches == 1 && touchNum >= 2)
        {
            touchNum = 1;
            base.OnBeginDrag(eventData);
        }
        else base.OnDrag(eventData);
    }

    protected override void Update()
    {
        if (Input.TouchCount != 2 || Content == null) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float dx = Math.Abs(a.position.x - b.position.x), dy = Math.Abs(a.position.y - b.position.y);
        if (b.phase == TouchPhase.Began) { preX = dx; preY = dy; }
        else if (a.phase == TouchPhase.Moved && b.phase == TouchPhase.Moved)
        {
            var content = Content;
            float width = content.Rect.width;
            float s = width > 0 ? (dx + dy - preX - preY) / (0.9f * width) + content.LocalScale.x : content.LocalScale.x;
            if (s > MinScale && s < MaxScale)
            {
                // The depth scale stays as it was: a flat 0 would make the content degenerate.
                content.LocalScale = new Vector3(s, s, content.LocalScale.z);
                ClampOverViewport(content);
            }
        }
        preX = dx;
        preY = dy;
    }

    /// <summary>Keeps the scaled content covering the viewport, in world units on both axes.</summary>
    private void ClampOverViewport(RectTransform content)
    {
        var view = ViewRect;
        var cs = Vector3.Scale(new Vector3(content.Rect.width, content.Rect.height, 0), content.LossyScale);
        var vs = Vector3.Scale(new Vector3(view.Rect.width, view.Rect.height, 0), view.LossyScale);
        var centre = view.TransformPoint(view.Rect.center);
        float limitX = Math.Max(0, (cs.x - vs.x) * 0.5f), limitY = Math.Max(0, (cs.y - vs.y) * 0.5f);
        var p = content.Position;
        p.x = Math.Clamp(p.x, centre.x - limitX, centre.x + limitX);
        p.y = Math.Clamp(p.y, centre.y - limitY, centre.y + limitY);
        content.Position = p;
    }
}
