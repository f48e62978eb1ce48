/*
 * Sizes a circular hole from its target, writes the radius to the material and tests touches
 * against it, while the base class runs the zoom and decides when to refresh.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>The round hole: radius = offset + half the larger side of the target.</summary>
public sealed class GuideMaskGraphicCircle : GuideMaskController
{
    private float m_radiusOffset;

    public void SetTarget(GuideMaskGraphicNew overlay, Camera? camera, Material mat, RectTransform? target, float alphaEdge, float radiusOffset, Action? onUpdate)
    {
        // Must be set before Start, which already calls _Refresh and so reads the offset.
        m_radiusOffset = radiusOffset;
        Start(overlay, camera, mat, target, alphaEdge, onUpdate);
    }

    public float _GetRadius()
    {
        var t = LiveTarget;
        if (t == null) return 0f;
        // A target of 100 by 60 with an offset of 10 gives 10 + 50 = 60.
        return m_radiusOffset + MathF.Max(t.GetSizeDeltaX(), t.GetSizeDeltaY()) * 0.5f;
    }

    public override void _Refresh()
    {
        if (_mat == null) return;
        // Radius 60 at scale 2 with an edge of 5 writes 125: the edge is added after scaling.
        _mat.SetFloat("_Radius", HasHole ? _GetRadius() * _aniScale + _alphaEdge : 0f);
        _mat.SetFloat("_TransitionRange", _alphaEdge);
    }

    public override float GetHalfWidth() => _GetRadius();
    public override float GetHalfHeight() => _GetRadius();

    /// <summary>Without a hole every touch is caught; with one, those outside the final radius.</summary>
    public override bool GetRaycastResult(Vector2 screenPoint)
    {
        if (!HasHole || !TryLocal(screenPoint, out var local)) return true;
        float r = _GetRadius();
        return (local - GetCenterPos()).sqrMagnitude > r * r;
    }

    public override void ClearTarget(Material? mat)
    {
        // Update no longer refreshes after this, so the zero has to be written here.
        base.ClearTarget(mat);
        mat?.SetFloat("_Radius", 0f);
    }
}
