using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The tutorial overlay whose shader cuts the hole: a quad over its rectangle drawn with a
/// "UI/Guide Mask" material (its own one unless the template gives another), and a circle
/// (<see cref="GuideMaskGraphicCircle"/>) or rounded rectangle (<see cref="GuideMaskGraphicRect"/>)
/// controller that writes the hole into the material, follows its target every few frames and
/// opens it with a zoom from an enlarged size.
/// </summary>
public class GuideMaskGraphicNew : MaskableGraphic, ICanvasRaycastFilter
{
#pragma warning disable IDE1006 // the name templates and scripts use, kept as they spell it
    public enum eType { CIRCLE = 0, RECT = 1 }
#pragma warning restore IDE1006

    public const string ShaderName = "UI/Guide Mask";

    private eType m_type = eType.CIRCLE;
    private GuideMaskGraphicCircle? m_circleClip;
    private GuideMaskGraphicRect? m_rectClip;
    private Material? m_ownMaterial;

    public int updateFrequency = 3;
    public float aniDuration = 0.5f;
    public float aniScaleStart = 2f;
    /// <summary>Overlay alpha when hidden (x) and shown (y).</summary>
    public Vector2 ColorEdge = new(0f, 0.67f);
    public float standardWidth = 640f;
    public float standardHeight = 1136f;
    /// <summary>Let every touch through.</summary>
    public bool clipRaycast;
    /// <summary>The controller's per-frame update runs.</summary>
    public bool isOn = true;
    private Color m_colorCache;

    public GuideMaskGraphicCircle circleClip => m_circleClip ??= new GuideMaskGraphicCircle();
    public GuideMaskGraphicRect rectClip => m_rectClip ??= new GuideMaskGraphicRect();
    internal eType Type => m_type;

    /// <summary>An overlay without a material of its own gets a guide-mask material for itself.</summary>
    public override Material DefaultMaterial => m_ownMaterial ??= new Material(ShaderName) { Name = "Guide Mask (" + Name + ")" };

    private GuideMaskController? Current => m_type switch
    {
        eType.CIRCLE => circleClip,
        eType.RECT => rectClip,
        _ => null,
    };

    public void SetCircle(Camera? camera, RectTransform? target, float alphaEdge, float radiusOffset, Action? onUpdate)
    {
        GuideMaskCalculate.standardWidth = standardWidth;
        GuideMaskCalculate.standardHeight = standardHeight;
        m_type = eType.CIRCLE;
        circleClip.SetTarget(this, camera, Material, target, alphaEdge, radiusOffset, onUpdate);
    }

    public void SetRect(Camera? camera, RectTransform? target, float alphaEdge, float alphaEdgeParam, float widthOffset, float heightOffset, Action? onUpdate)
    {
        GuideMaskCalculate.standardWidth = standardWidth;
        GuideMaskCalculate.standardHeight = standardHeight;
        m_type = eType.RECT;
        rectClip.SetTarget(this, camera, Material, target, alphaEdge, alphaEdgeParam, widthOffset, heightOffset, onUpdate);
    }

    public void SetDisplay(bool state)
    {
        var c = Color;
        c.a = state ? ColorEdge.y : ColorEdge.x;
        m_colorCache = c;
        Color = c;
    }

    public float GetHalfWidth() => m_type switch
    {
        eType.CIRCLE => circleClip.GetHalfWidth(),
        eType.RECT => rectClip.GetHalfWidth(),
        _ => 0f,
    };

    public float GetHalfHeight() => m_type switch
    {
        eType.CIRCLE => circleClip.GetHalfHeight(),
        eType.RECT => rectClip.GetHalfHeight(),
        _ => 0f,
    };

    public Vector2 GetCenterPos() => Current?.GetCenterPos() ?? Vector2.zero;

    /// <summary>Stops both holes; the shape stays, so a cleared circle still blocks every touch and a cleared rectangle none.</summary>
    public void ClearTarget()
    {
        m_circleClip?.ClearTarget(Material);
        m_rectClip?.ClearTarget(Material);
    }

    protected override void Update()
    {
        if (isOn) Current?.Update(Time.DeltaTime);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (clipRaycast) return false;
        return Current?.GetRaycastResult(screenPoint) ?? false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_ownMaterial = null;
    }
}

/// <summary>The centre of a guide hole in the overlay's space, from the target's position on screen.</summary>
public static class GuideMaskCalculate
{
    public static float standardWidth;
    public static float standardHeight;

    static GuideMaskCalculate() => EngineLoop.Resetting += static () => { standardWidth = 0f; standardHeight = 0f; };

    public static Vector2 GetCenterPos(Camera? camera, RectTransform rect, RectTransform target)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(camera, target.Position);
        ScreenToRectPos(screen, rect, out float x, out float y);
        var size = target.Rect.size;
        var rs = rect.Rect.size;
        // The target's size in design units; an empty overlay rect leaves it as it is.
        float sw = rs.x > 0f ? size.x * standardWidth / rs.x : size.x;
        float sh = rs.y > 0f ? size.y * standardHeight / rs.y : size.y;
        var pivot = target.Pivot;
        return new Vector2(x + (0.5f - pivot.x) * sw, y + (0.5f - pivot.y) * sh);
    }

    /// <summary>A screen point in a rect's local plane as the UI camera sees it; x and y are always written.</summary>
    internal static void ScreenToRectPos(Vector2 screen, RectTransform rect, out float x, out float y)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, Config.Instance?.UICamera, out var local);
        x = local.x;
        y = local.y;
    }
}
