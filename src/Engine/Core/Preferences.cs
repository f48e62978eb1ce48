using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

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
                var root = JsonNode.Parse(File.ReadAllText(s_path)) as JsonObject;
                if (root == null) return;
                foreach (var (key, node) in root)
                {
                    if (node is not JsonObject o) continue;
                    var t = (string?)o["t"];
                    var v = o["v"];
                    if (v == null) continue;
                    s_values[key] = t switch
                    {
                        "i" => new Value(Kind.Int, "", v.GetValue<int>(), 0),
                        "f" => new Value(Kind.Float, "", 0, ReadFloat(v)),
                        _ => new Value(Kind.String, v.GetValue<string>(), 0, 0),
                    };
                }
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
            var root = new JsonObject();
            foreach (var (k, v) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[k] = v.Kind switch
                {
                    Kind.Int => new JsonObject { ["t"] = "i", ["v"] = v.I },
                    Kind.Float => new JsonObject { ["t"] = "f", ["v"] = v.F },
                    _ => new JsonObject { ["t"] = "s", ["v"] = v.S },
                };
            }
            json = root.ToJsonString(s_writeOptions);
            path = FilePath;
            AtomicFile.WriteAllText(path, json, BeforeRename);
            s_dirty = false;
        }
    }

    // NaN and the infinities have no JSON number form: they are written as the strings "NaN", "Infinity", "-Infinity".
    private static readonly JsonSerializerOptions s_writeOptions = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static float ReadFloat(JsonNode v) =>
        v.GetValueKind() == JsonValueKind.String
            ? float.Parse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : v.GetValue<float>();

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
