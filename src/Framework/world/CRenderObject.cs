using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The base of the world map's render objects: caches its transform, runs an initialisation and a
/// shutdown hook, fades its object in or out with a completion callback, and cancels the tween
/// library's tweens it started when destroyed.
/// </summary>
public partial class CRenderObject
{
    /// <summary>The fade callback, kept after it runs.</summary>
    protected FadeCompleteHandler? m_onFadeComplete;
    /// <summary>Tween-library ids cancelled, in order, when the object is destroyed.</summary>
    protected readonly List<int> m_tweens = new();

    /// <summary>The object's own transform.</summary>
    public Transform CacheTran { get; private set; } = null!;

    protected override void Awake()
    {
        CacheTran = Transform;
        DoInit();
    }

    protected override void OnDestroy()
    {
        DoShut();
        foreach (int id in m_tweens) Tween.Cancel(id);
        m_tweens.Clear();
    }

    /// <summary>Destroys the component's scene object.</summary>
    public virtual void Dispose() => Destroy(SceneObject);

    protected virtual void DoInit() { }
    protected virtual void DoShut() { }

    /// <summary>The default fade: shows or hides the object, then calls the stored callback.</summary>
    protected virtual void DoFade(bool visible)
    {
        SceneObject.SetActive(visible);
        m_onFadeComplete?.Invoke(visible);
    }

    protected void DoFadeComplete(bool visible) => m_onFadeComplete?.Invoke(visible);

    /// <summary>Stores the callback (replacing any earlier one; none clears it) and fades.</summary>
    public void Fade(bool visible, FadeCompleteHandler? onComplete)
    {
        m_onFadeComplete = onComplete;
        DoFade(visible);
    }
}
