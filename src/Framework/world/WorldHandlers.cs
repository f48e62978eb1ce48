using Vantor.Engine;

namespace Vantor;

/// <summary>A world-touch handler: the touched object's transform and the gesture.</summary>
public delegate void TouchHandler(Transform trans, Gesture gesture);

/// <summary>The base of the world map's render objects; the callback of their fades.</summary>
public partial class CRenderObject : ScriptBehaviour
{
    public delegate void FadeCompleteHandler(bool visible);
}

/// <summary>A render object that plays a model's animations; the callback of an animation's end.</summary>
public partial class RenderAnimate : CRenderObject
{
    public delegate void AnimateEndHandler(string name);
}
