using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Engine;

namespace Vantor;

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
