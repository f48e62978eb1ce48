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
/// A published function whose glue is compiled on its first call. The function table then calls the
/// compiled glue directly, without this step in between.
/// </summary>
internal sealed class FirstCallGlue(Func<LuaCFunction> compile)
{
    private LuaCFunction? m_glue;

    /// <summary>Raised once, with the compiled glue (the entries publishing this function take it).</summary>
    public event Action<LuaCFunction>? Compiled;

    public int Invoke(LuaState s, IntPtr L)
    {
        if (m_glue == null)
        {
            m_glue = compile();
            Compiled?.Invoke(m_glue);
            Compiled = null;
        }
        return m_glue(s, L);
    }
}

/// <summary>The process-wide table of published functions, addressed by the trampoline's id.</summary>
internal static unsafe class LuaFunctionTable
{
    private sealed class Entry
    {
        public required LuaCFunction Function;
        public required LuaState Owner;
        public required string Name;
    }

    // States on several threads publish and drop functions at the same time: changes take the
    // lock, and a grown table is filled before it replaces the old one, so a call (which takes
    // no lock) finds its entry in whichever table it reads.
    private static readonly object s_gate = new();
    private static Entry?[] s_entries = new Entry?[256];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1;

    public static int Add(LuaState owner, string name, LuaCFunction fn)
    {
        var e = new Entry { Function = fn, Owner = owner, Name = name };
        // Glue compiled on its first call is called directly from then on.
        if (fn.Target is FirstCallGlue first) first.Compiled += glue => e.Function = glue;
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
