using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Publishes per-cell data of a rectangle of hex cells to its mesh renderer's material copy as
/// the data texture "_RuntimeInfoTex" (one texel per cell, row-major from (xMin, yMin)); the
/// rectangle goes along as "_HexGrid" (columns, rows, first column, first row). Records are set
/// in the scene; <see cref="SetHexInfo"/> asks for them to be applied again.
/// </summary>
public sealed class TestIslandManageHex : Behaviour
{
    public const string PropertyName = "_RuntimeInfoTex";
    public const string GridPropertyName = "_HexGrid";

    public Material? material;
    public int xMin, xMax, yMin, yMax;
    public HexInfo[] hexInfos = Array.Empty<HexInfo>();
    public bool SetHexInfo;

    public Material? m_ThisMaterial;
    public TextureBuffer<BufferInfo>? m_TextureBuffer;
    public int PropId;

    private int Width => xMax - xMin + 1;

    /// <summary>The texel index of cell (x, y).</summary>
    public int PositionToIndex(int x, int y) => x + (y - yMin) * Width - xMin;

    public void IndexToPosition(int index, out int x, out int y)
    {
        int w = Width;
        int b = index / w;
        x = index + xMin - b * w;
        y = b + yMin;
    }

    /// <summary>True when the cell lies in the rectangle.</summary>
    public bool Contains(int x, int y) => x >= xMin && x <= xMax && y >= yMin && y <= yMax;

    protected override void Start() => CreateMaterial();

    public void CreateMaterial()
    {
        DisposeMaterial();
        m_ThisMaterial = material != null ? new Material(material) : null;
        m_TextureBuffer = new TextureBuffer<BufferInfo>(TextureFormat.RGBA32);
        m_TextureBuffer.ClearBuffer(default);
        PropId = ShaderGlobals.PropertyToID(PropertyName);
        if (m_ThisMaterial != null)
        {
            m_ThisMaterial.SetVector(GridPropertyName, new Vector4(Math.Max(Width, 0), Math.Max(yMax - yMin + 1, 0), xMin, yMin));
            var renderer = SceneObject.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.SharedMaterial = m_ThisMaterial;
            else Debugger.LogWarning("TestIslandManageHex {0}: no mesh renderer to show the cells on", SceneObject.Name);
        }
        else Debugger.LogWarning("TestIslandManageHex {0}: no material, the cells are not shown", SceneObject.Name);
        SetHexInfos();
    }

    /// <summary>Clears the texture and writes every record of the rectangle; records outside it are skipped and reported.</summary>
    public void SetHexInfos()
    {
        var buffer = m_TextureBuffer;
        if (buffer == null) return;
        buffer.ClearBuffer(default);
        int skipped = 0;
        HexInfo first = default;
        foreach (var h in hexInfos ?? Array.Empty<HexInfo>())
        {
            if (!Contains(h.x, h.y))
            {
                if (skipped++ == 0) first = h;
                continue;
            }
            buffer.EnsureSet(PositionToIndex(h.x, h.y), new BufferInfo(unchecked((byte)h.index0), unchecked((byte)h.index1), unchecked((byte)h.index2), 1));
        }
        if (skipped > 0)
            Debugger.LogWarning("TestIslandManageHex {0}: {1} cell record(s) outside x {2}..{3}, y {4}..{5} skipped, the first at ({6}, {7})",
                SceneObject.Name, skipped, xMin, xMax, yMin, yMax, first.x, first.y);
    }

    protected override void Update()
    {
        if (SetHexInfo)
        {
            SetHexInfo = false;
            SetHexInfos();
        }
        var buffer = m_TextureBuffer;
        if (buffer != null && m_ThisMaterial != null && buffer.IsPixelDirty()) buffer.Submit(PropId, m_ThisMaterial);
    }

    public void DisposeMaterial()
    {
        if (m_ThisMaterial != null)
        {
            DestroyImmediate(m_ThisMaterial);
            m_ThisMaterial = null;
        }
        m_TextureBuffer?.Dispose();
        m_TextureBuffer = null;
    }

    protected override void OnDestroy() => DisposeMaterial();
}
