using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// One published member name with its forms (overloads, extension forms). Each form is compiled
/// into a delegate on first use; a call does no reflection.
/// </summary>
internal sealed unsafe class MethodGroup
{
    // A form keeps its method as a reference until a call needs it (tested or compiled).
    private sealed class Form
    {
        public required LuaMemberRef Ref;
        public required int LuaArgs;
        public MethodBase? Resolved;
        public LuaCFunction? Glue;
        public LuaTester[]? Testers;
        public MethodBase Method => Resolved ??= Ref.ResolveMethod();
    }

    private readonly Form[] m_forms;
    private readonly string m_typeName;
    private readonly string m_memberName;
    private readonly bool m_ctor;
    private readonly bool m_unary;

    public MethodGroup(string typeName, string memberName, IReadOnlyList<MethodBase> forms, bool ctor = false, bool unary = false)
        : this(typeName, memberName, forms, LuaMemberRef.Of(forms), ctor, unary) { }

    /// <summary>A group of forms whose references are made already (<paramref name="refs"/>[i] is <paramref name="forms"/>[i]'s).</summary>
    public MethodGroup(string typeName, string memberName, IReadOnlyList<MethodBase> forms, LuaMemberRef[] refs, bool ctor = false, bool unary = false)
    {
        m_typeName = typeName;
        m_memberName = memberName;
        m_ctor = ctor;
        m_unary = unary;
        m_forms = new Form[forms.Count];
        for (int i = 0; i < m_forms.Length; i++) m_forms[i] = new Form { Ref = refs[i], LuaArgs = LuaGlue.LuaArgCount(forms[i]) };
    }

    /// <summary>What a call of the name runs: a single method's own glue (compiled now), else the overload choice.</summary>
    public LuaCFunction Glue() => m_forms.Length == 1 && !m_ctor && !m_unary ? m_forms[0].Glue ??= LuaGlue.Cached(m_forms[0].Method, checkCount: true) : Invoke;

    public int Invoke(LuaState s, IntPtr L)
    {
        if (m_unary) lua_settop(L, 1);
        // A method with one form checks only the count; constructors always match count and
        // types, so any mismatch is the constructor's own error.
        if (m_forms.Length == 1 && !m_ctor)
        {
            var f = m_forms[0];
            return (f.Glue ??= LuaGlue.Cached(f.Method, checkCount: true))(s, L);
        }
        int top = lua_gettop(L);
        foreach (var f in m_forms)
        {
            if (f.LuaArgs != top) continue;
            var testers = f.Testers ??= LuaGlue.CachedTesters(f.Method);
            bool ok = true;
            for (int i = 0; i < testers.Length && ok; i++) ok = testers[i](s, L, i + 1);
            if (!ok) continue;
            return (f.Glue ??= LuaGlue.Cached(f.Method, checkCount: false))(s, L);
        }
        throw new LuaException(m_ctor
            ? string.Format(LuaMessages.InvalidCtorArguments, m_typeName)
            : string.Format(LuaMessages.InvalidArguments, m_typeName + "." + m_memberName));
    }
}
