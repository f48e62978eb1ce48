using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Engine;

/// <summary>
/// A shader known by name. The registry holds the built-in shaders (drawn with the renderer's
/// default program) and any registered with GLSL sources, compiled on first use with a window.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>The names of the built-in shaders, present from the start.</summary>
    public static readonly IReadOnlyList<string> BuiltInNames = new[]
    {
        "UI/Default", "UI/Default Font", "Sprites/Default", "Unlit/Texture", "Unlit/Transparent", "Unlit/Color",
    };

    private RlShader m_gpu;
    private IBackend? m_gpuOwner;
    private bool m_compileFailed;

    private Shader(string name, string? vertexSource, string? fragmentSource, bool builtIn) : base(name)
    {
        VertexSource = vertexSource; FragmentSource = fragmentSource; IsBuiltIn = builtIn;
    }

    static Shader()
    {
        foreach (var n in BuiltInNames) s_registry[n] = new Shader(n, null, null, true);
    }

    /// <summary>GLSL vertex source; null uses the default vertex stage.</summary>
    public string? VertexSource { get; }
    /// <summary>GLSL fragment source; null uses the default fragment stage.</summary>
    public string? FragmentSource { get; }
    public bool IsBuiltIn { get; }
    /// <summary>True when the shader draws with the renderer's default program.</summary>
    public bool UsesDefaultProgram => VertexSource == null && FragmentSource == null;
    public bool IsSupported => !m_compileFailed;

    /// <summary>The shader registered under the name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock) return s_registry.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;
    }

    /// <summary>Registers (or replaces) a shader under a name; sources are GLSL 330.</summary>
    public static Shader Register(string name, string? vertexSource = null, string? fragmentSource = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = new Shader(name, vertexSource, fragmentSource, false);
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

    /// <summary>
    /// The compiled program (main thread, with a window); false for shaders that use the default
    /// program, without a window, or when compiling failed (logged once).
    /// </summary>
    public bool TryGetGpuShader(out RlShader shader)
    {
        shader = default;
        var backend = EngineLoop.Backend;
        if (UsesDefaultProgram || IsDestroyed || m_compileFailed || backend == null || !backend.HasWindow) return false;
        if (!ReferenceEquals(m_gpuOwner, backend))
        {
            m_gpuOwner = backend;
            m_gpu = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            if (m_gpu.Id == 0 || m_gpu.Id == Rlgl.GetShaderIdDefault() && !UsesDefaultProgram)
            {
                m_compileFailed = true;
                EngineLog.LogError($"shader '{Name}' failed to compile");
                return false;
            }
        }
        shader = m_gpu;
        return m_gpu.Id != 0;
    }

    protected override void ReleaseResources()
    {
        var backend = EngineLoop.Backend;
        if (m_gpu.Id != 0 && ReferenceEquals(m_gpuOwner, backend) && backend!.HasWindow && EngineLoop.IsMainThread)
            Raylib.UnloadShader(m_gpu);
        m_gpu = default;
        m_gpuOwner = null;
    }
}
