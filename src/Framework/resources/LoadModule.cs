namespace Vantor;

/// <summary>
/// The bundle-loading module (first in the list). Until bundle loading is built it only follows
/// the module life cycle: <see cref="Init"/> counts as reading the manifest and marks the module ready.
/// </summary>
public class LoadModule : ModuleBase<LoadModule>
{
    /// <summary>How many times the manifest was (re)loaded; start-up loads it twice.</summary>
    public int ManifestLoads { get; private set; }

    public override void Init()
    {
        ManifestLoads++;
        m_bInit = true;
    }

    public override void UnInit() => m_bInit = false;
    public override void StartGame() { }
    public override void Update(float dt) { }
}
