using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// What each descriptor entry publishes, worked out from the C# types once per process and
/// descriptor: the C# type, the method forms, variables and constructors of each listed member,
/// and what is missing or contradicts the descriptor.
/// </summary>
internal sealed class LuaBindPlan
{
    private static readonly ConditionalWeakTable<LuaApiDescriptor, LuaBindPlan> s_plans = new();

    public LuaApiDescriptor Descriptor { get; }
    private readonly ConcurrentDictionary<LuaApiType, LuaTypePlan> m_types = new();
    private readonly ConcurrentDictionary<LuaApiConstructor, Type?> m_ctors = new();

    private LuaBindPlan(LuaApiDescriptor d) => Descriptor = d;

    public static LuaBindPlan For(LuaApiDescriptor d) => s_plans.GetValue(d, static x => new LuaBindPlan(x));

    public LuaTypePlan Of(LuaApiType t) => m_types.GetOrAdd(t, x => new LuaTypePlan(this, x));

    public Type? Of(LuaApiConstructor c) => m_ctors.GetOrAdd(c, static x =>
    {
        var t = LuaApiTypes.Resolve(x.Clr, x.Module, x.Name, engineFirst: false);
        return t != null && typeof(Delegate).IsAssignableFrom(t) ? t : null;
    });
}
