using Vantor.Engine;

namespace Vantor;

/// <summary>
/// What the bundle loader needs of the in-game remote download. The download lands in
/// <c>PathDef.TEMP_AB_PATH</c> as the bundle name (the gzip bundle or the patch base) and, for a
/// patch, as the name followed by ".patch"; the answer comes on the main thread.
/// </summary>
public interface IRemoteABDownload
{
    /// <summary>
    /// Starts (or joins) the download of a bundle. False when the download cannot be offered at
    /// all; the callback is then never called. A request for a name already downloading joins
    /// that download: every caller waiting on it gets the answer.
    /// </summary>
    bool DownloadRemoteAB(string abName, HandlerDef.DownloadResult onResult);

    /// <summary>Deletes a downloaded file and takes its bytes off the downloaded figure.</summary>
    void DeleteDownloadedFile(string path);
}

/// <summary>The remote download in use; until the remote module provides one, downloads are not available.</summary>
public static class RemoteABDownload
{
    private static IRemoteABDownload s_current = NotAvailable.Instance;

    static RemoteABDownload() => EngineLoop.Resetting += static () => s_current = NotAvailable.Instance;

    public static IRemoteABDownload Current
    {
        get => s_current;
        set => s_current = value ?? NotAvailable.Instance;
    }

    /// <summary>Refuses every download; deleting a file still deletes it.</summary>
    public sealed class NotAvailable : IRemoteABDownload
    {
        public static readonly NotAvailable Instance = new();

        public bool DownloadRemoteAB(string abName, HandlerDef.DownloadResult onResult) => false;

        public void DeleteDownloadedFile(string path) => FileHelper.DeleteFile(path);
    }
}
