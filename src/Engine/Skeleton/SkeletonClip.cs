namespace Vantor.Engine;

/// <summary>How a key goes on to the next one.</summary>
public enum KeyCurve : byte { Linear = 0, Stepped = 1, Bezier = 2 }

/// <summary>
/// Keys of one timeline: times, values (a fixed number per key) and the curve from each key to
/// the next. Values between keys are interpolated by that curve; before the first key nothing is
/// applied, after the last the last key's values hold.
/// </summary>
public abstract class SkeletonTimeline
{
    private protected readonly float[] m_times;
    private protected readonly float[] m_values;
    private readonly KeyCurve[] m_curves;
    private readonly float[] m_bezier;
    private protected readonly int m_stride;

    private protected SkeletonTimeline(int keys, int stride)
    {
        m_times = new float[keys];
        m_values = new float[keys * stride];
        m_curves = new KeyCurve[keys];
        m_bezier = new float[keys * 4];
        m_stride = stride;
    }

    public int KeyCount => m_times.Length;
    public float Duration => m_times.Length == 0 ? 0 : m_times[^1];

    internal void SetKey(int key, float time, ReadOnlySpan<float> values, KeyCurve curve, ReadOnlySpan<float> bezier)
    {
        m_times[key] = time;
        values.CopyTo(m_values.AsSpan(key * m_stride, m_stride));
        m_curves[key] = curve;
        if (curve == KeyCurve.Bezier) bezier.CopyTo(m_bezier.AsSpan(key * 4, 4));
    }

    /// <summary>The key at or before <paramref name="time"/> (-1 before the first) and the eased fraction towards the next.</summary>
    private protected (int key, float percent) Locate(float time)
    {
        var t = m_times;
        if (t.Length == 0 || time < t[0]) return (-1, 0);
        if (time >= t[^1]) return (t.Length - 1, 0);
        int lo = 0, hi = t.Length - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (t[mid] <= time) lo = mid; else hi = mid; }
        float span = t[hi] - t[lo];
        float p = span > 0 ? (time - t[lo]) / span : 0;
        return m_curves[lo] switch
        {
            KeyCurve.Stepped => (lo, 0),
            KeyCurve.Bezier => (lo, Bezier(lo, p)),
            _ => (lo, p),
        };
    }

    /// <summary>The value of channel <paramref name="c"/> at a located position.</summary>
    private protected float Value(int key, float percent, int c)
    {
        float a = m_values[key * m_stride + c];
        if (percent == 0 || key + 1 >= m_times.Length) return a;
        return a + (m_values[(key + 1) * m_stride + c] - a) * percent;
    }

    // A cubic Bézier from (0, 0) to (1, 1) through (cx1, cy1), (cx2, cy2): solve x(s) = p, give y(s).
    private float Bezier(int key, float p)
    {
        float cx1 = m_bezier[key * 4], cy1 = m_bezier[key * 4 + 1], cx2 = m_bezier[key * 4 + 2], cy2 = m_bezier[key * 4 + 3];
        float lo = 0, hi = 1, s = p;
        for (int i = 0; i < 24; i++)
        {
            float x = Cubic(cx1, cx2, s);
            if (MathF.Abs(x - p) < 1e-6f) break;
            if (x < p) lo = s; else hi = s;
            s = (lo + hi) * 0.5f;
        }
        return Cubic(cy1, cy2, s);
    }

    private static float Cubic(float c1, float c2, float s)
    {
        float u = 1 - s;
        return 3 * u * u * s * c1 + 3 * u * s * s * c2 + s * s * s;
    }

    /// <summary>What the timeline keys: its kind and bone or slot, as one number.</summary>
    internal abstract int PropertyId { get; }

    /// <summary>Applies the timeline at <paramref name="time"/> with weight <paramref name="alpha"/> over what the pose holds now.</summary>
    internal abstract void Apply(Skeleton skeleton, float time, float alpha);
}

/// <summary>Keyed rotation of a bone, in degrees added to its setup rotation.</summary>
public sealed class RotateTimeline : SkeletonTimeline
{
    internal RotateTimeline(int bone, int keys) : base(keys, 1) => BoneIndex = bone;
    public int BoneIndex { get; }
    internal override int PropertyId => (1 << 24) | BoneIndex;

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (k, p) = Locate(time);
        if (k < 0) return;
        var bone = skeleton.Bones[BoneIndex];
        float a = m_values[k], target = a;
        if (p != 0 && k + 1 < KeyCount)
        {
            // Keys turn the short way round.
            float b = m_values[k + 1];
            target = a + Mathf.DeltaAngle(a, b) * p;
        }
        target += bone.Data.Rotation;
        bone.Rotation = alpha >= 1 ? target : bone.Rotation + Mathf.DeltaAngle(bone.Rotation, target) * alpha;
    }
}

