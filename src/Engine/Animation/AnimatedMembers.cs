using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>What one curve of a clip animates: an object below the animated one, a component type and a property.</summary>
/// <param name="Path">The object's path below the animated object ("" for itself, "arm/hand" for a grandchild).</param>
/// <param name="Type">The component type (or <see cref="SceneObject"/> for "active").</param>
/// <param name="PropertyName">A member of that type, with a channel for vectors and colours: "localPosition.x", "color.a", "alpha", "sprite".</param>
public readonly record struct CurveBinding(string Path, Type Type, string PropertyName);

/// <summary>A key of an object curve: from its time on the member holds the value (a sprite, say).</summary>
public readonly record struct ObjectKeyframe(float Time, object? Value);

/// <summary>Object members (sprites, say) that object curves switch, by type and name.</summary>
internal static class AnimatedObjectMember
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object, object?>?> s_cache = new();

    public static Action<object, object?>? Find(Type type, string name) =>
        s_cache.GetOrAdd((type, name.ToLowerInvariant()), static k =>
        {
            string plain = k.Item2.StartsWith("m_", StringComparison.Ordinal) ? k.Item2[2..] : k.Item2;
            var p = k.Item1.GetProperty(plain, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
            if (p == null || !p.CanWrite || p.PropertyType.IsValueType) return null;
            var obj = Expression.Parameter(typeof(object), "o");
            var val = Expression.Parameter(typeof(object), "v");
            var body = Expression.Assign(Expression.Property(Expression.Convert(obj, k.Item1), p), Expression.TypeAs(val, p.PropertyType));
            return Expression.Lambda<Action<object, object?>>(body, obj, val).Compile();
        });
}
