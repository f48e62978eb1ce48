namespace Vantor.Engine;

/// <summary>
/// One thing a camera draws: a renderer's mesh with one of its materials, or an instanced draw
/// (<see cref="Graphics.DrawMeshInstanced(Mesh, int, Material, Matrix4x4[], int, MaterialPropertyBlock?)"/>)
/// with its matrices. Values resolve as the material's, overridden by the block's.
/// </summary>
public sealed class SceneDraw
{
    public Renderer? Renderer { get; internal set; }
    public Mesh Mesh { get; internal set; } = null!;
    public Material Material { get; internal set; } = null!;
    internal Matrix4x4 MatrixRef;
    /// <summary>Object to world (single draws).</summary>
    public Matrix4x4 Matrix { get => MatrixRef; internal set => MatrixRef = value; }
    /// <summary>The instance matrices of an instanced draw (the caller's array, read as drawn); null for single draws.</summary>
    public Matrix4x4[]? Matrices { get; internal set; }
    public int InstanceCount { get; internal set; } = 1;
    public MaterialPropertyBlock? Block { get; internal set; }
    /// <summary>"_MainTex" of the draw when the block sets none (a sprite's texture), else the material's.</summary>
    public Texture? MainTexture { get; internal set; }
    public int RenderQueue { get; internal set; }
    public bool Transparent => RenderQueue > SceneRenderer.OpaqueQueueEnd;
    /// <summary>Distance from the camera to the bounds' centre.</summary>
    public float Distance { get; internal set; }
    internal int SortingLayerValue, SortingOrder, Sequence;

    /// <summary>
    /// A number given anew whenever the scene pass writes the draw (its renderer, mesh, material,
    /// matrix, block, texture or queue), so a draw holding the number it had is known to hold what it held.
    /// </summary>
    internal int Stamp;
    private static int s_lastStamp;

    /// <summary>Gives the draw a new <see cref="Stamp"/>: called after the scene pass wrote it.</summary>
    internal void Written() => Stamp = ++s_lastStamp;

    public bool IsInstanced => Matrices != null;

    internal void Release()
    {
        Renderer = null; Mesh = null!; Material = null!; Matrices = null; Block = null; MainTexture = null;
    }

    public float GetFloat(string name) => Block != null && Block.HasFloat(name) ? Block.GetFloat(name) : Material.GetFloat(name);

    public Vector4 GetVector(string name)
    {
        if (Block != null && Block.HasVector(name)) return Block.GetVector(name);
        if (Material.Colors.TryGetValue(name, out var c)) return new Vector4(c.r, c.g, c.b, c.a);
        return Material.Vectors.TryGetValue(name, out var v) ? v : name == Material.ColorProperty ? new Vector4(1, 1, 1, 1) : default;
    }

    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.x, v.y, v.z, v.w); }

    public Texture? GetTexture(string name)
    {
        if (Block != null && Block.HasTexture(name)) return Block.GetTexture(name);
        if (name == Material.MainTextureProperty && MainTexture != null) return MainTexture;
        return Material.GetTexture(name) ?? ShaderGlobals.GetGlobalTexture(name);
    }
}
