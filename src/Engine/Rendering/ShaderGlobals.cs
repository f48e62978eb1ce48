namespace Vantor.Engine;

/// <summary>The texel layout of a texture.</summary>
public enum TextureFormat
{
    /// <summary>Four 8-bit channels: red, green, blue, alpha (4 bytes a texel).</summary>
    RGBA32 = 4,
    /// <summary>Alpha only (1 byte a texel); reads back white with that alpha.</summary>
    Alpha8 = 1,
}

public static class TextureFormatExtensions
{
    /// <summary>Bytes per texel.</summary>
    public static int BytesPerTexel(this TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.Alpha8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };
}

/// <summary>
/// Shader property ids and the global shader values: a texture, float, vector, colour or matrix
/// set globally under a property is what every shader sees for that property unless its
/// material sets its own. Main thread.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly Dictionary<int, Texture> s_textures = new();
    private static readonly Dictionary<int, float> s_floats = new();
    private static readonly Dictionary<int, Vector4> s_vectors = new();
    private static readonly Dictionary<int, Matrix4x4> s_matrices = new();

    static ShaderGlobals()
    {
        EngineLoop.Resetting += () => { s_textures.Clear(); s_floats.Clear(); s_vectors.Clear(); s_matrices.Clear(); };
    }

    /// <summary>The process-wide id of a property name (stable for the process).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    /// <summary>The name of a property id, or null for an id never handed out.</summary>
    public static string? PropertyName(int id)
    {
        lock (s_ids) return (uint)id < (uint)s_names.Count ? s_names[id] : null;
    }

    public static void SetGlobalTexture(int id, Texture? texture)
    {
        if (texture == null) s_textures.Remove(id);
        else s_textures[id] = texture;
    }

    public static void SetGlobalTexture(string name, Texture? texture) => SetGlobalTexture(PropertyToID(name), texture);

    /// <summary>The live global texture of the property, or null.</summary>
    public static Texture? GetGlobalTexture(int id) => s_textures.TryGetValue(id, out var t) && t != null ? t : null;

    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));

    public static void SetGlobalFloat(int id, float value) => s_floats[id] = value;
    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalInt(int id, int value) => SetGlobalFloat(id, value);
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(PropertyToID(name), value);
    /// <summary>The global float; 0 when not set.</summary>
    public static float GetGlobalFloat(int id) => s_floats.TryGetValue(id, out var v) ? v : 0f;
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));

    public static void SetGlobalVector(int id, Vector4 value) => s_vectors[id] = value;
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    /// <summary>A global colour is a global vector (r, g, b, a).</summary>
    public static void SetGlobalColor(int id, Color value) => SetGlobalVector(id, new Vector4(value.r, value.g, value.b, value.a));
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);
    /// <summary>The global vector; zero when not set.</summary>
    public static Vector4 GetGlobalVector(int id) => s_vectors.TryGetValue(id, out var v) ? v : default;
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    public static void SetGlobalMatrix(int id, Matrix4x4 value) => s_matrices[id] = value;
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);
    /// <summary>The global matrix; the identity when not set.</summary>
    public static Matrix4x4 GetGlobalMatrix(int id) => s_matrices.TryGetValue(id, out var v) ? v : Matrix4x4.identity;
    public static Matrix4x4 GetGlobalMatrix(string name) => GetGlobalMatrix(PropertyToID(name));

    // The renderer walks the global values without allocating.
    internal static Dictionary<int, Texture> Textures => s_textures;
    internal static Dictionary<int, float> Floats => s_floats;
    internal static Dictionary<int, Vector4> Vectors => s_vectors;
    internal static Dictionary<int, Matrix4x4> Matrices => s_matrices;
}
