namespace Vantor;

/// <summary>Ids of the launch-phase views.</summary>
public enum CViewId
{
    None = 0,
    UpdateConfirmPanel = 1,
    UpdateNoticePanel = 2,
    CommonConfirmPanel = 4,
}
