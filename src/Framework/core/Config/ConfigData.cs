using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The build record: values fixed when the package is built. The content build writes it as
/// JSON into the package folder (<see cref="FILE_NAME"/>); a missing file gives the defaults
/// below, a broken one is reported and also gives the defaults.
/// </summary>
public sealed class ConfigData
{
    /// <summary>Name of the build record inside the package folder.</summary>
    public const string FILE_NAME = "buildconfig.json";

    public string GameName = "";
    public string Version = "1.0.0.0";
    public int BuildNo;
    public string BundleId = "";
    public LanguageType Language = LanguageType.English;
    public bool CheckUpdate;
    public bool MiniPkg;
    public ReleaseType Release = ReleaseType.TEST;
    /// <summary>Bytes the packaged bundles need on disk.</summary>
    public long MinNeedDiskSize = 419430400;
    public bool HaveExpansion;
    /// <summary>The expansion file's size in bytes (0: not given); the mirror download must match it, the mobile-data prompt names it.</summary>
    public long ExpansionSize;
    /// <summary>The expansion file's md5 ("": not given); the mirror download must match it.</summary>
    public string ExpansionMd5 = "";
    public bool RemoteRes;
    /// <summary>
    /// The public key that signs this build's md5 lists (ECDSA P-256, Base64 SubjectPublicKeyInfo,
    /// as BundleTool pack writes it). When set, a list whose signature is missing or does not
    /// verify is refused: the packaged one before the first-run unpack, a downloaded one before
    /// anything of its update is fetched. Empty: lists are taken unsigned (logged as an error).
    /// </summary>
    public string UpdatePublicKey = "";
    public PkgChannel PkgChannel = PkgChannel.GOOGLE;
    public PayChannel PayChannel = PayChannel.GOOGLE;

    /// <summary>Service hosts, store pages and ids of this build.</summary>
    public ServiceSettings Services = new();

    /// <summary>Signing keys of this build; never logged.</summary>
    [JsonIgnore] public BuildSecrets Secrets = BuildSecrets.Empty;

    private static ConfigData? s_package;

    static ConfigData() => EngineLoop.Resetting += () => s_package = null;

    /// <summary>
    /// The record in force: the running configuration's, else the package's (read once).
    /// </summary>
    public static ConfigData Current => Config.Instance?.configdata ?? (s_package ??= LoadFromPackage());

    /// <summary>Reads the record from the package folder.</summary>
    public static ConfigData LoadFromPackage() =>
        Load(Path.Combine(Application.StreamingAssetsPath, FILE_NAME), Environment.GetEnvironmentVariable);

    /// <summary>
    /// Reads a record from a file. A missing file gives the defaults; an unreadable or invalid
    /// one is logged as an error and gives the defaults. Secrets come from the file's "Secrets"
    /// object, each overridden by its environment variable (<see cref="BuildSecrets.EnvPrefix"/>).
    /// </summary>
    public static ConfigData Load(string path, Func<string, string?>? environment = null)
    {
        string? json = null;
        try
        {
            if (File.Exists(path)) json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("build configuration '{0}' cannot be read: {1}; using defaults", path, e.Message);
        }
        ConfigData data;
        try
        {
            data = json == null ? new ConfigData() : Parse(json, environment);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            Debugger.LogError("build configuration '{0}' is invalid: {1}; using defaults", path, e.Message);
            data = new ConfigData();
            json = null; // the defaults, with the secrets from the environment as for a missing file
        }
        if (json == null) data.Secrets = BuildSecrets.Read(null, environment);
        return data;
    }

    /// <summary>Parses a record; throws <see cref="JsonException"/> on bad JSON or unknown members.</summary>
    public static ConfigData Parse(string json, Func<string, string?>? environment = null)
    {
        var opts = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(json, opts);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the record must be a JSON object");
        JsonElement? secrets = null;
        var rest = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (string.Equals(p.Name, "Secrets", StringComparison.OrdinalIgnoreCase)) secrets = p.Value.Clone();
            else rest[p.Name] = p.Value;
        }
        // The members but the secrets, once each (of names that differ only in case the last
        // counts), set directly: the record is read at every start, and a general serializer's
        // first use costs far more than the record itself.
        var data = new ConfigData();
        foreach (var (name, value) in rest) RecordReader.Set(data, name, value);
        data.Services ??= new ServiceSettings();
        data.GameName ??= "";
        data.Version ??= "1.0.0.0";
        data.BundleId ??= "";
        data.Services.Validate();
        data.Secrets = BuildSecrets.Read(secrets, environment);
        return data;
    }
}
