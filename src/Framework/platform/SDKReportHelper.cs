using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// The scripts' reporter of start-up steps, with its own seven-digit numbering. Each report goes
/// to the host twice, as a log event and as a custom log event (<see cref="AndroidSDK.LogEvent"/>),
/// whatever implementation the platform-services module holds. No framework code calls it: the
/// scripts decide when each step is reported.
/// </summary>
public sealed class SDKReportHelper
{
    /// <summary>For the scripts: an instance carries nothing, the operations are static.</summary>
    public static SDKReportHelper New() => new();

    public static void GameStart() => DoReport("1001020", null);
    public static void FrameworkInit() => DoReport("1001030", null);
    public static void FrameworkInitFinish() => DoReport("1001040", null);
    public static void CheckData() => DoReport("1002010", null);
    public static void ModuleInit() => DoReport("1002020", null);
    public static void InitLoadModule() => DoReport("1002030", null);
    public static void InitLoadModuleFinish() => DoReport("1002040", null);
    public static void ModuleInitFinish() => DoReport("1002050", null);
    public static void StartGame() => DoReport("1002060", null);
    public static void StartLuaState() => DoReport("1002070", null);
    public static void LoadLuaPackage() => DoReport("1002080", null);
    public static void StartLuaMain() => DoReport("1002090", null);
    public static void GameShut() => DoReport("1090010", null);

    /// <summary>Reports a step by its number.</summary>
    public static void ReportLogEvent(int eventType) => DoReport(eventType.ToString(CultureInfo.InvariantCulture), null);

    /// <summary>
    /// Sends one report: an absent or empty object becomes {"result": "0"}, rendered by
    /// <see cref="Render"/>.
    /// </summary>
    internal static void DoReport(string id, JsonObject? json)
    {
        json ??= new JsonObject();
        if (json.Count == 0) json["result"] = 0;
        AndroidSDK.LogEvent(id, Render(json, ""));
    }

    /// <summary>
    /// The indented form the host's analytics expect: "{ ", then per member (", " before all but
    /// the first) a line feed, the prefix, three blanks, the quoted key, " : " and the value; then a
    /// line feed, the prefix and "}". Texts and numbers are written quoted, with every control
    /// character escaped; a nested object or array is written in its compact JSON form.
    /// </summary>
    internal static string Render(JsonObject json, string prefix)
    {
        var sb = new StringBuilder(64);
        sb.Append("{ ");
        bool first = true;
        foreach (var (key, value) in json)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append('\n').Append(prefix).Append("   ");
            JsonText.AppendQuoted(sb, key);
            sb.Append(" : ");
            AppendValue(sb, value);
        }
        sb.Append('\n').Append(prefix).Append('}');
        return sb.ToString();
    }

    private static void AppendValue(StringBuilder sb, JsonNode? value)
    {
        if (value is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.String: JsonText.AppendQuoted(sb, v.GetValue<string>()); return;
                case JsonValueKind.Number: JsonText.AppendQuoted(sb, v.ToJsonString()); return;
                case JsonValueKind.True: JsonText.AppendQuoted(sb, "true"); return;
                case JsonValueKind.False: JsonText.AppendQuoted(sb, "false"); return;
            }
        }
        if (value is null) { JsonText.AppendQuoted(sb, "null"); return; }
        sb.Append(value.ToJsonString());
    }
}
