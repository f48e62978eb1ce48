using System.Globalization;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// A file-backed key-value store of strings, integers and floats. Changes live in memory until
/// <see cref="Save"/>, which writes a temporary file and renames it over the old one, so a crash
/// mid-save leaves the last saved state intact. The loop also saves at quit.
/// </summary>
public static class Preferences
{
    private enum Kind : byte { String, Int, Float }
    private readonly record struct Value(Kind Kind, string S, int I, float F);

    private static readonly Dictionary<string, Value> s_values = new();
    private static readonly object s_lock = new();
    private static string? s_path;
    private static bool s_dirty;

    /// <summary>Test hook: runs after the temporary file is written, before the rename.</summary>
    internal static Action? BeforeRename;

    /// <summary>The backing file; defaults to "prefs.json" in the persistent data folder.</summary>
    public static string FilePath => s_path ??= Path.Combine(Application.PersistentDataPath, "prefs.json");

    /// <summary>Loads the store from a file (the default file when none is given), dropping unsaved changes.</summary>
    public static void Load(string? path = null)
    {
        lock (s_lock)
        {
            s_path = path ?? FilePath;
            s_values.Clear();
            s_dirty = false;
            if (!File.Exists(s_path)) return;
            try
            {
                Read(File.ReadAllBytes(s_path), s_values);
            }
            catch (Exception ex)
            {
                // Whatever is wrong with the file (broken JSON, a repeated key, a value of the wrong
                // kind, a read error), the store starts empty rather than the start-up failing.
                EngineLog.LogError($"preferences file '{s_path}' is unreadable ({ex.Message}); starting empty");
                s_values.Clear();
            }
        }
    }

    // Read with the document reader, not the node or serializer layers: the store is read at
    // every start, and their first use costs far more than the file itself. Throws on a broken
    // file (bad JSON, a repeated key, a value of the wrong kind).
    private static void Read(byte[] json, Dictionary<string, Value> into)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(entry.Name)) throw new JsonException($"the key '{entry.Name}' is repeated");
            if (entry.Value.ValueKind != JsonValueKind.Object) continue;
            string? t = null;
            JsonElement? v = null;
            foreach (var m in entry.Value.EnumerateObject())
            {
                if (m.Name == "t") t = m.Value.ValueKind == JsonValueKind.Null ? null : m.Value.GetString();
                else if (m.Name == "v" && m.Value.ValueKind != JsonValueKind.Null) v = m.Value;
            }
            if (v is not { } value) continue;
            into[entry.Name] = t switch
            {
                "i" => new Value(Kind.Int, "", value.GetInt32(), 0),
                "f" => new Value(Kind.Float, "", 0, ReadFloat(value)),
                _ => new Value(Kind.String, value.GetString()!, 0, 0),
            };
        }
    }

    /// <summary>
    /// Reads a small store of every kind of value held in memory, changing nothing: the file's
    /// reader is then compiled and its types loaded when <see cref="Load"/> needs it at the start.
    /// Safe from any thread.
    /// </summary>
    internal static void WarmUp() =>
        Read("""{"s":{"t":"s","v":"x"},"i":{"t":"i","v":1},"f":{"t":"f","v":0.5},"n":{"t":"f","v":"NaN"}}"""u8.ToArray(), new Dictionary<string, Value>());

    public static bool HasKey(string key) { lock (s_lock) return s_values.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (s_lock) { if (s_values.Remove(key)) s_dirty = true; } }
    public static void DeleteAll() { lock (s_lock) { s_values.Clear(); s_dirty = true; } }

    public static void SetString(string key, string value) => Set(key, new Value(Kind.String, value ?? "", 0, 0));
    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, "", value, 0));
    public static void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, "", 0, value));

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) return s_values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) return s_values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock) return s_values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;
    }

    /// <summary>Writes the store to its file atomically. Nothing is written when nothing changed.</summary>
    public static void Save()
    {
        string json;
        string path;
        lock (s_lock)
        {
            if (!s_dirty && File.Exists(FilePath)) return;
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(k);
                    switch (v.Kind)
                    {
                        case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", v.I); break;
                        case Kind.Float:
                            w.WriteString("t", "f");
                            if (float.IsFinite(v.F)) w.WriteNumber("v", v.F);
                            else w.WriteString("v", v.F.ToString(CultureInfo.InvariantCulture));
                            break;
                        default: w.WriteString("t", "s"); w.WriteString("v", v.S); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            json = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
            path = FilePath;
            AtomicFile.WriteAllText(path, json, BeforeRename);
            s_dirty = false;
        }
    }

    // NaN and the infinities have no JSON number form: they are written as the strings "NaN", "Infinity", "-Infinity".
    private static float ReadFloat(JsonElement v) =>
        v.ValueKind == JsonValueKind.String
            ? float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : v.GetSingle();

    private static void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock) { s_values[key] = v; s_dirty = true; }
    }

    internal static void Reset(string? path)
    {
        lock (s_lock) { s_values.Clear(); s_dirty = false; s_path = path; }
        BeforeRename = null;
    }

}
