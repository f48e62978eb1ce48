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

/// <summary>
/// A published function whose glue is compiled on its first call: a method name's (its
/// <see cref="MethodGroup"/>), or the read or write of a property or field. The function table
/// then calls the compiled glue directly, without this step in between. One object per published
/// function, holding what the compilation needs and the table entries to point at the glue.
/// </summary>
internal sealed class FirstCallGlue
{
    internal enum Kind : byte { Group, Getter, Setter }

    private readonly object m_source;
    private readonly Kind m_kind;
    private LuaCFunction? m_glue;
    // The table entries publishing this function (usually one), pointed at the glue once compiled.
    private LuaFunctionTable.Entry? m_entry;
    private List<LuaFunctionTable.Entry>? m_moreEntries;

    private FirstCallGlue(object source, Kind kind) { m_source = source; m_kind = kind; }

    /// <summary>What a call of the group's name runs, made on the first call.</summary>
    public static LuaCFunction Of(MethodGroup group) => new FirstCallGlue(group, Kind.Group).Invoke;

    /// <summary>The read (<see cref="Kind.Getter"/>) or write (<see cref="Kind.Setter"/>) of a property or field, compiled on the first call.</summary>
    public static LuaCFunction Of(System.Reflection.MemberInfo member, Kind kind) => new FirstCallGlue(member, kind).Invoke;

    internal void AddEntry(LuaFunctionTable.Entry e)
    {
        if (m_glue != null) e.Function = m_glue;
        else if (m_entry == null) m_entry = e;
        else (m_moreEntries ??= new()).Add(e);
    }

    public int Invoke(LuaState s, IntPtr L)
    {
        if (m_glue == null)
        {
            m_glue = m_kind switch
            {
                Kind.Getter => LuaGlue.CachedGetter((System.Reflection.MemberInfo)m_source),
                Kind.Setter => LuaGlue.CachedSetter((System.Reflection.MemberInfo)m_source),
                _ => ((MethodGroup)m_source).Glue(),
            };
            if (m_entry != null) m_entry.Function = m_glue;
            if (m_moreEntries != null) foreach (var e in m_moreEntries) e.Function = m_glue;
            m_entry = null;
            m_moreEntries = null;
        }
        return m_glue(s, L);
    }
}

/// <summary>The process-wide table of published functions, addressed by the trampoline's id.</summary>
internal static unsafe class LuaFunctionTable
{
    internal sealed class Entry
    {
        public required LuaCFunction Function;
        public required LuaState Owner;
        // The name errors are raised under: the class's path and the member's name, joined only
        // when an error needs them (thousands of functions, few errors).
        public required string? Prefix;
        public required string Key;
        public string Name => Prefix == null ? Key : Prefix + "." + Key;
    }

    // States on several threads publish and drop functions at the same time: changes take the
    // lock, and a grown table is filled before it replaces the old one, so a call (which takes
    // no lock) finds its entry in whichever table it reads.
    private static readonly object s_gate = new();
    private static Entry?[] s_entries = new Entry?[256];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1;

    /// <summary>Adds a function raising its errors under <paramref name="prefix"/>.<paramref name="key"/> (under <paramref name="key"/> alone when there is no prefix).</summary>
    public static int Add(LuaState owner, string? prefix, string key, LuaCFunction fn)
    {
        var e = new Entry { Function = fn, Owner = owner, Prefix = prefix, Key = key };
        // Glue compiled on its first call is called directly from then on.
        if (fn.Target is FirstCallGlue first) first.AddEntry(e);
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
            return e.Function(owner, L);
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
