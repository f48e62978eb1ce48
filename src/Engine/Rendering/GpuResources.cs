using System.Collections.Concurrent;
using Raylib_cs;

namespace Vantor.Engine;

/// <summary>
/// GPU textures whose owner was collected without being destroyed. The owner's handle queues the
/// id from its finalizer; the main thread frees them (GL calls are main-thread only).
/// </summary>
internal static class GpuResources
{
    private static readonly ConcurrentQueue<(uint id, IBackend owner)> s_textures = new();

    public static void QueueTexture(uint id, IBackend owner) => s_textures.Enqueue((id, owner));

    /// <summary>Frees the queued textures of the current window (main thread); ids of a closed window are dropped.</summary>
    public static void ReleaseCollected()
    {
        if (!EngineLoop.IsMainThread) return;
        var backend = EngineLoop.Backend;
        while (s_textures.TryDequeue(out var t))
            if (ReferenceEquals(t.owner, backend) && backend!.HasWindow) Rlgl.UnloadTexture(t.id);
    }
}

/// <summary>Owns one uploaded texture id; queues it for release if its texture is collected undestroyed.</summary>
internal sealed class GpuTextureHandle
{
    public Raylib_cs.Texture2D Texture;
    public IBackend? Owner;

    ~GpuTextureHandle()
    {
        if (Texture.Id != 0 && Owner != null) GpuResources.QueueTexture(Texture.Id, Owner);
    }

    /// <summary>Frees the texture now (main thread) and ends the finalizer's duty.</summary>
    public void Release()
    {
        var backend = EngineLoop.Backend;
        if (Texture.Id != 0 && ReferenceEquals(Owner, backend) && backend!.HasWindow && EngineLoop.IsMainThread)
            Raylib.UnloadTexture(Texture);
        Texture = default;
        Owner = null;
        GC.SuppressFinalize(this);
    }
}
