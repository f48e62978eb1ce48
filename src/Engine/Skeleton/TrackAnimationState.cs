namespace Vantor.Engine;

/// <summary>Called with a track entry (start, interrupt, end, disposal, completion of a pass).</summary>
public delegate void TrackEntryHandler(TrackEntry entry);

/// <summary>Called with a track entry and an event one of its keys fired.</summary>
public delegate void TrackEventHandler(TrackEntry entry, SkeletonEvent e);

/// <summary>Cross-fade durations between clips: per pair, else the default.</summary>
public sealed class SkeletonMixData
{
    private readonly Dictionary<(string from, string to), float> m_mix = new();

    public SkeletonMixData(SkeletonData skeleton) => SkeletonData = skeleton ?? throw new ArgumentNullException(nameof(skeleton));

    public SkeletonData SkeletonData { get; }
    /// <summary>Seconds of a mix between clips with no pair of their own.</summary>
    public float DefaultMix { get; set; }

    public void SetMix(string from, string to, float seconds)
    {
        if (SkeletonData.FindAnimation(from) == null) throw new ArgumentException($"no animation '{from}'", nameof(from));
        if (SkeletonData.FindAnimation(to) == null) throw new ArgumentException($"no animation '{to}'", nameof(to));
        m_mix[(from, to)] = Math.Max(0, seconds);
    }

    public float GetMix(SkeletonClip from, SkeletonClip to) => m_mix.TryGetValue((from.Name, to.Name), out var s) ? s : DefaultMix;
}

/// <summary>
/// Plays skeleton clips on numbered tracks. Each track has a current entry, the entry it mixes from
/// during a cross-fade (its weight rising over the mix duration) and a queue of entries that follow it
/// (each starting at a track time of the one before, by default at its end). Higher tracks apply over
/// lower ones with their alpha. Callbacks (start, interrupt, end, disposal, completion, events) are
/// queued while the state changes and delivered afterwards, to the state's handlers first, then to the
/// entry's. Empty animations mix a track out; a property only the older clip of a mix keys fades to the
/// setup pose. Mix durations come from SkeletonMixData.
/// </summary>
public sealed class TrackAnimationState
{
    private enum Note : byte { Start, Interrupt, End, Disposed, Complete, Event }

    private static readonly SkeletonClip s_empty = new("<empty>");
    private readonly List<TrackEntry?> m_tracks = new();
    private readonly List<(Note note, TrackEntry entry, SkeletonEvent? e)> m_notes = new();
    private readonly List<SkeletonEvent> m_events = new();
    private bool m_draining;

    public TrackAnimationState(SkeletonMixData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonMixData Data { get; }
    public float TimeScale { get; set; } = 1;
    public IReadOnlyList<TrackEntry?> Tracks => m_tracks;

    public TrackEntryHandler? Start, Interrupt, End, Disposed, Complete;
    public TrackEventHandler? Event;

    public TrackEntry? GetCurrent(int track) => (uint)track < (uint)m_tracks.Count ? m_tracks[track] : null;

    private SkeletonClip Find(string name) =>
        Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"skeleton '{Data.SkeletonData.Name}' has no animation '{name}'", nameof(name));

    /// <summary>Plays the clip on the track now, mixing from what played there by the mix data; the queue after it is dropped.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop) => SetAnimation(track, Find(name), loop);

    public TrackEntry SetAnimation(int track, SkeletonClip clip, bool loop) => Set(track, clip, loop, null);

    private TrackEntry Set(int track, SkeletonClip clip, bool loop, float? mix)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var entry = new TrackEntry(track, clip, loop);
        var cur = GetCurrent(track);
        if (cur != null)
        {
            DisposeQueue(cur);
            entry.MixDuration = mix ?? Data.GetMix(cur.Animation, clip);
            Replace(cur, entry);
        }
        Put(track, entry);
        m_notes.Add((Note.Start, entry, null));
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the clip after the last entry of the track. A delay of 0 or less starts it that many
    /// seconds before the end of the entry before it (a looping one: the end of its present pass),
    /// less the mix duration. On an empty track it plays after <paramref name="delay"/> seconds.
    /// </summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay) => AddAnimation(track, Find(name), loop, delay);

