namespace Vantor.Engine;

/// <summary>The base of engine-owned records handed out by reference (animation states).</summary>
public abstract class TrackedReference
{
}

/// <summary>How a clip's state combines with the others.</summary>
public enum AnimationBlendMode { Blend = 0, Additive = 1 }

/// <summary>Whether a queued clip waits for the others or starts at once.</summary>
public enum QueueMode { CompleteOthers = 0, PlayNow = 2 }

/// <summary>Which clips a newly played clip stops.</summary>
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>One clip of an <see cref="Animation"/> player, with its own speed and time.</summary>
public sealed class AnimationState : TrackedReference
{
    internal AnimationState(string name, AnimationClip clip) { Name = name; Clip = clip; WrapMode = clip.WrapMode; }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>Play speed of this clip (1 normal, negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds into the clip (counting on past the end when looping).</summary>
    public double Time { get; set; }
    public float Length => Clip.Length;
    public float NormalizedTime
    {
        get => Length > 0 ? (float)(Time / Length) : 0f;
        set => Time = value * (double)Length;
    }
    public WrapMode WrapMode { get; set; }
    /// <summary>True while the clip plays.</summary>
    public bool Enabled { get; set; }
    public float Weight { get; set; } = 1f;
}

/// <summary>
/// A simple clip player: named clips, play one (stopping the others) or cross-fade to it, per-clip
/// speed. Clips that do not loop stop at their end (held there with <see cref="WrapMode.ClampForever"/>).
/// Fires clip events and applies the playing clips' curves, mixed by their weights during a
/// cross-fade. Time advances in every update by the scaled frame time.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> m_states = new();
    private AnimationState? m_fadeOut;
    private double m_fadeLeft, m_fadeLength;
    private AnimationMixer? m_mixer;

    /// <summary>The clip played by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, at start.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;

    public event Action<AnimationEvent>? EventFired;

    public AnimationState? this[string name]
    {
        get { foreach (var s in m_states) if (s.Name == name) return s; return null; }
    }

    public int GetClipCount() => m_states.Count;
    public IReadOnlyList<AnimationState> States => m_states;

    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveClip(name);
        var s = new AnimationState(name, clip);
        m_states.Add(s);
        Clip ??= clip;
        return s;
    }

    public void RemoveClip(string name) => m_states.RemoveAll(s => s.Name == name);

    public bool IsPlaying => m_states.Exists(static s => s.Enabled);
    public bool IsPlayingClip(string name) => this[name]?.Enabled ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (Clip == null) return false;
        var s = m_states.Find(x => ReferenceEquals(x.Clip, Clip)) ?? AddClip(Clip, Clip.Name);
        return Play(s.Name);
    }

    /// <summary>Plays the clip from its start, stopping every other one; false for an unknown name.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null) { EngineLog.LogWarning($"Animation on '{Name}': no clip '{name}'"); return false; }
        foreach (var o in m_states) if (!ReferenceEquals(o, s)) o.Enabled = false;
        m_fadeOut = null;
        s.Time = s.Speed < 0 ? s.Length : 0;
        s.Weight = 1f;
        s.Enabled = true;
        return true;
    }

    /// <summary>Starts the clip and fades the others out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = this[name];
        if (s == null) { EngineLog.LogWarning($"Animation on '{Name}': no clip '{name}'"); return; }
        var playing = m_states.Find(o => o.Enabled && !ReferenceEquals(o, s));
        foreach (var o in m_states) if (!ReferenceEquals(o, s) && !ReferenceEquals(o, playing)) o.Enabled = false;
        if (!s.Enabled) s.Time = s.Speed < 0 ? s.Length : 0;
        s.Enabled = true;
        if (playing == null || fadeLength <= 0) { if (playing != null) playing.Enabled = false; s.Weight = 1f; m_fadeOut = null; return; }
        m_fadeOut = playing;
        m_fadeLeft = m_fadeLength = fadeLength;
        s.Weight = 0f;
    }

    public void Stop() { foreach (var s in m_states) { s.Enabled = false; s.Time = 0; } m_fadeOut = null; }

    public void Stop(string name)
    {
        var s = this[name];
        if (s == null) return;
        s.Enabled = false; s.Time = 0;
        if (ReferenceEquals(m_fadeOut, s)) m_fadeOut = null;
    }

    protected override void Start()
    {
        if (PlayAutomatically && Clip != null) Play();
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Advances every playing clip by <paramref name="deltaTime"/> seconds times its speed.</summary>
    public void Advance(float deltaTime)
    {
        if (deltaTime <= 0) return;
        foreach (var s in m_states)
        {
            if (!s.Enabled) continue;
            double before = s.Time;
            double after = before + deltaTime * (double)s.Speed;
            double len = s.Length;
            bool loop = s.WrapMode is WrapMode.Loop or WrapMode.PingPong;
            if (s.Speed >= 0) s.Clip.FireEvents(before, after, loop, SceneObject, EventFired);
            else s.Clip.FireEvents(Math.Max(0, after), before, loop, SceneObject, EventFired);
            s.Time = after;
            if (loop) continue;
            if (after >= len && s.Speed > 0 || after <= 0 && s.Speed < 0)
            {
                s.Time = s.Speed > 0 ? len : 0;
                if (s.WrapMode != WrapMode.ClampForever) s.Enabled = false;
            }
        }
        if (m_fadeOut != null)
        {
            m_fadeLeft -= deltaTime;
            float w = (float)Math.Clamp(m_fadeLeft / m_fadeLength, 0, 1);
            m_fadeOut.Weight = w;
            foreach (var s in m_states) if (s.Enabled && !ReferenceEquals(s, m_fadeOut)) s.Weight = 1f - w;
            if (m_fadeLeft <= 0) { m_fadeOut.Enabled = false; m_fadeOut = null; }
        }
        Sample();
    }

    /// <summary>Applies the playing clips' curves at their present times and weights to the object.</summary>
    public void Sample()
    {
        bool any = false;
        foreach (var s in m_states) if (s.Enabled && s.Clip.HasCurves) { any = true; break; }
        if (!any) return;
        m_mixer ??= new AnimationMixer(SceneObject);
        m_mixer.Begin();
        foreach (var s in m_states)
            if (s.Enabled) m_mixer.Add(s.Clip, s.Time, s.Weight, s.WrapMode);
        m_mixer.End();
    }
}
