using Vantor.Engine;

namespace Vantor;

/// <summary>Temporary names and quiet deletes for the works' staged outputs.</summary>
internal static class WorkFiles
{
    /// <summary>
    /// A name beside <paramref name="path"/> that no other run uses. The work for that target is
    /// starting again, so what a killed earlier process staged for it is deleted first.
    /// </summary>
    public static string TempBeside(string path, string tag)
    {
        TempFiles.RemoveStale(path);
        return TempFiles.Beside(path, tag);
    }

    public static void Delete(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Debugger.LogWarning("delete failed: {0} ({1})", path, ex.Message); }
    }
}
