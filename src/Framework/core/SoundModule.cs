namespace Vantor;

/// <summary>Sound playback (sixth module). Life cycle only for now.</summary>
public class SoundModule : ModuleBase<SoundModule>
{
    public override void UnInit() => base.UnInit();
}
