/*
 * Turns a posed skeleton into quad mesh data in three steps that share one instruction object.
 * Instruction gathers the slots that have an attachment, then Fill writes four vertices per slot
 * and Triangles six indices per slot. Both walk the same slot list, so it must not change between
 * them, or the indices stop matching the vertices.
 */
using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>Writes a posed skeleton's attachments as quads (bottom left, top left, top right, bottom right).</summary>
internal static class SkeletonMesh
{
    public static void Instruction(Skeleton skeleton, SkeletonRendererInstruction into)
    {
        into.Slots.Clear();
        foreach (var s in skeleton.Slots) if (s.Attachment != null) into.Slots.Add(s);
        into.Texture = skeleton.Data.Atlas?.Texture;
    }

    /// <summary>Fills the buffers (grown as needed) with the quads at <paramref name="scale"/> per pixel, tinted by <paramref name="tint"/>.</summary>
    public static void Fill(SkeletonRendererInstruction ins, Skeleton skeleton, float scale, Color tint, ref MeshGeneratorBuffers b)
    {
        int n = ins.VertexCount;
        // The three arrays are replaced together, so one length check covers them. They never
        // shrink here, so only the first vertexCount elements are current.
        if (b.vertexBuffer == null || b.vertexBuffer.Length < n)
        {
            int cap = Math.Max(n, 16);
            b.vertexBuffer = new Vector3[cap]; b.uvBuffer = new Vector2[cap]; b.colorBuffer = new Color32[cap];
        }
        b.vertexCount = n;
        var k = tint * skeleton.Color;
        int v = 0;
        foreach (var slot in ins.Slots)
        {
            var a = slot.Attachment!;
            var bone = slot.Bone;
            Color32 c = k * slot.Color * a.Color;
            var o = a.Offsets;
            for (int i = 0; i < 4; i++)
            {
                float x = o[2 * i], y = o[2 * i + 1];
                b.vertexBuffer[v] = new Vector3((bone.A * x + bone.B * y + bone.WorldX) * scale, (bone.C * x + bone.D * y + bone.WorldY) * scale, 0);
                b.uvBuffer[v] = a.Uvs[i];
                b.colorBuffer[v] = c;
                v++;
            }
        }
    }

    /// <summary>Triangle indices of the quads, both windings kept front-facing for mirrored bones.</summary>
    public static void Triangles(SkeletonRendererInstruction ins, List<int> into)
    {
        // SetCount does not clear reused elements, so the loop must write all six indices per
        // slot.
        CollectionsMarshal.SetCount(into, ins.Slots.Count * 6);
        var t = CollectionsMarshal.AsSpan(into);
        int v = 0, k = 0;
        foreach (var slot in ins.Slots)
        {
            var bone = slot.Bone;
            var a = slot.Attachment!;
            // A negative determinant means the bone mirrors; a negative attachment scale flips it
            // again. Determinant -1 with ScaleX -1 and ScaleY 1 gives 1, so the order stays 0,1,2
            // and 0,2,3 instead of 0,2,1 and 0,3,2.
            bool mirrored = (bone.A * bone.D - bone.B * bone.C) * a.ScaleX * a.ScaleY < 0;
            t[k] = v; t[k + 3] = v;
            if (mirrored) { t[k + 1] = v + 2; t[k + 2] = v + 1; t[k + 4] = v + 3; t[k + 5] = v + 2; }
            else { t[k + 1] = v + 1; t[k + 2] = v + 2; t[k + 4] = v + 2; t[k + 5] = v + 3; }
            v += 4;
            k += 6;
        }
    }
}
