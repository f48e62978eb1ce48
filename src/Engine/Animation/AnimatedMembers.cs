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

/// <summary>
/// The accessors of an animated member: float, int and bool members as one channel, vectors,
/// colours and quaternions as up to four, read and written as a <see cref="Vector4"/>. Compiled
/// once per (type, member) and shared.
/// </summary>
internal sealed class AnimatedMember
{
    private static readonly ConcurrentDictionary<(Type, string), AnimatedMember?> s_cache = new();

    public required string Name { get; init; }
    public required Func<object, Vector4> Get { get; init; }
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
                int c = m.Channels.IndexOf(char.ToLowerInvariant(propertyName[^1]));
                if (propertyName.Length == dot + 2 && c >= 0) return (m, c);
                return (null, -1);
            }
        }
        var whole = Find(type, propertyName);
        return whole == null ? (null, -1) : (whole, whole.Channels.Length == 0 ? 0 : -1);
    }

    private static AnimatedMember? Build(Type type, string name)
    {
        if (typeof(SceneObject).IsAssignableFrom(type) && name is "active" or "m_isactive" or "isactive")
            return new AnimatedMember
            {
                Name = "active", Channels = "",
                Get = o => new Vector4(((SceneObject)o).ActiveSelf ? 1 : 0, 0, 0, 0),
                Set = (o, v) => ((SceneObject)o).SetActive(v.x > 0.5f),
            };
        string plain = name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name;
        if (plain == "localeulerangles" || plain == "localeuleranglesraw") plain = "localeulerangles";
        var member = FindMember(type, plain);
        if (member == null) return null;
        Type mt = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        if (member is PropertyInfo pi && (!pi.CanRead || !pi.CanWrite || pi.GetIndexParameters().Length > 0)) return null;
        string channels = mt == typeof(Vector2) ? "xy" : mt == typeof(Vector3) ? "xyz" : mt == typeof(Vector4) || mt == typeof(Quaternion) ? "xyzw"
            : mt == typeof(Color) ? "rgba" : mt == typeof(float) || mt == typeof(int) || mt == typeof(bool) || mt == typeof(double) ? "" : "?";
        if (channels == "?") return null;

        var obj = Expression.Parameter(typeof(object), "o");
        var vec = Expression.Parameter(typeof(Vector4), "v");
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
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase | BindingFlags.FlattenHierarchy;
        for (var t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(lower, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.GetMethod?.IsPublic == true) return p;
            var f = t.GetField(lower, flags | BindingFlags.DeclaredOnly) ?? t.GetField("m_" + lower, flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly) return f;
        }
        return null;
    }

    private static Vector4 ToVec(float v) => new(v, 0, 0, 0);
    private static Vector4 ToVec(double v) => new((float)v, 0, 0, 0);
    private static Vector4 ToVec(int v) => new(v, 0, 0, 0);
    private static Vector4 ToVec(bool v) => new(v ? 1 : 0, 0, 0, 0);
    private static Vector4 ToVec(Vector2 v) => new(v.x, v.y, 0, 0);
    private static Vector4 ToVec(Vector3 v) => new(v.x, v.y, v.z, 0);
    private static Vector4 ToVec(Vector4 v) => v;
    private static Vector4 ToVec(Quaternion q) => new(q.x, q.y, q.z, q.w);
    private static Vector4 ToVec(Color c) => new(c.r, c.g, c.b, c.a);
    private static float FromSingle(Vector4 v) => v.x;
    private static double FromDouble(Vector4 v) => v.x;
    private static int FromInt32(Vector4 v) => (int)MathF.Round(v.x);
    private static bool FromBoolean(Vector4 v) => v.x > 0.5f;
    private static Vector2 FromVector2(Vector4 v) => new(v.x, v.y);
    private static Vector3 FromVector3(Vector4 v) => new(v.x, v.y, v.z);
    private static Vector4 FromVector4(Vector4 v) => v;
    private static Color FromColor(Vector4 v) => new(v.x, v.y, v.z, v.w);
    private static Quaternion FromQuaternion(Vector4 v)
    {
        float n = MathF.Sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w);
        return n > 1e-6f ? new Quaternion(v.x / n, v.y / n, v.z / n, v.w / n) : Quaternion.identity;
    }
}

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

