/*
 * Decodes a single bzip2 stream held in a byte array, forward only, by handing libbz2 raw pointers
 * into that array. The constructor pins the array and starts the decoder, each read lets the
 * decoder write straight into the caller's buffer, and disposal or the finalizer ends the decoder
 * and frees the native memory. The input is used in place, so the array must stay unchanged until
 * reading is done.
 */
using System.Runtime.InteropServices;
using ICSharpCode.SharpZipLib.BZip2;

namespace Vantor.Engine;

/// <summary>Reads one bzip2 stream from pinned memory through libbz2.</summary>
internal sealed unsafe class NativeBzip2Stream : Stream
{
    private readonly GCHandle m_pin;
    private NativeBzip2.BzStream* m_bz;
    /// <summary>
    /// Set at the end-of-stream code; later reads return 0 without calling the decoder, which
    /// rejects calls after its end.
    /// </summary>
    private bool m_ended;

    public NativeBzip2Stream(byte[] data, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        // Subtracting avoids the overflow offset + count could have: with 100 bytes, offset 50 and
        // count 60, 50 > 40 throws.
        if (offset > data.Length - count) throw new ArgumentOutOfRangeException(nameof(count));
        m_pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        // Unmanaged because libbz2 keeps a pointer to this struct between calls; zeroed so that
        // the null allocator fields select its own malloc and free.
        m_bz = (NativeBzip2.BzStream*)NativeMemory.AllocZeroed((nuint)sizeof(NativeBzip2.BzStream));
        m_bz->next_in = (byte*)m_pin.AddrOfPinnedObject() + offset;
        m_bz->avail_in = (uint)count;
        int rc = NativeBzip2.DecompressInit(m_bz, 0, 0);
        if (rc != NativeBzip2.BZ_OK)
        {
            Release(false);
            throw new InvalidDataException($"bzip2 decoder could not start (error {rc})");
        }
    }

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(m_bz == null, this);
        // With no room for output, the loop below could take an empty result for a cut-short
        // stream.
        if (m_ended || buffer.Length == 0) return 0;
        fixed (byte* outp = buffer)
        {
            m_bz->next_out = outp;
            m_bz->avail_out = (uint)buffer.Length;
            while (true)
            {
                uint inBefore = m_bz->avail_in;
                int rc = NativeBzip2.Decompress(m_bz);
                int produced = buffer.Length - (int)m_bz->avail_out;
                if (rc == NativeBzip2.BZ_STREAM_END)
                {
                    m_ended = true;
                    return produced;
                }
                if (rc != NativeBzip2.BZ_OK) throw new InvalidDataException($"bzip2 data is corrupt (error {rc})");
                // A partly filled buffer is returned at once, so callers must read until 0.
                if (produced > 0) return produced;
                // Nothing came out and nothing more can go in: the stream was cut short.
                if (m_bz->avail_in == 0 || m_bz->avail_in == inBefore) throw new InvalidDataException("bzip2 data ends early");
            }
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    /// <summary>
    /// Pass false when initialization failed, as there is no decoder state to end. Clearing the
    /// pointer makes later reads throw ObjectDisposedException.
    /// </summary>
    private void Release(bool end)
    {
        if (m_bz != null)
        {
            if (end) NativeBzip2.DecompressEnd(m_bz);
            NativeMemory.Free(m_bz);
            m_bz = null;
        }
        if (m_pin.IsAllocated) m_pin.Free();
    }

    protected override void Dispose(bool disposing)
    {
        Release(true);
        base.Dispose(disposing);
    }

    ~NativeBzip2Stream() => Release(true);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
