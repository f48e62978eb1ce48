using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// An hourglass that flips half a turn about z every <c>delay</c> + <c>duration</c> seconds. It keeps
/// one resumable step object, so a re-enable continues at the step after the one it waited in.
/// </summary>
public class HourglassRotation : ScriptBehaviour
{
    public float duration = 1f;
    public float delay = 3f;
    private IEnumerator? m_itr;
    private Routine? m_routine;

    protected override void Awake() => m_itr = new Steps(this);

    protected override void OnEnable()
    {
        Transform.LocalEulerAngles = Vector3.zero;
        if (m_itr != null) m_routine = StartRoutine(m_itr);
    }

    protected override void OnDisable()
    {
        StopRoutine(m_routine);
        m_routine = null;
    }

    private sealed class Steps(HourglassRotation owner) : ResumableSteps
    {
        private bool m_waited;

        public override bool MoveNext()
        {
            if (!m_waited)
            {
                m_waited = true;
                Current = new WaitSeconds(owner.delay);
                return true;
            }
            var from = owner.Transform.LocalEulerAngles;
            var tr = owner.Transform;
            Tween.Value(owner.SceneObject, from, new Vector3(from.x, from.y, from.z - 180f), owner.duration, v => tr.LocalEulerAngles = v);
            Current = new WaitSeconds(owner.delay + owner.duration);
            return true;
        }
    }
}
