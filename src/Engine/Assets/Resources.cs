using System.Collections.Concurrent;

namespace Vantor.Engine;

/// <summary>
/// Built-in resources: plain files in the package folder (<see cref="Application.StreamingAssetsPath"/>),
/// loaded by their path without extension ("language/language_en", "remoteablist"). The kind
/// follows the file's extension, as in bundles. A resource loaded again while still alive is the
/// same object.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, WeakReference<Asset>> s_cache = new(StringComparer.Ordinal);

    static Resources()
    {
        EngineLoop.Resetting += () => s_cache.Clear();
    }

    public static Asset? Load(string path) => Load(path, typeof(Asset));
    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>Loads a resource of the type; null with an error on the engine console when it is missing, of another kind, or broken.</summary>
    public static Asset? Load(string path, Type type)
    {
        var (asset, error) = TryLoad(path, type);
        if (error != null) EngineLog.LogError("Resources: " + error);
        return asset;
    }

    /// <summary>Loads a resource, answering the reason instead of logging it.</summary>
    public static (Asset? asset, string? error) TryLoad(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        string? problem = CheckPath(path);
        if (problem != null) return (null, problem);
        var root = Application.StreamingAssetsPath;
        var dir = Path.Combine(root, Path.GetDirectoryName(path) ?? "");
        var name = Path.GetFileName(path);
        if (!Directory.Exists(dir)) return (null, $"no resource '{path}' (folder missing)");
        string? wrongKind = null;
        foreach (var file in Candidates(dir, name))
        {
            var kind = AssetDecoder.KindOf(file);
            if (kind == AssetKind.Data)
            {
                if (!File.Exists(file)) continue;
                var tn = AssetDecoder.DataTypeName(File.ReadAllBytes(file));
                if (!AssetDecoder.CanGive(kind, tn, type)) { wrongKind = kind.ToString(); continue; }
            }
            else if (!AssetDecoder.CanGive(kind, "", type)) { wrongKind = kind.ToString(); continue; }
            return LoadFile(file, kind, type);
        }
        return (null, wrongKind != null
            ? $"resource '{path}' is a {wrongKind.ToLowerInvariant()}, not a {type.Name}"
            : $"no resource '{path}'");
    }

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(Asset));
    public static ResourceRequest LoadAsync<T>(string path) where T : Asset => LoadAsync(path, typeof(T));

    /// <summary>Loads a resource on a pool thread; the request finishes on the main thread with the asset or an error.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var op = new ResourceRequest();
        op.Work = Task.Run(() =>
        {
            (Asset? asset, string? error) r;
            try { r = TryLoad(path, type); }
            catch (Exception ex) { r = (null, ex.Message); }
            EngineLoop.RunOnMainThread(() =>
            {
                if (r.error != null) EngineLog.LogError("Resources: " + r.error);
                op.Complete(r.asset, r.error);
            });
        });
        return op;
    }

    /// <summary>
    /// Releases every asset nothing refers to any more: open bundles and the resource cache let go
    /// of what they loaded (an asset still held elsewhere is found again on its next load), the
    /// collector runs, and GPU textures of collected assets are freed. Finishes in the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        DropDeadEntries();
        AssetBundle.ReleaseLoadedObjects();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GpuResources.ReleaseCollected();
        var op = new ResourceRequest();
        EngineLoop.RunOnMainThread(() => { GpuResources.ReleaseCollected(); op.Complete(null, null); });
        return op;
    }

    // Kept out of UnloadUnusedAssets, so no local of the collecting frame holds an asset alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropDeadEntries()
    {
        foreach (var kv in s_cache)
            if (!kv.Value.TryGetTarget(out var a) || a.IsDestroyed) s_cache.TryRemove(kv.Key, out _);
    }

    /// <summary>Destroys one asset at once.</summary>
    public static void UnloadAsset(Asset? asset) => EngineObject.DestroyImmediate(asset);

    private static string? CheckPath(string path)
    {
        if (path.Length == 0) return "empty resource path";
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Split('/').Any(p => p == ".." || p == "."))
            return $"resource path '{path}' must stay inside the package folder";
        return null;
    }

    private static IEnumerable<string> Candidates(string dir, string name)
    {
        // An exact name first, then any case; sorted so the choice is the same on every machine.
        // A plain sort: the ordering operator's generic sorter is compiled at run time, at the first
        // load of the start. Paths in one folder differ, so no stability is needed.
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) if (Path.GetFileNameWithoutExtension(f) == name) yield return f;
        foreach (var f in files)
        {
            var n = Path.GetFileNameWithoutExtension(f);
            if (n != name && string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) yield return f;
        }
    }

    private static (Asset?, string?) LoadFile(string file, AssetKind kind, Type wanted)
    {
        if (kind == AssetKind.Texture && wanted == typeof(Sprite))
        {
            // A picture asked for as a sprite: the whole picture, made once per texture.
            var (t, error) = LoadFile(file, kind, typeof(Texture2D));
            if (t is not Texture2D tex) return (null, error);
            lock (tex)
            {
                foreach (var s in tex.SubAssets) if (s is Sprite sp && !sp.IsDestroyed) return (sp, null);
                var sprite = Sprite.Create(tex);
                tex.AddSubAsset(sprite);
                return (sprite, null);
            }
        }
        if (s_cache.TryGetValue(file, out var weak) && weak.TryGetTarget(out var cached) && !cached.IsDestroyed) return (cached, null);
        var rel = Path.GetRelativePath(Application.StreamingAssetsPath, file).Replace('\\', '/');
        Asset asset;
        try
        {
            var bytes = File.ReadAllBytes(file);
            asset = AssetDecoder.Decode(kind, Path.GetFileNameWithoutExtension(file), bytes, (p, t) => ResolveFrom(rel, p, t));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            return (null, $"resource '{rel}': {ex.Message}");
        }
        var winner = s_cache.AddOrUpdate(file, new WeakReference<Asset>(asset),
            (_, old) => old.TryGetTarget(out var o) && !o.IsDestroyed ? old : new WeakReference<Asset>(asset));
        winner.TryGetTarget(out var result);
        return (result ?? asset, null);
    }

    /// <summary>References inside a built-in resource: "./file" beside it, else a path (with extension) from the package folder.</summary>
    private static (Asset?, string?) ResolveFrom(string fromRel, string path, Type wanted)
    {
        var ap = AssetPath.Parse(path, Path.GetDirectoryName(fromRel)?.Replace('\\', '/') ?? "");
        string sub = ap.Sub;
        path = ap.FilePath;
        if (!ap.IsSafe) return (null, $"resource path '{path}' must stay inside the package folder");
        var file = Path.Combine(Application.StreamingAssetsPath, path);
        if (!File.Exists(file)) return (null, $"no resource file '{path}'");
        var kind = AssetDecoder.KindOf(file);
        var (a, error) = LoadFile(file, kind, sub.Length > 0 ? typeof(Asset) : wanted);
        if (a != null && sub.Length > 0) a = a.SubAssets.FirstOrDefault(s => s.Name == sub);
        if (a == null) return (null, error ?? $"no '{sub}' in '{path}'");
        return wanted.IsInstanceOfType(a) ? (a, null) : (null, $"'{path}' is a {a.GetType().Name}, not a {wanted.Name}");
    }
}

/// <summary>The operation of an asynchronous resource load.</summary>
public sealed class ResourceRequest : BackgroundOperation
{
    public Asset? Asset { get; private set; }
    /// <summary>Why nothing was loaded, once done.</summary>
    public string? Error { get; private set; }

    internal void Complete(Asset? asset, string? error)
    {
        Asset = asset; Error = error;
        Finish();
    }
}
