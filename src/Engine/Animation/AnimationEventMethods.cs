namespace Vantor.Engine;

/// <summary>
/// Calls the methods named by an event's function on the running behaviours of the animated
/// object: an instance method of that name taking nothing, a string, a float, an int or the
/// <see cref="AnimationEvent"/>. Looked up once per (type, name) and compiled.
/// </summary>
internal static class AnimationEventMethods
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<object, AnimationEvent>?> s_cache = new();

    public static void Send(SceneObject owner, AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.FunctionName)) return;
        var list = owner.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var call = s_cache.GetOrAdd((c.GetType(), e.FunctionName), static k => Build(k.Item1, k.Item2));
            if (call == null) continue;
            try { call(c, e); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
    }

    private static Action<object, AnimationEvent>? Build(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            // Asked by name: a type's whole method list would stay cached behind any of its methods
            // published to scripts.
            foreach (var m in t.GetMember(name, System.Reflection.MemberTypes.Method, flags | System.Reflection.BindingFlags.DeclaredOnly).OfType<System.Reflection.MethodInfo>())
            {
                if (m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                var obj = System.Linq.Expressions.Expression.Parameter(typeof(object), "o");
                var ev = System.Linq.Expressions.Expression.Parameter(typeof(AnimationEvent), "e");
                var self = System.Linq.Expressions.Expression.Convert(obj, t);
                System.Linq.Expressions.Expression? arg = ps.Length == 0 ? null
                    : ps.Length > 1 ? null
                    : ps[0].ParameterType == typeof(string) ? System.Linq.Expressions.Expression.Property(ev, nameof(AnimationEvent.StringParameter))
                    : ps[0].ParameterType == typeof(float) ? System.Linq.Expressions.Expression.Property(ev, nameof(AnimationEvent.FloatParameter))
                    : ps[0].ParameterType == typeof(int) ? System.Linq.Expressions.Expression.Property(ev, nameof(AnimationEvent.IntParameter))
                    : ps[0].ParameterType == typeof(AnimationEvent) ? ev : null;
                if (ps.Length > 0 && arg == null) continue;
                var call = arg == null ? System.Linq.Expressions.Expression.Call(self, m) : System.Linq.Expressions.Expression.Call(self, m, arg);
                return System.Linq.Expressions.Expression.Lambda<Action<object, AnimationEvent>>(call, obj, ev).Compile();
            }
        }
        return null;
    }
}
