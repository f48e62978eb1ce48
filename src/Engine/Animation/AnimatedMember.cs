/*
 * Finds a member by its animation property name and provides compiled delegates that read and
 * write it as a Vector4. Resolve splits off a channel suffix and calls Find, which looks in the
 * shared cache and lets Build do the reflection and compilation on a miss. Build gets the member
 * from FindMember and joins it with the ToVec and From converters for its type. Names are
 * lowercased before the lookup, so matching ignores case.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// The accessors of an animated member: float, int and bool members as one channel, vectors,
/// colours and quaternions as up to four, read and written as a <see cref="Vector4"/>. Compiled
/// once per (type, member) and shared.
/// </summary>
internal sealed class AnimatedMember
{
    /// <summary>
    /// Null results are stored as well, so a name that doesn't exist is searched for only once per
    /// type. The key holds the type asked for, so a derived class gets its own entry even for an
    /// inherited member.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), AnimatedMember?> s_cache = new();

    public required string Name { get; init; }
    public required Func<object, Vector4> Get { get; init; }
    /// <summary>
    /// Writes the whole member from the vector; to change one channel, a caller has to read the
    /// value, replace that component and write everything back.
    /// </summary>
    public required Action<object, Vector4> Set { get; init; }
    /// <summary>Channel names in order ("xyzw", "rgba"); empty for a single value.</summary>
    public required string Channels { get; init; }
    /// <summary>Quaternions are normalised after mixing.</summary>
    public bool IsRotation { get; init; }

    /// <summary>The member and channel a property name means on a type, or null when it has none.</summary>
    public static AnimatedMember? Find(Type type, string member) =>
        s_cache.GetOrAdd((type, member.ToLowerInvariant()), static k => Build(k.Item1, k.Item2));

    /// <summary>Splits "localPosition.x" into the member and its channel index (-1 when the property has no channel).</summary>
    public static (AnimatedMember? member, int channel) Resolve(Type type, string propertyName)
    {
        int dot = propertyName.LastIndexOf('.');
        if (dot > 0)
        {
            var m = Find(type, propertyName[..dot]);
            if (m != null && m.Channels.Length > 0)
            {
                // For "localPosition.x" the channels are "xyz" and the result is 0. A suffix
                // longer than one letter, or one not among the channels, gives null rather than
                // another member.
                int c = m.Channels.IndexOf(char.ToLowerInvariant(propertyName[^1]));
                if (propertyName.Length == dot + 2 && c >= 0) return (m, c);
                return (null, -1);
            }
        }
        // Without a channel suffix, a single value reports channel 0 and a vector, colour or
        // quaternion -1, meaning the member as a whole. Callers must check the member for null
        // before reading -1 that way.
        var whole = Find(type, propertyName);
        return whole == null ? (null, -1) : (whole, whole.Channels.Length == 0 ? 0 : -1);
    }

    private static AnimatedMember? Build(Type type, string name)
    {
        // The active state is read from ActiveSelf but written through SetActive, so it can't go
        // through the general member lookup below.
        if (typeof(SceneObject).IsAssignableFrom(type) && name is "active" or "m_isactive" or "isactive")
            return new AnimatedMember
            {
                Name = "active", Channels = "",
                Get = o => new Vector4(((SceneObject)o).ActiveSelf ? 1 : 0, 0, 0, 0),
                Set = (o, v) => ((SceneObject)o).SetActive(v.x > 0.5f),
            };
        // Serialized-style names lose their prefix, so "m_localposition" and "localposition" reach
        // the same member.
        string plain = name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name;
        if (plain == "localeulerangles" || plain == "localeuleranglesraw") plain = "localeulerangles";
        var member = FindMember(type, plain);
        if (member == null) return null;
        Type mt = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        // CanWrite is also true for a non-public setter; only properties lacking one are turned
        // down here, together with indexers.
        if (member is PropertyInfo pi && (!pi.CanRead || !pi.CanWrite || pi.GetIndexParameters().Length > 0)) return null;
        // An empty string means one value and "?" an unsupported type. A type added here also
        // needs a ToVec overload and a converter named "From" plus its runtime type name, such as
        // FromSingle for float; without them the lookups below yield null and building the
        // expression throws.
        string channels = mt == typeof(Vector2) ? "xy" : mt == typeof(Vector3) ? "xyz" : mt == typeof(Vector4) || mt == typeof(Quaternion) ? "xyzw"
            : mt == typeof(Color) ? "rgba" : mt == typeof(float) || mt == typeof(int) || mt == typeof(bool) || mt == typeof(double) ? "" : "?";
        if (channels == "?") return null;

        var obj = Expression.Parameter(typeof(object), "o");
        var vec = Expression.Parameter(typeof(Vector4), "v");
        // The delegates take plain objects, so passing one that isn't of this type fails at the
        // cast.
        var target = Expression.Convert(obj, type);
        Expression access = member is PropertyInfo prop ? Expression.Property(target, prop) : Expression.Field(target, (FieldInfo)member);
        var toVec = typeof(AnimatedMember).GetMethod(nameof(ToVec), BindingFlags.NonPublic | BindingFlags.Static, new[] { mt })!;
        var fromVec = typeof(AnimatedMember).GetMethod("From" + mt.Name, BindingFlags.NonPublic | BindingFlags.Static)!;
        var get = Expression.Lambda<Func<object, Vector4>>(Expression.Call(toVec, access), obj).Compile();
        var set = Expression.Lambda<Action<object, Vector4>>(Expression.Assign(access, Expression.Call(fromVec, vec)), obj, vec).Compile();
        return new AnimatedMember { Name = member.Name, Channels = channels, Get = get, Set = set, IsRotation = mt == typeof(Quaternion) };
    }

    private static MemberInfo? FindMember(Type type, string lower)
    {
        // IgnoreCase is required because the name arrives in lower case.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase | BindingFlags.FlattenHierarchy;
        // Goes up one class at a time, looking only at what each declares. The most derived member
        // therefore wins over one it hides, and private fields of base classes are found, which
        // reflection on the derived type would leave out.
        for (var t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(lower, flags | BindingFlags.DeclaredOnly);
            // A property needs a public getter, while a field may be private. The property is
            // tried first, then the field of that name, then the one with the "m_" prefix;
            // readonly fields are passed over.
            if (p != null && p.GetMethod?.IsPublic == true) return p;
            var f = t.GetField(lower, flags | BindingFlags.DeclaredOnly) ?? t.GetField("m_" + lower, flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly) return f;
        }
        return null;
    }

    private static Vector4 ToVec(float v) => new(v, 0, 0, 0);
    private static Vector4 ToVec(double v) => new((float)v, 0, 0, 0);
    /// <summary>
    /// Whole numbers beyond 16,777,216 may lose their last digits as a float.
    /// </summary>
    private static Vector4 ToVec(int v) => new(v, 0, 0, 0);
    private static Vector4 ToVec(bool v) => new(v ? 1 : 0, 0, 0, 0);
    private static Vector4 ToVec(Vector2 v) => new(v.x, v.y, 0, 0);
    private static Vector4 ToVec(Vector3 v) => new(v.x, v.y, v.z, 0);
    private static Vector4 ToVec(Vector4 v) => v;
    private static Vector4 ToVec(Quaternion q) => new(q.x, q.y, q.z, q.w);
    private static Vector4 ToVec(Color c) => new(c.r, c.g, c.b, c.a);
    private static float FromSingle(Vector4 v) => v.x;
    private static double FromDouble(Vector4 v) => v.x;
    /// <summary>
    /// Rounds to the nearest whole number and halves to the even one, so 2.5 becomes 2 and 3.5
    /// becomes 4.
    /// </summary>
    private static int FromInt32(Vector4 v) => (int)MathF.Round(v.x);
    /// <summary>
    /// Matches the threshold of the active state: a mixed value must exceed one half to count as
    /// true.
    /// </summary>
    private static bool FromBoolean(Vector4 v) => v.x > 0.5f;
    private static Vector2 FromVector2(Vector4 v) => new(v.x, v.y);
    private static Vector3 FromVector3(Vector4 v) => new(v.x, v.y, v.z);
    private static Vector4 FromVector4(Vector4 v) => v;
    private static Color FromColor(Vector4 v) => new(v.x, v.y, v.z, v.w);
    private static Quaternion FromQuaternion(Vector4 v)
    {
        // Mixed channels rarely keep unit length, so (0, 0, 0, 2) becomes (0, 0, 0, 1). Opposite
        // quaternions can cancel to almost zero, where dividing would give useless numbers, and
        // identity is used instead.
        float n = MathF.Sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w);
        return n > 1e-6f ? new Quaternion(v.x / n, v.y / n, v.z / n, v.w / n) : Quaternion.identity;
    }
}
