using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vantor.Engine;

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
