using System.Collections;
using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>
/// The shader state of one batch: the global values (<see cref="ShaderGlobals"/>), overridden by
/// the material's own properties of the same name (ints and floats as floats, colours as
/// vectors), then the batch's own: "_MainTex" is the renderer's texture, "_Color" the material's
/// colour (white when unset), and the rect-mask clip "_UseClip", "_ClipRect" (xMin, yMin, xMax,
/// yMax), "_UIMaskSoftness" and "_CanvasToWorld" (vertex positions to world space). Keywords are those of the material that the shader declares.
/// The window backend sends exactly this to the program; headless tests read it.
/// </summary>
public sealed class UIShaderState
{
    private readonly List<ShaderValue> m_values = new();
    private readonly Dictionary<string, int> m_index = new(StringComparer.Ordinal);

    public IReadOnlyList<ShaderValue> Values => m_values;
    /// <summary>The values as their list, for the draw path's allocation-free walk.</summary>
    internal List<ShaderValue> ValueList => m_values;
    public Shader? Shader { get; private set; }
    public uint VariantKey { get; private set; }
    public IEnumerable<string> Keywords => Shader?.VariantKeywords(VariantKey) ?? Array.Empty<string>();

    public bool TryGet(string name, out ShaderValue value)
    {
        if (m_index.TryGetValue(name, out int i)) { value = m_values[i]; return true; }
        value = default;
        return false;
    }

    public ShaderValue this[string name] => TryGet(name, out var v) ? v : throw new KeyNotFoundException($"no uniform '{name}'");

    // Kept out of the draw loop that calls it for every batch: inlined there, it made that loop one
    // of the largest methods the JIT optimises at run time.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void Resolve(in UIBatch batch, Matrix4x4 canvasToWorld)
    {
        m_values.Clear(); m_index.Clear();
        Pass = 0;
        var m = batch.Material;
        Shader = m.Shader;
        VariantKey = Shader?.VariantKey(m) ?? 0;
        PutGlobals();
        PutMaterial(m);
        var c = m.Color;
        Put(Material.ColorProperty, ShaderValueKind.Vector, new Vector4(c.r, c.g, c.b, c.a), default, null);
        Put(Material.MainTextureProperty, ShaderValueKind.Texture, default, default, batch.Texture);
        if (batch.AlphaTexture != null)
        {
            // A sprite that keeps its alpha apart: the shader takes the alpha from this texture's red.
            Put(AlphaTextureProperty, ShaderValueKind.Texture, default, default, batch.AlphaTexture);
            Put(UseAlphaTextureProperty, ShaderValueKind.Float, new Vector4(1, 0, 0, 0), default, null);
        }
        Put("_UseClip", ShaderValueKind.Float, new Vector4(batch.Clip ? 1 : 0, 0, 0, 0), default, null);
        var r = batch.ClipRect;
        Put("_ClipRect", ShaderValueKind.Vector, batch.Clip ? new Vector4(r.xMin, r.yMin, r.xMax, r.yMax) : default, default, null);
        Put("_UIMaskSoftness", ShaderValueKind.Vector, batch.Clip ? new Vector4(batch.Softness.x, batch.Softness.y, 0, 0) : default, default, null);
        Put(CanvasToWorldProperty, ShaderValueKind.Matrix, default, canvasToWorld, null);
    }

    // The loops over the globals and the material's tables stay out of Resolve: folded into it,
    // their enumerators made it the largest method the JIT optimises while the first screen is up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void PutGlobals()
    {
        foreach (var kv in ShaderGlobals.Floats) Put(NameOf(kv.Key), ShaderValueKind.Float, new Vector4(kv.Value, 0, 0, 0), default, null);
        foreach (var kv in ShaderGlobals.Vectors) Put(NameOf(kv.Key), ShaderValueKind.Vector, kv.Value, default, null);
        foreach (var kv in ShaderGlobals.Matrices) Put(NameOf(kv.Key), ShaderValueKind.Matrix, default, kv.Value, null);
        foreach (var kv in ShaderGlobals.Textures) if (kv.Value != null) Put(NameOf(kv.Key), ShaderValueKind.Texture, default, default, kv.Value);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void PutMaterial(Material m)
    {
        foreach (var kv in m.Floats) Put(kv.Key, ShaderValueKind.Float, new Vector4(kv.Value, 0, 0, 0), default, null);
        foreach (var kv in m.Colors) Put(kv.Key, ShaderValueKind.Vector, new Vector4(kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a), default, null);
        foreach (var kv in m.Vectors) Put(kv.Key, ShaderValueKind.Vector, kv.Value, default, null);
        foreach (var kv in m.Matrices) Put(kv.Key, ShaderValueKind.Matrix, default, kv.Value, null);
        foreach (var kv in m.Textures) if (kv.Value != null && !kv.Value.IsDestroyed) Put(kv.Key, ShaderValueKind.Texture, default, default, kv.Value);
    }

    /// <summary>The sampler of a batch's alpha-split texture, and the switch (1) that it is there.</summary>
    public const string AlphaTextureProperty = "_AlphaTex";
    public const string UseAlphaTextureProperty = "_UseAlphaTex";

    /// <summary>The built-in matrix from the draw list's space (the root canvas's, where vertex positions are) to the world.</summary>
    public const string CanvasToWorldProperty = "_CanvasToWorld";

    private static string NameOf(int id) => ShaderGlobals.PropertyName(id) ?? "";

    /// <summary>Adds or replaces one value (copies add the source's texel size).</summary>
    internal void Set(string name, ShaderValueKind kind, Vector4 v) => Put(name, kind, v, default, null);

    /// <summary>The shader pass the state draws with (copies choose one; canvases draw pass 0).</summary>
    internal int Pass { get; set; }

    // Called some twenty times from Resolve: inlined there, it made Resolve the largest method the
    // JIT optimises at run time, and its working memory for that one compilation (~5.6 MB, which
    // the JIT keeps for the compilations after it) the largest single item of the native heap.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Put(string name, ShaderValueKind kind, Vector4 v, Matrix4x4 mat, Texture? tex)
    {
        var value = new ShaderValue(name, kind, v, mat, tex);
        if (m_index.TryGetValue(name, out int i)) m_values[i] = value;
        else { m_index[name] = m_values.Count; m_values.Add(value); }
    }
}
