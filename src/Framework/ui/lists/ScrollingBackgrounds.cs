/*
 * Drifts an object every frame along the direction captured in Start and, once its local position
 * passes endPos on the chosen axis, puts it back at startPos, optionally at a random height
 * between the two points.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>Moves an object along one axis and puts it back at its start once it passes its end.</summary>
public class LoopMove : ScriptBehaviour
{
    public enum Direction { AxisX = 0, AxisY = 1, AxisZ = 2 }

    public bool randomHeight;
    public Vector3 startPos, endPos;
    public Direction direction;
    public float speed = 0.1f;
    private Vector3 m_move;
    private int m_sign;

    protected override void Start()
    {
        m_move = direction switch { Direction.AxisX => Transform.Right, Direction.AxisY => Transform.Up, _ => Transform.Forward };
        // The sign is read once and decides which side of endPos counts as passed; with a speed of
        // 0 here the object is never put back.
        m_sign = Math.Sign(speed);
    }

    protected override void Update()
    {
        Transform.Translate(m_move * speed * Time.DeltaTime, Space.Self);
        var p = Transform.LocalPosition;
        int a = (int)direction;
        bool arrived = m_sign > 0 ? p[a] > endPos[a] : m_sign < 0 && p[a] < endPos[a];
        if (!arrived) return;
        Transform.LocalPosition = randomHeight ? new Vector3(startPos.x, startPos.y + (float)System.Random.Shared.NextDouble() * (endPos.y - startPos.y), startPos.z) : startPos;
    }
}
