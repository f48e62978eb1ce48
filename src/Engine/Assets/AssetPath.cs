namespace Vantor.Engine;

/// <summary>
/// A reference to an asset: "./file" (beside the referring asset), "folder/sub/file" (from the
/// content or package root), either with "#name" for a sub-asset.
/// </summary>
internal readonly record struct AssetPath(string Folder, string File, string Sub)
{
    public static AssetPath Parse(string reference, string currentFolder)
    {
        string path = reference, sub = "";
        int hash = path.IndexOf('#');
        if (hash >= 0) { sub = path[(hash + 1)..]; path = path[..hash]; }
        if (path.StartsWith("./", StringComparison.Ordinal)) return new AssetPath(currentFolder, path[2..], sub);
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? new AssetPath(path[..slash], path[(slash + 1)..], sub) : new AssetPath("", path, sub);
    }

    /// <summary>The folder and file joined ("ui/common/icons.png").</summary>
    public string FilePath => Folder.Length > 0 ? Folder + "/" + File : File;

    /// <summary>False for paths that could leave the root: "..", ".", backslashes, rooted paths, an empty file.</summary>
    public bool IsSafe =>
        File.Length > 0 && !File.Contains('/') && !File.Contains('\\') && File != ".." && File != "." && !Folder.Contains('\\')
        && !Path.IsPathRooted(FilePath) && (Folder.Length == 0 || !Folder.Split('/').Any(p => p is ".." or "." or ""));
}

/// <summary>An operation whose work runs on a pool thread and finishes on the main thread.</summary>
public abstract class BackgroundOperation : AsyncOperation
{
    /// <summary>
    /// The pool-thread part; when it has ended, the next frame finishes the operation. Tests and
    /// tools wait on it before stepping a frame; game code waits on <see cref="AsyncOperation.IsDone"/>.
    /// </summary>
    public Task Work { get; internal set; } = Task.CompletedTask;
}
