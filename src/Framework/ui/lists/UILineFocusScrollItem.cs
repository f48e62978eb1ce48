using Vantor.Engine;

namespace Vantor;

/// <summary>An item of a line focus list: its signed distance from the centre, its content's offset and tilt, and a mask shown off the centre.</summary>
public class UILineFocusScrollItem : UIFocusScrollItem
{
    /// <summary>The tilt used for the content's sideways offset never passes this, so the offset stays finite.</summary>
    private const float MaxOffsetAngle = 89f * MathF.PI / 180f;

    public float OffsetOfUnit;
    /// <summary>Radius for the tilt of the content; 0 = no tilt.</summary>
    public float OffsetAngleRandius;
    public Transform? content;
    public Image? imgMask;
    protected float _deltaLengthToCenter;
    protected float m_fMoveTan;

    public float DeltaLengthToCenter => _deltaLengthToCenter;
    public float AbsoluteDeltaLengthToCenter => Math.Abs(_deltaLengthToCenter);

    public void SetPosition(float x, float y, float d)
    {
        if (Math.Abs(d) < 1) d = 0;
        _deltaLengthToCenter = d;
        TheRectTransform.LocalPosition = new Vector3(x, y, 0);
        if (content == null) return;
        float r = OffsetAngleRandius, tilt = 0, offset;
        if (r == 0) offset = Math.Abs(d) * MathF.Tan(OffsetOfUnit / 100);
        else
        {
            // Past the radius the content lies flat along the line (±90 degrees).
            float angle = MathF.Asin(Math.Clamp(d / r, -1f, 1f));
            tilt = angle * 57.29578f;
            offset = d * MathF.Tan(Math.Clamp(angle, -MaxOffsetAngle, MaxOffsetAngle)) * OffsetOfUnit;
        }
        var lp = content.LocalPosition;
        if (m_scrollDirection == UIFocusScroll.AxisScrollDirection.Horizontal)
        {
            content.LocalEulerAngles = new Vector3(0, 0, tilt);
            content.LocalPosition = new Vector3(lp.x, offset, lp.z);
        }
        else
        {
            content.LocalEulerAngles = new Vector3(tilt, 0, 0);
            content.LocalPosition = new Vector3(offset, lp.y, lp.z);
        }
    }

    public override void Focus()
    {
        if (imgMask != null) imgMask.SetActive(_deltaLengthToCenter != 0);
        base.Focus();
    }

    public override void Defocus()
    {
        if (imgMask != null) imgMask.SetActive(true);
        base.Defocus();
    }
}
