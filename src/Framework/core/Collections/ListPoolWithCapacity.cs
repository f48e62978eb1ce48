using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Pooled lists of one element type kept in order of capacity, largest first; <see cref="Get"/>
/// hands out the smallest pooled list that is large enough. Main thread only.
/// </summary>
public static class ListPoolWithCapacity<T>
{
    internal const string REPEAT_RELEASE_ERROR = "重复返还缓存";

    private static readonly List<List<T>> s_listPool = new();

    internal static int PooledCount => s_listPool.Count;
    internal static int CapacityAt(int index) => s_listPool[index].Capacity;

    /// <summary>An empty list whose capacity is at least <paramref name="capacity"/>.</summary>
    public static List<T> Get(int capacity)
    {
        for (int i = s_listPool.Count - 1; i >= 0; i--)
        {
            var l = s_listPool[i];
            if (l.Capacity < capacity) continue;
            s_listPool.RemoveAt(i);
            return l;
        }
        return new List<T>(capacity);
    }

    public static void Release(List<T>? toRelease)
    {
        if (toRelease == null) return;
        toRelease.Clear();
        if (s_listPool.Count == 0) { s_listPool.Add(toRelease); return; }
        int at = -1;
        int cap = toRelease.Capacity;
        for (int i = 0; i < s_listPool.Count; i++)
        {
            var l = s_listPool[i];
            if (ReferenceEquals(l, toRelease))
            {
                Debugger.LogError(REPEAT_RELEASE_ERROR);
                return;
            }
            if (at < 0 && l.Capacity <= cap) at = i;
        }
        if (at < 0) s_listPool.Add(toRelease);
        else s_listPool.Insert(at, toRelease);
    }

    internal static void Clear() => s_listPool.Clear();
}
