namespace Vantor.Engine;

/// <summary>
/// An opened bundle file (see <see cref="BundleFormat"/>): a table of named assets loaded on
/// demand. Assets load once and are shared until the bundle is unloaded; unloading with
/// <c>unloadAllLoadedObjects</c> destroys them too. A bundle is checked whole when it is opened:
/// a truncated or damaged file gives an error and no bundle.
/// Opening and loading work from any thread; asynchronous operations finish on the main thread.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly object s_registryLock = new();
    // Open bundles by name: lookups, registration and removal cost the same however many are open.
    private static readonly Dictionary<string, AssetBundle> s_loaded = new(StringComparer.Ordinal);
    /// <summary>Guards every bundle's loaded-object table; loading an asset can load others (a sheet's texture, a template's references).</summary>
    internal static readonly object s_linkLock = new();
    private static int s_nextSceneIndex = 1000;

    private byte[]? m_data;
    private string? m_registeredName;
    private int m_payloadStart;
    private readonly BundleEntry[] m_entries;
    private readonly Asset?[] m_objects;
    /// <summary>Loaded objects let go of by <see cref="Resources.UnloadUnusedAssets"/>: kept only while someone else holds them.</summary>
    private readonly WeakReference<Asset>?[] m_released;
    private readonly bool[] m_linking;
    private readonly Dictionary<string, List<int>> m_index = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> m_scenes = new();
    private bool m_isLoaded = true;

    static AssetBundle()
    {
        EngineLoop.Resetting += () => UnloadAllAssetBundles(true);
    }

    private AssetBundle(byte[] data, int baseOffset, BundleFormat.Parsed parsed, string fallbackName)
    {
        m_data = data;
        m_payloadStart = baseOffset + parsed.PayloadStart;
        m_entries = parsed.Entries;
        m_objects = new Asset?[m_entries.Length];
        m_released = new WeakReference<Asset>?[m_entries.Length];
        m_linking = new bool[m_entries.Length];
        Name = parsed.Name.Length > 0 ? parsed.Name : fallbackName;
        SourceFolder = parsed.SourceFolder;
        IsStreamedSceneBundle = parsed.SceneBundle;
        for (int i = 0; i < m_entries.Length; i++)
        {
            var e = m_entries[i];
            AddKey(e.Path, i);
            AddKey(e.PathWithoutExtension, i);
            AddKey(e.Name, i);
        }
    }

    private void AddKey(string key, int i)
    {
        if (!m_index.TryGetValue(key, out var list)) m_index[key] = list = new List<int>(1);
        if (!list.Contains(i)) list.Add(i);
    }

    /// <summary>The bundle's name as packed ("ui_main.vantor3d", "data").</summary>
    public override string Name { get => base.Name; set => base.Name = value; }
    /// <summary>The content folder the bundle was packed from ("ui/main"); asset references use it.</summary>
    public string SourceFolder { get; }
    /// <summary>True for a bundle of scenes: opening it registers them with the scene manager.</summary>
    public bool IsStreamedSceneBundle { get; }
    /// <summary>False once unloaded.</summary>
    public bool IsLoaded => m_isLoaded;
    public IReadOnlyList<BundleEntry> Entries => m_entries;

    // ---- opening ----

    /// <summary>Opens a bundle file from a byte offset; null (and the reason on the engine console) when it cannot.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        try { return OpenFile(path, offset); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.LogError("AssetBundle: " + ex.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle held in memory from a byte offset; null (with the reason logged) when it cannot.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, uint crc = 0, ulong offset = 0)
    {
        try { return Open(data, offset, "memory"); }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
        {
            EngineLog.LogError("AssetBundle: " + ex.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle file from a byte offset, throwing with the reason when it cannot.</summary>
    /// <exception cref="InvalidDataException">Not a bundle, truncated or damaged.</exception>
    /// <exception cref="InvalidOperationException">A bundle of the same name is already loaded.</exception>
    public static AssetBundle OpenFile(string path, ulong offset = 0)
    {
        var bundle = Create(ReadFile(path, offset), 0, Path.GetFileName(path));
        bundle.Register();
        return bundle;
    }

    /// <summary>Opens bundle bytes from an offset, throwing with the reason when it cannot.</summary>
    public static AssetBundle Open(byte[] data, ulong offset = 0, string source = "memory")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset > (ulong)data.Length) throw new InvalidDataException($"bundle '{source}': truncated (offset {offset} is past its {data.Length} bytes)");
        var bundle = Create(data, (int)offset, source);
        bundle.Register();
        return bundle;
    }

    /// <summary>
    /// The bundles and direct dependencies a manifest bundle's bytes list, read without loading
    /// the bundle or making any engine object: safe on any thread, and a loaded manifest bundle of
    /// the same name is not disturbed.
    /// </summary>
    /// <exception cref="InvalidDataException">Not a bundle, damaged, or holding no manifest.</exception>
    public static IReadOnlyDictionary<string, string[]> ReadManifest(byte[] data, ulong offset, string source)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset > (ulong)data.Length) throw new InvalidDataException($"bundle '{source}': truncated (offset {offset} is past its {data.Length} bytes)");
        var parsed = BundleFormat.Parse(data.AsSpan((int)offset), source);
        var entry = parsed.Entries.FirstOrDefault(e => e.Kind == AssetKind.Manifest)
            ?? throw new InvalidDataException($"bundle '{source}' holds no {AssetBundleManifest.AssetName}");
        var payload = data.AsSpan((int)offset + parsed.PayloadStart + (int)entry.Offset, entry.Size).ToArray();
        return AssetDecoder.DecodeManifestDependencies(source, payload);
    }

    /// <summary>Opens a bundle file on a pool thread; the operation finishes on the main thread with the bundle, or with an error and no bundle.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        var op = new AssetBundleCreateRequest();
        op.Work = Task.Run(() =>
        {
            AssetBundle? b = null; string? error = null;
            try { b = Create(ReadFile(path, offset), 0, Path.GetFileName(path)); }
            catch (Exception ex) { error = ex.Message; }
            EngineLoop.RunOnMainThread(() =>
            {
                if (b != null)
                {
                    try { b.Register(); }
                    catch (InvalidOperationException ex) { error = ex.Message; b = null; }
                }
                if (error != null) EngineLog.LogError("AssetBundle: " + error);
                op.Complete(b, error);
            });
        });
        return op;
    }

    private static byte[] ReadFile(string path, ulong offset)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"bundle file '{path}' does not exist", path);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long len = fs.Length;
        if ((ulong)len < offset) throw new InvalidDataException($"bundle '{path}': truncated ({len} bytes, opened at offset {offset})");
        if (len - (long)offset > int.MaxValue) throw new InvalidDataException($"bundle '{path}': too large");
        var data = new byte[len - (long)offset];
        fs.Seek((long)offset, SeekOrigin.Begin);
        fs.ReadExactly(data);
        return data;
    }

    private static AssetBundle Create(byte[] data, int offset, string source)
    {
        var parsed = BundleFormat.Parse(data.AsSpan(offset), source);
        return new AssetBundle(data, offset, parsed, source);
    }

    private void Register()
    {
        lock (s_registryLock)
        {
            if (!s_loaded.TryAdd(Name, this))
                throw new InvalidOperationException($"bundle '{Name}' is already loaded");
            m_registeredName = Name;
        }
        if (!IsStreamedSceneBundle) return;
        if (EngineLoop.IsMainThread) RegisterScenes();
        else EngineLoop.RunOnMainThread(RegisterScenes);
    }

    private void RegisterScenes()
    {
        if (!m_isLoaded) return;
        foreach (var e in m_entries)
        {
            if (e.Kind != AssetKind.Scene) continue;
            string sceneName = e.Name;
            int index = e.SceneIndex >= 0 ? e.SceneIndex : Interlocked.Increment(ref s_nextSceneIndex);
            SceneManager.Register(index, sceneName, scene =>
            {
                var asset = LoadAsset<SceneAsset>(sceneName)
                    ?? throw new InvalidOperationException($"scene '{sceneName}' cannot be built: its bundle '{Name}' is unloaded or the scene is damaged");
                asset.Build(scene);
            });
            m_scenes.Add(sceneName);
        }
    }

    /// <summary>Every open bundle.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() { lock (s_registryLock) return s_loaded.Values.ToArray(); }

    /// <summary>The open bundle of that name, or null.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        lock (s_registryLock) return s_loaded.GetValueOrDefault(name);
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    // ---- contents ----

    /// <summary>The paths of the bundle's assets (lower case, with extension; sprites of sheets are not listed).</summary>
    public string[] GetAllAssetNames() => m_entries.Where(e => e.Parent < 0).Select(e => e.Path).ToArray();

    /// <summary>The names of the scenes of a scene bundle.</summary>
    public string[] GetAllScenePaths() => m_entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    /// <summary>Whether an asset answers to the name (path, path without extension, or object name; any case).</summary>
    public bool Contains(string name) => m_isLoaded && m_index.ContainsKey(name);

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    /// <summary>Loads the asset of that name and type; null (with a warning) when there is none or it does not decode.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!m_isLoaded) { EngineLog.LogWarning($"AssetBundle '{Name}': load of '{name}' after the bundle was unloaded"); return null; }
        if (!m_index.TryGetValue(name, out var list)) return null;
        foreach (int i in list)
        {
            var e = m_entries[i];
            if (!AssetDecoder.CanGive(e.Kind, e.TypeName, type)) continue;
            var a = LoadEntry(i, type, out var error);
            if (a != null && type.IsInstanceOfType(a)) return a;
            if (error != null) { EngineLog.LogError($"AssetBundle '{Name}': {error}"); return null; }
        }
        return null;
    }

    public Asset[] LoadAllAssets() => LoadAllAssets(typeof(Asset));
    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Loads every asset of the type, in table order; those that do not decode are left out (and logged).</summary>
    public Asset[] LoadAllAssets(Type type) => LoadAll(type, null);

    private Asset[] LoadAll(Type type, AssetBundleRequest? progress)
    {
        var result = new List<Asset>();
        for (int i = 0; i < m_entries.Length && m_isLoaded; i++)
        {
            var e = m_entries[i];
            if (type.IsAssignableFrom(AssetDecoder.TypeOf(e.Kind, e.TypeName)))
            {
                var a = LoadEntry(i, type, out var error);
                if (a != null) result.Add(a);
                else if (error != null) EngineLog.LogError($"AssetBundle '{Name}': {error}");
            }
            progress?.SetProgress((i + 1f) / m_entries.Length * 0.99f);
        }
        return result.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Asset));

    /// <summary>Loads an asset on a pool thread; the request finishes on the main thread, in a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var op = new AssetBundleRequest();
        op.Work = Task.Run(() =>
        {
            Asset? a = null;
            try { a = LoadAsset(name, type); }
            catch (Exception ex) { EngineLog.LogError($"AssetBundle '{Name}': {ex.Message}"); }
            EngineLoop.RunOnMainThread(() => op.Complete(a, a != null ? new[] { a } : Array.Empty<Asset>()));
        });
        return op;
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(Asset));
    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : Asset => LoadAllAssetsAsync(typeof(T));

    /// <summary>Loads every asset of the type on a pool thread; progress grows as they load.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        var op = new AssetBundleRequest();
        op.Work = Task.Run(() =>
        {
            Asset[] all = Array.Empty<Asset>();
            try { all = LoadAll(type, op); }
            catch (Exception ex) { EngineLog.LogError($"AssetBundle '{Name}': {ex.Message}"); }
            EngineLoop.RunOnMainThread(() => op.Complete(all.Length > 0 ? all[0] : null, all));
        });
        return op;
    }

    private Asset? LoadEntry(int i, Type wanted, out string? error)
    {
        error = null;
        var e = m_entries[i];
        if (e.Kind == AssetKind.Texture && wanted == typeof(Sprite)) return TextureSprite(i, out error);
        lock (s_linkLock)
        {
            if (!m_isLoaded) return null;
            if (Loaded(i) is { } done) return done;
        }
        // Images decode outside the lock, so textures of several bundles decode in parallel.
        Asset? decoded = null;
        if (e.Kind == AssetKind.Texture)
        {
            try { decoded = Texture2D.Decode(e.Name, Payload(e)); }
            catch (InvalidDataException ex) { error = $"'{e.Path}': {ex.Message}"; return null; }
            catch (InvalidOperationException) { return null; } // unloaded meanwhile
        }
        lock (s_linkLock)
        {
            if (!m_isLoaded) { if (decoded != null) DestroyImmediate(decoded); return null; }
            if (Loaded(i) is { } done) { if (decoded != null) DestroyImmediate(decoded); return done; }
            if (m_linking[i]) { error = $"'{e.Path}' refers to itself through its references"; return null; }
            m_linking[i] = true;
            try
            {
                Asset asset;
                if (e.Parent >= 0)
                {
                    var owner = LoadEntry(e.Parent, typeof(Asset), out error);
                    if (owner is not SpriteSheet sheet) { error ??= $"'{e.Path}': its sheet did not load"; return null; }
                    asset = sheet.GetSprite(e.Name) ?? throw new InvalidDataException($"sprite '{e.Name}' is not in its sheet");
                }
                else asset = decoded ?? AssetDecoder.Decode(e.Kind, e.Name, Payload(e), Resolve, e.SceneIndex);
                asset.ContentPath = ContentPathOf(e);
                foreach (var sub in asset.SubAssets)
                    if (sub is Sprite && sub.ContentPath == null) sub.ContentPath = asset.ContentPath + "#" + sub.Name;
                m_objects[i] = asset;
                return asset;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                error = $"'{e.Path}': {ex.Message}";
                return null;
            }
            finally { m_linking[i] = false; }
        }
    }

    /// <summary>The live object of an entry (taken back from the released set when still held elsewhere); under the lock.</summary>
    private Asset? Loaded(int i)
    {
        if (m_objects[i] is { IsDestroyed: false } a) return a;
        if (m_released[i] is { } weak)
        {
            m_released[i] = null;
            if (weak.TryGetTarget(out var held) && !held.IsDestroyed) return m_objects[i] = held;
        }
        return null;
    }

    /// <summary>Lets go of every loaded object of the open bundles; those nobody else holds can then be collected.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static void ReleaseLoadedObjects()
    {
        lock (s_linkLock)
            foreach (var b in GetAllLoadedAssetBundles())
                for (int i = 0; i < b.m_objects.Length; i++)
                    if (b.m_objects[i] is { } a)
                    {
                        b.m_released[i] = new WeakReference<Asset>(a);
                        b.m_objects[i] = null;
                    }
    }

    private Asset? TextureSprite(int i, out string? error)
    {
        var tex = LoadEntry(i, typeof(Texture2D), out error) as Texture2D;
        if (tex == null) return null;
        lock (s_linkLock)
        {
            foreach (var s in tex.SubAssets) if (s is Sprite sp && !sp.IsDestroyed) return sp;
            var sprite = Sprite.Create(tex);
            sprite.ContentPath = tex.ContentPath;
            tex.AddSubAsset(sprite);
            return sprite;
        }
    }

    private byte[] Payload(BundleEntry e)
    {
        var data = m_data ?? throw new InvalidOperationException($"bundle '{Name}' was unloaded");
        return data.AsSpan(m_payloadStart + (int)e.Offset, e.Size).ToArray();
    }

    private string ContentPathOf(BundleEntry e)
    {
        var p = e.Parent >= 0 ? m_entries[e.Parent].Path + "#" + e.Name : e.Path;
        return SourceFolder.Length > 0 ? SourceFolder + "/" + p : p;
    }

    /// <summary>
    /// Resolves a content path ("ui/common/icons.png", "ui/common/icons.sheet#ok") in the open
    /// bundle packed from its folder: the resolver for templates read in code.
    /// </summary>
    public static (Asset? asset, string? error) ResolveLoaded(string contentPath, Type wanted)
    {
        var ap = AssetPath.Parse(contentPath, "");
        var bundleName = BundleNames.FromPath(ap.Folder);
        var b = FindLoaded(bundleName);
        return b == null ? (null, $"'{contentPath}' is in bundle '{bundleName}', which is not loaded") : b.ResolveInner(ap.File, ap.Sub, wanted);
    }

    /// <summary>
    /// Resolves a reference made by one of this bundle's assets: "./file" is in this bundle; a
    /// content path ("ui/common/icons.png", "...icons.sheet#ok") is in the bundle packed from its
    /// folder, which must be this one or an open bundle (a dependency).
    /// </summary>
    internal (Asset?, string?) Resolve(string path, Type wanted)
    {
        var ap = AssetPath.Parse(path, SourceFolder);
        AssetBundle? target = this;
        if (!string.Equals(ap.Folder, SourceFolder, StringComparison.OrdinalIgnoreCase))
        {
            string bundleName = BundleNames.FromPath(ap.Folder);
            target = FindLoaded(bundleName);
            if (target == null) return (null, $"'{path}' is in bundle '{bundleName}', which is not loaded");
        }
        return target.ResolveInner(ap.File, ap.Sub, wanted);
    }

    private (Asset?, string?) ResolveInner(string inner, string sub, Type wanted)
    {
        int index = -1;
        for (int i = 0; i < m_entries.Length; i++)
            if (m_entries[i].Parent < 0 && string.Equals(m_entries[i].Path, inner, StringComparison.OrdinalIgnoreCase)) { index = i; break; }
        if (index < 0) return (null, $"no asset '{inner}' in bundle '{Name}'");
        Asset? a;
        string? error;
        if (sub.Length > 0)
        {
            var owner = LoadEntry(index, typeof(Asset), out error);
            a = owner?.SubAssets.FirstOrDefault(s => s.Name == sub);
            if (a == null) return (null, error ?? $"no '{sub}' in '{inner}' of bundle '{Name}'");
        }
        else
        {
            a = LoadEntry(index, wanted == typeof(Sprite) ? wanted : typeof(Asset), out error);
            if (a == null) return (null, error ?? $"'{inner}' of bundle '{Name}' did not load");
        }
        return wanted.IsInstanceOfType(a) ? (a, null) : (null, $"'{inner}' of bundle '{Name}' is a {a.GetType().Name}, not a {wanted.Name}");
    }

    // ---- unloading ----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it
    /// are destroyed too; without, they live on for whoever holds them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Asset?[] objects;
        lock (s_linkLock)
        {
            if (!m_isLoaded) return;
            m_isLoaded = false;
            objects = new Asset?[m_objects.Length];
            for (int i = 0; i < objects.Length; i++) objects[i] = Loaded(i);
            Array.Clear(m_objects);
            m_data = null;
        }
        lock (s_registryLock)
        {
            if (m_registeredName != null && s_loaded.TryGetValue(m_registeredName, out var registered) && ReferenceEquals(registered, this))
                s_loaded.Remove(m_registeredName);
        }
        if (EngineLoop.IsMainThread) UnregisterScenes();
        else EngineLoop.RunOnMainThread(UnregisterScenes);
        if (unloadAllLoadedObjects)
            foreach (var a in objects) if (a != null) DestroyImmediate(a);
        if (!IsDestroyed) DestroyImmediate(this);
    }

    private void UnregisterScenes()
    {
        foreach (var s in m_scenes) SceneManager.Unregister(s);
        m_scenes.Clear();
    }

    protected internal override void OnObjectDestroyed() => Unload(false);
}

