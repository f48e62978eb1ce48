using Vantor.Engine;

namespace Vantor;

/// <summary>Shared by the blur components: materials from the shader library or the shader bundle, two-pass blurs.</summary>
internal static class BlurKit
{
    public const string QuickBlur = "Hidden/QuickBlurEffect";

    /// <summary>A material of the named shader (built in, else from the shader bundle); null with an error when neither has it.</summary>
    public static Material? MaterialOf(string asset, string shaderName, string? missingMessage = null)
    {
        var shader = FindShader(asset, shaderName);
        if (shader == null)
        {
            if (missingMessage != null) EngineLog.LogError(missingMessage);
            return null;
        }
        return new Material(shader) { Name = shaderName };
    }

    /// <summary>The named shader: built in (or loaded), else the asset of the shader bundle when the load module runs.</summary>
    public static Shader? FindShader(string asset, string shaderName) =>
        Shader.Find(shaderName) ?? ModuleManager.Instance.Get<LoadModule>()?.GetShader(asset, shaderName);

    /// <summary>Blurs the texture in place: twice through pass 0 there and back, "_blurSize" = size + i × step.</summary>
    public static void BlurInPlace(RenderTexture texture, Material material, float size, float step, string scratchName = "TempBuffer")
    {
        var tmp = RenderTexture.GetTemporary(texture.Width, texture.Height, 0, texture.Format);
        tmp.Name = scratchName;
        tmp.FilterMode = FilterMode.Bilinear;
        try
        {
            for (int i = 0; i < 2; i++)
            {
                material.SetFloat("_blurSize", size + i * step);
                Graphics.Blit(texture, tmp, material, 0);
                Graphics.Blit(tmp, texture, material, 0);
            }
        }
        finally { RenderTexture.ReleaseTemporary(tmp); }
    }

    /// <summary>The enabled cameras by depth, lowest first.</summary>
    public static List<Camera> CamerasByDepth() => Camera.AllCameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();

    /// <summary>Renders the camera once into the texture and gives it its own target back (also when drawing fails).</summary>
    public static void RenderInto(Camera cam, RenderTexture target)
    {
        var own = cam.TargetTexture;
        cam.TargetTexture = target;
        try { cam.Render(); }
        finally { cam.TargetTexture = own; }
    }
}
