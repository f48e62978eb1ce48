using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The build's signing keys. They come from the record's "Secrets" object or from the
/// environment (VANTOR_ + the key's name, which wins). No value is built in: an unset key is
/// empty, and requests signed with it are refused by the services. Never logged or shown.
/// </summary>
public sealed class BuildSecrets
{
    public const string EnvPrefix = "VANTOR_";
    public static readonly BuildSecrets Empty = new("", "", "", "");

    /// <summary>Mixed into the MD5 signature of game-notice requests (32 lower-case hex digits).</summary>
    public string VERSION_MD5_KEY { get; }
    /// <summary>Mixed into the signature of chat reports (16 printable characters).</summary>
    public string CHATREPORT_KEY { get; }
    /// <summary>Salt of the server-list signature (12 printable characters).</summary>
    public string SERVERLIST_MD5_KEY { get; }
    /// <summary>XXTEA key of the questionnaire's user id (16 printable characters).</summary>
    public string QUESTIONNAIRE_KEY { get; }

    public BuildSecrets(string versionMd5Key, string chatReportKey, string serverListKey, string questionnaireKey)
    {
        VERSION_MD5_KEY = versionMd5Key; CHATREPORT_KEY = chatReportKey;
        SERVERLIST_MD5_KEY = serverListKey; QUESTIONNAIRE_KEY = questionnaireKey;
    }

    public override string ToString() => "BuildSecrets(hidden)";

    internal static BuildSecrets Read(JsonElement? obj, Func<string, string?>? environment)
    {
        string Get(string name, int length, bool hex)
        {
            string? v = environment?.Invoke(EnvPrefix + name);
            if (string.IsNullOrEmpty(v) && obj is { ValueKind: JsonValueKind.Object } o)
                foreach (var p in o.EnumerateObject())
                    if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                        v = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new JsonException($"secret {name} must be a string");
            v ??= "";
            if (v.Length > 0 && !WellFormed(v, length, hex))
                Debugger.LogError("build secret {0} is malformed (expected {1} {2} characters)", name,
                    length.ToString(CultureInfo.InvariantCulture), hex ? "lower-case hexadecimal" : "printable");
            return v;
        }
        return new BuildSecrets(Get(nameof(VERSION_MD5_KEY), 32, true), Get(nameof(CHATREPORT_KEY), 16, false),
            Get(nameof(SERVERLIST_MD5_KEY), 12, false), Get(nameof(QUESTIONNAIRE_KEY), 16, false));
    }

    private static bool WellFormed(string v, int length, bool hex)
    {
        if (v.Length != length) return false;
        foreach (char c in v)
        {
            if (hex ? !(c is >= '0' and <= '9' or >= 'a' and <= 'f') : c is < '!' or > '~') return false;
        }
        return true;
    }
}
