using System.Collections;
using System.Runtime.InteropServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The head shared by the chunked list and queue: fixed-size elements in equal native chunks.
/// Slot s lives at byte offset s × elementSize, split by <c>fixedChunkSize</c> into a chunk and an
/// offset in it. Element i is slot (i + elementStart) mod maxElementCount (the list keeps its start at 0).
/// </summary>
internal unsafe struct ChunkedHead
{
    public ExistenceMark existenceMark;
    public Allocator allocator;
    public int elementSize;
    public int elementCount;
    public int elementStart;
    public int chunkCount;
    public int elementCountInChunk;
    public int maxElementCount;
    public int lockedMark;
    public int maxChunkCount;
    public long chunkSize;
    public long fixedChunkSize;
    public byte** chunks;

    public static ChunkedHead* Create(int elementSize, int elementCountInChunk, Allocator allocator, ExistenceMark mark)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(elementSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(elementCountInChunk);
        var h = HeadStore<ChunkedHead>.Rent();
        *h = default;
        h->existenceMark = mark;
        h->allocator = allocator;
        h->elementSize = elementSize;
        h->elementCountInChunk = elementCountInChunk;
        h->fixedChunkSize = (long)elementSize * elementCountInChunk;
        h->chunkSize = h->fixedChunkSize;
        h->maxChunkCount = 4;
        h->chunks = (byte**)NativeHeap.Allocate(h->maxChunkCount * sizeof(byte*), sizeof(byte*), allocator);
        return h;
    }

    /// <summary>Marks the head dead, frees every chunk and the table, and recycles the head.</summary>
    public static void Dispose(ChunkedHead* h)
    {
        h->existenceMark = ExistenceMark.Null;
        for (int i = 0; i < h->chunkCount; i++) NativeHeap.Free(h->chunks[i], h->allocator);
        NativeHeap.Free(h->chunks, h->allocator);
        h->chunks = null;
        HeadStore<ChunkedHead>.Return(h);
    }

    public byte* SlotPtr(int slot)
    {
        long offset = (long)slot * elementSize;
        return chunks[offset / fixedChunkSize] + offset % fixedChunkSize;
    }

    public byte* ElementPtr(int index) => SlotPtr((int)(((long)index + elementStart) % maxElementCount));

    public void AddChunk()
    {
        if (chunkCount == maxChunkCount)
        {
            int more = maxChunkCount * 2;
            var table = (byte**)NativeHeap.Allocate(more * sizeof(byte*), sizeof(byte*), allocator);
            Memory.Copy(table, chunks, chunkCount * sizeof(byte*));
            NativeHeap.Free(chunks, allocator);
            chunks = table;
            maxChunkCount = more;
        }
        chunks[chunkCount++] = (byte*)NativeHeap.Allocate(chunkSize, 16, allocator);
        maxElementCount += elementCountInChunk;
    }

    /// <summary>Appends a zeroed element, adding a chunk when every slot is used; a wrapped ring moves its older run up.</summary>
    public UnsafeNode Append()
    {
        if (elementCount == maxElementCount)
        {
            int oldMax = maxElementCount;
            AddChunk();
            if (elementCount > 0 && elementStart != 0)
            {
                int shift = maxElementCount - oldMax;
                for (int slot = oldMax - 1; slot >= elementStart; slot--)
                    Memory.Copy(SlotPtr(slot + shift), SlotPtr(slot), elementSize);
                elementStart += shift;
            }
        }
        int index = elementCount++;
        byte* p = ElementPtr(index);
        NativeMemory.Clear(p, (nuint)elementSize);
        return new UnsafeNode(index, p);
    }
}
