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

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one layer ("Base Layer") of states,
/// play by name or hash, cross-fades (the source stays current until the fade ends), float, int,
/// bool and trigger parameters driving the controller's transitions, clip events, play-end
/// events, and the clips' curves applied to the object and its children every step (a fade
/// mixes both states by its progress; a member no state animates any more gets its resting value back). Time is kept exactly in double seconds; it advances by the
/// scaled frame time in every update, or by hand through <see cref="Update(float)"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    public const string BaseLayerName = "Base Layer";

    private AnimatorController? m_controller;
    private bool m_ownController;
    private readonly Dictionary<string, float> m_values = new();
    private readonly HashSet<string> m_triggers = new();
    private AnimatorState? m_current, m_next;
    private double m_time, m_nextTime, m_fadeElapsed, m_fadeDuration;
    private AnimationMixer? m_mixer;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised for every clip event (before the receivers on the object).</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>Raised with the state's name when a state whose clip does not loop reaches its end.</summary>
    public event Action<string>? PlayEnded;

    /// <summary>The hash of a name ("walk") or a full path ("Base Layer.walk"): CRC-32 of its UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        Span<byte> buf = stackalloc byte[256];
        var bytes = System.Text.Encoding.UTF8.GetMaxByteCount(name.Length) <= buf.Length
            ? buf[..System.Text.Encoding.UTF8.GetBytes(name, buf)]
            : System.Text.Encoding.UTF8.GetBytes(name);
        return unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(bytes));
    }

    /// <summary>
    /// The controller played; setting one restarts at its default state with its parameter
    /// defaults and looks the animated members up again.
    /// </summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => m_controller;
        set
        {
            if (ReferenceEquals(m_controller, value)) return;
            m_controller = value;
            m_ownController = false;
            Reset();
        }
    }

    /// <summary>True once the animator has awoken with a controller that has states: it can play and step.</summary>
    public bool IsInitialized => m_awoken && m_controller != null && m_controller.States.Count > 0;

    /// <summary>The controller's parameters (empty without a controller).</summary>
    public AnimatorControllerParameter[] Parameters => m_controller?.Parameters.ToArray() ?? Array.Empty<AnimatorControllerParameter>();
    public int ParameterCount => m_controller?.Parameters.Count ?? 0;
    public AnimatorControllerParameter GetParameter(int index) =>
        m_controller != null && (uint)index < (uint)m_controller.Parameters.Count ? m_controller.Parameters[index]
            : throw new ArgumentOutOfRangeException(nameof(index), "no parameter at this index");

    private void Reset()
    {
        m_values.Clear();
        m_triggers.Clear();
        if (m_controller != null)
            foreach (var p in m_controller.Parameters)
                if (p.Type != AnimatorControllerParameterType.Trigger) m_values[p.Name] = p.DefaultValue;
        m_current = m_controller != null && m_controller.States.Count > 0 ? m_controller.States[0] : null;
        m_next = null;
        m_time = m_nextTime = m_fadeElapsed = m_fadeDuration = 0;
        m_mixer?.Rebind();
    }

    private AnimatorController OwnController()
    {
        if (m_controller == null) { m_controller = new AnimatorController(Name); m_ownController = true; }
        return m_controller;
    }

    /// <summary>Adds a state to the controller (a controller of its own when none is set); the first is the default and starts playing.</summary>
    public void AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = OwnController().AddState(name, clip, speed);
        if (m_current == null) { m_current = s; m_time = 0; }
    }

    /// <summary>A transition when the conditions hold (all of them); <paramref name="from"/> null means from any state.</summary>
    public void AddTransition(string? from, string to, float duration, float exitTime = -1f, params AnimatorCondition[] conditions) =>
        OwnController().AddTransition(from, to, duration, exitTime, conditions);

    /// <summary>Declares a parameter on the controller; its default becomes the current value.</summary>
    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = OwnController().AddParameter(name, type);
        if (type != AnimatorControllerParameterType.Trigger) m_values[name] = 0;
        return p;
    }

    /// <summary>True when this animator built its controller itself (through <see cref="AddState"/>).</summary>
    public bool HasOwnController => m_ownController;

    public bool HasState(int layer, int stateHash) => layer == 0 && m_controller?.FindState(stateHash) != null;

    // ---- parameters ----

    public void SetFloat(string name, float value) => m_values[name] = value;
    public float GetFloat(string name) => Value(name);
    public void SetInteger(string name, int value) => m_values[name] = value;
    public int GetInteger(string name) => (int)MathF.Round(Value(name));
    public void SetBool(string name, bool value) => m_values[name] = value ? 1 : 0;
    public bool GetBool(string name) => Value(name) > 0.5f;
    public void SetTrigger(string name) => m_triggers.Add(name);
    public void ResetTrigger(string name) => m_triggers.Remove(name);
    public bool IsTriggerSet(string name) => m_triggers.Contains(name);

    private float Value(string name) =>
        m_values.TryGetValue(name, out var v) ? v : m_controller?.FindParameter(name)?.DefaultValue ?? 0f;

    // ---- playing ----

    /// <summary>Plays the state from <paramref name="normalizedTime"/> (clip lengths); an unknown name is logged and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(m_controller?.FindState(stateName), stateName, normalizedTime);

    /// <summary>Plays the state with this short-name or full-path hash.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(m_controller?.FindState(stateHash), stateHash.ToString(), normalizedTime);

    private void Play(AnimatorState? s, string what, float normalizedTime)
    {
        if (s == null) { EngineLog.LogWarning($"Animator on '{Name}': no state '{what}'"); return; }
        m_current = s;
        m_next = null;
        m_time = Math.Max(0, normalizedTime) * s.Length;
        m_fadeElapsed = m_fadeDuration = 0;
    }

    /// <summary>Fades to the state over a duration given in lengths of the current state.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        StartFade(m_controller?.FindState(stateName), stateName, normalizedTransitionDuration * (m_current?.Length ?? 1.0), normalizedTimeOffset);

    /// <summary>Fades to the state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f) =>
        StartFade(m_controller?.FindState(stateName), stateName, seconds, normalizedTimeOffset);

    private void StartFade(AnimatorState? to, string what, double seconds, float offset)
    {
        if (to == null) { EngineLog.LogWarning($"Animator on '{Name}': no state '{what}'"); return; }
        if (m_current == null || seconds <= 0) { Play(to, what, offset); return; }
        m_next = to;
        m_nextTime = Math.Max(0, offset) * to.Length;
        m_fadeElapsed = 0;
        m_fadeDuration = seconds;
    }

    public bool IsInTransition(int layer) => layer == 0 && m_next != null;

    /// <summary>How far the running fade is, 0 to 1 (0 when none runs): the weight of the state faded to.</summary>
    public float TransitionWeight => m_next == null ? 0f : (float)Math.Clamp(m_fadeElapsed / m_fadeDuration, 0, 1);

    /// <summary>
    /// What layer 0 plays (its full path hash is that of "Base Layer." and the state's name); any other
    /// layer answers the empty state.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => layer == 0 ? Info(m_current, m_time) : default;

    /// <summary>The state being faded to (empty info when no fade runs).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => layer == 0 ? Info(m_next, m_nextTime) : default;

    private static AnimatorStateInfo Info(AnimatorState? s, double time) =>
        s == null ? new AnimatorStateInfo("", 0, 0, 0, 0, 0, false)
                  : new AnimatorStateInfo(s.Name, s.FullHash, s.ShortHash, (float)(time / s.Length), (float)s.Length, s.Speed, s.Loop);

    /// <summary>Steps the animator by <paramref name="deltaTime"/> seconds by hand (also while disabled).</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    /// <summary>Advances the layer by <paramref name="deltaTime"/> seconds and applies the clips (the frame loop does it in every update).</summary>
    public void Advance(float deltaTime)
    {
        if (m_current == null || deltaTime <= 0) { CheckTransitions(); Apply(); return; }
        double dt = deltaTime * (double)Speed;
        var obj = SceneObject;
        m_time = Step(m_current, m_time, dt, obj);
        if (m_next != null)
        {
            m_nextTime = Step(m_next, m_nextTime, dt, obj);
            m_fadeElapsed += dt;
            if (m_fadeElapsed >= m_fadeDuration)
            {
                m_current = m_next; m_time = m_nextTime;
                m_next = null; m_fadeElapsed = m_fadeDuration = 0;
            }
        }
        CheckTransitions();
        Apply();
    }

    private double Step(AnimatorState s, double before, double dt, SceneObject obj)
    {
        double after = before + dt * s.Speed;
        s.Clip?.FireEvents(Math.Min(before, after), Math.Max(before, after), s.Loop, obj, EventFired);
        if (!s.Loop && before < s.Length && after >= s.Length && PlayEnded != null)
        {
            try { PlayEnded(s.Name); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        return after;
    }

    /// <summary>Writes the clips' curves at the current times (mixing a running fade) to the object.</summary>
    private void Apply()
    {
        if (m_mixer == null && m_current?.Clip is not { HasCurves: true } && m_next?.Clip is not { HasCurves: true }) return;
        m_mixer ??= new AnimationMixer(SceneObject, writeDefaults: true);
        m_mixer.Begin();
        float w = TransitionWeight;
        if (m_current?.Clip != null) m_mixer.Add(m_current.Clip, m_time, 1f - w);
        if (m_next?.Clip != null) m_mixer.Add(m_next.Clip, m_nextTime, w);
        m_mixer.End();
    }

    /// <summary>Looks the animated members up again (after children were added or removed); their present values become the resting ones.</summary>
    public void Rebind() => m_mixer?.Rebind();

    protected internal override void Update() => Advance(Time.DeltaTime);

    private void CheckTransitions()
    {
        if (m_next != null || m_controller == null || m_controller.Transitions.Count == 0) return;
        foreach (var t in m_controller.Transitions)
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
            float v = Value(c.Parameter);
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => m_triggers.Contains(c.Parameter) || v > 0.5f,
                AnimatorConditionMode.IfNot => !m_triggers.Contains(c.Parameter) && v <= 0.5f,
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
}
