using System.Reflection;

namespace Vantor.Engine.Lua;

/// <summary>
/// A published method, constructor, property or field, kept without its reflection object. A
/// held <see cref="MemberInfo"/> keeps its type's reflection cache alive, with every member the
/// runtime listed for the type; this keeps the runtime's handle of the member (a property or
/// constant: its name) and its declaring type, and finds the member again when it is needed (a bind, the first
/// call's glue). Members that have no handle to find them by (generic method instantiations,
/// members of types built at run time) are kept as they are.
/// </summary>
public sealed class LuaMemberRef
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private enum Kind : byte { Held, Method, Field, Property, Constant }

    private readonly Kind m_kind;
    private readonly RuntimeTypeHandle m_type;
    private readonly IntPtr m_handle;
    private readonly object? m_nameOrMember;

    private LuaMemberRef(Kind kind, RuntimeTypeHandle type, IntPtr handle, object? nameOrMember)
    {
        m_kind = kind;
        m_type = type;
        m_handle = handle;
        m_nameOrMember = nameOrMember;
    }

    /// <summary>The reference of a member found by reflection.</summary>
    public static LuaMemberRef Of(MemberInfo member)
    {
        var declaring = member.DeclaringType;
        if (declaring == null || declaring.Assembly.IsDynamic || declaring.ContainsGenericParameters)
            return new LuaMemberRef(Kind.Held, default, IntPtr.Zero, member);
        return member switch
        {
            MethodBase { IsGenericMethod: false } m => new LuaMemberRef(Kind.Method, declaring.TypeHandle, m.MethodHandle.Value, null),
            // A constant has no handle: it is found by name.
            FieldInfo { IsLiteral: true } c => new LuaMemberRef(Kind.Constant, declaring.TypeHandle, IntPtr.Zero, c.Name),
            FieldInfo f => new LuaMemberRef(Kind.Field, declaring.TypeHandle, f.FieldHandle.Value, null),
            PropertyInfo p when p.GetIndexParameters().Length == 0 => new LuaMemberRef(Kind.Property, declaring.TypeHandle, IntPtr.Zero, p.Name),
            _ => new LuaMemberRef(Kind.Held, default, IntPtr.Zero, member),
        };
    }

    /// <summary>References of several members, in order.</summary>
    public static LuaMemberRef[] Of(IReadOnlyList<MemberInfo> members)
    {
        var refs = new LuaMemberRef[members.Count];
        for (int i = 0; i < refs.Length; i++) refs[i] = Of(members[i]);
        return refs;
    }

    /// <summary>The member again (the same member reflection hands out for its declaring type).</summary>
    public MemberInfo Resolve() => m_kind switch
    {
        Kind.Method => MethodBase.GetMethodFromHandle(RuntimeMethodHandle.FromIntPtr(m_handle), m_type)!,
        Kind.Field => FieldInfo.GetFieldFromHandle(RuntimeFieldHandle.FromIntPtr(m_handle), m_type),
        Kind.Property => Type.GetTypeFromHandle(m_type)!.GetProperty((string)m_nameOrMember!, Declared)!,
        Kind.Constant => Type.GetTypeFromHandle(m_type)!.GetField((string)m_nameOrMember!, Declared)!,
        _ => (MemberInfo)m_nameOrMember!,
    };

    /// <summary>The method or constructor again.</summary>
    public MethodBase ResolveMethod() => (MethodBase)Resolve();

    /// <summary>The methods or constructors of several references, in order.</summary>
    public static T[] Resolve<T>(IReadOnlyList<LuaMemberRef> refs) where T : MemberInfo
    {
        var members = new T[refs.Count];
        for (int i = 0; i < members.Length; i++) members[i] = (T)refs[i].Resolve();
        return members;
    }
}
