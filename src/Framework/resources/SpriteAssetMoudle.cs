namespace Vantor;

/// <summary>Sprite atlases and URL sprites (fifth module). Life cycle only for now.</summary>
public class SpriteAssetMoudle : ModuleBase<SpriteAssetMoudle>
{
    public override void Init() => m_bInit = true;
    public override void UnInit() => m_bInit = false;
    public override void Update(float dt) { }
}
