namespace Vantor.Engine;

/// <summary>
/// What a graphic hands to its canvas for drawing: mesh, material, texture, colour and alpha
/// multipliers, the cull flag, and the clip rectangle set by rect masks.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private bool m_cull;
    private float m_alpha = 1f;
    private Color m_color = Color.white;

    /// <summary>The mesh drawn; it changes through <see cref="SetMesh"/> (the draw lists keep what they drew until a rebuild).</summary>
    public Mesh Mesh { get; } = new();
    public bool HasMesh { get; private set; }
    public Material? Material { get; private set; }
    public Texture? Texture { get; private set; }
    /// <summary>Number of times the mesh was replaced (diagnostics and tests).</summary>
    public int MeshVersion { get; private set; }

    /// <summary>A culled renderer draws nothing but keeps its mesh.</summary>
    public bool Cull { get => m_cull; set { if (m_cull == value) return; m_cull = value; UIRenderer.MarkDirty(); } }
    public float Alpha { get => m_alpha; set { if (m_alpha == value) return; m_alpha = value; UIRenderer.MarkDirty(); } }
    public Color Color { get => m_color; set { if (m_color == value) return; m_color = value; UIRenderer.MarkDirty(); } }
    public float GetAlpha() => m_alpha;
    public void SetAlpha(float a) => Alpha = a;

    /// <summary>The clip rectangle in the root canvas's space, when a rect mask clips this renderer.</summary>
    public bool HasRectClipping { get; private set; }
    public Rect ClipRect { get; private set; }
    public Vector2 ClipSoftness { get; private set; }

    public void SetMesh(Mesh source)
    {
        Mesh.Clear();
        Mesh.Positions.AddRange(source.Positions); Mesh.Colors.AddRange(source.Colors);
        Mesh.Uv0.AddRange(source.Uv0); Mesh.Uv1.AddRange(source.Uv1); Mesh.Uv2.AddRange(source.Uv2); Mesh.Uv3.AddRange(source.Uv3);
        Mesh.Normals.AddRange(source.Normals); Mesh.Tangents.AddRange(source.Tangents);
        Mesh.Indices.AddRange(source.Indices);
        Mesh.RecalculateBounds();
        HasMesh = true;
        MeshVersion++;
        UIRenderer.MarkDirty();
    }

    public void SetMaterial(Material? material, Texture? texture)
    {
        if (ReferenceEquals(Material, material) && ReferenceEquals(Texture, texture)) return;
        Material = material; Texture = texture;
        UIRenderer.MarkDirty();
    }

    public void SetTexture(Texture? texture) => SetMaterial(Material, texture);

    /// <summary>The texture the graphic's alpha comes from when its sprite keeps alpha apart (null: the main texture's).</summary>
    public Texture? AlphaTexture { get; private set; }

    public void SetAlphaTexture(Texture? texture)
    {
        if (ReferenceEquals(AlphaTexture, texture)) return;
        AlphaTexture = texture;
        UIRenderer.MarkDirty();
    }

    /// <summary>Drawn with this renderer's mesh after its object's subtree (a stencil mask's undo).</summary>
    public Material? PopMaterial { get => m_pop; set { if (ReferenceEquals(m_pop, value)) return; m_pop = value; UIRenderer.MarkDirty(); } }
    private Material? m_pop;

    public void EnableRectClipping(Rect rect)
    {
        if (HasRectClipping && ClipRect == rect) return;
        HasRectClipping = true; ClipRect = rect; UIRenderer.MarkDirty();
    }

    public void DisableRectClipping()
    {
        if (!HasRectClipping) return;
        HasRectClipping = false; UIRenderer.MarkDirty();
    }

    public void SetClipSoftness(Vector2 softness) { if (ClipSoftness == softness) return; ClipSoftness = softness; UIRenderer.MarkDirty(); }

    public void Clear()
    {
        Mesh.Clear(); HasMesh = false; Material = null; Texture = null; AlphaTexture = null;
        UIRenderer.MarkDirty();
    }
}
