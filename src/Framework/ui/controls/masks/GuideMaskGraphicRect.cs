/*
 * Sizes a rectangular hole from its target, writes it to the material and tests touches against
 * it, while the base class runs the zoom and decides when to refresh. Drawing uses the zoomed
 * size, but the touch test and half sizes use the final one.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>The rectangular hole: the target's rect size plus offsets, with soft edges and rounded corners.</summary>
public sealed class GuideMaskGraphicRect : GuideMaskController
{
    private float m_alphaEdgeParam;
    private float m_widthOffset;
    private float m_heightOffset;

    public void SetTarget(GuideMaskGraphicNew overlay, Camera? camera, Material mat, RectTransform? target,
        float alphaEdge, float alphaEdgeParam, float widthOffset, float heightOffset, Action? onUpdate)
    {
        // The offsets must be in place before Start, which already calls _Refresh.
        m_alphaEdgeParam = alphaEdgeParam;
        m_widthOffset = widthOffset;
        m_heightOffset = heightOffset;
        Start(overlay, camera, mat, target, alphaEdge, onUpdate);
    }

    public Vector2 _GetSize()
    {
        var t = LiveTarget;
        if (t == null) return Vector2.zero;
        t.GetRectSize(out float w, out float h);
        // A rect of 200 by 80 with offsets 20 and 10 gives 220 by 90.
        return new Vector2(w + m_widthOffset, h + m_heightOffset);
    }

    public override void _Refresh()
    {
        if (_mat == null) return;
        bool hole = HasHole;
        var size = hole ? _GetSize() : Vector2.zero;
        _mat.SetFloat("_Width", _aniScale * size.x);
        _mat.SetFloat("_Height", _aniScale * size.y);
        // Unlike the circle's edge, these two values grow with the zoom, so they keep their
        // proportion to the hole.
        _mat.SetFloat("_Ellipse", hole ? _alphaEdge * _aniScale : 0f);
        _mat.SetFloat("_Rounded", hole ? m_alphaEdgeParam * _aniScale : 0f);
    }

    public override float GetHalfWidth() => _GetSize().x * 0.5f;
    public override float GetHalfHeight() => _GetSize().y * 0.5f;

    /// <summary>Without a hole no touch is caught; with one, those outside it.</summary>
    public override bool GetRaycastResult(Vector2 screenPoint)
    {
        if (!HasHole || !TryLocal(screenPoint, out var local)) return false;
        var half = _GetSize() * 0.5f;
        var d = local - GetCenterPos();
        // For a 220 by 90 hole the halves are 110 and 45: a point 100 across and 50 up from the
        // centre is caught, one exactly on the border is not.
        return MathF.Abs(d.x) > half.x || MathF.Abs(d.y) > half.y;
    }

    public override void ClearTarget(Material? mat)
    {
        base.ClearTarget(mat);
        if (mat == null) return;
        // Written here because the stopped Update will not refresh the material again.
        mat.SetFloat("_Width", 0f);
        mat.SetFloat("_Height", 0f);
        mat.SetFloat("_Ellipse", 0f);
        mat.SetFloat("_Rounded", 0f);
    }
}
