namespace Vantor.Engine;

/// <summary>What an animator layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, int fullPathHash, int shortNameHash, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name; FullPathHash = fullPathHash; ShortNameHash = shortNameHash;
        NormalizedTime = normalizedTime; Length = length; Speed = speed; Loop = loop;
    }

    /// <summary>The state's name (empty when the layer plays nothing).</summary>
    public string Name { get; }
    /// <summary>Hash of "Base Layer." followed by the state's name.</summary>
    public int FullPathHash { get; }
    /// <summary>Hash of the state's name.</summary>
    public int ShortNameHash { get; }
    /// <summary>Play time in clip lengths: 0 at the start, 1 at the end of the first pass, counting on past it.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>True for the state's name or its full path ("Base Layer.name").</summary>
    public bool IsName(string name) =>
        name == Name || Animator.StringToHash(name) == FullPathHash;
}

public enum AnimatorConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }

/// <summary>One condition of a transition: a trigger (<see cref="AnimatorConditionMode.If"/>) or an integer test.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, int Threshold = 0);

/// <summary>
/// A stand-in animator: named states on one layer ("Base Layer"), each with a clip and a speed;
/// play by name or hash, cross-fades, integer and trigger parameters with conditional
/// transitions, and clip events. It animates nothing visible; it keeps each state's time exactly,
/// advancing by the scaled frame time times its speeds in every update.
/// </summary>
public sealed class Animator : Behaviour
{
    public const string BaseLayerName = "Base Layer";

    private sealed class State(string name, AnimationClip? clip, float speed)
    {
        public readonly string Name = name;
        public readonly int ShortHash = StringToHash(name);
        public readonly int FullHash = StringToHash(BaseLayerName + "." + name);
        public AnimationClip? Clip = clip;
        public float Speed = speed;
        public double Length => Clip != null && Clip.Length > 0 ? Clip.Length : 1.0;
        public bool Loop => Clip?.IsLooping ?? false;
    }

    private sealed record Transition(State? From, State To, double Duration, bool FixedDuration, float ExitTime, AnimatorCondition[] Conditions);