/// <summary>
/// Applies clips to an object and its children: every frame <see cref="Begin"/>, one
/// <see cref="Add"/> per playing clip with its time and weight, then <see cref="End"/>, which
/// writes the weighted sums. Where the weights of a member add up to less than 1 the rest is its
/// value from before the first clip touched it, so a member that only one side of a cross-fade
/// animates returns to its resting value (and, with write-defaults, gets it back when no clip
/// animates it any more). Object curves take the value of the heaviest clip.
/// Targets are looked up once per clip; nothing is allocated per frame.
/// </summary>
internal sealed class AnimationMixer
{
    private sealed class Group
    {
        public required object Target;
        public required AnimatedMember Member;
        public Vector4 Rest, Sum, Weight, Was;
        public bool Touched, WasTouched;
    }

    private sealed class ObjGroup
    {
        public required object Target;
        public required Action<object, object?> Set;
        public object? Value;
        public float Best = -1;
    }

    private sealed class ClipMap
    {
        public int Version;
        public int[] Group = Array.Empty<int>();
        public byte[] Channel = Array.Empty<byte>();
        public int[] ObjGroup = Array.Empty<int>();
    }

    private readonly SceneObject m_root;
    private readonly List<Group> m_groups = new();
    private readonly List<ObjGroup> m_objGroups = new();
    private readonly Dictionary<(object, AnimatedMember), int> m_groupIndex = new();
    private readonly Dictionary<(object, string), int> m_objIndex = new();
    private readonly Dictionary<AnimationClip, ClipMap> m_maps = new(ReferenceEqualityComparer.Instance);
    private int m_touched;

    public AnimationMixer(SceneObject root, bool writeDefaults = false) { m_root = root; m_writeDefaults = writeDefaults; }

    private readonly bool m_writeDefaults;

    /// <summary>Forgets every target (after the hierarchy changed): the next frame looks them up again and takes fresh resting values.</summary>
    public void Rebind() { m_groups.Clear(); m_objGroups.Clear(); m_groupIndex.Clear(); m_objIndex.Clear(); m_maps.Clear(); }

    public void Begin() => m_touched = 0;

    /// <summary>Adds a clip at <paramref name="time"/> seconds (wrapped by the clip's mode) with a weight.</summary>
    public void Add(AnimationClip clip, double time, float weight, WrapMode? mode = null)
    {
        if (weight <= 0 || !clip.HasCurves) return;
        var map = MapOf(clip);
        float t = clip.WrapTime(time, mode ?? clip.WrapMode);
        var curves = clip.FloatCurveList;
        for (int i = 0; i < curves.Count; i++)
        {
            int gi = map.Group[i];
            if (gi < 0) continue;
            var g = m_groups[gi];
            if (!g.Touched) { g.Touched = true; g.Sum = default; g.Weight = default; m_touched++; }
            float v = curves[i].Curve.Evaluate(t) * weight;
            switch (map.Channel[i])
            {
                case 0: g.Sum.x += v; g.Weight.x += weight; break;
                case 1: g.Sum.y += v; g.Weight.y += weight; break;
                case 2: g.Sum.z += v; g.Weight.z += weight; break;
                default: g.Sum.w += v; g.Weight.w += weight; break;
            }
        }
        var objs = clip.ObjectCurveList;
        for (int i = 0; i < objs.Count; i++)
        {
            int oi = map.ObjGroup[i];
            if (oi < 0) continue;
            var o = m_objGroups[oi];
            if (weight > o.Best) { o.Best = weight; o.Value = AnimationClip.ObjectAt(objs[i].Keys, t); }
        }
    }

