using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// A scene as an asset: its root objects as templates. Registered with the scene manager under
/// its name (and build index), so loading the scene by name builds its roots.
/// </summary>
public sealed class SceneAsset : Asset
{
    private readonly ObjectTemplate[] m_roots;

    private SceneAsset(string name, int buildIndex, ObjectTemplate[] roots) : base(name)
    {
        BuildIndex = buildIndex;
        m_roots = roots;
        foreach (var r in roots) AddSubAsset(r);
    }

    /// <summary>The build index the scene registers under.</summary>
    public int BuildIndex { get; }
    public IReadOnlyList<ObjectTemplate> Roots => m_roots;

    /// <summary>Reads a scene: {"buildIndex": n, "roots": [object, ...]}.</summary>
    public static SceneAsset Parse(string name, string json, int buildIndex = -1, AssetResolver? resolveAsset = null)
    {
        using var doc = ObjectTemplate.ParseJson(json, $"scene '{name}'");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"scene '{name}': the root must be an object");
        if (buildIndex < 0) buildIndex = ReadBuildIndex(root);
        var roots = new List<ObjectTemplate>();
        if (root.TryGetProperty("roots", out var arr))
        {
            if (arr.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"scene '{name}': 'roots' must be an array");
            int i = 0;
            foreach (var r in arr.EnumerateArray()) roots.Add(ObjectTemplate.FromElement($"{name}#{i++}", r, resolveAsset));
        }
        return new SceneAsset(name, buildIndex, roots.ToArray());
    }

    /// <summary>The "buildIndex" of a scene's JSON, -1 when absent.</summary>
    public static int ReadBuildIndex(JsonElement root) =>
        root.TryGetProperty("buildIndex", out var bi) && bi.ValueKind == JsonValueKind.Number && bi.TryGetInt32(out var v) ? v : -1;

    /// <summary>Builds the roots into the scene being loaded.</summary>
    public void Build(Scene scene)
    {
        if (IsDestroyed) throw new InvalidOperationException($"scene asset '{Name}' was destroyed");
        foreach (var r in m_roots) r.Instantiate();
    }

    /// <summary>Registers the scene with the scene manager under its name and build index.</summary>
    public void Register() => SceneManager.Register(BuildIndex, Name, Build);
}
