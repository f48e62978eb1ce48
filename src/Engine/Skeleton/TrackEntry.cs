namespace Vantor.Engine;

/// <summary>
/// One clip playing (or queued) on a track of a <see cref="TrackAnimationState"/>: its track
/// time, speed, loop flag, weight, the entry it mixes from and the entry queued after it, and
/// callbacks of its own.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonClip clip, bool loop) { TrackIndex = track; Animation = clip; Loop = loop; }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    public bool Loop { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>Weight on tracks above 0 (over the tracks below it).</summary>
    public float Alpha { get; set; } = 1;
    /// <summary>For a queued entry: the track time of the entry before it at which it starts; for a current one, seconds still to wait.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds this entry has played (times its speed).</summary>
    public float TrackTime { get; set; }
    public float MixDuration { get; set; }
    public float MixTime { get; set; }
    public TrackEntry? MixingFrom { get; internal set; }
    public TrackEntry? Next { get; internal set; }

    /// <summary>The time within the clip: looping wraps, otherwise it holds at the end.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            if (!Loop) return Math.Min(TrackTime, d);
            float t = TrackTime % d;
            return t == 0 && TrackTime > 0 ? d : t;
        }
    }

    /// <summary>True once a clip that does not loop has reached its end (or a looping one its first pass).</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    public TrackEntryHandler? Start, Interrupt, End, Disposed, Complete;
    public TrackEventHandler? Event;

    public override string ToString() => Animation.Name;
}
