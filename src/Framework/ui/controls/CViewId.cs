namespace Vantor;

/// <summary>Ids of the launch-phase views.</summary>
public enum CViewId
{
    None = 0,
    CommonConfirmPanel = 4,
}
