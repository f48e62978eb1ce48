namespace Vantor;

/// <summary>In-game download of remote bundles (second module). Life cycle only for now.</summary>
public class RemoteResModule : ModuleBase<RemoteResModule>
{
    public override void Init() => m_bInit = true;
    public override void Update(float dt) { }

    /// <summary>Stops the running downloads and empties the queues; nothing runs yet.</summary>
    public void StopAndClear() { }
}
