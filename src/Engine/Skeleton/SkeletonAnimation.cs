namespace Vantor.Engine;

/// <summary>
/// A scene skeleton that plays clips: every update its animation state advances by the scaled
/// frame time times <see cref="TimeScale"/>, poses the skeleton from the setup pose and computes
/// the world transforms; the late update draws it. <see cref="AnimationName"/> plays a clip on
/// track 0 (looping with <see cref="Loop"/>).
/// </summary>
public class SkeletonAnimation : SkeletonRenderer
{
    private string m_animationName = "";

    public TrackAnimationState? AnimationState { get; private set; }
    public float TimeScale { get; set; } = 1;
    public bool Loop { get; set; }

    /// <summary>After the clips posed the bones, before world transforms.</summary>
    public BoneUpdateHandler? BonesPosed;
    /// <summary>After the world transforms were computed.</summary>
    public BoneUpdateHandler? WorldPosed;
    /// <summary>At the end of the update.</summary>
    public BoneUpdateHandler? UpdateDone;

    /// <summary>The clip on track 0; setting it plays that clip (empty clears the track). An unknown name is logged and ignored.</summary>
    public string AnimationName
    {
        get => AnimationState?.GetCurrent(0)?.Animation.Name ?? m_animationName;
        set
        {
            m_animationName = value ?? "";
            if (AnimationState == null || Skeleton == null) return;
            if (m_animationName.Length == 0) { AnimationState.ClearTrack(0); return; }
            if (Skeleton.Data.FindAnimation(m_animationName) == null) { EngineLog.LogWarning($"skeleton '{Skeleton.Data.Name}' has no animation '{m_animationName}'"); return; }
            AnimationState.SetAnimation(0, m_animationName, Loop);
        }
    }

    public override void Initialize(bool overwrite)
    {
        if (Skeleton != null && !overwrite) return;
        base.Initialize(overwrite);
        AnimationState = SkeletonData == null ? null : new TrackAnimationState(new SkeletonMixData(SkeletonData));
        if (AnimationState != null && m_animationName.Length > 0) AnimationName = m_animationName;
    }

    protected internal override void Update() => Update(Time.DeltaTime);

    /// <summary>Advances the clips by <paramref name="deltaTime"/> seconds and poses the skeleton.</summary>
    public void Update(float deltaTime)
    {
        var s = Skeleton;
        if (s == null || AnimationState == null) return;
        AnimationState.Update(deltaTime * TimeScale);
        AnimationState.Apply(s);
        BonesPosed?.Invoke(this);
        s.UpdateWorldTransform();
        WorldPosed?.Invoke(this);
        UpdateDone?.Invoke(this);
    }
}
