using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Averages the boot object's frame rate over the even frames from the fourth on and, while the login
/// scene is active, publishes the average as <see cref="GameMain.FpsAve"/>. Placed on scene objects
/// when the scenes are built. The average is logged when the component is destroyed.
/// </summary>
public sealed class SceneFpsAve : Behaviour
{
    public const string LOGIN_SCENE = "Login";

    public float totolFps;
    public float totalFrame;
    public float aveFps;

    protected override void Update()
    {
        int frame = Time.FrameCount;
        if (frame < 3 || frame % 2 == 1) return;
        totolFps += GameMain.CurrFps;
        totalFrame += 1;
        if (SceneManager.ActiveScene.Name != LOGIN_SCENE) return;
        aveFps = totolFps / totalFrame;
        GameMain.FpsAve = aveFps;
    }

    protected override void OnDestroy() =>
        Debugger.LogWarning("场景{0}的平均帧率为{1}", SceneManager.ActiveScene.Name, aveFps);
}
