/*
 * Holds property values in one table per kind, keyed by name, which the scene drawing code reads
 * ahead of the material's. Setters write a table and raise Version; getters return a fixed
 * fallback for a missing name, so only the Has methods tell an unset value from a stored zero.
 * Integers pass through the float table and colours through the vector table. Overloads taking an
 * id look up its name and forward to the named ones. Tables are independent, so one name can hold,
 * say, both a float and a float array. RaylibSceneDraw draws a renderer that carries a block on
 * its own, outside the batches.
 */
namespace Vantor.Engine;

/// <summary>
/// Shader property values that override a material's for one renderer or one draw, without a
/// material copy: floats, colours and vectors (a colour is kept as a vector), matrices, textures,
/// and the float and vector arrays of instanced draws (one value per instance). Names or shader
/// property ids (<see cref="ShaderGlobals.PropertyToID"/>).
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// Ordinal keys are case-sensitive: "_Color" and "_color" are two properties.
    /// </summary>
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> m_matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float[]> m_floatArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4[]> m_vectorArrays = new(StringComparer.Ordinal);

    /// <summary>Goes up at every change (the window backend re-uploads instance data then).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Counts keys, not values, so a texture set to null still makes the block non-empty.
    /// </summary>
    public bool IsEmpty => m_floats.Count == 0 && m_vectors.Count == 0 && m_matrices.Count == 0 && m_textures.Count == 0
        && m_floatArrays.Count == 0 && m_vectorArrays.Count == 0;

    /// <summary>
    /// Version goes up even if nothing was set, and it never restarts at zero here, so a reader
    /// comparing versions notices the clear.
    /// </summary>
    public void Clear()
    {
        m_floats.Clear(); m_vectors.Clear(); m_matrices.Clear(); m_textures.Clear(); m_floatArrays.Clear(); m_vectorArrays.Clear();
        Version++;
    }

    public void SetFloat(string name, float value) { m_floats[name] = value; Version++; }
    /// <summary>
    /// Kept as a float, so whole numbers are exact only up to 16,777,216 in size; 16,777,217 reads
    /// back as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Components go over as they are, r to x through a to w, so GetVector and HasVector see the
    /// colour too.
    /// </summary>
    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.r, value.g, value.b, value.a));
    public void SetVector(string name, Vector4 value) { m_vectors[name] = value; Version++; }
    public void SetMatrix(string name, Matrix4x4 value) { m_matrices[name] = value; Version++; }
    /// <summary>
    /// Null is stored as a value: HasTexture then returns true while GetTexture returns null.
    /// </summary>
    public void SetTexture(string name, Texture? value) { m_textures[name] = value; Version++; }

    /// <summary>Keeps the values of the array (copied: later changes to it need another set).</summary>
    public void SetFloatArray(string name, float[] values) => SetFloatArray(name, (ReadOnlySpan<float>)values);
    /// <summary>
    /// The span looks straight into the list's storage, so the only copy is the one made by the
    /// span overload. A null list becomes an empty span and stores an array of length zero.
    /// </summary>
    public void SetFloatArray(string name, List<float> values) => SetFloatArray(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    public void SetFloatArray(string name, ReadOnlySpan<float> values)
    {
        // A stored array of the same length is overwritten in place, which spares an allocation
        // when values are set every frame. Setting 10 values over 10 therefore also changes an
        // array obtained earlier from GetFloatArray; setting 12 makes a new array and leaves the
        // old one as it was.
        if (!m_floatArrays.TryGetValue(name, out var a) || a.Length != values.Length) m_floatArrays[name] = a = new float[values.Length];
        values.CopyTo(a);
        Version++;
    }

    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(name, (ReadOnlySpan<Vector4>)values);
    public void SetVectorArray(string name, List<Vector4> values) => SetVectorArray(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        // Reuse follows the same length rule as the float arrays, so an array handed out earlier
        // may change here.
        if (!m_vectorArrays.TryGetValue(name, out var a) || a.Length != values.Length) m_vectorArrays[name] = a = new Vector4[values.Length];
        values.CopyTo(a);
        Version++;
    }

    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// The cast cuts towards zero: a stored 2.9 reads as 2 and -2.9 as -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : default;
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.x, v.y, v.z, v.w); }
    /// <summary>
    /// A missing matrix reads as identity, not zero, so callers that want the material's matrix
    /// instead must ask HasMatrix first, as SendUniforms does.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => m_matrices.TryGetValue(name, out var v) ? v : Matrix4x4.identity;
    public Texture? GetTexture(string name) => m_textures.TryGetValue(name, out var v) ? v : null;
    /// <summary>
    /// Returns the stored array itself, or null when unset; writing into it changes the block
    /// without raising Version.
    /// </summary>
    public float[]? GetFloatArray(string name) => m_floatArrays.TryGetValue(name, out var v) ? v : null;
    public Vector4[]? GetVectorArray(string name) => m_vectorArrays.TryGetValue(name, out var v) ? v : null;

    public bool HasFloat(string name) => m_floats.ContainsKey(name);
    public bool HasVector(string name) => m_vectors.ContainsKey(name);
    /// <summary>
    /// Same test as HasVector, since both kinds share a table; a plain vector counts as a colour.
    /// </summary>
    public bool HasColor(string name) => m_vectors.ContainsKey(name);
    public bool HasMatrix(string name) => m_matrices.ContainsKey(name);
    public bool HasTexture(string name) => m_textures.ContainsKey(name);
    public bool HasProperty(string name) => HasFloat(name) || HasVector(name) || HasMatrix(name) || HasTexture(name)
        || m_floatArrays.ContainsKey(name) || m_vectorArrays.ContainsKey(name);

    // The same by shader property id.
    public void SetFloat(int nameId, float value) => SetFloat(NameOf(nameId), value);
    public void SetInt(int nameId, int value) => SetInt(NameOf(nameId), value);
    public void SetColor(int nameId, Color value) => SetColor(NameOf(nameId), value);
    public void SetVector(int nameId, Vector4 value) => SetVector(NameOf(nameId), value);
    public void SetMatrix(int nameId, Matrix4x4 value) => SetMatrix(NameOf(nameId), value);
    public void SetTexture(int nameId, Texture? value) => SetTexture(NameOf(nameId), value);
    public void SetFloatArray(int nameId, float[] values) => SetFloatArray(NameOf(nameId), values);
    public void SetVectorArray(int nameId, Vector4[] values) => SetVectorArray(NameOf(nameId), values);
    public float GetFloat(int nameId) => GetFloat(NameOf(nameId));
    public Color GetColor(int nameId) => GetColor(NameOf(nameId));
    public Vector4 GetVector(int nameId) => GetVector(NameOf(nameId));
    public Texture? GetTexture(int nameId) => GetTexture(NameOf(nameId));

    /// <summary>
    /// An id without a registered name throws here, before any table is read or changed.
    /// </summary>
    private static string NameOf(int nameId) =>
        ShaderGlobals.PropertyName(nameId) ?? throw new ArgumentOutOfRangeException(nameof(nameId), nameId, "unknown shader property id");

    /// <summary>Makes this block a copy of another.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        // Checked before Clear, so a null argument leaves this block's values in place.
        ArgumentNullException.ThrowIfNull(other);
        // Without this, copying a block onto itself would clear the very values it is about to
        // read.
        if (ReferenceEquals(other, this)) return;
        // Also raises Version, once for the whole copy; the other block's Version is not taken
        // over.
        Clear();
        foreach (var kv in other.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in other.m_vectors) m_vectors[kv.Key] = kv.Value;
        foreach (var kv in other.m_matrices) m_matrices[kv.Key] = kv.Value;
        foreach (var kv in other.m_textures) m_textures[kv.Key] = kv.Value;
        // Arrays are cloned because setters overwrite them in place; a shared one would let later
        // sets on either block show up in the other. Textures above stay shared references.
        foreach (var kv in other.m_floatArrays) m_floatArrays[kv.Key] = (float[])kv.Value.Clone();
        foreach (var kv in other.m_vectorArrays) m_vectorArrays[kv.Key] = (Vector4[])kv.Value.Clone();
    }

    // The renderer walks the values without allocating.
    internal Dictionary<string, float> Floats => m_floats;
    /// <summary>
    /// These accessors expose the live tables, so adding or removing entries through them would
    /// bypass Version.
    /// </summary>
    internal Dictionary<string, Vector4> Vectors => m_vectors;
    internal Dictionary<string, Matrix4x4> Matrices => m_matrices;
    internal Dictionary<string, Texture?> Textures => m_textures;
    internal Dictionary<string, float[]> FloatArrays => m_floatArrays;
    internal Dictionary<string, Vector4[]> VectorArrays => m_vectorArrays;
}
