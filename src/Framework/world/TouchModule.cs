namespace Vantor;

/// <summary>
/// Turns touch gestures into listener events on scene objects (fourth module). Ready at once;
/// there is no per-frame work for the manager to drive.
/// </summary>
public class TouchModule : ModuleBase<TouchModule>
{
    public override void Init() => m_bInit = true;
    public override void UnInit() => m_bInit = false;
}
