using System.Globalization;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Shared launch helpers: the md5-list writer, the repair of the stored update state, the quit
/// and the jump to the store page. Stateless.
/// </summary>
public static class GameHelper
{
    /// <summary>
    /// The md5-list text of a table: one "filename:md5:rawSize:compressSize:version:PatchBaseVer:PatchBaseSize:PatchSize"
    /// line per record in table order, each ended by a line feed; numbers in plain decimal. The
    /// name written is the record's own file name. An empty table gives "".
    /// The list has no escapes, so a record the reader could not read back (a text field holding
    /// ":" or a line break, a name that is not a bare file name) raises
    /// <see cref="InvalidDataException"/> naming the record and field, and nothing is written.
    /// </summary>
    public static string GenABFileDicMd5String<T>(IReadOnlyDictionary<string, T> dic) where T : ABFileInfo
    {
        var sb = new StringBuilder(dic.Count * 64);
        var inv = CultureInfo.InvariantCulture;
        foreach (var kv in dic)
        {
            var r = kv.Value;
            if (!FileHelper.IsBareFileName(r.filename)) throw Unwritable(r, nameof(ABFileInfo.filename));
            CheckField(r, r.filename, nameof(ABFileInfo.filename));
            CheckField(r, r.md5, nameof(ABFileInfo.md5));
            CheckField(r, r.version, nameof(ABFileInfo.version));
            CheckField(r, r.PatchBaseVer, nameof(ABFileInfo.PatchBaseVer));
            CheckSize(r, r.rawSize, nameof(ABFileInfo.rawSize));
            CheckSize(r, r.compressSize, nameof(ABFileInfo.compressSize));
            CheckSize(r, r.PatchBaseSize, nameof(ABFileInfo.PatchBaseSize));
            CheckSize(r, r.PatchSize, nameof(ABFileInfo.PatchSize));
            sb.Append(r.filename).Append(':')
              .Append(r.md5).Append(':')
              .Append(r.rawSize.ToString(inv)).Append(':')
              .Append(r.compressSize.ToString(inv)).Append(':')
              .Append(r.version).Append(':')
              .Append(r.PatchBaseVer).Append(':')
              .Append(r.PatchBaseSize.ToString(inv)).Append(':')
              .Append(r.PatchSize.ToString(inv)).Append('\n');
        }
        return sb.ToString();
    }

    private static void CheckField(ABFileInfo r, string? value, string field)
    {
        if (value == null || value.AsSpan().IndexOfAny(":\n\r") >= 0) throw Unwritable(r, field);
    }

    // The list's numbers are signed 32-bit: a larger one could not be read back.
    private static void CheckSize(ABFileInfo r, long value, string field)
    {
        if (value is < int.MinValue or > int.MaxValue) throw Unwritable(r, field, value.ToString(CultureInfo.InvariantCulture));
    }

    private static InvalidDataException Unwritable(ABFileInfo r, string field, string value) =>
        new(string.Format(CultureInfo.InvariantCulture, "md5 list: record '{0}' cannot be written, its {1} is '{2}'", r.filename, field, value));

    private static InvalidDataException Unwritable(ABFileInfo r, string field) =>
        new(string.Format(CultureInfo.InvariantCulture, "md5 list: record '{0}' cannot be written, its {1} is '{2}'",
            r.filename, field, field switch
            {
                nameof(ABFileInfo.md5) => r.md5,
                nameof(ABFileInfo.version) => r.version,
                nameof(ABFileInfo.PatchBaseVer) => r.PatchBaseVer,
                _ => r.filename,
            }));

    /// <summary>
    /// Forgets the recorded unpack and update state so the next launch unpacks and checks for
    /// updates again: the unpack and version keys go, the hot-fix version becomes "0.0.0.0",
    /// "data"/md5 and "cache"/hdres_md5.txt are deleted and the in-game download stops. Does not quit.
    /// </summary>
    public static void RepaireGame()
    {
        Preferences.DeleteKey(BaseDef.KEY_APK_BUILD_NO);
        Preferences.DeleteKey(BaseDef.KEY_UNPACK_APK_VERSION);
        Preferences.DeleteKey(BaseDef.KEY_APP_CURRENT_VERSION);
        Preferences.SetString(BaseDef.KEY_CACHE_HOTFIX_VERSION, "0.0.0.0");
        Preferences.Save();
        FileHelper.DeleteFile(PathDef.UNPACK_DATA_PATH + "/" + BaseDef.MD5_FILENAME);
        FileHelper.DeleteFile(PathDef.CACHE_PATH + "/hdres_md5.txt");
        RemoteResModule.Instance.StopAndClear();
    }

    /// <summary>Asks the engine to end the application.</summary>
    public static void Quit() => Application.Quit();

    /// <summary>Opens the store page of the package's channel (<see cref="Config.APP_STORE_URL"/>).</summary>
    public static void ToAppStore()
    {
        string url = Config.APP_STORE_URL;
        Debugger.Log("商店跳转链接 " + url);
        Application.OpenURL(url);
    }
}
