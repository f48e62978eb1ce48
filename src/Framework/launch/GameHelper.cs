using System.Globalization;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Shared launch helpers: the md5-list writer, the repair of the stored update state and the
/// quit. Stateless.
/// </summary>
public static class GameHelper
{
    /// <summary>
    /// The md5-list text of a table: one "filename:md5:rawSize:compressSize:version:PatchBaseVer:PatchBaseSize:PatchSize"
    /// line per record in table order, each ended by a line feed; numbers in plain decimal. The
    /// name written is the record's own file name. An empty table gives "".
    /// </summary>
    public static string GenABFileDicMd5String<T>(IReadOnlyDictionary<string, T> dic) where T : ABFileInfo
    {
        var sb = new StringBuilder(dic.Count * 64);
        var inv = CultureInfo.InvariantCulture;
        foreach (var kv in dic)
        {
            var r = kv.Value;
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

    /// <summary>Opens the store page of the package's channel.</summary>
    public static void ToAppStore()
    {
        string url = Config.APP_STORE_URL;
        Debugger.Log("商店跳转链接 " + url);
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    /// <summary>Asks the engine to end the application.</summary>
    public static void Quit() => Application.Quit();
}