/// <summary>The operation of an asynchronous bundle open.</summary>
public sealed class AssetBundleCreateRequest : BackgroundOperation
{
    /// <summary>The bundle once done; null when it could not be opened.</summary>
    public AssetBundle? AssetBundle { get; private set; }
    /// <summary>Why the bundle could not be opened, once done.</summary>
    public string? Error { get; private set; }

    internal void Complete(AssetBundle? bundle, string? error)
    {
        AssetBundle = bundle; Error = error;
        Finish();
    }
}

/// <summary>The operation of an asynchronous asset load.</summary>
public sealed class AssetBundleRequest : BackgroundOperation
{
    /// <summary>The asset once done; null when missing or undecodable.</summary>
    public Asset? Asset { get; private set; }
    /// <summary>Every asset loaded (for a load of all assets).</summary>
    public Asset[] AllAssets { get; private set; } = Array.Empty<Asset>();

    internal void SetProgress(float p) => Progress = p;

    internal void Complete(Asset? asset, Asset[] all)
    {
        Asset = asset; AllAssets = all;
        Finish();
    }
}

/// <summary>The bundle-name rule: a content path with "/" replaced by "_", lower-cased, ".vantor3d" appended unless it ends with "vantor3d".</summary>
public static class BundleNames
{
    public const string Suffix = ".vantor3d";

    /// <summary>Refuses a name that could leave its folder: "..", a path separator, a rooted path, control characters.</summary>
    /// <exception cref="InvalidDataException">The name is not a plain file name.</exception>
    public static void Validate(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..") || name.Contains('/') || name.Contains('\\') || Path.IsPathRooted(name)
            || name.Any(c => c < 0x20 || c == ':'))
            throw new InvalidDataException($"bundle name '{name}' is not allowed: it must be a plain file name (no '..', path separators, ':' or absolute paths)");
    }

    public static string FromPath(string path)
    {
        var n = path.Replace('/', '_').ToLowerInvariant();
        return n.EndsWith("vantor3d", StringComparison.Ordinal) ? n : n + Suffix;
    }
}
