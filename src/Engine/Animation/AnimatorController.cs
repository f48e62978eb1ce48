namespace Vantor.Engine;

/// <summary>The kind of an animator parameter (the numbers are the ones controllers store).</summary>
public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A parameter a controller declares, with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name; Type = type; NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public AnimatorControllerParameterType Type { get; }
    public int NameHash { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }

    internal float DefaultValue => Type switch
    {
        AnimatorControllerParameterType.Float => DefaultFloat,
        AnimatorControllerParameterType.Int => DefaultInt,
        AnimatorControllerParameterType.Bool => DefaultBool ? 1 : 0,
        _ => 0,
    };
}

public enum AnimatorConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }

/// <summary>
/// One condition of a transition: <see cref="AnimatorConditionMode.If"/>/<see cref="AnimatorConditionMode.IfNot"/>
/// on a trigger or a bool, or a comparison of an int or float parameter with the threshold.
/// </summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0);

/// <summary>A state of a controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name; Clip = clip; Speed = speed;
        ShortHash = Animator.StringToHash(name);
        FullHash = Animator.StringToHash(Animator.BaseLayerName + "." + name);
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; }
    public int ShortHash { get; }
    public int FullHash { get; }
    /// <summary>Seconds of one pass (1 for a state without a clip or with an empty one).</summary>
    public double Length => Clip != null && Clip.Length > 0 ? Clip.Length : 1.0;
    public bool Loop => Clip?.IsLooping ?? false;
}

/// <summary>A transition of a controller; a null source means from any state.</summary>
public sealed record AnimatorTransition(AnimatorState? From, AnimatorState To, double Duration, float ExitTime, AnimatorCondition[] Conditions);

/// <summary>
/// The states, transitions and parameters one or many animators play (one layer, "Base Layer").
/// The first state added is the default one. Shared between animators like any asset.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorState> m_states = new();
    private readonly List<AnimatorTransition> m_transitions = new();
    private readonly List<AnimatorControllerParameter> m_parameters = new();

    public AnimatorController(string name = "controller") : base(name) { }

    public IReadOnlyList<AnimatorState> States => m_states;
    public IReadOnlyList<AnimatorTransition> Transitions => m_transitions;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => m_parameters;

    /// <summary>The clips of the states, each once, in the order of the states.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in m_states)
                if (s.Clip != null && !list.Contains(s.Clip)) list.Add(s.Clip);
            return list.ToArray();
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"the controller already has a state '{name}'", nameof(name));
        var s = new AnimatorState(name, clip, speed);
        m_states.Add(s);
        return s;
    }

    public AnimatorTransition AddTransition(string? from, string to, float duration, float exitTime = -1f, params AnimatorCondition[] conditions)
    {
        var f = from == null ? null : FindState(from) ?? throw new ArgumentException($"no state '{from}'", nameof(from));
        var t = FindState(to) ?? throw new ArgumentException($"no state '{to}'", nameof(to));
        var tr = new AnimatorTransition(f, t, Math.Max(0, duration), exitTime, conditions ?? Array.Empty<AnimatorCondition>());
        m_transitions.Add(tr);
        return tr;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (m_parameters.Exists(p => p.Name == name)) throw new ArgumentException($"the controller already has a parameter '{name}'", nameof(name));
        var p = new AnimatorControllerParameter(name, type);
        m_parameters.Add(p);
        return p;
    }

    internal AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in m_parameters) if (p.Name == name) return p;
        return null;
    }

    /// <summary>The state of this name or full path ("Base Layer.name"), or null.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in m_states) if (s.Name == name) return s;
        int h = Animator.StringToHash(name);
        foreach (var s in m_states) if (s.FullHash == h) return s;
        return null;
    }

    /// <summary>The state with this short-name or full-path hash, or null.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in m_states) if (s.ShortHash == hash || s.FullHash == hash) return s;
        return null;
    }
}