/// <summary>Keyed translation of a bone, in pixels added to its setup position.</summary>
public sealed class TranslateTimeline : SkeletonTimeline
{
    internal TranslateTimeline(int bone, int keys) : base(keys, 2) => BoneIndex = bone;
    public int BoneIndex { get; }
    internal override int PropertyId => (2 << 24) | BoneIndex;

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (k, p) = Locate(time);
        if (k < 0) return;
        var bone = skeleton.Bones[BoneIndex];
        float x = bone.Data.X + Value(k, p, 0), y = bone.Data.Y + Value(k, p, 1);
        bone.X += (x - bone.X) * alpha;
        bone.Y += (y - bone.Y) * alpha;
    }
}

/// <summary>Keyed scale of a bone, multiplying its setup scale.</summary>
public sealed class ScaleTimeline : SkeletonTimeline
{
    internal ScaleTimeline(int bone, int keys) : base(keys, 2) => BoneIndex = bone;
    public int BoneIndex { get; }
    internal override int PropertyId => (3 << 24) | BoneIndex;

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (k, p) = Locate(time);
        if (k < 0) return;
        var bone = skeleton.Bones[BoneIndex];
        float x = bone.Data.ScaleX * Value(k, p, 0), y = bone.Data.ScaleY * Value(k, p, 1);
        bone.ScaleX += (x - bone.ScaleX) * alpha;
        bone.ScaleY += (y - bone.ScaleY) * alpha;
    }
}

/// <summary>Keyed colour of a slot (replaces its setup colour).</summary>
public sealed class ColorTimeline : SkeletonTimeline
{
    internal ColorTimeline(int slot, int keys) : base(keys, 4) => SlotIndex = slot;
    public int SlotIndex { get; }
    internal override int PropertyId => (4 << 24) | SlotIndex;

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (k, p) = Locate(time);
        if (k < 0) return;
        var slot = skeleton.Slots[SlotIndex];
        var c = new Color(Value(k, p, 0), Value(k, p, 1), Value(k, p, 2), Value(k, p, 3));
        slot.Color = alpha >= 1 ? c : Color.Lerp(slot.Color, c, alpha);
    }
}

/// <summary>Keyed attachment switches of a slot (a name, or none to hide it). Applied when the clip's weight is over a half.</summary>
public sealed class AttachmentTimeline : SkeletonTimeline
{
    private readonly string?[] m_names;

    internal AttachmentTimeline(int slot, int keys) : base(keys, 0) { SlotIndex = slot; m_names = new string?[keys]; }
    public int SlotIndex { get; }
    internal override int PropertyId => (5 << 24) | SlotIndex;

    internal void SetName(int key, string? name) => m_names[key] = name;

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        var (k, _) = Locate(time);
        if (k < 0) return;
        skeleton.SetSlotAttachment(SlotIndex, m_names[k]);
    }
}

/// <summary>
/// A skeleton animation: bone and slot timelines and timed events. Its duration is its last key
/// (or the "duration" it was given).
/// </summary>
public sealed class SkeletonClip
{
    private readonly List<SkeletonTimeline> m_timelines = new();
    private readonly List<(float time, SkeletonEventData data, int i, float f, string? s)> m_events = new();

    public SkeletonClip(string name, float duration = 0) { Name = name; Duration = duration; }

    public string Name { get; }
    public float Duration { get; internal set; }
    public IReadOnlyList<SkeletonTimeline> Timelines => m_timelines;
    public int EventCount => m_events.Count;

    private readonly HashSet<int> m_keyed = new();

    internal void Add(SkeletonTimeline t) { m_timelines.Add(t); m_keyed.Add(t.PropertyId); Duration = Math.Max(Duration, t.Duration); }

    /// <summary>True when a timeline of this clip keys that property.</summary>
    internal bool Keys(int propertyId) => m_keyed.Contains(propertyId);

    internal void AddEvent(float time, SkeletonEventData data, int i, float f, string? s)
    {
        int at = m_events.Count;
        while (at > 0 && m_events[at - 1].time > time) at--;
        m_events.Insert(at, (time, data, i, f, s));
        Duration = Math.Max(Duration, time);
    }

    /// <summary>Applies every timeline at clip time <paramref name="time"/> with weight <paramref name="alpha"/>.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        for (int i = 0; i < m_timelines.Count; i++) m_timelines[i].Apply(skeleton, time, alpha);
    }

    /// <summary>Events with from ≤ time &lt; to (clip times), in order; with <paramref name="reachesEnd"/> also one at <paramref name="to"/> itself.</summary>
    internal void CollectEvents(float from, float to, bool reachesEnd, List<SkeletonEvent> into)
    {
        foreach (var e in m_events)
        {
            if (e.time >= from && (e.time < to || (reachesEnd && e.time <= to)))
            {
                var ev = new SkeletonEvent(e.data, e.time) { Int = e.i, Float = e.f };
                if (e.s != null) ev.String = e.s;
                into.Add(ev);
            }
        }
    }
}
