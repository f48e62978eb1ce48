namespace Vantor;

/// <summary>HTTP web requests (ninth module). Life cycle only for now.</summary>
public class WebModule : ModuleBase<WebModule>
{
    public override void Init() => m_bInit = true;
    public override void UnInit() => m_bInit = false;
}
