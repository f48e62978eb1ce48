using Vantor.Engine;

namespace Vantor;

/// <summary>What <see cref="ChildSpineCtrl"/> was asked to show.</summary>
public enum SkeletonAnimationState { Idle = 0, Open = 1, Close = 2 }

/// <summary>
/// Lets ordinary animation clips drive a skeleton: when <see cref="animationState"/> changes it
/// plays the open or close animation once; every frame it applies <see cref="color"/>.
/// </summary>
public class ChildSpineCtrl : ScriptBehaviour
{
    public string closeAnimationName = "animation";
    public string openAnimationName = "animation2";
    public string animationName = "";
    private SkeletonAnimationState m_curState = SkeletonAnimationState.Idle;
    public SkeletonAnimationState animationState;
    public Color color = Color.white;
    public SkeletonGraphic? skeletonGraphic;

    protected override void Update()
    {
        if (skeletonGraphic == null) return;
        skeletonGraphic.Color = color;
        if (animationState == m_curState) return;
        m_curState = animationState;
        if (animationState == SkeletonAnimationState.Open) animationName = openAnimationName;
        else if (animationState == SkeletonAnimationState.Close) animationName = closeAnimationName;
        if (!string.IsNullOrEmpty(animationName)) skeletonGraphic.PlaySpecifySpineAnimation(animationName, false, true);
    }
}
