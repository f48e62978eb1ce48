namespace Vantor;

/// <summary>
/// A fixed-capacity list whose live items stand packed at the front of one array (handed whole to
/// bulk consumers), while each item keeps the id it got from <see cref="Add"/>. Ids count up from
/// 0 and are never reused; a removal moves the last item into the hole. Lists fed the same adds
/// and removes hand out the same ids and keep each id at the same index. Main thread only.
/// </summary>
public class FastList<T> where T : struct
{
    private readonly T[] m_array;
    private readonly Dictionary<uint, int> m_idtoIndex;
    private readonly Dictionary<int, uint> m_indextoId;
    private int m_count;
    private uint m_id;

    public FastList(int count)
    {
        m_array = new T[count];
        m_idtoIndex = new Dictionary<uint, int>(count);
        m_indextoId = new Dictionary<int, uint>(count);
    }

    public int Count => m_count;

    /// <summary>Appends an item and returns its id; on a full list it throws and changes nothing.</summary>
    public uint Add(T item)
    {
        m_array[m_count] = item;
        m_idtoIndex[m_id] = m_count;
        m_indextoId[m_count] = m_id;
        m_count++;
        return m_id++;
    }

    /// <summary>Removes the item of a live id (the last item fills its place); other ids are ignored.</summary>
    public void Remove(uint id)
    {
        if (!m_idtoIndex.TryGetValue(id, out int index)) return;
        int last = m_count - 1;
        if (index != last)
        {
            m_array[index] = m_array[last];
            uint movedId = m_indextoId[last];
            m_idtoIndex[movedId] = index;
            m_indextoId[index] = movedId;
        }
        m_array[last] = default;
        m_count--;
        m_idtoIndex.Remove(id);
        m_indextoId.Remove(last);
    }

    /// <summary>The backing array itself (not a copy); items 0 .. Count-1 are live.</summary>
    public T[] GetArray() => m_array;

    /// <summary>Reads a live id's item; a dead id throws <see cref="KeyNotFoundException"/>.</summary>
    public void GetValue(uint id, out T value) => value = m_array[m_idtoIndex[id]];

    /// <summary>Overwrites a live id's item; a dead id throws <see cref="KeyNotFoundException"/>.</summary>
    public void SetValue(uint id, T value) => m_array[m_idtoIndex[id]] = value;

    /// <summary>The packed index of a live id; false for any other id.</summary>
    public bool TryGetIndex(uint id, out int index) => m_idtoIndex.TryGetValue(id, out index);

    /// <summary>The packed index of a live id; a dead id throws <see cref="KeyNotFoundException"/>.</summary>
    public int IndexOf(uint id) => m_idtoIndex[id];

    /// <summary>The item of a live id, to edit in place; a dead id throws <see cref="KeyNotFoundException"/>.</summary>
    public ref T ValueRef(uint id) => ref m_array[m_idtoIndex[id]];
}
