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

/// <summary>
/// Service addresses, store pages and ids of a build. Every host is a base address ending in
/// "/"; live hosts must use HTTPS (a live host given without it is refused and its default kept).
/// The test hosts default to the loopback development server.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>The application's numeric id carried by the web requests.</summary>
    public int AppId { get; set; } = 1001;
    /// <summary>Address of the error-upload service.</summary>
    public string ReportUrl { get; set; } = "https://report.vantor.example/";

    public string VersionHostA { get; set; } = "https://version-a.vantor.example/";
    public string VersionHostB { get; set; } = "https://version-b.vantor.example/";
    public string VersionHostAR { get; set; } = "https://version-ar.vantor.example/";
    public string VersionHostBak { get; set; } = "https://version-bak.vantor.example/";
    public string TestVersionHost { get; set; } = "http://127.0.0.1:8800/version/";
    public string TestVersionHostAR { get; set; } = "http://127.0.0.1:8800/version_ar/";
    public string TestVersionHostBak { get; set; } = "http://127.0.0.1:8800/version_bak/";

    public string ChatReportHost { get; set; } = "https://chatreport.vantor.example/";
    public string TestChatReportHost { get; set; } = "http://127.0.0.1:8800/chatreport/";

    public string UpdateHost { get; set; } = "https://update.vantor.example/";
    public string UpdateBakHost { get; set; } = "https://update-bak.vantor.example/";
    public string TestUpdateHost { get; set; } = "http://127.0.0.1:8800/cdn/";

    public string SupportHost { get; set; } = "https://support.vantor.example/";
    /// <summary>The notice test server of the local network (port 8811).</summary>
    public string TestNoticeHost { get; set; } = "http://127.0.0.1:8811/";

    public string QuestionnaireHost { get; set; } = "https://questionnaire.vantor.example/";
    public string QuestionnaireBetaHost { get; set; } = "https://questionnaire-beta.vantor.example/";

    /// <summary>Policy and terms sites (no trailing "/"): "/policy" and "/terms" are appended.</summary>
    public string PolicySite { get; set; } = "https://www.vantor.example";
    public string PolicySiteEastAsia { get; set; } = "https://ea.vantor.example";
    public string PolicySiteLumbra { get; set; } = "https://sea.vantor.example";

    /// <summary>The maker's site, the store page of developer builds.</summary>
    public string DeveloperSite { get; set; } = "https://www.vantor.example/";
    /// <summary>Store page of the main package (APPLE, GOOGLE).</summary>
    public string StoreMain { get; set; } = "https://play.google.com/store/apps/details?id=com.vantor.client";
    public string StoreHuawei { get; set; } = "https://appgallery.huawei.com/app/com.vantor.client";
    public string StoreSamsung { get; set; } = "samsungapps://ProductDetail/com.vantor.client";
    public string StoreAmazon { get; set; } = "amzn://apps/android?p=com.vantor.client";
    /// <summary>Store pages of the editions, by channel name (THIRD, LUMBRA, EASTASIA, FAKE, AR).</summary>
    public Dictionary<string, string> StoreEditions { get; set; } = new(StringComparer.OrdinalIgnoreCase)
    {
        ["THIRD"] = "https://play.google.com/store/apps/details?id=com.vantor.client.third",
        ["LUMBRA"] = "https://play.google.com/store/apps/details?id=com.vantor.client.sea",
        ["EASTASIA"] = "https://play.google.com/store/apps/details?id=com.vantor.client.ea",
        ["FAKE"] = "https://play.google.com/store/apps/details?id=com.vantor.client.fake",
        ["AR"] = "https://play.google.com/store/apps/details?id=com.vantor.client.ar",
    };

    /// <summary>The store's in-app billing public key (one line of Base64, a DER RSA public key); empty when unset.</summary>
    public string IABKey { get; set; } = "";

    /// <summary>Normalises hosts (trailing "/") and refuses live hosts that are not HTTPS.</summary>
    internal void Validate()
    {
        var d = new ServiceSettings();
        VersionHostA = Live(nameof(VersionHostA), VersionHostA, d.VersionHostA);
        VersionHostB = Live(nameof(VersionHostB), VersionHostB, d.VersionHostB);
        VersionHostAR = Live(nameof(VersionHostAR), VersionHostAR, d.VersionHostAR);
        VersionHostBak = Live(nameof(VersionHostBak), VersionHostBak, d.VersionHostBak);
        ChatReportHost = Live(nameof(ChatReportHost), ChatReportHost, d.ChatReportHost);
        UpdateHost = Live(nameof(UpdateHost), UpdateHost, d.UpdateHost);
        UpdateBakHost = Live(nameof(UpdateBakHost), UpdateBakHost, d.UpdateBakHost);
        SupportHost = Live(nameof(SupportHost), SupportHost, d.SupportHost);
        QuestionnaireHost = Live(nameof(QuestionnaireHost), QuestionnaireHost, d.QuestionnaireHost);
        QuestionnaireBetaHost = Live(nameof(QuestionnaireBetaHost), QuestionnaireBetaHost, d.QuestionnaireBetaHost);
        ReportUrl = Live(nameof(ReportUrl), ReportUrl, d.ReportUrl);
        TestVersionHost = Any(nameof(TestVersionHost), TestVersionHost, d.TestVersionHost);
        TestVersionHostAR = Any(nameof(TestVersionHostAR), TestVersionHostAR, d.TestVersionHostAR);
        TestVersionHostBak = Any(nameof(TestVersionHostBak), TestVersionHostBak, d.TestVersionHostBak);
        TestChatReportHost = Any(nameof(TestChatReportHost), TestChatReportHost, d.TestChatReportHost);
        TestUpdateHost = Any(nameof(TestUpdateHost), TestUpdateHost, d.TestUpdateHost);
        TestNoticeHost = Any(nameof(TestNoticeHost), TestNoticeHost, d.TestNoticeHost);
        PolicySite = (PolicySite ?? d.PolicySite).TrimEnd('/');
        PolicySiteEastAsia = (PolicySiteEastAsia ?? d.PolicySiteEastAsia).TrimEnd('/');
        PolicySiteLumbra = (PolicySiteLumbra ?? d.PolicySiteLumbra).TrimEnd('/');
        DeveloperSite ??= d.DeveloperSite;
        StoreMain ??= d.StoreMain;
        StoreHuawei ??= d.StoreHuawei;
        StoreSamsung ??= d.StoreSamsung;
        StoreAmazon ??= d.StoreAmazon;
        StoreEditions = StoreEditions == null ? d.StoreEditions : CaseInsensitive(nameof(StoreEditions), StoreEditions);
    }

    /// <summary>Channel names are matched without case; of two keys that differ only in case the first is kept and the clash reported.</summary>
    private static Dictionary<string, string> CaseInsensitive(string name, Dictionary<string, string> read)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in read)
        {
            if (result.TryAdd(key, value)) continue;
            string kept = result.Keys.First(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            Debugger.LogError("build setting {0}: keys '{1}' and '{2}' differ only in case; keeping '{1}'", name, kept, key);
        }
        return result;
    }

    private static string Live(string name, string? value, string fallback)
    {
        var v = Any(name, value, fallback);
        if (v.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return v;
        Debugger.LogError("build setting {0} must be an https address; keeping the default", name);
        return fallback;
    }

    private static string Any(string name, string? value, string fallback)
    {
        if (string.IsNullOrWhiteSpace(value) || !Uri.TryCreate(value, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debugger.LogError("build setting {0} is not an http(s) address; keeping the default", name);
            return fallback;
        }
        return value.EndsWith('/') ? value : value + "/";
    }
}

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
        lock (s_members)
        {
            if (s_members.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, Member>(StringComparer.OrdinalIgnoreCase);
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
        try { member.Set(target, Convert(member.Type, value, member.Get(target), name)); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new JsonException($"member '{name}' of {target.GetType().Name}: {e.Message}", e);
        }
    }

    private static object? Convert(Type type, JsonElement v, object? current, string name)
    {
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
            if (text == null || !Enum.TryParse(type, text, ignoreCase: true, out var e) || char.IsAsciiDigit(text.TrimStart('-').FirstOrDefault()))
                throw new JsonException($"member '{name}': '{text}' is not a {type.Name}");
            return e;
        }
        if (type == typeof(Dictionary<string, string>))
        {
            if (v.ValueKind != JsonValueKind.Object) throw new JsonException($"member '{name}' must be an object");
            var d = new Dictionary<string, string>();
            foreach (var p in v.EnumerateObject()) d[p.Name] = p.Value.GetString() ?? throw new JsonException($"member '{name}': '{p.Name}' is null");
            return d;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
        {
            if (v.ValueKind != JsonValueKind.Object) throw new JsonException($"member '{name}' must be an object");
            var target = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject()) Set(target, p.Name, p.Value);
            return target;
        }
        throw new JsonException($"member '{name}' has a type the record cannot hold ({type.Name})");
    }
}
