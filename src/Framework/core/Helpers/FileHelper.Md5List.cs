using System.Globalization;
using Vantor.Engine;

namespace Vantor;

// The md5-list readers. Every reader of the list of bundles goes through ParseABFileInfo and
// ReadABMD5Into, so the reading rules live in one place:
//  - lines are cut at line feeds only; empty lines are dropped;
//  - fields are cut at every ":"; fewer than eight fields skip the line, fields after the eighth
//    are ignored; text fields are taken as they stand;
//  - numbers are signed 32-bit decimals and may carry white space (a CR before the LF is fine);
//    a number out of that range is an error like any other that is not a number;
//  - a bad number or a repeated file name ends the read, keeping the records before it;
//  - a file name that is not a bare file name (separators, "..", rooted) is refused and logged:
//    it would otherwise become a path under the bundle folders.
public static partial class FileHelper
{
    /// <summary>Where and why a read of md5-list text stopped before its end.</summary>
    internal readonly record struct Md5ListStop(Exception Error, string Line);

    /// <summary>Reads the md5 list file at <paramref name="path"/>; empty when the file is missing or unreadable.</summary>
    public static Dictionary<string, ABFileInfo> ReadAbMD5Info(string path) => ReadABMD5FromText(ReadListText(path));

    /// <summary>Reads md5-list text. A bad line ends the read with an error log; the records before it are returned.</summary>
    public static Dictionary<string, ABFileInfo> ReadABMD5FromText(string text)
    {
        var result = new Dictionary<string, ABFileInfo>(StringComparer.Ordinal);
        var stop = ReadABMD5Into(text, result, static () => new ABFileInfo());
        if (stop is { } s)
            Debugger.LogError("ReadABMD5FromText Exception,msg:{0}, rec:{1}, stack:\n{2}", s.Error.Message, s.Line, s.Error.StackTrace);
        return result;
    }

    /// <summary>
    /// Fills <paramref name="info"/> from one line. False, with the record untouched, for a line of
    /// fewer than eight fields or a refused file name. A numeric field that is not a number
    /// raises <see cref="FormatException"/>.
    /// </summary>
    public static bool ParseABFileInfo(string line, ABFileInfo info)
    {
        var f = line.Split(':');
        if (f.Length < 8) return false;
        if (!IsBareFileName(f[0]))
        {
            Debugger.LogError("md5 list: refused bundle name '{0}' (not a plain file name)", f[0]);
            return false;
        }
        long rawSize = ParseListNumber(f[2], nameof(ABFileInfo.rawSize));
        long compressSize = ParseListNumber(f[3], nameof(ABFileInfo.compressSize));
        long patchBaseSize = ParseListNumber(f[6], nameof(ABFileInfo.PatchBaseSize));
        long patchSize = ParseListNumber(f[7], nameof(ABFileInfo.PatchSize));
        info.filename = f[0];
        info.md5 = f[1];
        info.rawSize = rawSize;
        info.compressSize = compressSize;
        info.version = f[4];
        info.PatchBaseVer = f[5];
        info.PatchBaseSize = patchBaseSize;
        info.PatchSize = patchSize;
        return true;
    }

    /// <summary>Reads a two-field list file (name:value per line); empty when the file is missing.</summary>
    public static Dictionary<string, string> ReadMD5Info(string path) => ReadMD5FromText(ReadListText(path));

    /// <summary>
    /// Reads a two-field list: lines at line feeds, empty lines and empty parts dropped; a line of
    /// exactly two parts adds name → value, other lines are skipped. A repeated name raises
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static Dictionary<string, string> ReadMD5FromText(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(':', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) continue;
            if (!result.TryAdd(parts[0], parts[1]))
                throw new InvalidDataException("repeated name in list: " + parts[0]);
        }
        return result;
    }

    /// <summary>
    /// The one md5-list reading loop: adds a record made by <paramref name="create"/> for every
    /// accepted line. Null when the text was read to its end; otherwise the error and the line
    /// that stopped it (the records before it stay in <paramref name="into"/>).
    /// </summary>
    internal static Md5ListStop? ReadABMD5Into<T>(string text, Dictionary<string, T> into, Func<T> create) where T : ABFileInfo
    {
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            if (end > start)
            {
                string line = text.Substring(start, end - start);
                try
                {
                    var info = create();
                    if (ParseABFileInfo(line, info) && !into.TryAdd(info.filename, info))
                        throw new InvalidDataException("repeated bundle name: " + info.filename);
                }
                catch (Exception e) when (e is FormatException or InvalidDataException)
                {
                    return new Md5ListStop(e, line);
                }
            }
            start = end + 1;
        }
        return null;
    }

    private static long ParseListNumber(string field, string name)
    {
        if (int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException(string.Format(CultureInfo.InvariantCulture, "{0} is not a number: '{1}'", name, field));
    }

    private static string ReadListText(string path)
    {
        try { return ReadTextFromFile(path, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("read list file failed, path:{0}, err:{1}", path, e.Message);
            return "";
        }
    }
}
