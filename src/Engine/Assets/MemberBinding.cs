using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// One stored member of a type. Its accessors start as reflection and are compiled once a member
/// has been used a few times: a type's shape costs little to build, start-up pays only for the
/// members its templates touch, and members in steady use run compiled code.
/// </summary>
internal sealed class MemberBinding
{
    internal const int UsesBeforeCompiling = 8;

    public required string Name { get; init; }
    public required Type Type { get; init; }
    internal required Type Owner { get; init; }
    internal required MemberInfo Member { get; init; }

    private Func<object, object?, object>? m_set;
    private Func<object, object?>? m_get;
    private int m_setUses, m_getUses;
    private object? m_default;

    /// <summary>Sets the value on the target and returns the target (a new box for structs).</summary>
    public Func<object, object?, object> Set => m_set ?? ReflectSet;
    public Func<object, object?> Get => m_get ?? ReflectGet;

    private object ReflectSet(object target, object? value)
    {
        // A value of another type than the member's takes the compiled setter's conversion rules.
        if (++m_setUses >= UsesBeforeCompiling || (value != null && !Type.IsInstanceOfType(value)))
            return (m_set = TypeShape.CompileSetter(Owner, Member, Type))(target, value);
        // null clears a reference and zeroes a struct, as the compiled setter does.
        if (value == null && Type.IsValueType) value = m_default ??= Activator.CreateInstance(Type);
        try
        {
            if (Member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)Member).SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
        return target;
    }

    private object? ReflectGet(object target)
    {
        if (++m_getUses >= UsesBeforeCompiling) m_get = TypeShape.CompileGetter(Owner, Member);
        try { return Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
