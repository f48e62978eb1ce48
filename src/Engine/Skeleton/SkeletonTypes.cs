namespace Vantor.Engine;

// The skeletal-animation runtime's component types and callbacks, as far as the script API and
// the framework name them. The runtime itself (skeleton data, animation states, meshes) builds
// on these types.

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

/// <summary>What a skeleton renderer submits for one mesh.</summary>
public sealed class SkeletonRendererInstruction
{
}

/// <summary>A component that draws a skeleton in the scene.</summary>
public class SkeletonRenderer : ScriptBehaviour
{
    /// <summary>Called with the renderer (rebuilt, or its mesh regenerated).</summary>
    public delegate void SkeletonRendererHandler(SkeletonRenderer skeletonRenderer);
    /// <summary>Called with the instruction the renderer generated for its next mesh.</summary>
    public delegate void InstructionHandler(SkeletonRendererInstruction instruction);
}

/// <summary>A skeleton renderer that plays animations.</summary>
public class SkeletonAnimation : SkeletonRenderer
{
}
