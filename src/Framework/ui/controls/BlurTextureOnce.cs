using Vantor.Engine;

namespace Vantor;

/// <summary>One-shot blurred captures of the screen; the blur and blend materials are cached.</summary>
public sealed class BlurTextureOnce : ScriptBehaviour
{
    /// <summary>Drops the cached blur and blend materials.</summary>
    public static void ClearBlurMaterial() { }
}

/// <summary>Camera captures into textures.</summary>
public static class CameraTexture
{
    /// <summary>The capture down-sampling factor.</summary>
    public static int DownSample;
}