    private readonly List<State> m_states = new();
    private readonly List<Transition> m_transitions = new();
    private readonly Dictionary<string, int> m_ints = new();
    private readonly HashSet<string> m_triggers = new();
    private State? m_current, m_next;
    private double m_time, m_nextTime, m_fadeElapsed, m_fadeDuration;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised for every clip event (before the receivers on the object).</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>The hash of a name ("walk") or a full path ("Base Layer.walk"): CRC-32 of its UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        Span<byte> buf = stackalloc byte[256];
        var bytes = System.Text.Encoding.UTF8.GetMaxByteCount(name.Length) <= buf.Length
            ? buf[..System.Text.Encoding.UTF8.GetBytes(name, buf)]
            : System.Text.Encoding.UTF8.GetBytes(name);
        return unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(bytes));
    }

    /// <summary>Adds a state; the first one added is the default and starts playing.</summary>
    public void AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"the animator already has a state '{name}'", nameof(name));
        var s = new State(name, clip, speed);
        m_states.Add(s);
        if (m_current == null) { m_current = s; m_time = 0; }
    }

    /// <summary>A transition when the conditions hold (all of them); <paramref name="from"/> null means from any state.</summary>
    public void AddTransition(string? from, string to, float duration, float exitTime = -1f, params AnimatorCondition[] conditions)
    {
        State? f = from == null ? null : FindState(from) ?? throw new ArgumentException($"no state '{from}'", nameof(from));
        var t = FindState(to) ?? throw new ArgumentException($"no state '{to}'", nameof(to));
        m_transitions.Add(new Transition(f, t, Math.Max(0, duration), true, exitTime, conditions));
    }

    public bool HasState(int layer, int stateHash) => layer == 0 && FindState(stateHash) != null;

    // ---- parameters ----

    public void SetInteger(string name, int value) => m_ints[name] = value;
    public int GetInteger(string name) => m_ints.TryGetValue(name, out var v) ? v : 0;
    public void SetTrigger(string name) => m_triggers.Add(name);
    public void ResetTrigger(string name) => m_triggers.Remove(name);
    public bool IsTriggerSet(string name) => m_triggers.Contains(name);

    // ---- playing ----

    /// <summary>Plays the state from <paramref name="normalizedTime"/> (clip lengths); an unknown name is logged and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(FindState(stateName), stateName, normalizedTime);

    /// <summary>Plays the state with this short-name or full-path hash.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(FindState(stateHash), stateHash.ToString(), normalizedTime);

    private void Play(State? s, string what, float normalizedTime)
    {
        if (s == null) { EngineLog.LogWarning($"Animator on '{Name}': no state '{what}'"); return; }
        m_current = s;
        m_next = null;
        m_time = Math.Max(0, normalizedTime) * s.Length;
        m_fadeElapsed = m_fadeDuration = 0;
    }

    /// <summary>Fades to the state over a duration given in lengths of the current state.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        StartFade(FindState(stateName), stateName, normalizedTransitionDuration * (m_current?.Length ?? 1.0), normalizedTimeOffset);

    /// <summary>Fades to the state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f) =>
        StartFade(FindState(stateName), stateName, seconds, normalizedTimeOffset);

    private void StartFade(State? to, string what, double seconds, float offset)
    {
        if (to == null) { EngineLog.LogWarning($"Animator on '{Name}': no state '{what}'"); return; }
        if (m_current == null || seconds <= 0) { Play(to, what, offset); return; }
        m_next = to;
        m_nextTime = Math.Max(0, offset) * to.Length;
        m_fadeElapsed = 0;
        m_fadeDuration = seconds;
    }

    public bool IsInTransition(int layer) => layer == 0 && m_next != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => layer == 0 ? Info(m_current, m_time) : default;

    /// <summary>The state being faded to (empty info when no fade runs).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => layer == 0 ? Info(m_next, m_nextTime) : default;

    private static AnimatorStateInfo Info(State? s, double time) =>
        s == null ? new AnimatorStateInfo("", 0, 0, 0, 0, 0, false)
                  : new AnimatorStateInfo(s.Name, s.FullHash, s.ShortHash, (float)(time / s.Length), (float)s.Length, s.Speed, s.Loop);

    /// <summary>Advances the layer by <paramref name="deltaTime"/> seconds (the frame loop does it in every update).</summary>
    public void Advance(float deltaTime)
    {
        if (m_current == null || deltaTime <= 0) { CheckTransitions(); return; }
        double dt = deltaTime * (double)Speed;
        double before = m_time;
        m_time += dt * m_current.Speed;
        var obj = SceneObject;
        m_current.Clip?.FireEvents(before, m_time, m_current.Loop, obj, EventFired);
        if (m_next != null)
        {
            double nb = m_nextTime;
            m_nextTime += dt * m_next.Speed;
            m_next.Clip?.FireEvents(nb, m_nextTime, m_next.Loop, obj, EventFired);
            m_fadeElapsed += dt;
            if (m_fadeElapsed >= m_fadeDuration)
            {
                m_current = m_next; m_time = m_nextTime;
                m_next = null; m_fadeElapsed = m_fadeDuration = 0;
            }
        }
        CheckTransitions();
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    private void CheckTransitions()
    {
        if (m_next != null || m_transitions.Count == 0) return;
        foreach (var t in m_transitions)
        {
            if (t.From != null && t.From != m_current) continue;
            if (t.From == null && t.To == m_current) continue;
            if (t.ExitTime >= 0 && (m_current == null || m_time / m_current.Length < t.ExitTime)) continue;
            if (!ConditionsHold(t.Conditions)) continue;
            foreach (var c in t.Conditions)
                if (c.Mode == AnimatorConditionMode.If) m_triggers.Remove(c.Parameter);
            StartFade(t.To, t.To.Name, t.Duration, 0);
            return;
        }
    }

    private bool ConditionsHold(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            int v = GetInteger(c.Parameter);
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => m_triggers.Contains(c.Parameter),
                AnimatorConditionMode.IfNot => !m_triggers.Contains(c.Parameter),
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private State? FindState(string name)
    {
        foreach (var s in m_states) if (s.Name == name) return s;
        int h = StringToHash(name);
        foreach (var s in m_states) if (s.FullHash == h) return s;
        return null;
    }

    private State? FindState(int hash)
    {
        foreach (var s in m_states) if (s.ShortHash == hash || s.FullHash == hash) return s;
        return null;
    }
}
