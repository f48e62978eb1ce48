using System.Collections;

namespace Vantor.Engine;

/// <summary>
/// A component with a life cycle: Awake (first activation), OnEnable, Start (before its first
/// Update), Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, and the application's focus,
/// pause and quit. Every call is guarded by the engine.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool m_awoken, m_started, m_running;
    /// <summary>Where the behaviour is on the engine's lists of running behaviours and of its update passes (-1: not on it).</summary>
    internal readonly int[] m_passSlots = { -1, -1, -1, -1 };
    internal List<Routine>? m_routines;
    /// <summary>Routines of <see cref="m_routines"/> that finished since its last compaction.</summary>
    internal int m_doneRoutines;

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (m_destroyed || m_owner == null || !m_owner.ActiveInHierarchy || !m_awoken) return;
            if (value) World.Enable(this); else World.Disable(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_running;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void CallAwake() { m_awoken = true; World.Guard(this, Awake); }
    internal void CallOnEnable() => World.Guard(this, OnEnable);
    internal void CallStart() { m_started = true; World.Guard(this, Start); }
    internal void CallOnDisable() => World.Guard(this, OnDisable);
    internal void CallOnDestroy() => World.Guard(this, OnDestroy);

    internal override void HandleActivated()
    {
        if (!m_awoken) { CallAwake(); if (m_destroyed) return; }
        if (m_enabled && !m_running) World.Enable(this);
    }

    internal override void HandleDeactivated()
    {
        if (m_running) World.Disable(this);
        StopAllRoutines();
    }

    internal override void HandleDestroy()
    {
        if (m_running) World.Disable(this);
        StopAllRoutines();
        if (m_awoken) CallOnDestroy();
    }

    /// <summary>
    /// Starts a frame-stepped routine: it runs at once up to its first yield, then resumes once per
    /// frame after Update according to what it yielded (null: next frame; <see cref="WaitSeconds"/>,
    /// <see cref="WaitRealSeconds"/>, an <see cref="IWait"/> such as <see cref="AsyncOperation"/>,
    /// another routine or enumerator: when that finishes).
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (m_destroyed || m_owner == null || !m_owner.ActiveInHierarchy)
            throw new InvalidOperationException($"routine cannot start: '{Name}' is inactive or destroyed");
        var r = new Routine(this, body);
        (m_routines ??= new List<Routine>()).Add(r);
        World.AddRoutine(r);
        r.StepNow();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (m_routines == null) return;
        foreach (var r in m_routines.ToArray()) r.Stop();
        m_routines.Clear();
        m_doneRoutines = 0;
    }
}
