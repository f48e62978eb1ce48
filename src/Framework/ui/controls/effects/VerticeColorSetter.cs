using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Tints 3D meshes by writing one colour into every vertex colour of the meshes on its object
/// and below (or of <see cref="filters"/> when set). Colours given before the component starts
/// are applied when it starts.
/// </summary>
public sealed class VerticeColorSetter : ScriptBehaviour
{
    public MeshFilter[]? filters;
    private Color m_color = Color.white;
    private bool m_inited;

    public Color color
    {
        get => m_color;
        set { m_color = value; if (m_inited) Apply(); }
    }

    public float alpha
    {
        get => m_color.a;
        set { m_color.a = value; if (m_inited) Apply(); }
    }

    protected override void Start()
    {
        m_inited = true;
        Apply();
    }

    protected override void OnDestroy() => m_inited = false;

    private void Apply()
    {
        if (filters == null || filters.Length == 0) filters = GetComponentsInChildren<MeshFilter>();
        var c32 = (Color32)m_color;
        foreach (var f in filters)
        {
            if (f == null || f.IsDestroyed) continue;
            var mesh = f.Mesh;
            if (mesh == null) continue;
            var colours = mesh.Colors;
            int n = mesh.VertexCount;
            colours.Clear();
            for (int i = 0; i < n; i++) colours.Add(c32);
            mesh.MarkChanged();
        }
    }
}
