/*
 * Turns member values into trees of ValueSpec nodes and back. Parse builds a tree from JSON and
 * Capture builds one from live objects; Create then makes a value from it for one copy, and Write
 * puts it out as JSON. References to objects of the hierarchy are held as node indexes, so one
 * tree can serve many copies, each with its own InstanceContext. ParseContext carries the lookups,
 * the warnings and the current member path through the recursive read. A reference that cannot be
 * resolved adds a warning and yields null, while JSON of the wrong shape throws
 * InvalidDataException.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>What a stored value needs when it is made again: the objects of the copy being built.</summary>
internal sealed class InstanceContext
{
    /// <summary>
    /// With no nodes, every index is out of range, so an ObjectSpec made through this context
    /// yields null.
    /// </summary>
    public static readonly InstanceContext Empty = new(Array.Empty<SceneObject>());
    public SceneObject[] Nodes { get; }
    public InstanceContext(SceneObject[] nodes) { Nodes = nodes; }
}

/// <summary>
/// A stored value, ready to be made for each copy: constants are shared, lists and plain objects
/// are made fresh, asset references are resolved once, object references point into the copy.
/// </summary>
internal abstract class ValueSpec
{
    public abstract object? Create(InstanceContext ctx);
}

/// <summary>
/// Hands out the same object on each call. Parse and Capture put only null, strings and boxed value
/// types here, so copies have no mutable object in common.
/// </summary>
internal sealed class ConstSpec(object? value) : ValueSpec
{
    public static readonly ConstSpec Null = new(null);
    public object? Value { get; } = value;
    public override object? Create(InstanceContext ctx) => Value;
}

/// <summary>
/// Asset is null when the path could not be resolved; the path is kept all the same, so Write can
/// still put the reference out. The destroyed check runs on each Create, since the asset may be
/// destroyed after the tree was built.
/// </summary>
internal sealed class AssetSpec(Asset? asset, string path) : ValueSpec
{
    public Asset? Asset { get; } = asset;
    public string Path { get; } = path;
    public override object? Create(InstanceContext ctx) => Asset is { IsDestroyed: false } ? Asset : null;
}

/// <summary>
/// Node is an index into InstanceContext.Nodes, and Target tells what to fetch from that node: the
/// object itself or one of its components.
/// </summary>
internal sealed class ObjectSpec(int node, Type target, bool named = false) : ValueSpec
{
    public int Node { get; } = node;
    public Type Target { get; } = target;
    /// <summary>The component kind is written out ("$component"): the member's own type does not say it.</summary>
    public bool Named { get; } = named;
    public override object? Create(InstanceContext ctx)
    {
        // The unsigned cast covers both ends with one comparison: -1 becomes 4294967295, which is
        // past any array length.
        if ((uint)Node >= (uint)ctx.Nodes.Length) return null;
        var o = ctx.Nodes[Node];
        if (Target == typeof(SceneObject)) return o;
        // The transform is tried before the component search, so a Target that is a base type of
        // it, such as Component, also yields the transform.
        if (Target.IsInstanceOfType(o.Transform)) return o.Transform;
        return o.GetComponent(Target);
    }
}

/// <summary>A reference to something outside the captured hierarchy; kept as is in memory, not written out.</summary>
internal sealed class ExternalSpec(object? value) : ValueSpec
{
    public object? Value { get; } = value;
    /// <summary>
    /// Each copy gets the same outside object, checked at every call because it may be destroyed
    /// after the capture.
    /// </summary>
    public override object? Create(InstanceContext ctx) => Value is EngineObject e && e.IsDestroyed ? null : Value;
}

/// <summary>
/// Holds specs instead of finished values, so each Create fills a new array or list and copies
/// never share one.
/// </summary>
internal sealed class ListSpec(Type type, Type element, ValueSpec[] items) : ValueSpec
{
    public Type Type { get; } = type;
    public Type Element { get; } = element;
    public ValueSpec[] Items { get; } = items;
    public override object? Create(InstanceContext ctx)
    {
        if (Type.IsArray)
        {
            var a = Array.CreateInstance(Element, Items.Length);
            for (int i = 0; i < Items.Length; i++) a.SetValue(Items[i].Create(ctx), i);
            return a;
        }
        // The length goes to the List constructor that takes a capacity, so the list starts empty
        // and Add fills it in order.
        var list = (IList)Activator.CreateInstance(Type, Items.Length)!;
        foreach (var it in Items) list.Add(it.Create(ctx));
        return list;
    }
}

/// <summary>
/// After Parse, Values has only the members found in the JSON, and the others keep what the
/// constructor gave them; after Capture it has all members of the shape.
/// </summary>
internal sealed class CompositeSpec(TypeShape shape, (MemberBinding member, ValueSpec value)[] values) : ValueSpec
{
    public TypeShape Shape { get; } = shape;
    public (MemberBinding member, ValueSpec value)[] Values { get; } = values;
    public override object? Create(InstanceContext ctx)
    {
        // Factory is not null here: Parse throws and Capture falls back to ExternalSpec before a
        // composite is built for a type without one.
        var o = Shape.Factory!();
        // The result of Set must be kept. For a struct, the compiled setter changes an unboxed
        // local and returns it in a new box, so the box passed in stays as it was.
        foreach (var (m, v) in Values) o = m.Set(o, v.Create(ctx));
        return o;
    }
}

/// <summary>How the pieces of a template are looked up while it is read.</summary>
internal sealed class ParseContext
{
    /// <summary>Resolves an asset path for a wanted type; null with an error text when it cannot.</summary>
    public AssetResolver? Assets { get; init; }
    /// <summary>Resolves an object path inside the template to a node index, -1 when there is none.</summary>
    public Func<string, int>? Objects { get; init; }
    /// <summary>
    /// Collects problems that do not stop the read; the value concerned becomes null or is skipped.
    /// </summary>
    public List<string> Warnings { get; } = new();
    /// <summary>
    /// Path of the value being read, such as "items[2].speed", put in front of messages. Whoever
    /// extends it for a child sets it back afterwards.
    /// </summary>
    public string Where { get; set; } = "";
    /// <summary>
    /// Counts the plain objects open around the current value; lists do not add to it.
    /// </summary>
    public int Depth;
}

/// <summary>Reads, captures and writes stored values (JSON form, see docs/BUNDLES.md).</summary>
internal static class ValueCodec
{
    /// <summary>
    /// These types are stored as a single constant. A type added here also needs a branch in
    /// ParsePlain and in WritePlain, or reading and writing it will throw. IsPrimitive is true for
    /// IntPtr too, but TypeShape.IsStorable rejects that before asking here.
    /// </summary>
    public static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) ||
        t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect);

    /// <summary>
    /// A member declared as EngineObject is not counted here, because it may hold an asset as well;
    /// Parse treats that case on its own.
    /// </summary>
    private static bool IsObjectRef(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);
    private static bool IsList(Type t, out Type element)
    {
        if (t.IsArray) { element = t.GetElementType()!; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { element = t.GetGenericArguments()[0]; return true; }
        // Only fills the out parameter; callers read element when the result is true.
        element = typeof(object);
        return false;
    }

    // ---- reading JSON ----

    public static ValueSpec Parse(JsonElement el, Type t, ParseContext ctx)
    {
        // A value type gets its boxed default instead of null, because a List of ints, for
        // example, refuses a null passed through IList.Add.
        if (el.ValueKind == JsonValueKind.Null)
            return t.IsValueType ? new ConstSpec(Activator.CreateInstance(t)) : ConstSpec.Null;
        if (IsPlain(t)) return new ConstSpec(ParsePlain(el, t, ctx.Where));
        // Matches SceneObject and its base types. This has to come before the asset branch, which
        // also accepts a member declared as EngineObject and would throw on an object without
        // "$asset".
        if (t.IsAssignableFrom(typeof(SceneObject)) && el.ValueKind == JsonValueKind.Object && el.TryGetProperty("$object", out var op)
            && op.ValueKind == JsonValueKind.String)
        {
            // A member of a general kind (any engine object) naming an object of the template:
            // the object itself, or with "$component" one of its components.
            var target = typeof(SceneObject);
            if (el.TryGetProperty("$component", out var cp))
            {
                string cname = cp.ValueKind == JsonValueKind.String ? cp.GetString()! : throw Bad(ctx.Where, "a component type name", cp);
                // An unknown component name is only a warning, while a name that is not a string
                // throws above.
                var ct = EngineTypes.Find<Component>(cname);
                if (ct == null) { ctx.Warnings.Add($"{ctx.Where}: no component type '{cname}'"); return ConstSpec.Null; }
                target = ct;
            }
            // A missing lookup and an unknown path both end as -1, and so give the same warning.
            int n = ctx.Objects?.Invoke(op.GetString()!) ?? -1;
            if (n < 0) { ctx.Warnings.Add($"{ctx.Where}: no object '{op.GetString()}' in the template"); return ConstSpec.Null; }
            return new ObjectSpec(n, target, named: target != typeof(SceneObject));
        }
        // Takes assets and general engine object kinds, as a bare path or as {"$asset": path}.
        if (typeof(EngineObject).IsAssignableFrom(t) && !IsObjectRef(t))
        {
            string path = el.ValueKind == JsonValueKind.String ? el.GetString()! :
                el.ValueKind == JsonValueKind.Object && el.TryGetProperty("$asset", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! :
                throw Bad(ctx.Where, "an asset reference (a path or {\"$asset\": path})", el);
            // An empty path means that no asset is set, so it gives no warning.
            if (path.Length == 0) return ConstSpec.Null;
            if (ctx.Assets == null) { ctx.Warnings.Add($"{ctx.Where}: asset '{path}' cannot be resolved here"); return new AssetSpec(null, path); }
            var (asset, error) = ctx.Assets(path, t);
            if (asset == null) ctx.Warnings.Add($"{ctx.Where}: {error ?? $"asset '{path}' not found"}");
            return new AssetSpec(asset, path);
        }
        // The member's own type says which component to fetch, so a "$component" key is not read
        // for a component member.
        if (IsObjectRef(t))
        {
            string path = el.ValueKind == JsonValueKind.String ? el.GetString()! :
                el.ValueKind == JsonValueKind.Object && el.TryGetProperty("$object", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! :
                throw Bad(ctx.Where, "an object reference (a path or {\"$object\": path})", el);
            int node = ctx.Objects?.Invoke(path) ?? -1;
            if (node < 0) { ctx.Warnings.Add($"{ctx.Where}: no object '{path}' in the template"); return ConstSpec.Null; }
            return new ObjectSpec(node, t);
        }
        if (IsList(t, out var element))
        {
            if (el.ValueKind != JsonValueKind.Array) throw Bad(ctx.Where, "an array", el);
            var items = new ValueSpec[el.GetArrayLength()];
            string where = ctx.Where;
            int i = 0;
            foreach (var item in el.EnumerateArray())
            {
                // Each item gets its own index in the path, built from the saved prefix so that
                // the indexes do not pile up.
                ctx.Where = $"{where}[{i}]";
                items[i++] = Parse(item, element, ctx);
            }
            ctx.Where = where;
            return new ListSpec(t, element, items);
        }
        // What remains is a plain class or struct, read member by member through its TypeShape.
        var shape = TypeShape.Of(t);
        if (shape.Factory == null) throw new InvalidDataException($"{ctx.Where}: type {t.Name} cannot be made (no parameterless constructor)");
        if (el.ValueKind != JsonValueKind.Object) throw Bad(ctx.Where, $"an object of {t.Name}", el);
        // Allows 32 nested objects and throws at the 33rd, which bounds the recursion for a class
        // with a member of its own type. Lists need no count, as the declared type fixes how deep
        // they nest.
        if (++ctx.Depth > 32) throw new InvalidDataException($"{ctx.Where}: values nested too deep");
        var values = ParseMembers(el, shape, ctx);
        ctx.Depth--;
        return new CompositeSpec(shape, values);
    }

    /// <summary>Reads the members of an object; unknown keys are warnings, keys starting with "$" are skipped.</summary>
    public static (MemberBinding, ValueSpec)[] ParseMembers(JsonElement obj, TypeShape shape, ParseContext ctx)
    {
        var list = new List<(MemberBinding, ValueSpec)>();
        string where = ctx.Where;
        foreach (var prop in obj.EnumerateObject())
        {
            if (prop.Name.StartsWith('$')) continue;
            // Find ignores case and also knows a member without its "m_" prefix, so "health"
            // reaches m_health. If two keys name the same member, both are kept and the later one
            // wins when Create sets them in turn.
            var m = shape.Find(prop.Name);
            if (m == null) { ctx.Warnings.Add($"{where}: {shape.Type.Name} has no stored member '{prop.Name}'"); continue; }
            // The outermost member gets no leading dot.
            ctx.Where = where.Length == 0 ? m.Name : $"{where}.{m.Name}";
            list.Add((m, Parse(prop.Value, m.Type, ctx)));
        }
        ctx.Where = where;
        return list.ToArray();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions. A
    /// message reads like "door.open: expected true or false, found number 1".
    /// </summary>
    private static InvalidDataException Bad(string where, string expected, JsonElement el) =>
        new($"{where}: expected {expected}, found {el.ValueKind.ToString().ToLowerInvariant()} {Short(el)}");

    private static string Short(JsonElement el) { var s = el.GetRawText(); return s.Length > 40 ? s[..40] + "..." : s; }

    /// <summary>
    /// Reads between min and max numbers into an array that is always max long; slots without a
    /// number stay 0. Callers that need another default, such as an alpha of 1, have to look at the
    /// JSON length themselves.
    /// </summary>
    private static float[] Floats(JsonElement el, int min, int max, string where, string what)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Bad(where, what, el);
        int n = el.GetArrayLength();
        if (n < min || n > max) throw Bad(where, what, el);
        var f = new float[max];
        int i = 0;
        foreach (var x in el.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Bad(where, what, el);
            f[i++] = x.GetSingle();
        }
        return f;
    }

    /// <summary>
    /// The result must be boxed as exactly t, because the compiled setter unboxes to the member
    /// type and a boxed int does not unbox to a long. Hence one branch for each numeric type.
    /// </summary>
    public static object ParsePlain(JsonElement el, Type t, string where)
    {
        try
        {
            if (t == typeof(string)) return el.ValueKind == JsonValueKind.String ? el.GetString()! : throw Bad(where, "a string", el);
            if (t == typeof(bool)) return el.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad(where, "true or false", el) };
            if (t.IsEnum)
            {
                // A number is taken even if no enum member has that value; a name is matched
                // without regard to case.
                if (el.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, el.GetInt64());
                if (el.ValueKind == JsonValueKind.String && Enum.TryParse(t, el.GetString(), true, out var ev)) return ev!;
                throw Bad(where, $"a value of {t.Name}", el);
            }
            if (t == typeof(Vector2)) { var f = Floats(el, 2, 2, where, "[x, y]"); return new Vector2(f[0], f[1]); }
            // Two numbers are enough here, and z is then 0.
            if (t == typeof(Vector3)) { var f = Floats(el, 2, 3, where, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector4)) { var f = Floats(el, 4, 4, where, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion))
            {
                var f = Floats(el, 3, 4, where, "[x, y, z, w] or euler [x, y, z]");
                // Three numbers are Euler angles and four are the raw components. The length comes
                // from the JSON because f has four slots either way.
                return el.GetArrayLength() == 3 ? Quaternion.Euler(new Vector3(f[0], f[1], f[2])) : new Quaternion(f[0], f[1], f[2], f[3]);
            }
            if (t == typeof(Rect)) { var f = Floats(el, 4, 4, where, "[x, y, width, height]"); return new Rect(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Color))
            {
                if (el.ValueKind == JsonValueKind.String) return ParseHexColor(el.GetString()!, where);
                var f = Floats(el, 3, 4, where, "[r, g, b, a] or \"#rrggbbaa\"");
                return new Color(f[0], f[1], f[2], el.GetArrayLength() == 3 ? 1f : f[3]);
            }
            if (t == typeof(Color32))
            {
                if (el.ValueKind == JsonValueKind.String) return (Color32)ParseHexColor(el.GetString()!, where);
                var f = Floats(el, 3, 4, where, "[r, g, b, a] (0..255)");
                // The casts drop fractions, so 127.9 becomes 127; with three numbers the alpha is
                // 255.
                return new Color32((byte)f[0], (byte)f[1], (byte)f[2], el.GetArrayLength() == 3 ? (byte)255 : (byte)f[3]);
            }
            // A number in quotes is accepted too, and the invariant culture makes "1.5" mean the
            // same on every machine. A char is left to the next line, which checks the length.
            if (el.ValueKind == JsonValueKind.String && t != typeof(char))
                return Convert.ChangeType(el.GetString()!, t, CultureInfo.InvariantCulture);
            // Length counts UTF-16 units, so a character outside the basic plane has length 2 and
            // is refused.
            if (t == typeof(char)) return el.GetString() is { Length: 1 } s ? s[0] : throw Bad(where, "one character", el);
            if (el.ValueKind != JsonValueKind.Number) throw Bad(where, "a number", el);
            // The typed getters throw FormatException for a number that does not fit, such as 300
            // for a byte or 1.5 for an int, and the catch below turns that into
            // InvalidDataException.
            if (t == typeof(float)) return el.GetSingle();
            if (t == typeof(double)) return el.GetDouble();
            if (t == typeof(decimal)) return el.GetDecimal();
            if (t == typeof(long)) return el.GetInt64();
            if (t == typeof(ulong)) return el.GetUInt64();
            if (t == typeof(int)) return el.GetInt32();
            if (t == typeof(uint)) return el.GetUInt32();
            if (t == typeof(short)) return el.GetInt16();
            if (t == typeof(ushort)) return el.GetUInt16();
            if (t == typeof(byte)) return el.GetByte();
            if (t == typeof(sbyte)) return el.GetSByte();
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidOperationException)
        {
            // Adds the member path and keeps the cause. Exceptions made by Bad are already
            // InvalidDataException, so the filter lets them pass unchanged.
            throw new InvalidDataException($"{where}: {Short(el)} is not a valid {t.Name}", ex);
        }
        throw new InvalidDataException($"{where}: values of type {t.Name} cannot be stored");
    }

    private static Color ParseHexColor(string s, string where)
    {
        var h = s.TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new InvalidDataException($"{where}: '{s}' is not a colour (#rrggbb or #rrggbbaa)");
        // Six digits get an opaque alpha: "#ff8000" is read as 0x00FF8000 and becomes 0xFF8000FF,
        // which gives red 255, green 128, blue 0 and alpha 255.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    // ---- capturing live values ----

    /// <summary>Turns a live value into a stored one; objects of the captured hierarchy become references into the copy.</summary>
    public static ValueSpec Capture(object? v, Type declared, Func<SceneObject, int> nodeOf, int depth = 0)
    {
        if (v is null) return ConstSpec.Null;
        // The declared type decides here, while plain objects further down are captured by their
        // runtime type.
        if (IsPlain(declared)) return new ConstSpec(v);
        if (v is EngineObject eo && eo.IsDestroyed) return ConstSpec.Null;
        // nodeOf gives a negative number for an object outside the captured hierarchy, which is
        // then kept as a direct reference.
        if (v is SceneObject so) { int n = nodeOf(so); return n >= 0 ? new ObjectSpec(n, declared) : new ExternalSpec(v); }
        if (v is Component c)
        {
            int n = c.IsDestroyed ? -1 : nodeOf(c.SceneObject);
            if (n < 0) return new ExternalSpec(v);
            // A member declared as EngineObject, say, does not tell which component it holds, so
            // the kind has to be written out with it.
            bool named = !typeof(Component).IsAssignableFrom(declared);
            // The runtime type is stored so that a member declared as a base class finds the same
            // kind of component in the copy. A transform in a component member keeps the declared
            // type, which Create answers with the node's own transform.
            return new ObjectSpec(n, c is Transform && !named ? declared : c.GetType(), named);
        }
        // An asset without a content path gets an empty one, which Write reports and writes as
        // null.
        if (v is Asset a) return new AssetSpec(a, a.ContentPath ?? "");
        if (IsList(declared, out var element) && v is IList list)
        {
            var items = new ValueSpec[list.Count];
            for (int i = 0; i < items.Length; i++) items[i] = Capture(list[i], element, nodeOf, depth + 1);
            return new ListSpec(declared, element, items);
        }
        var shape = TypeShape.Of(v.GetType());
        // The depth limit ends cycles: an object that holds itself is captured at depths 0 to 16,
        // and at 17 the live reference is kept. Unlike in Parse, lists count towards this depth.
        if (shape.Factory == null || depth > 16 || v is EngineObject) return new ExternalSpec(v);
        var values = new (MemberBinding, ValueSpec)[shape.Members.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var m = shape.Members[i];
            object? mv;
            // A getter that throws is stored as null, so one failing property does not stop the
            // whole capture.
            try { mv = m.Get(v); } catch (Exception) { mv = null; }
            values[i] = (m, Capture(mv, m.Type, nodeOf, depth + 1));
        }
        return new CompositeSpec(shape, values);
    }

    // ---- writing JSON ----

    public static void Write(Utf8JsonWriter w, ValueSpec spec, Func<int, string> pathOf, List<string> warnings, string where)
    {
        // Mirrors Parse, so each form written here must be one that Parse reads. The where path
        // only serves the warnings.
        switch (spec)
        {
            case ConstSpec cs: WritePlain(w, cs.Value); break;
            case AssetSpec a:
                // Without a path, an empty reference is written as null silently, and a live asset
                // is reported first. An asset that was never resolved but has a path is still
                // written.
                if (a.Path.Length == 0)
                {
                    if (a.Asset != null) warnings.Add($"{where}: asset '{a.Asset.Name}' has no content path; written as null");
                    w.WriteNullValue();
                }
                else { w.WriteStartObject(); w.WriteString("$asset", a.Path); w.WriteEndObject(); }
                break;
            case ObjectSpec o:
                w.WriteStartObject();
                w.WriteString("$object", pathOf(o.Node));
                if (o.Named) w.WriteString("$component", EngineTypes.NameOf(o.Target));
                w.WriteEndObject();
                break;
            case ExternalSpec e:
                if (e.Value != null) warnings.Add($"{where}: reference to '{e.Value}' outside the template; written as null");
                w.WriteNullValue();
                break;
            case ListSpec l:
                w.WriteStartArray();
                for (int i = 0; i < l.Items.Length; i++) Write(w, l.Items[i], pathOf, warnings, $"{where}[{i}]");
                w.WriteEndArray();
                break;
            case CompositeSpec c:
                w.WriteStartObject();
                WriteMembers(w, c.Values, pathOf, warnings, where);
                w.WriteEndObject();
                break;
        }
    }

    public static void WriteMembers(Utf8JsonWriter w, (MemberBinding member, ValueSpec value)[] values, Func<int, string> pathOf, List<string> warnings, string where)
    {
        // Writes no braces itself, so the caller must have a JSON object open.
        foreach (var (m, v) in values)
        {
            w.WritePropertyName(m.Name);
            Write(w, v, pathOf, warnings, where.Length == 0 ? m.Name : $"{where}.{m.Name}");
        }
    }

    public static void WritePlain(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            // Combined flags come out as "A, B" and a value without a name as digits;
            // Enum.TryParse reads both forms back.
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case char ch: w.WriteStringValue(ch.ToString()); break;
            // JSON has no NaN or infinity, and the writer throws ArgumentException for them.
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case long l: w.WriteNumberValue(l); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            // The pattern covers several boxed types, and a box can only be unboxed to its exact
            // type, so Convert does the widening.
            case int or short or sbyte or byte or ushort: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case Vector2 v2: Numbers(w, v2.x, v2.y); break;
            case Vector3 v3: Numbers(w, v3.x, v3.y, v3.z); break;
            case Vector4 v4: Numbers(w, v4.x, v4.y, v4.z, v4.w); break;
            case Quaternion q: Numbers(w, q.x, q.y, q.z, q.w); break;
            case Rect r: Numbers(w, r.x, r.y, r.width, r.height); break;
            // Colours are written as four numbers even if they were read from a hex string:
            // fractions for Color, 0 to 255 for Color32.
            case Color c: Numbers(w, c.r, c.g, c.b, c.a); break;
            case Color32 c32: Numbers(w, c32.r, c32.g, c32.b, c32.a); break;
            default: throw new InvalidOperationException($"cannot write a value of type {v.GetType().Name}");
        }
    }

    private static void Numbers(Utf8JsonWriter w, params float[] f)
    {
        w.WriteStartArray();
        foreach (var x in f) w.WriteNumberValue(x);
        w.WriteEndArray();
    }
}
