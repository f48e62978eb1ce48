using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Drives the object's animator for the scripts: plays and cross-fades named states (remembering
/// the last one across disable and enable), sets the single parameter "state", steps by hand,
/// and calls a handler registered per clip or state name when an "OnPlayEnd" clip event fires.
/// </summary>
public partial class RenderAnimate
{
    protected Animator? m_animator;
    protected AnimatorControllerParameter[] m_parameters = Array.Empty<AnimatorControllerParameter>();
    protected string m_currentState = "";
    protected Action? m_AnimAction;
    protected readonly Dictionary<string, AnimateEndHandler> m_functions = new();

    /// <summary>The render animator of the object, added when it has none.</summary>
    public static RenderAnimate GetListener(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<RenderAnimate>() ?? go.AddComponent<RenderAnimate>();
    }

    protected override void DoInit()
    {
        base.DoInit();
        m_animator = GetComponent<Animator>();
        if (m_animator != null) m_parameters = m_animator.Parameters;
    }

    private bool Ready => m_animator != null && m_animator.IsInitialized;

    /// <summary>Remembers the state; cross-fades to it over the normalised duration while the animator's object is active.</summary>
    public void CrossFade(string name, float duration)
    {
        m_currentState = name ?? "";
        if (m_animator != null && m_animator.SceneObject.ActiveInHierarchy) m_animator.CrossFade(m_currentState, duration, 0);
    }

    /// <summary>
    /// The state is remembered also when the animator cannot act yet (none, not initialised, object
    /// inactive); an enable restarts it with a zero-length cross-fade.
    /// </summary>
    public void Play(string name)
    {
        m_currentState = name ?? "";
        if (Ready) m_animator!.Play(m_currentState, 0);
    }

    public void Play(string name, float speed)
    {
        m_currentState = name ?? "";
        if (!Ready) return;
        m_animator!.Speed = speed;
        m_animator.Play(m_currentState, 0);
    }

    public void UpdateAnimator(float deltaTime)
    {
        if (Ready) m_animator!.Update(deltaTime);
    }

    /// <summary>Sets the parameter "state" when the controller has exactly that one parameter.</summary>
    public void SetState(int state)
    {
        if (Ready && m_parameters.Length == 1 && m_parameters[0].Name == "state") m_animator!.SetInteger("state", state);
    }

    public bool HasAnimate(string name) => m_animator != null && m_animator.HasState(0, Animator.StringToHash(name ?? ""));

    private bool Remembers => m_animator != null && m_animator.SceneObject.ActiveInHierarchy && m_currentState.Length > 0;

    protected override void OnEnable()
    {
        if (!Remembers) return;
        m_animator!.Enabled = true;
        m_animator.CrossFade(m_currentState, 0, 0);
    }

    protected override void OnDisable()
    {
        if (!Remembers) return;
        m_animator!.CrossFade(m_currentState, 0, 0);
        m_animator.Enabled = false;
    }

    // ---- play-end callbacks ----

    public void RegisterPlayEnd(string name, AnimateEndHandler func)
    {
        if (func == null) { m_functions.Remove(name); return; }
        m_functions[name] = func;
    }

    public void UnRegisterPlayEnd(string name) => m_functions.Remove(name);

    public void ClearPlayEnd() => m_functions.Clear();

    /// <summary>Called by the "OnPlayEnd" clip event with the clip's name.</summary>
    public void OnPlayEnd(string name)
    {
        if (m_functions.TryGetValue(name ?? "", out var f)) f(name!);
    }

    /// <summary>
    /// Gives every clip of that name an "OnPlayEnd" event at its end (once per clip: clips are
    /// shared by every object that plays them) and registers the handler. A name no clip has is
    /// reported and registers nothing.
    /// </summary>
    public void RegisterPlayEndEventToClip(string clipName, AnimateEndHandler func)
    {
        if (m_animator == null || func == null) { Debugger.Log("m_animator == null or func == null"); return; }
        bool found = false;
        foreach (var clip in Clips(m_animator))
        {
            if (clip.Name != clipName) continue;
            found = true;
            if (HasEvent(clip, "OnPlayEnd", clipName)) continue;
            clip.AddEvent(clip.Length, "OnPlayEnd", clip.Name);
            Debugger.Log("Add Event OnPlayEnd to Clip:" + clip.Name);
        }
        if (!found) { Debugger.LogWarning($"RegisterPlayEndEventToClip: no clip named '{clipName}' on '{Name}'"); return; }
        RegisterPlayEnd(clipName, func);
    }

    /// <summary>
    /// Stores the callback and gives every clip of that name an "AnimCallback" event at the
    /// trigger time (a fraction of the clip with <paramref name="isNormTime"/>), once per clip.
    /// A name no clip has is reported and keeps the callback stored before.
    /// </summary>
    public void AddEventToClip(string clipName, float triggerTime, Action act, bool isNormTime)
    {
        var animator = GetComponent<Animator>();
        if (act == null || animator == null) return;
        var clips = Array.FindAll(Clips(animator), c => c.Name == clipName);
        if (clips.Length == 0) { Debugger.LogWarning($"AddEventToClip: no clip named '{clipName}' on '{Name}'"); return; }
        m_AnimAction = act;
        foreach (var clip in clips)
            if (!HasEvent(clip, "AnimCallback", null)) clip.AddEvent(isNormTime ? clip.Length * triggerTime : triggerTime, "AnimCallback");
    }

    private static AnimationClip[] Clips(Animator a) => a.RuntimeAnimatorController?.AnimationClips ?? Array.Empty<AnimationClip>();

    private static bool HasEvent(AnimationClip clip, string function, string? text)
    {
        foreach (var e in clip.Events)
            if (e.FunctionName == function && (text == null || e.StringParameter == text)) return true;
        return false;
    }

    /// <summary>Called by the "AnimCallback" clip event.</summary>
    public void AnimCallback() => m_AnimAction?.Invoke();

    public void SetAnimAction(Action act) { if (act != null) m_AnimAction = act; }

    public void RemoveAnimAction() => m_AnimAction = null;

    public void PlayEndHide() => SceneObject.SetActive(false);
}
