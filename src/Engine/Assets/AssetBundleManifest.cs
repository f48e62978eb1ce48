namespace Vantor.Engine;

/// <summary>The list of every bundle and its direct dependencies, kept as the asset "AssetBundleManifest" in the bundle "data".</summary>
public sealed class AssetBundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";
    public const string BundleName = "data";

    private readonly string[] m_names;
    private readonly Dictionary<string, string[]> m_deps;

    public AssetBundleManifest(IReadOnlyDictionary<string, string[]> dependencies) : base(AssetName)
    {
        m_names = dependencies.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        m_deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var kv in dependencies) m_deps[kv.Key] = kv.Value.ToArray();
    }

    /// <summary>Every bundle name, sorted.</summary>
    public string[] GetAllAssetBundles() => (string[])m_names.Clone();

    /// <summary>The bundles this one refers to directly; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        m_deps.TryGetValue(bundleName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Every bundle this one needs, directly or through others (each once; cycles are cut).</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var stack = new Stack<string>();
        stack.Push(bundleName);
        while (stack.Count > 0)
            foreach (var d in GetDirectDependencies(stack.Pop()))
                if (seen.Add(d)) { result.Add(d); stack.Push(d); }
        return result.ToArray();
    }
}