    public TrackEntry AddAnimation(int track, SkeletonClip clip, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var last = GetCurrent(track);
        var entry = new TrackEntry(track, clip, loop);
        if (last == null)
        {
            entry.Delay = Math.Max(0, delay);
            Put(track, entry);
            m_notes.Add((Note.Start, entry, null));
            Drain();
            return entry;
        }
        bool isCurrent = true;
        while (last.Next != null) { last = last.Next; isCurrent = false; }
        entry.MixDuration = Data.GetMix(last.Animation, clip);
        if (delay <= 0)
        {
            float d = last.Animation.Duration, end = d;
            if (isCurrent && last.Loop && d > 0) end = (MathF.Floor(last.TrackTime / d) + 1) * d;
            delay = Math.Max(0, end + delay - entry.MixDuration);
        }
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Mixes the track out to the setup pose over <paramref name="mixDuration"/> seconds.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        return Set(track, s_empty, false, Math.Max(0, mixDuration));
    }

    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay)
    {
        var e = AddAnimation(track, s_empty, false, delay);
        e.MixDuration = Math.Max(0, mixDuration);
        return e;
    }

    /// <summary>Stops the track at once: its entries end and are disposed; the pose it gave is no longer applied.</summary>
    public void ClearTrack(int track)
    {
        var cur = GetCurrent(track);
        if (cur == null) return;
        DisposeQueue(cur);
        EndAndDispose(cur);
        m_tracks[track] = null;
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < m_tracks.Count; i++) ClearTrack(i);
    }

    private void Put(int track, TrackEntry entry)
    {
        while (m_tracks.Count <= track) m_tracks.Add(null);
        m_tracks[track] = entry;
    }

    // The new entry takes the old one's place: mixes from it when there is a mix, else ends it.
    private void Replace(TrackEntry cur, TrackEntry next)
    {
        m_notes.Add((Note.Interrupt, cur, null));
        if (next.MixDuration > 0)
        {
            // Only one level of mixing is kept: an older fade is cut.
            if (cur.MixingFrom != null) { EndAndDispose(cur.MixingFrom); cur.MixingFrom = null; }
            next.MixingFrom = cur;
        }
        else EndAndDispose(cur);
    }

    private void EndAndDispose(TrackEntry e)
    {
        if (e.MixingFrom != null) { EndAndDispose(e.MixingFrom); e.MixingFrom = null; }
        m_notes.Add((Note.End, e, null));
        m_notes.Add((Note.Disposed, e, null));
    }

    private void DisposeQueue(TrackEntry cur)
    {
        for (var q = cur.Next; q != null; q = q.Next) m_notes.Add((Note.Disposed, q, null));
        cur.Next = null;
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the state's and each entry's speed).</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < m_tracks.Count; i++)
        {
            var entry = m_tracks[i];
            if (entry == null) continue;
            float d = delta * entry.TimeScale;
            if (entry.Delay > 0)
            {
                entry.Delay -= d;
                if (entry.Delay > 0) continue;
                d = -entry.Delay;
                entry.Delay = 0;
            }
            Advance(entry, d);
            var from = entry.MixingFrom;
            if (from != null)
            {
                Advance(from, delta * from.TimeScale);
                entry.MixTime += d;
                if (entry.MixTime >= entry.MixDuration) { EndAndDispose(from); entry.MixingFrom = null; }
            }
            var next = entry.Next;
            if (next != null && entry.TrackTime >= next.Delay)
            {
                float overflow = entry.TrackTime - next.Delay;
                entry.Next = null;
                next.Delay = 0;
                Replace(entry, next);
                m_tracks[i] = next;
                m_notes.Add((Note.Start, next, null));
                Advance(next, overflow);
            }
        }
        Drain();
    }

    private void Advance(TrackEntry e, float d)
    {
        float before = e.TrackTime, after = before + d;
        e.TrackTime = after;
        float dur = e.Animation.Duration;
        if (dur <= 0 || d <= 0) return;
        if (!e.Loop)
        {
            if (before >= dur) return;
            m_events.Clear();
            e.Animation.CollectEvents(before, Math.Min(after, dur), after >= dur, m_events);
            foreach (var ev in m_events) m_notes.Add((Note.Event, e, ev));
            if (after >= dur) m_notes.Add((Note.Complete, e, null));
            return;
        }
        long c0 = (long)MathF.Floor(before / dur), c1 = (long)MathF.Floor(after / dur);
        if (c1 - c0 > 4) c0 = c1 - 4;   // a huge step fires a few passes, not thousands
        for (long c = c0; c <= c1; c++)
        {
            float from = Math.Max(0, before - c * dur), to = Math.Min(dur, after - c * dur);
            if (to > from)
            {
                m_events.Clear();
                e.Animation.CollectEvents(from, to, false, m_events);
                foreach (var ev in m_events) m_notes.Add((Note.Event, e, ev));
            }
            if (c < c1) m_notes.Add((Note.Complete, e, null));
        }
    }

    /// <summary>
    /// Poses the skeleton: from the setup pose, every track in order, each entry over the one it
    /// mixes from (a property only the older clip keys fades back to the setup pose). Call
    /// <see cref="Skeleton.UpdateWorldTransform"/> afterwards.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        for (int i = 0; i < m_tracks.Count; i++)
        {
            var e = m_tracks[i];
            if (e == null || e.Delay > 0) continue;
            ApplyEntry(skeleton, e, i == 0 ? 1 : e.Alpha);
        }
    }

    private static void ApplyEntry(Skeleton skeleton, TrackEntry e, float alpha)
    {
        float w = 1;
        if (e.MixingFrom != null)
        {
            w = e.MixDuration > 0 ? Math.Min(1, e.MixTime / e.MixDuration) : 1;
            ApplyFrom(skeleton, e.MixingFrom, e.Animation, alpha, w);
        }
        e.Animation.Apply(skeleton, e.AnimationTime, alpha * w);
    }

    // The entry faded from: what the newer clip also keys at full weight (the newer one then mixes
    // over it), what it does not key at the fading weight.
    private static void ApplyFrom(Skeleton skeleton, TrackEntry from, SkeletonClip to, float alpha, float w)
    {
        if (from.MixingFrom != null)
        {
            float fw = from.MixDuration > 0 ? Math.Min(1, from.MixTime / from.MixDuration) : 1;
            ApplyFrom(skeleton, from.MixingFrom, from.Animation, alpha, fw);
        }
        var timelines = from.Animation.Timelines;
        float t = from.AnimationTime;
        for (int i = 0; i < timelines.Count; i++)
        {
            var tl = timelines[i];
            tl.Apply(skeleton, t, to.Keys(tl.PropertyId) ? alpha : alpha * (1 - w));
        }
    }

    private void Drain()
    {
        if (m_draining) return;
        m_draining = true;
        try
        {
            for (int i = 0; i < m_notes.Count; i++)
            {
                var (note, entry, ev) = m_notes[i];
                try
                {
                    switch (note)
                    {
                        case Note.Start: Start?.Invoke(entry); entry.Start?.Invoke(entry); break;
                        case Note.Interrupt: Interrupt?.Invoke(entry); entry.Interrupt?.Invoke(entry); break;
                        case Note.End: End?.Invoke(entry); entry.End?.Invoke(entry); break;
                        case Note.Disposed: Disposed?.Invoke(entry); entry.Disposed?.Invoke(entry); break;
                        case Note.Complete: Complete?.Invoke(entry); entry.Complete?.Invoke(entry); break;
                        case Note.Event: Event?.Invoke(entry, ev!); entry.Event?.Invoke(entry, ev!); break;
                    }
                }
                catch (Exception x) { EngineLog.LogException(x); }
            }
        }
        finally
        {
            m_notes.Clear();
            m_draining = false;
        }
    }
}
