using Stopwatch = System.Diagnostics.Stopwatch;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>
/// The file source of one virtual machine: every script it runs or requires is read here. In
/// bundle mode the scripts come from the three script bundles (game scripts, binding-layer
/// scripts, language scripts), found by their bare lower-case name plus ".lua"; the host counts
/// the bundles down as they arrive. The development file mode indexes the script folders of a
/// source tree by bare file name instead. Main thread only.
/// </summary>
public sealed class LuaLoader
{
    /// <summary>The newest loader: the current machine's file source.</summary>
    public static LuaLoader? Current { get; private set; }

    /// <summary>Development folders under the application data path (file mode).</summary>
    public const string GAME_SCRIPT_DIR = "Lua/game";
    public const string BIND_SCRIPT_DIR = "Lua/bind";
    public const string HOTFIX_SCRIPT_DIR = "Lua/game/hotfix";

    private AssetBundleCache? m_abBind, m_abLua, m_abLuaLang;
    private int m_initCount;
    private readonly Dictionary<string, string> m_dicLuaFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_dicBindFile = new(StringComparer.Ordinal);
    private bool m_useLuaFullPath;

    /// <summary>Bundle mode: scripts come from the script bundles (set from <see cref="Config.UseLuaJit"/>).</summary>
    public bool BeZip { get; }

    public LuaLoader()
    {
        m_initCount = 3;
        m_useLuaFullPath = true;
        Current = this;
        BeZip = Config.Instance?.UseLuaJit ?? true;
        Debugger.Log("LuaLoader--Use LuaJit:{0}", BeZip);
    }

    /// <summary>Bundles still awaited.</summary>
    public int PendingBundles => m_initCount;

    public void Init()
    {
        m_initCount = 3;
        m_useLuaFullPath = Config.Instance?.UseLuaFullPath ?? false;
    }

    public void AddBindBundle(AssetBundleCache? entry) => m_abBind = HandOver(entry);
    public void AddLuaBundle(AssetBundleCache? entry) => m_abLua = HandOver(entry);
    public void AddLuaLangBundle(AssetBundleCache? entry) => m_abLuaLang = HandOver(entry);

    private AssetBundleCache? HandOver(AssetBundleCache? entry)
    {
        m_initCount--;
        entry?.LoadAllAssetNames();
        return entry;
    }

    public bool CheckInit() => m_initCount <= 0;

    /// <summary>
    /// The bytes of a script by name, or nothing (the machine then raises its not-found error). In
    /// bundle mode a miss logs "lua文件加载失败:{0}"; in the file mode a bare name found twice keeps the
    /// first and logs an error.
    /// </summary>
    public byte[]? ReadFile(string fileName)
    {
        if (BeZip) return ReadZipFile(fileName);
        if (m_useLuaFullPath) return null;   // the machine's own search paths serve this rule
        return ReadLuaFromFile(fileName);
    }

    /// <summary>The script's name in the bundles: its last path component, lower case, ".lua".</summary>
    public string BundleName(string fileName)
    {
        string name = m_useLuaFullPath ? fileName.Replace('/', '_') : fileName[(fileName.LastIndexOf('/') + 1)..];
        name = name.ToLowerInvariant();
        return name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
    }

    public byte[]? ReadZipFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        string name = BundleName(fileName);
        var bytes = GetFileFromBundle(m_abLua, name) ?? GetFileFromBundle(m_abBind, name) ?? GetFileFromBundle(m_abLuaLang, name);
        if (bytes == null) Debugger.Log("lua文件加载失败:{0}", name);
        return bytes;
    }

    public static byte[]? GetFileFromBundle(AssetBundleCache? entry, string name)
    {
        if (entry == null || !entry.IsExistAsset(name)) return null;
        var asset = entry.LoadAsset(name, typeof(Asset));
        if (asset == null) return null;
        return asset is TextAsset text ? text.Bytes : throw new LuaException($"script {name} in {entry.BundleName} is not a text asset");
    }

    /// <summary>Development mode: indexes the game and binding-layer script folders by bare name.</summary>
    public void InitForFileMode()
    {
        Debugger.Log("InitForFileMode");
        m_useLuaFullPath = false;
        LoadLuaPath(Path.Combine(Application.DataPath, GAME_SCRIPT_DIR), m_dicLuaFile);
        LoadLuaPath(Path.Combine(Application.DataPath, BIND_SCRIPT_DIR), m_dicBindFile);
    }

    public static void LoadLuaPath(string folder, Dictionary<string, string> files)
    {
        long start = Stopwatch.GetTimestamp();
        string[] all = Directory.Exists(folder) ? FileHelper.GetAllChildFiles(folder, ".lua", SearchOption.AllDirectories) : Array.Empty<string>();
        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "allFiles count:{0}, path:{1}, cost:{2}",
            all.Length, folder, Stopwatch.GetElapsedTime(start).TotalSeconds));
        foreach (var path in all)
        {
            string key = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
            if (!files.TryAdd(key, path)) Debugger.LogError("lua文件名重复：{0},path:{1}", key, path);
        }
    }

    public byte[]? ReadLuaFromFile(string fileName)
    {
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        int slash = name.LastIndexOf('/');
        if (slash >= 0)
        {
            string bare = name[(slash + 1)..];
            Debugger.Log("FilePath:{0}, filename:{1}", name, bare);
            name = bare;
        }
        name = name.ToLowerInvariant();
        if (m_dicLuaFile.TryGetValue(name, out var path) || m_dicBindFile.TryGetValue(name, out path))
            return FileHelper.ReadBytesFromFile(path);
        Debugger.LogWarning("ReadLuaFromFile 文件没找到：{0}", name);
        return null;
    }

    /// <summary>Forgets the three bundles (their references stay with the resource module).</summary>
    public void Dispose()
    {
        m_abBind = null;
        m_abLua = null;
        m_abLuaLang = null;
    }
}
