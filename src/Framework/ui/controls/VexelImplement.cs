using Vantor;
using Vantor.Engine;

namespace Vexel.Tween;

/// <summary>What a finished run of an in-house tween does next.</summary>
public enum LoopMode { None = 0, Loop = 1, PingPong = 2 }

/// <summary>
/// The handle of one in-house tween (<see cref="VexelTween"/>): its id, pause flag, loop mode and
/// completion callback. When its tween ends the engine pools the handle and a later tween reuses
/// it, so a caller that keeps a handle compares its <see cref="id"/> with the one it stored.
/// </summary>
public partial class VexelImplement
{
    public delegate void OnCompleteDel();

    internal uint m_id;
    /// <summary>The animated scene object, copied from the tween object at start.</summary>
    public SceneObject? gameObject;
    internal TweenObjectBase? _tween;
    internal bool m_pause;
    internal LoopMode _loopMode;
    internal OnCompleteDel? _completeHandle;
    private bool m_isDestroy;
    // True once the end of life ran: a second Destroy (from a script, say) does nothing.
    private bool m_ended;

    public uint id => m_id;
    public bool IsDestroy => m_isDestroy;

    /// <summary>Binds the handle to a tween object under an id and clears its state.</summary>
    public VexelImplement Init(uint uid, TweenObjectBase tween)
    {
        // A handle still running another tween gives that one up first, so its tween object is
        // neither stepped twice nor pooled twice.
        if (_tween != null && !ReferenceEquals(_tween, tween) && !m_ended) _tween.Destroy();
        _tween = tween;
        m_id = uid;
        gameObject = tween?.gameObject;
        _completeHandle = null;
        m_isDestroy = false;
        m_ended = false;
        m_pause = false;
        _loopMode = LoopMode.None;
        return this;
    }

    /// <summary>One step of <paramref name="dt"/> seconds.</summary>
    public void Excute(float dt)
    {
        var tween = _tween;
        if (m_ended || tween == null || tween.IsDestroy) { m_isDestroy = true; return; }
        if (m_pause) return;
        if (!tween.Excute(dt)) return;
        switch (_loopMode)
        {
            case LoopMode.PingPong: tween.PingPongInit(); break;
            case LoopMode.Loop: tween.LoopInit(); break;
            default: m_isDestroy = true; break;
        }
    }

    public VexelImplement SetLoopMode(LoopMode mode) { _loopMode = mode; return this; }

    public VexelImplement SetLoop(bool isLoop) { if (isLoop) _loopMode = LoopMode.Loop; return this; }

    public VexelImplement SetPingPong(bool isPingPong) { if (isPingPong) _loopMode = LoopMode.PingPong; return this; }

    public VexelImplement SetOnComplete(OnCompleteDel? callback) { if (!m_ended) _completeHandle = callback; return this; }

    public void Pause() => m_pause = true;

    public void Resume() => m_pause = false;

    /// <summary>Ends the tween at the next walk without its callback; the scripts' older name of <see cref="VxCancel"/>.</summary>
    public void SDCancel() => VxCancel();

    /// <summary>Ends the tween at the next walk without its callback.</summary>
    public void VxCancel()
    {
        _completeHandle = null;
        m_id = 0;
        m_isDestroy = true;
    }

    /// <summary>
    /// End of life: the callback (when the target still exists), then the tween object goes back
    /// to its pool. A callback that throws is logged; the tween is released all the same.
    /// </summary>
    public void Destroy()
    {
        if (m_ended) return;
        m_ended = true;
        m_isDestroy = true;
        var tween = _tween;
        var callback = _completeHandle;
        _completeHandle = null;
        try
        {
            if (callback != null && tween != null && !tween.IsDestroy) callback();
        }
        catch (Exception ex)
        {
            Debugger.LogException("VexelTween completion callback failed, id:" + m_id + ", ", ex);
        }
        finally
        {
            _tween = null;
            gameObject = null;
            tween?.Destroy();
        }
    }
}

/// <summary>The base of every in-house tween kind: its target object and the elapsed time of the run.</summary>
public abstract class TweenObjectBase
{
    public SceneObject? gameObject;
    public float _dt;
    // Set while the object sits in its pool, so that it is never pooled twice.
    internal bool m_inPool;

    /// <summary>True when the animated object no longer exists.</summary>
    public virtual bool IsDestroy => EngineObject.IsNull(gameObject);

    /// <summary>Releases the object at the end of its tween.</summary>
    public virtual void Destroy() { }

    /// <summary>Adds <paramref name="dt"/>, applies the value for the new elapsed time; true when the run is finished.</summary>
    public abstract bool Excute(float dt);

    /// <summary>Swaps direction for a ping-pong restart.</summary>
    public virtual void DoPingPong() { }

    public void LoopInit() => _dt = 0;

    public void PingPongInit()
    {
        DoPingPong();
        _dt = 0;
    }

    /// <summary>The fraction of the run done after elapsed time <paramref name="e"/>; a run of no length is done at once.</summary>
    protected static float Fraction(float e, float duration)
        => duration > 0f ? Mathf.Clamp01(e / duration) : 1f;
}

/// <summary>A last-in-first-out pool of tween objects (or handles).</summary>
public class TweenObjectPool<T> where T : class, new()
{
    public readonly List<T> pool = new();

    public int Count => pool.Count;

    public T Create()
    {
        if (pool.Count == 0) return new T();
        var obj = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        if (obj is TweenObjectBase b) b.m_inPool = false;
        return obj;
    }

    /// <summary>Takes an object back; one already in a pool is not taken twice.</summary>
    public void Recycle(T obj)
    {
        if (obj == null) return;
        if (obj is TweenObjectBase b)
        {
            if (b.m_inPool) return;
            b.m_inPool = true;
        }
        pool.Add(obj);
    }
}
