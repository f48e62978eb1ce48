using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Engine;

/// <summary>
/// A shader known by name. The registry holds the built-in shaders: those of the engine's own
/// GLSL library (<see cref="ShaderLibrary"/>) and a few drawn with the renderer's default
/// program; others are registered with GLSL sources. Programs compile on first use with a
/// window, one per set of enabled keywords the shader declares (each becomes a #define).
/// </summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    private static readonly IReadOnlyDictionary<string, string> s_noTags = new Dictionary<string, string>();

    /// <summary>The built-in shaders that draw with the renderer's default program.</summary>
    private static readonly string[] s_defaultProgramNames = { "Sprites/Default", "Unlit/Texture", "Unlit/Transparent", "Unlit/Color" };

    /// <summary>The names of the built-in shaders, present from the start.</summary>
    public static readonly IReadOnlyList<string> BuiltInNames;

    private readonly Dictionary<ulong, RlShader> m_variants = new();
    private readonly string[] m_keywords;
    private readonly string?[] m_passFragments;
    private IBackend? m_gpuOwner;
    private bool m_compileFailed;

    private Shader(string name, string? vertexSource, string? fragmentSource, bool builtIn,
        IReadOnlyDictionary<string, string>? tags, IReadOnlyList<string>? keywords, IReadOnlyList<string>? morePasses = null) : base(name)
    {
        VertexSource = vertexSource; FragmentSource = fragmentSource; IsBuiltIn = builtIn;
        m_passFragments = new string?[1 + (morePasses?.Count ?? 0)];
        m_passFragments[0] = fragmentSource;
        for (int i = 1; i < m_passFragments.Length; i++) m_passFragments[i] = morePasses![i - 1];
        Tags = tags ?? s_noTags;
        m_keywords = keywords?.Distinct(StringComparer.Ordinal).Take(32).ToArray() ?? Array.Empty<string>();
    }

    static Shader()
    {
        var names = new List<string>();
        foreach (var def in ShaderLibrary.Definitions)
        {
            s_registry[def.Name] = new Shader(def.Name, def.VertexSource, def.FragmentSource, true, def.Tags, def.Keywords, def.MorePasses);
            names.Add(def.Name);
        }
        foreach (var n in s_defaultProgramNames) { s_registry[n] = new Shader(n, null, null, true, null, null); names.Add(n); }
        BuiltInNames = names;
    }

    /// <summary>GLSL vertex source; null uses the default vertex stage.</summary>
    public string? VertexSource { get; }
    /// <summary>GLSL fragment source; null uses the default fragment stage.</summary>
    public string? FragmentSource { get; }
    public bool IsBuiltIn { get; }
    /// <summary>True when the shader draws with the renderer's default program.</summary>
    public bool UsesDefaultProgram => VertexSource == null && FragmentSource == null;
    public bool IsSupported => !m_compileFailed;

    /// <summary>The tags of the shader's passes (name to value; every pass has the same).</summary>
    public IReadOnlyDictionary<string, string> Tags { get; }

    /// <summary>The keywords the shader compiles variants for (at most 32).</summary>
    public IReadOnlyList<string> Keywords => m_keywords;

    /// <summary>The value of a tag of a pass; "" when the pass or the tag does not exist.</summary>
    public string FindPassTagValue(int passIndex, string tagName) =>
        passIndex >= 0 && passIndex < PassCount && tagName != null && Tags.TryGetValue(tagName, out var v) ? v : "";

    /// <summary>The passes: each has its own fragment stage over the one vertex stage (copies pick one by index).</summary>
    public int PassCount => m_passFragments.Length;

    /// <summary>The fragment source of a pass (null: the default stage).</summary>
    public string? PassFragmentSource(int pass) => m_passFragments[pass];

    /// <summary>The shader registered under the name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock) return s_registry.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;
    }

    /// <summary>Registers (or replaces) a shader under a name; sources are GLSL 330. Further passes give their fragment stages.</summary>
    public static Shader Register(string name, string? vertexSource = null, string? fragmentSource = null,
        IReadOnlyDictionary<string, string>? tags = null, IReadOnlyList<string>? keywords = null, IReadOnlyList<string>? morePasses = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Shader(name, vertexSource, fragmentSource, false, tags, keywords, morePasses);
        Shader? old;
        lock (s_lock)
        {
            s_registry.TryGetValue(name, out old);
            if (old is { IsBuiltIn: true }) throw new InvalidOperationException($"shader '{name}' is built in and cannot be replaced");
            s_registry[name] = s;
        }
        if (old != null) DestroyImmediate(old);
        return s;
    }

    /// <summary>Every registered shader name.</summary>
    public static string[] RegisteredNames() { lock (s_lock) return s_registry.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }

    /// <summary>The bit of each declared keyword the material enables (the variant's key).</summary>
    public uint VariantKey(Material? material)
    {
        if (material == null || m_keywords.Length == 0) return 0;
        var enabled = material.Keywords;
        if (enabled.Count == 0) return 0;
        uint key = 0;
        for (int i = 0; i < m_keywords.Length; i++) if (enabled.Contains(m_keywords[i])) key |= 1u << i;
        return key;
    }

    /// <summary>The declared keywords of a variant key, in declaration order.</summary>
    public IEnumerable<string> VariantKeywords(uint key)
    {
        for (int i = 0; i < m_keywords.Length; i++) if ((key & (1u << i)) != 0) yield return m_keywords[i];
    }

    /// <summary>The program without keywords; see <see cref="TryGetGpuShader(uint, out RlShader)"/>.</summary>
    public bool TryGetGpuShader(out RlShader shader) => TryGetGpuShader(0, out shader);

    /// <summary>
    /// The compiled program of a keyword variant (main thread, with a window); false for shaders
    /// that use the default program, without a window, or when compiling failed (logged once).
    /// </summary>
    public bool TryGetGpuShader(uint variantKey, out RlShader shader) => TryGetGpuShader(variantKey, 0, out shader);

    /// <summary>The compiled program of a keyword variant of one pass; false also for a pass the shader does not have.</summary>
    public bool TryGetGpuShader(uint variantKey, int pass, out RlShader shader)
    {
        shader = default;
        var backend = EngineLoop.Backend;
        if (UsesDefaultProgram || IsDestroyed || m_compileFailed || backend == null || !backend.HasWindow) return false;
        if (pass < 0 || pass >= PassCount) return false;
        if (!ReferenceEquals(m_gpuOwner, backend)) { m_gpuOwner = backend; m_variants.Clear(); }
        ulong key = variantKey | (ulong)pass << 32;
        if (m_variants.TryGetValue(key, out shader)) return true;
        var defines = string.Concat(VariantKeywords(variantKey).Select(k => "#define " + k + "\n"));
        shader = Raylib.LoadShaderFromMemory(WithDefines(VertexSource, defines), WithDefines(m_passFragments[pass], defines));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            m_compileFailed = true;
            EngineLog.LogError($"shader '{Name}' failed to compile" + (pass > 0 ? $" (pass {pass})" : ""));
            shader = default;
            return false;
        }
        m_variants[key] = shader;
        return true;
    }

    /// <summary>The source with the defines placed after its #version line.</summary>
    private static string? WithDefines(string? source, string defines)
    {
        if (source == null || defines.Length == 0) return source;
        int start = source.IndexOf("#version", StringComparison.Ordinal);
        if (start < 0) return defines + source;
        int eol = source.IndexOf('\n', start);
        return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    protected override void ReleaseResources()
    {
        var backend = EngineLoop.Backend;
        if (backend != null && ReferenceEquals(m_gpuOwner, backend) && backend.HasWindow && EngineLoop.IsMainThread)
            foreach (var v in m_variants.Values) Raylib.UnloadShader(v);
        m_variants.Clear();
        m_gpuOwner = null;
    }
}
