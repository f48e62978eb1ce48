/*
 * Fills an object from JSON by reflection, one member per call of Set. Set finds the member in a
 * table that MembersOf builds once per type and keeps in s_members, has Convert turn the JSON
 * value into the member's type, and stores the result. For a nested record, Convert creates the
 * object and calls Set for its members, so the two recurse as deep as the JSON nests.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Sets the public fields and properties of a build record from JSON members: names match
/// without case; strings, numbers, booleans, enumerations (by name, any case, or by number),
/// string dictionaries and nested records. An unknown member or a value of the wrong kind is a
/// <see cref="JsonException"/> naming the member.
/// </summary>
internal static class RecordReader
{
    private sealed record Member(Type Type, Func<object, object?> Get, Action<object, object?> Set);

    private static readonly Dictionary<Type, Dictionary<string, Member>> s_members = new();

    private static Dictionary<string, Member> MembersOf(Type t)
    {
        // Held through both lookup and building, because a Dictionary must not be read while
        // another thread writes to it.
        lock (s_members)
        {
            if (s_members.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, Member>(StringComparer.OrdinalIgnoreCase);
            // Read-only and JsonIgnore members stay out of the table, so naming one counts as an
            // unknown member. That covers ConfigData.Secrets, which Parse takes out before calling
            // Set.
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                if (!f.IsInitOnly && !f.IsDefined(typeof(JsonIgnoreAttribute), false)) m[f.Name] = new Member(f.FieldType, f.GetValue, f.SetValue);
            foreach (var p in t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                if (p.CanWrite && p.GetIndexParameters().Length == 0 && !p.IsDefined(typeof(JsonIgnoreAttribute), false))
                    m[p.Name] = new Member(p.PropertyType, p.GetValue, p.SetValue);
            s_members[t] = m;
            return m;
        }
    }

    public static void Set(object target, string name, JsonElement value)
    {
        if (!MembersOf(target.GetType()).TryGetValue(name, out var member))
            throw new JsonException($"unknown member '{name}' in {target.GetType().Name}");
        // The JSON getters throw InvalidOperationException for a wrong kind and FormatException
        // for a number out of range, such as 3000000000 for an int. A JsonException from a nested
        // record passes through, keeping the inner member's name.
        try { member.Set(target, Convert(member.Type, value, member.Get(target), name)); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new JsonException($"member '{name}' of {target.GetType().Name}: {e.Message}", e);
        }
    }

    private static object? Convert(Type type, JsonElement v, object? current, string name)
    {
        // Null is accepted for reference types; ConfigData.Parse puts defaults back afterwards,
        // for example for Services.
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? throw new JsonException($"member '{name}' cannot be null") : null;
        if (type == typeof(string)) return v.GetString();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
            var text = v.GetString();
            // TryParse also accepts digits in a string, so the digit test rejects "2" and "-1"; a
            // numeric value has to be a JSON number.
            if (text == null || !Enum.TryParse(type, text, ignoreCase: true, out var e) || char.IsAsciiDigit(text.TrimStart('-').FirstOrDefault()))
                throw new JsonException($"member '{name}': '{text}' is not a {type.Name}");
            return e;
        }
        if (type == typeof(Dictionary<string, string>))
        {
            if (v.ValueKind != JsonValueKind.Object) throw new JsonException($"member '{name}' must be an object");
            // Starts empty, so the given keys replace all default entries. Keys compare by case
            // here, which lets ServiceSettings.CaseInsensitive see and report a pair such as AR
            // and ar.
            var d = new Dictionary<string, string>();
            foreach (var p in v.EnumerateObject()) d[p.Name] = p.Value.GetString() ?? throw new JsonException($"member '{name}': '{p.Name}' is null");
            return d;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
        {
            if (v.ValueKind != JsonValueKind.Object) throw new JsonException($"member '{name}' must be an object");
            // A new instance supplies the defaults for omitted members: a Services object with
            // only AppId still has the default hosts.
            var target = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject()) Set(target, p.Name, p.Value);
            return target;
        }
        throw new JsonException($"member '{name}' has a type the record cannot hold ({type.Name})");
    }
}
