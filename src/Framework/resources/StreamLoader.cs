/*
 * Loads a file's raw bytes, preferring a copy in the cache folder over the remote address. Init
 * supplies the address and path that Load needs. An asynchronous Load sends a request which Update
 * then polls to its end, while a synchronous one reads the file and completes before it returns.
 * Both routes end in OnLoadCompleted, with null after a failure.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>The bytes of a file from the local cache folder or from a URL.</summary>
public sealed class StreamLoader : Loader
{
    private HttpRequest? m_request;
    private string m_strUrl = "";

    public StreamLoader() : base(LoaderType.STREAM) { }

    public void Init(string strUrl, string path, LoadedCallback? onloaded, bool async)
    {
        base.Init(path, onloaded, async);
        m_strUrl = strUrl ?? "";
    }

    /// <summary>The cached file's URL when it exists, else the remote address.</summary>
    public string GetStreamPath()
    {
        string local = string.Format("{0}/{1}", PathDef.CACHE_PATH, m_path);
        return File.Exists(local) ? FileHelper.GetWWWPath(local) : string.Format("{0}/{1}", m_strUrl, m_path);
    }

    public override void Load()
    {
        base.Load();
        string address = GetStreamPath();
        if (m_async)
        {
            m_request = HttpRequest.Get(address).Send();
            return;
        }
        byte[]? bytes = null;
        try { bytes = FileHelper.ReadBytesFromFile(LocalPathOf(address)); }
        catch (Exception ex) { Debugger.LogError(ex.Message); }
        OnLoadCompleted(bytes);
    }

    private static string LocalPathOf(string address) =>
        address.StartsWith("file://", StringComparison.Ordinal) ? new Uri(address).LocalPath : address;

    public override void Update(float dt)
    {
        if (m_state != LoaderState.LOADING) return;
        var req = m_request;
        if (req == null) { OnLoadCompleted(null); return; }
        if (!req.IsDone) { OnLoadProgress(req.DownloadProgress); return; }
        if (!string.IsNullOrEmpty(req.Error))
        {
            Debugger.LogError(req.Error);
            DropRequest();
            OnLoadCompleted(null);
            return;
        }
        var data = req.Data;
        // The request is dropped before completion is reported, so a callback that starts another
        // load does not get its new request disposed here.
        DropRequest();
        OnLoadCompleted(data);
    }

    private void DropRequest()
    {
        m_request?.Dispose();
        m_request = null;
    }

    public override void Reset()
    {
        base.Reset();
        DropRequest();
        m_strUrl = "";
    }
}
