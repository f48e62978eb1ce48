/*
 * Completes with null inside Load when synchronous; an asynchronous load completes from the next
 * Update that finds the state LOADING, so its callback depends on Update being called.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>A load by file path outside bundles: there are no such assets here, so it answers nothing.</summary>
public sealed class AssetLoader : Loader
{
    private object? m_data;
    private Type? m_assetType;

    public AssetLoader() : base(LoaderType.ASSET) { }

    public void Init(string path, Type? type, LoadedCallback? onLoaded, bool async)
    {
        base.Init(path, onLoaded, async);
        m_assetType = type;
    }

    public override void Load()
    {
        base.Load();
        if (!m_async) OnLoadCompleted(null);
    }

    public void LoadOneOfMultiple(string name)
    {
        m_data = null;
        Load();
    }

    public override void Update(float dt)
    {
        if (m_state != LoaderState.LOADING) return;
        // The field is emptied before completion, so nothing here overwrites the loader's state
        // after the callback has run.
        var data = m_data;
        m_data = null;
        OnLoadCompleted(data);
    }

    public override void Reset()
    {
        base.Reset();
        m_data = null;
        m_assetType = null;
    }
}
