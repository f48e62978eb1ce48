using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A target that swings about z: a full swing (to +angle, over to −angle, back to 0) and a smaller,
/// faster one (0.8 × the angle in half the time, then an idle pause) alternate. It keeps one resumable
/// step object, so a re-enable continues at the step after the one it waited in; the angle is tweened
/// as a number, so it never wraps.
/// </summary>
public class SwingTargt : ScriptBehaviour
{
    public float swingAngle = 20f;
    public float swingTime = 1f;
    public float idleTime = 3f;
    private IEnumerator? m_itr;
    private Routine? m_routine;
    private float m_angle;

    internal float Angle => m_angle;

    protected override void Awake() => m_itr = new Steps(this);

    protected override void OnEnable()
    {
        m_angle = 0f;
        Transform.LocalEulerAngles = Vector3.zero;
        if (m_itr != null) m_routine = StartRoutine(m_itr);
    }

    protected override void OnDisable()
    {
        StopRoutine(m_routine);
        m_routine = null;
        Tween.Cancel(SceneObject);
    }

    // The angle is tweened as a number, so a negative angle never wraps to 340° on the way back.
    private void TurnTo(float angle, float time)
    {
        var tr = Transform;
        Tween.Value(SceneObject, m_angle, angle, time, a =>
        {
            m_angle = a;
            tr.LocalEulerAngles = new Vector3(0, 0, a);
        });
    }

    private sealed class Steps(SwingTargt owner) : ResumableSteps
    {
        private int m_step = -1;
        private int m_k;

        public override bool MoveNext()
        {
            int m = m_k % 2;
            float a = m == 1 ? owner.swingAngle * 0.8f : owner.swingAngle;
            float t = m == 1 ? owner.swingTime * 0.5f : owner.swingTime;
            switch (m_step)
            {
                case -1:
                    m_step = 0;
                    Current = new WaitSeconds(1f);
                    return true;
                case 0:
                    owner.TurnTo(a, t);
                    m_step = 1;
                    Current = new WaitSeconds(t);
                    return true;
                case 1:
                    // From +A across to −A: a turn of −2A.
                    owner.TurnTo(-a, 2f * t);
                    m_step = 2;
                    Current = new WaitSeconds(2f * t);
                    return true;
                default:
                    owner.TurnTo(0f, t);
                    m_step = 0;
                    m_k++;
                    Current = new WaitSeconds(t + owner.idleTime * m);
                    return true;
            }
        }
    }
}
