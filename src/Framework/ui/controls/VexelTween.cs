using Vantor.Engine;

namespace Vantor;

/// <summary>The framework's tween engine component; the callback types of its value tweens.</summary>
public partial class VexelTween : ScriptBehaviour
{
    /// <summary>Maps a value tween's current value to a 2D position.</summary>
    public delegate Vector2 PositionDelegate(float y);
    /// <summary>Maps a value tween's current value to an alpha.</summary>
    public delegate float AlphaDelegate(float y);
}
