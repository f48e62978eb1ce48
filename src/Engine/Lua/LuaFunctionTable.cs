using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantor.Engine.Lua;

/// <summary>
/// A function published to Lua. It reads its arguments from the stack of <paramref name="L"/>
/// (the running thread, a coroutine included), pushes its results and returns their count.
/// It may throw: the dispatcher turns every exception into a Lua error raised by the native
/// trampoline after this frame has returned.
/// </summary>
public delegate int LuaCFunction(LuaState state, IntPtr L);

/// <summary>What a function published with its glue still to compile is made from (<see cref="LuaFunctionTable.AddLazy"/>).</summary>
internal enum LazyGlue : byte
{
    /// <summary>A method name with a single form (a <see cref="LuaMemberRef"/> of it), its argument count checked.</summary>
    Method,
    /// <summary>A method name with several forms (a <see cref="MethodGroup"/>), chosen at each call.</summary>
    Group,
    /// <summary>The read of a property or field (a <see cref="LuaMemberRef"/> of it).</summary>
    Getter,
    /// <summary>The write of a property or field.</summary>
    Setter,
}

/// <summary>The process-wide table of published functions, addressed by the trampoline's id.</summary>
internal static unsafe class LuaFunctionTable
{
    // The name errors are raised under is the class's path and the member's name, joined only
    // when an error needs it.
    private sealed class Entry(LuaState owner, string? prefix, string key, LuaCFunction? fn, object? source, LazyGlue kind)
    {
        // Null until the first call of a function published with its glue still to compile
        // (most of the thousands of published members are never called in a session).
        public LuaCFunction? Function = fn;
        private object? m_source = source;
        public readonly LuaState Owner = owner;

        public string Name => prefix == null ? key : prefix + "." + key;

        /// <summary>Compiles the glue on the first call; the entry calls it directly from then on.</summary>
        public LuaCFunction Compile()
        {
            var glue = kind switch
            {
                LazyGlue.Method => LuaGlue.Cached(((LuaMemberRef)m_source!).ResolveMethod(), checkCount: true),
                LazyGlue.Getter => LuaGlue.CachedGetter(((LuaMemberRef)m_source!).Resolve()),
                LazyGlue.Setter => LuaGlue.CachedSetter(((LuaMemberRef)m_source!).Resolve()),
                _ => ((MethodGroup)m_source!).Glue(),
            };
            Function = glue;
            m_source = null;
            return glue;
        }
    }

    // States on several threads publish and drop functions at the same time: changes take the
    // lock, and a grown table is filled before it replaces the old one, so a call (which takes
    // no lock) finds its entry in whichever table it reads.
    private static readonly object s_gate = new();
    private static Entry?[] s_entries = new Entry?[256];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1;

    /// <summary>Adds a function raising its errors under <paramref name="prefix"/>.<paramref name="key"/> (under <paramref name="key"/> alone when there is no prefix).</summary>
    public static int Add(LuaState owner, string? prefix, string key, LuaCFunction fn) => Add(new Entry(owner, prefix, key, fn, null, default));

    /// <summary>
    /// Adds a published member whose glue is compiled on its first call from <paramref name="source"/>
    /// (what <paramref name="kind"/> says it is) and called directly from then on.
    /// </summary>
    public static int AddLazy(LuaState owner, string prefix, string key, object source, LazyGlue kind) => Add(new Entry(owner, prefix, key, null, source, kind));

    private static int Add(Entry e)
    {
        lock (s_gate)
        {
            int id = s_free.Count > 0 ? s_free.Pop() : s_next++;
            if (id >= s_entries.Length)
            {
                var grown = new Entry?[s_entries.Length * 2];
                Array.Copy(s_entries, grown, s_entries.Length);
                Volatile.Write(ref s_entries, grown);
            }
            Volatile.Write(ref s_entries[id], e);
            return id;
        }
    }

    public static void RemoveAll(LuaState owner)
    {
        lock (s_gate)
            for (int i = 1; i < s_next; i++)
                if (s_entries[i] is { } e && e.Owner == owner) { s_entries[i] = null; s_free.Push(i); }
    }

    public static int Count(LuaState owner)
    {
        int n = 0;
        lock (s_gate)
            for (int i = 1; i < s_next; i++) if (s_entries[i]?.Owner == owner) n++;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int Dispatch(IntPtr L, int id)
    {
        var entries = s_entries;
        Entry? e = (uint)id < (uint)entries.Length ? entries[id] : null;
        if (e == null || e.Owner.IsClosed)
        {
            LuaNative.PushString(L, "attempt to call a function of a closed Lua state");
            return -1;
        }
        var owner = e.Owner;
        IntPtr prev = owner.m_currentL;
        owner.m_currentL = L;
        try
        {
            return (e.Function ?? e.Compile())(owner, L);
        }
        catch (Exception ex)
        {
            return RaiseFrom(L, e.Name, ex);
        }
        finally
        {
            owner.m_currentL = prev;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RaiseFrom(IntPtr L, string name, Exception ex)
    {
        try
        {
            if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
            string msg = ex is LuaArgumentError a
                ? $"bad argument #{a.Argument} to '{name}' ({a.Expected} expected, got {a.Actual})"
                : ex.Message;
            LuaNative.PushString(L, msg);
        }
        catch
        {
            LuaNative.PushString(L, "error in a published function");
        }
        return -1;
    }

}
