using Vantor.Engine;

namespace Vantor;

/// <summary>Script-facing operations on a UI skeleton graphic (called as its methods): play, speed, colour and skin.</summary>
public static class GameSpineExtension
{
    private static bool Has(SkeletonGraphic sg, string name) =>
        sg != null && !string.IsNullOrEmpty(name) && sg.SkeletonData?.FindAnimation(name) != null;

    /// <summary>Builds the skeleton again (overwriting its state) and its mesh at once.</summary>
    public static void Replay(this SkeletonGraphic sg)
    {
        if (sg == null) return;
        sg.Initialize(true);
        sg.UpdateMesh();
    }

    /// <summary>Loops the animation on track 0 when the skeleton has it.</summary>
    public static void PlayAnimation(this SkeletonGraphic sg, string animationName)
    {
        if (Has(sg, animationName)) sg.AnimationState?.SetAnimation(0, animationName, true);
    }

    /// <summary>Sets the animation on track 0 with the loop flag; the time scale becomes 1 when playing, 0 to hold its first pose.</summary>
    public static void PlaySpecifySpineAnimation(this SkeletonGraphic sg, string animationName, bool isLoop, bool isPlay)
    {
        if (!Has(sg, animationName)) return;
        sg.AnimationState?.SetAnimation(0, animationName, isLoop);
        sg.TimeScale = isPlay ? 1 : 0;
    }

    public static void PlaySpineAnimation(this SkeletonGraphic sg, bool isPause)
    {
        if (sg != null) sg.TimeScale = isPause ? 0 : 1;
    }

    /// <summary>Plays aniName once, then loops defaultAni; each part is skipped when its animation is missing.</summary>
    public static void PlaySpineAniOneToLoop(this SkeletonGraphic sg, string aniName, string defaultAni)
    {
        if (Has(sg, aniName)) sg.AnimationState?.SetAnimation(0, aniName, false);
        if (Has(sg, defaultAni)) sg.AnimationState?.AddAnimation(0, defaultAni, true, 0);
    }

    public static void SetSpinePlaySpeed(this SkeletonGraphic sg, float scaler)
    {
        if (sg != null) sg.TimeScale *= scaler;
    }

    public static void SetSpineColor(this SkeletonGraphic sg, Color color)
    {
        if (sg != null) sg.Color = color;
    }

    public static void SetSpineColorAlpha(this SkeletonGraphic sg, float alpha)
    {
        if (sg == null) return;
        var c = sg.Color;
        c.a = alpha;
        sg.Color = c;
    }

    public static void SetSpineColorBlack(this SkeletonGraphic sg, bool state)
    {
        if (sg != null) sg.Color = state ? new Color(0, 0, 0, 1) : new Color(1, 1, 1, 1);
    }

    /// <summary>Makes a different, non-empty skin the initial one and builds the skeleton again.</summary>
    public static void SetSpineSkin(this SkeletonGraphic sg, string skin)
    {
        if (sg == null || string.IsNullOrEmpty(skin) || skin == sg.InitialSkinName) return;
        sg.InitialSkinName = skin;
        sg.Initialize(true);
    }

    public static bool HasState(this SkeletonGraphic sg, string stateName) => Has(sg, stateName);
}
