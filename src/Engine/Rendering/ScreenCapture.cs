namespace Vantor.Engine;

/// <summary>Saves what the screen shows as a PNG file.</summary>
public static partial class ScreenCapture
{
    /// <summary>
    /// Writes the next drawn frame as PNG to <paramref name="filename"/>, a path below the
    /// persistent data folder (a leading "/" is part of the relative name). The file appears
    /// when that frame ends; it is written to a temporary name first, so a reader never sees
    /// half a picture.
    /// </summary>
    public static void CaptureScreenshot(string filename)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        string root = Application.PersistentDataPath;
        string full = Path.GetFullPath(Path.Combine(root, filename.TrimStart('/', '\\')));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"screenshot '{filename}' is not below the data folder", nameof(filename));
        EngineLoop.RequestScreenshot(full);
    }
}
