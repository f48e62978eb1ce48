namespace Vantor;

/// <summary>Ids of the launch-phase views; each name is also the view's class and template name.</summary>
public enum CViewId
{
    LaunchPanel = 0,
    UpdateConfirmPanel = 1,
    UpdateNoticePanel = 2,
    UserProtocolPanel = 3,
    CommonConfirmPanel = 4,
    CTopConfirmPanel = 5,
    CTestPanel = 6,
}

/// <summary>View id → template name (under the built-in "ui/" folder), which also names the view's class.</summary>
public static class CViewDefine
{
    public static readonly IReadOnlyDictionary<CViewId, string> ViewPath = BuildPaths();

    private static Dictionary<CViewId, string> BuildPaths()
    {
        var d = new Dictionary<CViewId, string>();
        foreach (var id in Enum.GetValues<CViewId>()) d[id] = id.ToString();
        return d;
    }
}
