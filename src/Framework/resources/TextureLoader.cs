/*
 * Loads a picture by URL, using a file on disk as the cache. Load picks one of two routes: an
 * existing file is read through a request that Update polls, and a missing one is fetched by a
 * downloader that a task steps. Whichever of m_request and m_downloader is set tells which route
 * is running. A finished download is decoded, saved and reported in OnDownloadFileEnd, and Reset
 * abandons either route.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>A picture from a URL through the picture cache: fetched once, then read from its file.</summary>
public sealed class TextureLoader : Loader
{
    private HttpRequest? m_request;
    private Downloader? m_downloader;
    private string m_strUrl = "";
    private string m_strLocalPath = "";
    private int m_taskId;

    public TextureLoader() : base(LoaderType.Texture) { }

    public void Init(string url, string localpath, LoadedCallback? onloaded, bool async)
    {
        base.Init(url, onloaded, async);
        m_strUrl = url ?? "";
        m_strLocalPath = localpath ?? "";
    }

    /// <summary>The caller's file, else the cache file named by the URL's md5; its folder is created.</summary>
    public string GetFilePath()
    {
        string path = !string.IsNullOrEmpty(m_strLocalPath)
            ? m_strLocalPath
            : string.Format("{0}/{1}", PathDef.CACHE_PATH, Md5Helper.GetMd5(m_strUrl));
        FileHelper.CreateDirectoryFromFile(path);
        return path;
    }

    public override void Load()
    {
        base.Load();
        string path = GetFilePath();
        if (File.Exists(path))
        {
            m_request = HttpRequest.Get(FileHelper.GetWWWPath(path)).Send();
            return;
        }
        var dl = new Downloader("", m_strUrl, null, OnDownloadFileProgress, OnDownloadFileEnd);
        // Set before Run, because OnDownloadFileEnd accepts only the downloader held in this field
        // and would ignore an end reported during Run.
        m_downloader = dl;
        dl.Run();
        m_taskId = TaskManager.Instance.Create(DriveDownloader(dl));
    }

    private System.Collections.IEnumerator DriveDownloader(Downloader dl)
    {
        // Stops once the end callback or Reset clears the field, or a later Load replaces it, so
        // an old task does not step a newer download.
        while (ReferenceEquals(m_downloader, dl) && !dl.IsFinish)
        {
            dl.Update();
            yield return null;
        }
    }

    private void OnDownloadFileProgress(string key, float progress, int a, int b, int c) => OnLoadProgress(progress);

    private void OnDownloadFileEnd(WorkBase work, ErrorCode code, string msg, byte[]? bytes)
    {
        // A downloader that is no longer current is ignored, so its late result cannot complete a
        // later load.
        if (!ReferenceEquals(work, m_downloader)) return;
        m_downloader = null;
        if (code != ErrorCode.SUCCESS || bytes == null) { OnLoadCompleted(null); return; }
        // Only a picture that decodes is shown and kept: a broken download never lands in the cache.
        Texture2D tex;
        try { tex = Texture2D.Decode(m_strUrl, bytes); }
        catch (InvalidDataException e)
        {
            Debugger.LogError("图片下载内容无效，url:{0}, {1}", m_strUrl, e.Message);
            OnLoadCompleted(null);
            return;
        }
        // Saved before completion is reported: the path comes from fields that Reset clears, and
        // the callback may call Reset.
        FileHelper.SaveBytesToFile(bytes, GetFilePath());
        OnLoadCompleted(tex);
    }

    public override void Update(float dt)
    {
        // During a download m_request is null, so without the downloader check the next lines
        // would end the load with null.
        if (m_state != LoaderState.LOADING || m_downloader != null) return;
        var req = m_request;
        if (req == null) { OnLoadCompleted(null); return; }
        if (!req.IsDone) { OnLoadProgress(req.DownloadProgress); return; }
        m_request = null;
        if (!string.IsNullOrEmpty(req.Error))
        {
            Debugger.LogError("本地图片读取失败，" + req.Error);
            req.Dispose();
            OnLoadCompleted(null);
            return;
        }
        var tex = req.GetTexture(m_strUrl);
        req.Dispose();
        // A cached file that no longer decodes is dropped, so the next request downloads again.
        if (tex == null) FileHelper.DeleteFile(GetFilePath());
        OnLoadCompleted(tex);
    }

    public override void Reset()
    {
        base.Reset();
        m_request?.Dispose();
        m_request = null;
        if (m_downloader != null)
        {
            var dl = m_downloader;
            // Cleared before Dispose, so an end callback raised by disposing fails the identity
            // check.
            m_downloader = null;
            dl.Dispose();
        }
        if (m_taskId > 0) { TaskManager.Instance.StopTask(m_taskId); m_taskId = 0; }
        m_strUrl = "";
        m_strLocalPath = "";
    }
}