    /// <summary>
    /// Writes every member the clips of this frame touched; with write-defaults, a member that the
    /// last frame animated and this one does not gets its resting value back.
    /// </summary>
    public void End()
    {
        if (m_touched > 0 || m_writeDefaults)
        {
            foreach (var g in m_groups)
            {
                if (!g.Touched)
                {
                    if (!g.WasTouched) continue;
                    g.Weight = default;
                }
                if (!g.Touched && !m_writeDefaults) { g.WasTouched = false; continue; }
                var cur = g.Member.Get(g.Target);
                var v = new Vector4(Mix(cur.x, g.Sum.x, g.Weight.x, g.Rest.x, g.Was.x), Mix(cur.y, g.Sum.y, g.Weight.y, g.Rest.y, g.Was.y),
                                    Mix(cur.z, g.Sum.z, g.Weight.z, g.Rest.z, g.Was.z), Mix(cur.w, g.Sum.w, g.Weight.w, g.Rest.w, g.Was.w));
                g.Was = new Vector4(g.Weight.x > 0 ? 1 : 0, g.Weight.y > 0 ? 1 : 0, g.Weight.z > 0 ? 1 : 0, g.Weight.w > 0 ? 1 : 0);
                g.WasTouched = g.Touched;
                g.Touched = false;
                if (v != cur) g.Member.Set(g.Target, v);
            }
        }
        foreach (var o in m_objGroups)
        {
            if (o.Best < 0) continue;
            o.Best = -1;
            o.Set(o.Target, o.Value);
        }
    }

    private float Mix(float current, float sum, float weight, float rest, float was) =>
        weight <= 0 ? (m_writeDefaults && was > 0 ? rest : current) : weight >= 1 ? sum / weight : sum + (1 - weight) * rest;

    private ClipMap MapOf(AnimationClip clip)
    {
        if (m_maps.TryGetValue(clip, out var map) && map.Version == clip.Version) return map;
        map ??= new ClipMap();
        map.Version = clip.Version;
        var curves = clip.FloatCurveList;
        map.Group = new int[curves.Count];
        map.Channel = new byte[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            map.Group[i] = -1;
            var b = curves[i].Binding;
            var target = TargetOf(b);
            if (target == null) continue;
            var (member, channel) = AnimatedMember.Resolve(target.GetType(), b.PropertyName);
            if (member == null || channel < 0) continue;
            if (!m_groupIndex.TryGetValue((target, member), out int gi))
            {
                gi = m_groups.Count;
                m_groups.Add(new Group { Target = target, Member = member, Rest = member.Get(target) });
                m_groupIndex[(target, member)] = gi;
            }
            map.Group[i] = gi;
            map.Channel[i] = (byte)channel;
        }
        var objs = clip.ObjectCurveList;
        map.ObjGroup = new int[objs.Count];
        for (int i = 0; i < objs.Count; i++)
        {
            map.ObjGroup[i] = -1;
            var b = objs[i].Binding;
            var target = TargetOf(b);
            if (target == null) continue;
            var set = AnimatedObjectMember.Find(target.GetType(), b.PropertyName);
            if (set == null) continue;
            string key = b.PropertyName.ToLowerInvariant();
            if (!m_objIndex.TryGetValue((target, key), out int oi))
            {
                oi = m_objGroups.Count;
                m_objGroups.Add(new ObjGroup { Target = target, Set = set });
                m_objIndex[(target, key)] = oi;
            }
            map.ObjGroup[i] = oi;
        }
        m_maps[clip] = map;
        return map;
    }

    private object? TargetOf(CurveBinding b)
    {
        var t = b.Path.Length == 0 ? m_root.Transform : m_root.Transform.Find(b.Path);
        if (t == null) return null;
        if (typeof(SceneObject).IsAssignableFrom(b.Type)) return t.SceneObject;
        if (b.Type.IsInstanceOfType(t)) return t;
        return t.SceneObject.GetComponent(b.Type);
    }
}
