namespace Vantor.Engine;

/// <summary>
/// The touch-gesture library's record of one gesture (tap, long tap, drag, pinch, swipe), handed
/// to gesture listeners. The recogniser fills it in.
/// </summary>
public sealed class Gesture
{
}
