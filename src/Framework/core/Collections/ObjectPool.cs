using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A stack of reusable objects: the most recently released object is handed out first. Optional
/// hooks run on every object handed out and on every object taken back. Main thread only.
/// </summary>
public class ObjectPool<T> where T : class, new()
{
    internal const string REPEAT_RELEASE_ERROR = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_stack = new();
    // How many times each free object stands on the stack (1 unless a release skipped the check),
    // so that a repeated release is found wherever the object stands, not only on top.
    private readonly Dictionary<T, int> m_pooled = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_actionOnGet;
    private readonly Action<T>? m_actionOnRelease;

    /// <summary>Number of objects this pool has created.</summary>
    public int countAll { get; private set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_actionOnGet = actionOnGet;
        m_actionOnRelease = actionOnRelease;
    }

    public T Get()
    {
        T element;
        if (m_stack.Count > 0)
        {
            element = m_stack.Pop();
            ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(m_pooled, element);
            if (--n <= 0) m_pooled.Remove(element);
        }
        else
        {
            element = new T();
            countAll++;
        }
        m_actionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>
    /// Takes an object back. With <paramref name="checkRepeat"/> an object that is already in the pool
    /// is refused with an error, so it never gets two owners. The check covers every pooled object, not
    /// only the top of the stack.
    /// </summary>
    public void Release(T element, bool checkRepeat)
    {
        if (checkRepeat && m_pooled.ContainsKey(element))
        {
            Debugger.LogError(REPEAT_RELEASE_ERROR);
            return;
        }
        m_actionOnRelease?.Invoke(element);
        m_stack.Push(element);
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(m_pooled, element, out _);
        n++;
    }

    public void PrintInfo() => Debugger.Log("当前池子中对象数量：{0}", countInactive);
}

/// <summary>Pooled lists of one element type; lists come back cleared. Main thread only.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_listPool = new(null, static l => l.Clear());

    /// <summary>An empty list: the most recently released one, or a new one.</summary>
    public static List<T> Get() => s_listPool.Get();

    public static void Release(List<T> toRelease) => s_listPool.Release(toRelease, true);
}

/// <summary>Pooled text builders; they come back empty with their capacity kept. Main thread only.</summary>
public static class StringBuilderPool
{
    private static readonly ObjectPool<StringBuilder> s_strBuilder = new(null, static sb => sb.Length = 0);

    /// <summary>An empty builder whose capacity is at least <paramref name="length"/>.</summary>
    public static StringBuilder Get(int length)
    {
        var sb = s_strBuilder.Get();
        if (sb.Capacity < length) sb.Capacity = length;
        return sb;
    }

    public static void Release(StringBuilder toRelease) => s_strBuilder.Release(toRelease, true);
}
