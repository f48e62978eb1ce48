using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A fog-of-war alpha texture on a UI image's material: full fog at <see cref="Init"/>, cleared by
/// <see cref="ResetFogTex"/>, and areas of fixed shape stamped in from resampled mask textures
/// (a stamp only raises the alpha, and is clipped to the texture).
/// </summary>
public sealed class BGFog : ScriptBehaviour
{
    public Texture2D? baseFogTex;
    public Material? fogMat;
    public Texture2D?[] fogMask = Array.Empty<Texture2D?>();

    /// <summary>Makes the fog texture (full fog) and puts it on the image's material as "_MainTex".</summary>
    public void Init(int width, int height)
    {
        if (width <= 0 || height <= 0) { EngineLog.LogError($"BGFog.Init: size {width}x{height} is not a texture size"); return; }
        var graphic = GetComponent<Graphic>();
        // The fog texture goes on the image's own material: one shared by every image is copied first.
        if (graphic != null && ReferenceEquals(graphic.Material, graphic.DefaultMaterial)) graphic.Material = new Material(graphic.DefaultMaterial);
        fogMat = graphic?.Material;
        if (baseFogTex != null) DestroyImmediate(baseFogTex);
        baseFogTex = new Texture2D("BGFog", width, height, TextureFormat.Alpha8) { WrapMode = TextureWrapMode.Clamp };
        Fill(255);
        fogMat?.SetTexture(Material.MainTextureProperty, baseFogTex);
    }

    public void ResetFogTex()
    {
        if (baseFogTex == null) return;
        Fill(0);
    }

    private void Fill(byte alpha)
    {
        var px = baseFogTex!.RawPixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 0; px[i + 1] = 0; px[i + 2] = 0; px[i + 3] = alpha; }
        baseFogTex.Apply();
    }

    /// <summary>
    /// Stamps mask maskIndex, resampled to viewWidth × viewHeight, centred on (startX, startY). A mask
    /// index that names no mask logs an error and stamps nothing.
    /// </summary>
    public void AddFixedFogView(int maskIndex, int startX, int startY, int viewWidth, int viewHeight)
    {
        if (baseFogTex == null) { EngineLog.LogError("BGFog.AddFixedFogView before Init"); return; }
        if ((uint)maskIndex >= (uint)fogMask.Length || fogMask[maskIndex] == null)
        {
            EngineLog.LogError($"BGFog.AddFixedFogView: no mask {maskIndex} (there are {fogMask.Length})");
            return;
        }
        if (viewWidth <= 0 || viewHeight <= 0) return;
        var mask = Resized(maskIndex, viewWidth, viewHeight);
        int w = baseFogTex.Width, h = baseFogTex.Height;
        int x0 = startX - viewWidth / 2, y0 = startY - viewHeight / 2;
        var fog = baseFogTex.RawPixels;
        for (int y = 0; y < viewHeight; y++)
        {
            int fy = y0 + y;
            if (fy < 0 || fy >= h) continue;
            for (int x = 0; x < viewWidth; x++)
            {
                int fx = x0 + x;
                if (fx < 0 || fx >= w) continue;
                var m = mask.GetPixel32(x, y);
                int i = (fy * w + fx) * 4;
                if (fog[i + 3] >= m.a) continue;
                fog[i] = m.r; fog[i + 1] = m.g; fog[i + 2] = m.b; fog[i + 3] = m.a;
            }
        }
        baseFogTex.Apply();
    }

    private Texture2D Resized(int index, int width, int height)
    {
        var mask = fogMask[index]!;
        if (mask.Width == width && mask.Height == height) return mask;
        var copy = new Texture2D(mask.Name, width, height, mask.Format);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                copy.SetPixel(x, y, mask.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height));
        copy.Apply();
        fogMask[index] = copy;
        return copy;
    }
}
