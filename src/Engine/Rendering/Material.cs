namespace Vantor.Engine;

/// <summary>
/// A shader with named property values: floats (ints are kept as floats), colours, vectors,
/// matrices and textures, each also reachable by shader property id
/// (<see cref="ShaderGlobals.PropertyToID"/>), and shader keywords. The main colour is "_Color"
/// and the main texture "_MainTex".
/// </summary>
public class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> m_matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);
    private Shader? m_shader;
    private string m_shaderName;

    /// <summary>A material for the shader registered under the name (the name is kept even when none is registered yet).</summary>
    public Material(string shaderName) : base(shaderName)
    {
        m_shaderName = shaderName ?? "";
        m_shader = Shader.Find(m_shaderName);
    }

    public Material(Shader shader) : base(shader?.Name ?? "")
    {
        m_shader = shader ?? throw new ArgumentNullException(nameof(shader));
        m_shaderName = shader.Name;
    }

    /// <summary>A copy of another material: same shader, properties and keywords.</summary>
    public Material(Material source) : base(source?.Name ?? "")
    {
        ArgumentNullException.ThrowIfNull(source);
        m_shader = source.m_shader; m_shaderName = source.m_shaderName;
        foreach (var kv in source.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_colors) m_colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_vectors) m_vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_matrices) m_matrices[kv.Key] = kv.Value;
        foreach (var kv in source.m_textures) m_textures[kv.Key] = kv.Value;
        m_keywords.UnionWith(source.m_keywords);
        RenderQueue = source.RenderQueue;
    }

    /// <summary>The shader's name as authored.</summary>
    public string ShaderName => m_shaderName;

    /// <summary>The shader; looked up by name again when it was registered after the material was made.</summary>
    public Shader? Shader
    {
        get { if (m_shader == null || m_shader.IsDestroyed) m_shader = Shader.Find(m_shaderName); return m_shader; }
        set { m_shader = value; m_shaderName = value?.Name ?? ""; Version++; }
    }

    /// <summary>Goes up by one at every change, so renderers can cache what they derived from it.</summary>
    public int Version { get; private set; }

    /// <summary>The queue the scene pass last derived from the shader (kept with the shader and name it came from).</summary>
    internal Shader? m_queueShader;
    internal string? m_queueName;
    internal int m_queue;
    internal bool m_queueValid;

    /// <summary>Drawing order hint; lower draws first. -1 uses the shader's.</summary>
    public int RenderQueue { get; set; } = -1;

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    public bool HasProperty(string name) =>
        m_floats.ContainsKey(name) || m_colors.ContainsKey(name) || m_vectors.ContainsKey(name)
        || m_matrices.ContainsKey(name) || m_textures.ContainsKey(name);
    public bool HasProperty(int nameId) => ShaderGlobals.PropertyName(nameId) is { } n && HasProperty(n);

    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) { m_floats[name] = value; Version++; }
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>The colour; white when not set.</summary>
    public Color GetColor(string name) => m_colors.TryGetValue(name, out var v) ? v : Color.white;
    public void SetColor(string name, Color value) { m_colors[name] = value; Version++; }

    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : default;
    public void SetVector(string name, Vector4 value) { m_vectors[name] = value; Version++; }

    /// <summary>The matrix; the identity when not set.</summary>
    public Matrix4x4 GetMatrix(string name) => m_matrices.TryGetValue(name, out var v) ? v : Matrix4x4.identity;
    public void SetMatrix(string name, Matrix4x4 value) { m_matrices[name] = value; Version++; }

    public Texture? GetTexture(string name) => m_textures.TryGetValue(name, out var v) && v != null ? v : null;
    public void SetTexture(string name, Texture? value) { m_textures[name] = value; Version++; }

    /// <summary>A texture's tiling and offset, kept as the vector "{name}_ST" (x, y scale; z, w offset) that shaders read.</summary>
    public Vector2 GetTextureScale(string name) { var st = TextureST(name); return new Vector2(st.x, st.y); }
    public void SetTextureScale(string name, Vector2 scale) { var st = TextureST(name); SetVector(name + "_ST", new Vector4(scale.x, scale.y, st.z, st.w)); }
    public Vector2 GetTextureOffset(string name) { var st = TextureST(name); return new Vector2(st.z, st.w); }
    public void SetTextureOffset(string name, Vector2 offset) { var st = TextureST(name); SetVector(name + "_ST", new Vector4(st.x, st.y, offset.x, offset.y)); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }

    private Vector4 TextureST(string name) => m_vectors.TryGetValue(name + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);

    // The same by shader property id.
    public float GetFloat(int nameId) => GetFloat(NameOf(nameId));
    public void SetFloat(int nameId, float value) => SetFloat(NameOf(nameId), value);
    public int GetInt(int nameId) => GetInt(NameOf(nameId));
    public void SetInt(int nameId, int value) => SetInt(NameOf(nameId), value);
    public Color GetColor(int nameId) => GetColor(NameOf(nameId));
    public void SetColor(int nameId, Color value) => SetColor(NameOf(nameId), value);
    public Vector4 GetVector(int nameId) => GetVector(NameOf(nameId));
    public void SetVector(int nameId, Vector4 value) => SetVector(NameOf(nameId), value);
    public Matrix4x4 GetMatrix(int nameId) => GetMatrix(NameOf(nameId));
    public void SetMatrix(int nameId, Matrix4x4 value) => SetMatrix(NameOf(nameId), value);
    public void SetTexture(int nameId, Texture? value) => SetTexture(NameOf(nameId), value);
    public Texture? GetTexture(int nameId) => ShaderGlobals.PropertyName(nameId) is { } n ? GetTexture(n) : null;

    private static string NameOf(int nameId) =>
        ShaderGlobals.PropertyName(nameId) ?? throw new ArgumentOutOfRangeException(nameof(nameId), nameId, "unknown shader property id");

    public IEnumerable<string> FloatNames => m_floats.Keys;
    public IEnumerable<string> ColorNames => m_colors.Keys;
    public IEnumerable<string> VectorNames => m_vectors.Keys;
    public IEnumerable<string> MatrixNames => m_matrices.Keys;
    public IEnumerable<string> TextureNames => m_textures.Keys;

    // The renderer walks the properties without allocating.
    internal Dictionary<string, float> Floats => m_floats;
    internal Dictionary<string, Color> Colors => m_colors;
    internal Dictionary<string, Vector4> Vectors => m_vectors;
    internal Dictionary<string, Matrix4x4> Matrices => m_matrices;
    internal Dictionary<string, Texture?> Textures => m_textures;
    internal HashSet<string> Keywords => m_keywords;

    public void EnableKeyword(string keyword) { if (m_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (m_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);
    public string[] ShaderKeywords => m_keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    /// <summary>Copies the property values of another material (shader unchanged).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var kv in other.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in other.m_colors) m_colors[kv.Key] = kv.Value;
        foreach (var kv in other.m_vectors) m_vectors[kv.Key] = kv.Value;
        foreach (var kv in other.m_matrices) m_matrices[kv.Key] = kv.Value;
        foreach (var kv in other.m_textures) m_textures[kv.Key] = kv.Value;
        Version++;
    }
}
