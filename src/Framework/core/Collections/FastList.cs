namespace Vantor;

/// <summary>
/// A fixed-capacity list whose live items stand packed at the front of one array (handed whole to
/// bulk consumers), while each item keeps the id it got from <see cref="Add"/>. Ids count up from
/// 0 and are never reused; a removal moves the last item into the hole. Lists fed the same adds
/// and removes hand out the same ids and keep each id at the same index. Main thread only.
/// </summary>
public class FastList<T> where T : struct
{
    private readonly T[] m_Array;
    private readonly Dictionary<uint, int> m_IdtoIndex;
    private readonly Dictionary<int, uint> m_IndextoId;
    private int m_Count;
    private uint m_Id;

    public FastList(int count)
    {
        m_Array = new T[count];
        m_IdtoIndex = new Dictionary<uint, int>(count);
        m_IndextoId = new Dictionary<int, uint>(count);
    }

    public int Count => m_Count;

    /// <summary>Appends an item and returns its id; on a full list it throws and changes nothing.</summary>
    public uint Add(T item)
    {
        m_Array[m_Count] = item;
        m_IdtoIndex[m_Id] = m_Count;
        m_IndextoId[m_Count] = m_Id;
        m_Count++;
        return m_Id++;
    }

    /// <summary>Removes the item of a live id (the last item fills its place); other ids are ignored.</summary>
    public void Remove(uint id)
    {
        if (!m_IdtoIndex.TryGetValue(id, out int index)) return;
        int last = m_Count - 1;
        if (index != last)
        {
            m_Array[index] = m_Array[last];
            uint movedId = m_IndextoId[last];
            m_IdtoIndex[movedId] = index;
            m_IndextoId[index] = movedId;
        }
        m_Array[last] = default;
        m_Count--;
        m_IdtoIndex.Remove(id);
        m_IndextoId.Remove(last);
    }

    /// <summary>The backing array itself (not a copy); items 0 .. Count-1 are live.</summary>
    public T[] GetArray() => m_Array;

    /// <summary>Reads a live id's item; a dead id throws <see cref="KeyNotFoundException"/>.</summary>
    public void GetValue(uint id, out T value) => value = m_Array[m_IdtoIndex[id]];

    /// <summary>Overwrites a live id's item; a dead id throws <see cref="KeyNotFoundException"/>.</summary>
    public void SetValue(uint id, T value) => m_Array[m_IdtoIndex[id]] = value;

    /// <summary>The packed index of a live id; false for any other id.</summary>
    public bool TryGetIndex(uint id, out int index) => m_IdtoIndex.TryGetValue(id, out index);

    /// <summary>The packed index of a live id; a dead id throws <see cref="KeyNotFoundException"/>.</summary>
    public int IndexOf(uint id) => m_IdtoIndex[id];

    /// <summary>The item of a live id, to edit in place; a dead id throws <see cref="KeyNotFoundException"/>.</summary>
    public ref T ValueRef(uint id) => ref m_Array[m_IdtoIndex[id]];
}
