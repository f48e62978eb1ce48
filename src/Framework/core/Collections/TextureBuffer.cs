using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A growable array of small fixed-size elements kept in the pixels of a point-filtered, clamped
/// 2D texture, so shaders can read element i at texel (i mod width, i div width). Sizes climb a
/// ladder of powers of two from 8 × 8 to 256 × 256 (65,536 elements). A shadow copy in ordinary
/// memory rebuilds the texture when the rendering layer destroys it, and a dirty flag limits
/// uploads to submits after a change. Main thread only; the texture is always released on the
/// main thread, also when the buffer is only finalised.
/// </summary>
public unsafe class TextureBuffer<T> : IDisposable where T : unmanaged
{
    private const string NotCreated = "TextureBuffer<T> is not created or already disposed.";
    private const int MaxLevel = 10;
    private const int JobBatch = 64;

    internal Texture2D? m_Texture;
    private byte[]? m_textureBuffer; // the texture's CPU pixel store, viewed as T
    internal T[]? m_ProtectBuffer;
    private readonly TextureFormat m_textureFormat;
    private int m_width, m_height, m_capacity, m_count;
    private bool m_isPixelDirty;
    private bool m_disposedValue;

    public TextureBuffer() : this(TextureFormat.RGBA32) { }

    public TextureBuffer(TextureFormat format)
    {
        if (sizeof(T) != format.BytesPerTexel())
            throw new ArgumentException($"an element of {sizeof(T)} bytes does not fit one {format} texel ({format.BytesPerTexel()} bytes)", nameof(format));
        m_textureFormat = format;
        InternalTryResizeBuffer(0);
    }

    ~TextureBuffer() => Dispose(false);

    public bool IsValid => !m_disposedValue;
    public int Width => m_width;
    public int Height => m_height;
    public int Capacity => m_capacity;
    public int Count => m_count;

    public void SetPixelDirty() => m_isPixelDirty = true;
    public bool IsPixelDirty() => m_isPixelDirty;

    public T this[int index]
    {
        set => EnsureSet(index, value);
    }

    /// <summary>Stores one element, growing the texture when the index lies past the capacity. An equal value changes nothing.</summary>
    public void EnsureSet(int index, T value)
    {
        InternalCheckExists();
        InternalProtectBuffer();
        InternalCheckIndexMin(index);
        InternalEnsureCount(index + 1);
        ref T slot = ref View(index);
        if (EqualityComparer<T>.Default.Equals(slot, value)) return;
        InternalSet(index, value);
    }

    /// <summary>Fills every slot (all of the capacity, not only the count) with the value.</summary>
    public void ClearBuffer(T clearValue)
    {
        InternalCheckExists();
        InternalProtectBuffer();
        fixed (byte* view = m_textureBuffer)
        fixed (T* shadow = m_ProtectBuffer)
            InternalClearBuffer((T*)view, shadow, clearValue, m_capacity);
        m_isPixelDirty = true;
    }

    public void Submit(int shaderPropertyId, Material? material) => Submit(shaderPropertyId, null, material);

    /// <summary>
    /// Uploads the pixels when something changed and binds the texture under the property: as a
    /// global texture through the command buffer when given, else on the material when given and
    /// alive, else as a global shader texture.
    /// </summary>
    public void Submit(int shaderPropertyId, CommandBuffer? commandBuffer, Material? material)
    {
        InternalCheckExists();
        InternalProtectBuffer();
        var tex = m_Texture!;
        if (m_isPixelDirty)
        {
            tex.Apply();
            m_isPixelDirty = false;
        }
        if (commandBuffer != null) commandBuffer.SetGlobalTexture(shaderPropertyId, tex);
        else if (material != null) material.SetTexture(shaderPropertyId, tex);
        else ShaderGlobals.SetGlobalTexture(shaderPropertyId, tex);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (m_disposedValue) return;
        if (disposing) InternalDestroyBuffer();
        else if (m_Texture is { } tex) ReleaseOnMainThread(tex); // finaliser thread: hand the texture over
        m_disposedValue = true;
    }

