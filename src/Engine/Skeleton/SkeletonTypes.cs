namespace Vantor.Engine;

// The skeleton components: a scene renderer, an animated scene skeleton and a UI skeleton graphic,
// with the callback types the scripts can hand them.

/// <summary>Called with an animated skeleton when its bones are updated.</summary>
public delegate void BoneUpdateHandler(SkeletonAnimation animated);

/// <summary>Called with the generated mesh buffers, before they are uploaded.</summary>
public delegate void MeshBuffersHandler(MeshGeneratorBuffers buffers);

/// <summary>The mesh buffers of one generated skeleton mesh.</summary>
public struct MeshGeneratorBuffers
{
    public int vertexCount;
    public Vector3[] vertexBuffer;
    public Vector2[] uvBuffer;
    public Color32[] colorBuffer;
    public object? meshGenerator;
}

/// <summary>What a skeleton renderer draws for its next mesh: the slots with an attachment, in draw order.</summary>
public sealed class SkeletonRendererInstruction
{
    public List<Slot> Slots { get; } = new();
    public int VertexCount => Slots.Count * 4;
    public Texture2D? Texture { get; internal set; }
}
