namespace Vantor.Engine;

/// <summary>How a key goes on to the next one.</summary>
public enum KeyCurve : byte { Linear = 0, Stepped = 1, Bezier = 2 }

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
    /// <summary>An event key; the event it fires is made once, at its first firing, and fired again each time.</summary>
    private sealed class EventKey(float time, SkeletonEventData data, int i, float f, string? s)
    {
        public readonly float time = time;
        private SkeletonEvent? m_fired;
        public SkeletonEvent Fired => m_fired ??= new SkeletonEvent(data, time) { Int = i, Float = f, String = s ?? data.String };
    }

    private readonly List<EventKey> m_events = new();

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
        m_events.Insert(at, new EventKey(time, data, i, f, s));
        Duration = Math.Max(Duration, time);
    }

    /// <summary>Applies every timeline at clip time <paramref name="time"/> with weight <paramref name="alpha"/>.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        for (int i = 0; i < m_timelines.Count; i++) m_timelines[i].Apply(skeleton, time, alpha);
    }

    /// <summary>
    /// Events with from ≤ time &lt; to (clip times), in order; with <paramref name="reachesEnd"/> also one
    /// at <paramref name="to"/> itself. A key fires the same event object every time.
    /// </summary>
    internal void CollectEvents(float from, float to, bool reachesEnd, List<SkeletonEvent> into)
    {
        foreach (var e in m_events)
            if (e.time >= from && (e.time < to || (reachesEnd && e.time <= to))) into.Add(e.Fired);
    }
}