    // --- internals -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref T View(int index) =>
        ref Unsafe.Add(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(m_textureBuffer!)), index);

    internal T InternalGet(int index) => View(index);

    internal void InternalSet(int index, T value)
    {
        View(index) = value;
        m_ProtectBuffer![index] = value;
        m_isPixelDirty = true;
    }

    private void InternalEnsureCount(int count)
    {
        if (m_count >= count) return;
        InternalTryResizeBuffer(count - 1);
        m_count = count;
    }

    private void InternalTryResizeBuffer(int index)
    {
        if (index < m_capacity) return;
        InternalGetWidthHeight(index, out int width, out int height);
        int capacity = width * height;
        int count = m_count;
        var texture = InternalCreateTexture(width, height, m_textureFormat);
        var view = texture.GetRawPixels();
        var shadow = new T[capacity];
        fixed (byte* oldView = m_textureBuffer)
        fixed (byte* newView = view)
        fixed (T* newShadow = shadow)
        {
            InternalCopyBuffer((T*)oldView, (T*)newView, count);
            InternalCopyBuffer((T*)newView, newShadow, capacity);
        }
        InternalDestroyBuffer();
        m_Texture = texture;
        m_textureBuffer = view;
        m_ProtectBuffer = shadow;
        m_width = width;
        m_height = height;
        m_capacity = capacity;
        m_count = count;
        m_isPixelDirty = true;
    }

    /// <summary>The ladder: the smallest level L (0..10) with index &lt; 2^(L+6); width 2^(((L+1)>>1)+3), height 2^((L>>1)+3).</summary>
    internal static void InternalGetWidthHeight(int index, out int width, out int height)
    {
        if (index < 0) throw new IndexOutOfRangeException();
        for (int level = 0; level <= MaxLevel; level++)
        {
            if (index < 1 << (level + 6))
            {
                width = 1 << (((level + 1) >> 1) + 3);
                height = 1 << ((level >> 1) + 3);
                return;
            }
        }
        throw new IndexOutOfRangeException($"index {index} is beyond the largest texture buffer (65536 elements)");
    }

    private static void InternalClearBuffer(T* bufferA, T* bufferB, T clearValue, int count)
    {
        if (bufferA == null || bufferB == null || count <= 0) return;
        ParallelJobs.Run(new ClearJob { bufferA = bufferA, bufferB = bufferB, clearValue = clearValue }, count, JobBatch);
    }

    private static void InternalCopyBuffer(T* fromBuffer, T* toBuffer, int count)
    {
        if (fromBuffer == null || toBuffer == null || count <= 0) return;
        ParallelJobs.Run(new CopyJob { fromBuffer = fromBuffer, toBuffer = toBuffer }, count, JobBatch);
    }

    private static Texture2D InternalCreateTexture(int width, int height, TextureFormat format) =>
        new($"TextureBuffer<{typeof(T).Name}> {format}", width, height)
        {
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Point,
            AnisoLevel = 0,
        };

    /// <summary>Rebuilds a texture the rendering layer destroyed, from the shadow copy.</summary>
    private void InternalProtectBuffer()
    {
        if (m_Texture != null) return;
        var texture = InternalCreateTexture(m_width, m_height, m_textureFormat);
        var view = texture.GetRawPixels();
        fixed (byte* v = view)
        fixed (T* s = m_ProtectBuffer)
            InternalCopyBuffer(s, (T*)v, m_capacity);
        m_Texture = texture;
        m_textureBuffer = view;
        m_isPixelDirty = true;
    }

    private void InternalDestroyBuffer()
    {
        var tex = m_Texture;
        if (tex != null)
        {
            if (!EngineLoop.IsMainThread) ReleaseOnMainThread(tex);
            else if (Application.IsPlaying) EngineObject.Destroy(tex);
            else EngineObject.DestroyImmediate(tex);
        }
        m_Texture = null;
        m_textureBuffer = null;
        m_ProtectBuffer = null;
        m_width = m_height = m_capacity = m_count = 0;
    }

    private static void ReleaseOnMainThread(Texture2D texture) =>
        EngineLoop.RunOnMainThread(() => EngineObject.Destroy(texture));

    private void InternalCheckExists()
    {
        if (m_disposedValue) throw new NullReferenceException(NotCreated);
    }

    private static void InternalCheckIndexMin(int index)
    {
        if (index < 0) throw new IndexOutOfRangeException();
        // Checked here, before the count moves, so a huge index can never reach the view.
        if (index >= 1 << (MaxLevel + 6)) throw new IndexOutOfRangeException($"index {index} is beyond the largest texture buffer (65536 elements)");
    }

    private struct ClearJob : IJobParallelFor
    {
        public T* bufferA;
        public T* bufferB;
        public T clearValue;

        public void Execute(int index)
        {
            bufferA[index] = clearValue;
            bufferB[index] = clearValue;
        }
    }

    private struct CopyJob : IJobParallelFor
    {
        public T* fromBuffer;
        public T* toBuffer;

        public void Execute(int index) => toBuffer[index] = fromBuffer[index];
    }
}
