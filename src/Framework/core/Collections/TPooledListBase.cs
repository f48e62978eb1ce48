using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A slot list: an element keeps its slot for its whole life, removal leaves a hole and
/// additions fill the lowest hole first. Every occupied slot lies below <see cref="EndIndex"/>.
/// Not synchronised.
/// </summary>
public abstract class TPooledListBase<T>
{
    protected const int defaultCapacity = 4;

    public T[]? buffer;
    /// <summary>Empty slots in the buffer.</summary>
    public int FreeCount;
    /// <summary>Every occupied slot lies below this bound.</summary>
    public int EndIndex;

    protected TPooledListBase()
    {
        buffer = new T[defaultCapacity];
        FreeCount = defaultCapacity;
    }

    protected TPooledListBase(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException("capacity", "capacity");
        if (capacity == 0) return;
        buffer = new T[capacity];
        FreeCount = capacity;
    }

    /// <summary>Occupied slots.</summary>
    public int size => buffer == null ? 0 : buffer.Length - FreeCount;

    /// <summary>The element in a slot (an empty slot reads as the empty marker).</summary>
    public T this[int index] => buffer![index];

    public abstract void Add(T item);
    public abstract int AddItem(T item);
    public abstract int GetFreeSlotIndex();
    public abstract void Set(int index, T item);
    public abstract bool Contains(T item);
    public abstract bool Remove(T item);
    public abstract void RemoveAt(int index);

    protected void AllocateMore()
    {
        if (buffer == null)
        {
            buffer = new T[defaultCapacity];
            FreeCount = defaultCapacity;
            return;
        }
        int length = Math.Max(buffer.Length * 2, defaultCapacity);
        var b = new T[length];
        Array.Copy(buffer, b, buffer.Length);
        FreeCount += length - buffer.Length;
        buffer = b;
    }

    /// <summary>Empties every slot.</summary>
    public void Clear()
    {
        if (buffer != null) Array.Clear(buffer);
        FreeCount = buffer?.Length ?? 0;
        EndIndex = 0;
    }

    /// <summary>Drops the buffer.</summary>
    public void Release()
    {
        buffer = null;
        FreeCount = 0;
        EndIndex = 0;
    }
}
