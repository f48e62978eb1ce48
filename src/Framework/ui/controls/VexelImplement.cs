namespace Vexel.Tween;

/// <summary>One running tween of the framework's tween engine; its completion callback type.</summary>
public partial class VexelImplement
{
    public delegate void OnCompleteDel();
}
