using System.Text;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// A hierarchy of named objects with their components and stored values, ready to be copied
/// into the scene. Read from JSON (see docs/BUNDLES.md), or captured from objects made in code and
/// written back out with <see cref="ToJson(bool)"/>. Copies run their life cycle as if authored: the
/// whole hierarchy is built inactive, values are set, then the root is activated.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    internal sealed class Node
    {
        public string Name = "";
        public bool Active = true;
        public int Layer;
        public string Tag = "Untagged";
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.identity;
        public Vector3 Scale = Vector3.one;
        public Type TransformType = typeof(Transform);
        public (MemberBinding, ValueSpec)[] TransformValues = Array.Empty<(MemberBinding, ValueSpec)>();
        public readonly List<ComponentSpec> Components = new();
        public readonly List<Node> Children = new();
        public int Index, ParentIndex = -1;
    }

    internal sealed class ComponentSpec
    {
        public required Type Type;
        public bool Enabled = true;
        public (MemberBinding, ValueSpec)[] Values = Array.Empty<(MemberBinding, ValueSpec)>();
    }

    private readonly Node[] m_nodes; // pre-order, root first
    private readonly string[] m_warnings;

    private ObjectTemplate(string name, Node[] nodes, List<string> warnings) : base(name)
    {
        m_nodes = nodes;
        m_warnings = warnings.ToArray();
    }

    /// <summary>The root object's name.</summary>
    public string RootName => m_nodes[0].Name;
    /// <summary>Number of objects in the hierarchy.</summary>
    public int ObjectCount => m_nodes.Length;
    /// <summary>What was not understood or not found while reading (unknown members, missing assets or objects).</summary>
    public IReadOnlyList<string> Warnings => m_warnings;

    // ---- making copies ----

    /// <summary>
    /// Sets up, on the calling thread, the reflection and compiler machinery that applying stored
    /// values needs the first time, and the stored members of <paramref name="types"/> (the types a
    /// template about to be read holds, found by their full names as templates give them), so a
    /// launch can do it beside its first instantiation. Touches no template or scene state; safe
    /// from any thread.
    /// </summary>
    public static void WarmUp(params Type[] types)
    {
        TypeShape.WarmUp();
        foreach (var t in types)
        {
            if (t.FullName is { } name) _ = EngineTypes.Find(name);
            _ = TypeShape.Of(t);
        }
    }

    /// <summary>Copies the template under a parent (or as a root); with worldPositionStays false the authored local placement is kept.</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var objects = Build(parent, worldPositionStays);
        return Activate(objects);
    }

    /// <summary>Copies the template at a world position and rotation, under a parent (or as a root).</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var objects = Build(parent, false);
        objects[0].Transform.Position = position;
        objects[0].Transform.Rotation = rotation;
        return Activate(objects);
    }

    /// <summary>Copies a live object and its hierarchy (components and stored values); references inside it point into the copy.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var t = FromObject(original);
        var copy = t.Instantiate(parent, worldPositionStays);
        return copy;
    }

    // A component that an earlier one brought along (a graphic's canvas renderer, a required
    // component) is the one the template recorded: it is taken, not added a second time.
    private static Component ClaimOrAdd(SceneObject o, Type type, Component[] made, int count)
    {
        foreach (var c in o.Components)
            if (c.GetType() == type && Array.IndexOf(made, c, 0, count) < 0) return c;
        return o.AddComponent(type);
    }

    private SceneObject[] Build(Transform? parent, bool worldPositionStays)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template '{Name}' was destroyed");
        var objects = new SceneObject[m_nodes.Length];
        for (int i = 0; i < m_nodes.Length; i++)
        {
            var n = m_nodes[i];
            var o = new SceneObject(n.Name, false, n.TransformType) { Layer = n.Layer, Tag = n.Tag };
            objects[i] = o;
            // Authored placement first: under a parent it is local, or (worldPositionStays) kept in the world.
            o.Transform.LocalPosition = n.Position;
            o.Transform.LocalRotation = n.Rotation;
            o.Transform.LocalScale = n.Scale;
            if (n.ParentIndex >= 0) o.Transform.SetParent(objects[n.ParentIndex].Transform, false);
            else if (parent is not null && !parent.IsDestroyed) o.Transform.SetParent(parent, worldPositionStays);
        }
        var ctx = new InstanceContext(objects);
        var made = new Component[m_nodes.Length][];
        for (int i = 0; i < m_nodes.Length; i++)
        {
            var list = m_nodes[i].Components;
            var comps = new Component[list.Count];
            for (int k = 0; k < list.Count; k++) comps[k] = ClaimOrAdd(objects[i], list[k].Type, comps, k);
            made[i] = comps;
        }
        // Values after every object and component exists, so references inside the copy resolve.
        for (int i = 0; i < m_nodes.Length; i++)
        {
            var n = m_nodes[i];
            object tr = objects[i].Transform;
            foreach (var (m, v) in n.TransformValues) Apply(m, tr, v, ctx, objects[i]);
            for (int k = 0; k < n.Components.Count; k++)
            {
                var spec = n.Components[k];
                var c = made[i][k];
                foreach (var (m, v) in spec.Values) Apply(m, c, v, ctx, objects[i]);
                if (!spec.Enabled && c is Behaviour b) b.Enabled = false;
            }
            if (i > 0 && n.Active) objects[i].SetActive(true);
        }
        return objects;
    }

    private void Apply(MemberBinding m, object target, ValueSpec v, InstanceContext ctx, SceneObject where)
    {
        try { m.Set(target, v.Create(ctx)); }
        catch (Exception ex)
        {
            EngineLog.LogError($"template '{Name}': setting {target.GetType().Name}.{m.Name} on '{where.Name}' failed: {ex.Message}");
        }
    }

    private SceneObject Activate(SceneObject[] objects)
    {
        if (m_nodes[0].Active) objects[0].SetActive(true);
        return objects[0];
    }

    // ---- reading ----

    /// <summary>Reads a template from JSON text. Asset paths are resolved through <paramref name="resolveAsset"/> (none: left empty, with a warning).</summary>
    /// <exception cref="InvalidDataException">The text is not a valid template.</exception>
    public static ObjectTemplate Parse(string name, string json, AssetResolver? resolveAsset = null)
    {
        using var doc = ParseJson(json, $"template '{name}'");
        return FromElement(name, doc.RootElement, resolveAsset);
    }

    internal static JsonDocument ParseJson(string json, string what)
    {
        try { return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new InvalidDataException($"{what}: not valid JSON ({ex.Message})", ex); }
    }

    internal static ObjectTemplate FromElement(string name, JsonElement root, AssetResolver? resolveAsset)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"template '{name}': the root must be an object");
        var nodes = new List<Node>();
        var elements = new List<JsonElement>();
        ReadNode(root, -1, nodes, elements, name, 0);
        var ctx = new ParseContext { Assets = resolveAsset, Objects = path => FindNode(nodes, path) };
        for (int i = 0; i < nodes.Count; i++) ReadComponents(nodes[i], elements[i], ctx, name);
        return new ObjectTemplate(name, nodes.ToArray(), ctx.Warnings);
    }

    private static void ReadNode(JsonElement el, int parent, List<Node> nodes, List<JsonElement> elements, string tpl, int depth)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"template '{tpl}': every object must be a JSON object");
        if (depth > 128) throw new InvalidDataException($"template '{tpl}': hierarchy nested too deep");
        var n = new Node { Index = nodes.Count, ParentIndex = parent };
        nodes.Add(n); elements.Add(el);
        string where = $"template '{tpl}', object #{n.Index}";
        n.Name = el.TryGetProperty("name", out var v) ? (string)ValueCodec.ParsePlain(v, typeof(string), where + ".name") : "Object";
        where = $"template '{tpl}', object '{n.Name}'";
        if (el.TryGetProperty("active", out v)) n.Active = (bool)ValueCodec.ParsePlain(v, typeof(bool), where + ".active");
        if (el.TryGetProperty("layer", out v)) n.Layer = (int)ValueCodec.ParsePlain(v, typeof(int), where + ".layer");
        if (el.TryGetProperty("tag", out v)) n.Tag = (string)ValueCodec.ParsePlain(v, typeof(string), where + ".tag");
        if (el.TryGetProperty("position", out v)) n.Position = (Vector3)ValueCodec.ParsePlain(v, typeof(Vector3), where + ".position");
        if (el.TryGetProperty("rotation", out v)) n.Rotation = (Quaternion)ValueCodec.ParsePlain(v, typeof(Quaternion), where + ".rotation");
        if (el.TryGetProperty("scale", out v)) n.Scale = (Vector3)ValueCodec.ParsePlain(v, typeof(Vector3), where + ".scale");
        if (el.TryGetProperty("transform", out v) && v.ValueKind == JsonValueKind.Object && v.TryGetProperty("type", out var tt))
        {
            var tname = (string)ValueCodec.ParsePlain(tt, typeof(string), where + ".transform.type");
            n.TransformType = EngineTypes.Find<Transform>(tname)
                ?? throw new InvalidDataException($"{where}: unknown transform type '{tname}'");
        }
        if (el.TryGetProperty("children", out v))
        {
            if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: 'children' must be an array");
            foreach (var c in v.EnumerateArray())
            {
                int before = nodes.Count;
                ReadNode(c, n.Index, nodes, elements, tpl, depth + 1);
                n.Children.Add(nodes[before]);
            }
        }
    }

    private static void ReadComponents(Node n, JsonElement el, ParseContext ctx, string tpl)
    {
        string where = $"template '{tpl}', object '{n.Name}'";
        if (el.TryGetProperty("transform", out var tv) && tv.ValueKind == JsonValueKind.Object && tv.TryGetProperty("fields", out var tf))
        {
            ctx.Where = $"{where}, {n.TransformType.Name}";
            n.TransformValues = ReadFields(tf, n.TransformType, ctx);
        }
        if (!el.TryGetProperty("components", out var comps)) return;
        if (comps.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: 'components' must be an array");
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{where}: every component needs a \"type\"");
            var tname = t.GetString()!;
            var type = EngineTypes.Find<Component>(tname);
            if (type == null || typeof(Transform).IsAssignableFrom(type))
                throw new InvalidDataException($"{where}: unknown component type '{tname}'");
            var spec = new ComponentSpec { Type = type };
            if (c.TryGetProperty("enabled", out var en)) spec.Enabled = (bool)ValueCodec.ParsePlain(en, typeof(bool), where + ".enabled");
            if (c.TryGetProperty("fields", out var fields))
            {
                ctx.Where = $"{where}, {type.Name}";
                spec.Values = ReadFields(fields, type, ctx);
            }
            n.Components.Add(spec);
        }
    }

    private static (MemberBinding, ValueSpec)[] ReadFields(JsonElement fields, Type type, ParseContext ctx)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{ctx.Where}: 'fields' must be an object");
        return ValueCodec.ParseMembers(fields, TypeShape.Of(type), ctx);
    }

    /// <summary>Finds a node by a path relative to the root: "" or "." is the root; "a/b[2]" is the third child named b of a.</summary>
    private static int FindNode(List<Node> nodes, string path)
    {
        var n = nodes[0];
        foreach (var raw in path.Split('/'))
        {
            if (raw.Length == 0 || raw == ".") continue;
            string name = raw; int nth = 0;
            if (raw.EndsWith(']') && raw.LastIndexOf('[') is int open and > 0 && int.TryParse(raw[(open + 1)..^1], out var k))
            { name = raw[..open]; nth = k; }
            Node? next = null;
            foreach (var c in n.Children)
                if (c.Name == name && nth-- == 0) { next = c; break; }
            if (next == null) return -1;
            n = next;
        }
        return n.Index;
    }

    // ---- capturing and writing ----

    /// <summary>Captures a live object and its hierarchy as a template (in memory; write it out with <see cref="ToJson(bool)"/>).</summary>
    public static ObjectTemplate FromObject(SceneObject root)
    {
        if (root == null) throw new ArgumentNullException(nameof(root));
        var nodes = new List<Node>();
        var objects = new List<SceneObject>();
        var index = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        Collect(root, -1, nodes, objects, index);
        int NodeOf(SceneObject o) => index.TryGetValue(o, out var i) ? i : -1;
        for (int i = 0; i < nodes.Count; i++)
        {
            var o = objects[i];
            var n = nodes[i];
            if (n.TransformType != typeof(Transform)) n.TransformValues = CaptureMembers(o.Transform, NodeOf);
            foreach (var c in o.Components)
            {
                if (c is Transform || c.IsDestroyed) continue;
                n.Components.Add(new ComponentSpec
                {
                    Type = c.GetType(),
                    Enabled = c is not Behaviour b || b.Enabled,
                    Values = CaptureMembers(c, NodeOf),
                });
            }
        }
        return new ObjectTemplate(root.Name, nodes.ToArray(), new List<string>());
    }

    private static void Collect(SceneObject o, int parent, List<Node> nodes, List<SceneObject> objects, Dictionary<SceneObject, int> index)
    {
        var t = o.Transform;
        var n = new Node
        {
            Name = o.Name, Active = o.ActiveSelf, Layer = o.Layer, Tag = o.Tag,
            Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale,
            TransformType = t.GetType(), Index = nodes.Count, ParentIndex = parent,
        };
        index[o] = n.Index;
        nodes.Add(n); objects.Add(o);
        if (parent >= 0) nodes[parent].Children.Add(n);
        foreach (var child in t.Children)
            if (!child.IsDestroyed) Collect(child.SceneObject, n.Index, nodes, objects, index);
    }

    private static (MemberBinding, ValueSpec)[] CaptureMembers(object target, Func<SceneObject, int> nodeOf)
    {
        var shape = TypeShape.Of(target.GetType());
        var list = new List<(MemberBinding, ValueSpec)>(shape.Members.Length);
        foreach (var m in shape.Members)
        {
            object? v;
            try { v = m.Get(target); }
            catch (Exception) { continue; }
            list.Add((m, ValueCodec.Capture(v, m.Type, nodeOf)));
        }
        return list.ToArray();
    }

    /// <summary>The path of a node relative to the root, with "[n]" where siblings share a name.</summary>
    private string PathOf(int index)
    {
        var parts = new List<string>();
        for (var n = m_nodes[index]; n.ParentIndex >= 0; n = m_nodes[n.ParentIndex])
        {
            var parent = m_nodes[n.ParentIndex];
            int nth = 0;
            foreach (var c in parent.Children) { if (c == n) break; if (c.Name == n.Name) nth++; }
            parts.Insert(0, nth > 0 ? $"{n.Name}[{nth}]" : n.Name);
        }
        return string.Join('/', parts);
    }

    /// <summary>
    /// Writes the template as JSON. References to assets without a content path and to objects
    /// outside the hierarchy are written as null and listed in <paramref name="warnings"/>.
    /// </summary>
    public string ToJson(bool indented, out IReadOnlyList<string> warnings)
    {
        var list = new List<string>();
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
            WriteNode(w, m_nodes[0], list);
        warnings = list;
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public string ToJson(bool indented = true) => ToJson(indented, out _);

    private void WriteNode(Utf8JsonWriter w, Node n, List<string> warnings)
    {
        string where = $"object '{n.Name}'";
        w.WriteStartObject();
        w.WriteString("name", n.Name);
        if (!n.Active) w.WriteBoolean("active", false);
        if (n.Layer != 0) w.WriteNumber("layer", n.Layer);
        if (n.Tag != "Untagged") w.WriteString("tag", n.Tag);
        if (n.Position != Vector3.zero) { w.WritePropertyName("position"); ValueCodec.WritePlain(w, n.Position); }
        if (!n.Rotation.Equals(Quaternion.identity)) { w.WritePropertyName("rotation"); ValueCodec.WritePlain(w, n.Rotation); }
        if (n.Scale != Vector3.one) { w.WritePropertyName("scale"); ValueCodec.WritePlain(w, n.Scale); }
        if (n.TransformType != typeof(Transform))
        {
            w.WriteStartObject("transform");
            w.WriteString("type", EngineTypes.NameOf(n.TransformType));
            w.WriteStartObject("fields");
            ValueCodec.WriteMembers(w, n.TransformValues, PathOf, warnings, where);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        if (n.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in n.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", EngineTypes.NameOf(c.Type));
                if (!c.Enabled) w.WriteBoolean("enabled", false);
                if (c.Values.Length > 0)
                {
                    w.WriteStartObject("fields");
                    ValueCodec.WriteMembers(w, c.Values, PathOf, warnings, $"{where}, {c.Type.Name}");
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (n.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in n.Children) WriteNode(w, c, warnings);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>The content paths of every asset the template refers to (what a packer turns into bundle dependencies).</summary>
    public IEnumerable<string> AssetPaths()
    {
        var result = new List<string>();
        foreach (var n in m_nodes)
        {
            foreach (var (_, v) in n.TransformValues) Paths(v, result);
            foreach (var c in n.Components) foreach (var (_, v) in c.Values) Paths(v, result);
        }
        return result.Distinct(StringComparer.Ordinal);

        static void Paths(ValueSpec v, List<string> into)
        {
            switch (v)
            {
                case AssetSpec a when a.Path.Length > 0: into.Add(a.Path); break;
                case ListSpec l: foreach (var i in l.Items) Paths(i, into); break;
                case CompositeSpec c: foreach (var (_, x) in c.Values) Paths(x, into); break;
            }
        }
    }
}
