namespace Vantor;

/// <summary>Adaptive quality level (eighth module).</summary>
public class QualityModule : ModuleBase<QualityModule>
{
    public override void Init() => m_bInit = true;
    public override void Update(float dt) { }
}
