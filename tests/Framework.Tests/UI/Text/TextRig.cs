using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// A 400 × 400 overlay canvas on the headless driver with the default font; texts are created
/// inactive, set up, then activated (so creation sees their settings), and built at once.
/// </summary>
internal sealed class TextRig
{
    public readonly HeadlessDriver D;
    public readonly Canvas Canvas;

    public TextRig()
    {
        D = HeadlessDriver.Start();
        D.Backend.Resize(400, 400);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
    }

    public VexelText Text(Vector2 size, Action<VexelText>? setUp = null, string name = "text")
    {
        var so = new SceneObject(name, active: false);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(Canvas.Transform, false);
        rt.SizeDelta = size;
        var t = so.AddComponent<VexelText>();
        t.FontSize = 20;
        setUp?.Invoke(t);
        so.SetActive(true);
        return t;
    }

    /// <summary>Builds the text's mesh now and returns its vertices as the renderer holds them.</summary>
    public static Mesh Build(Graphic g)
    {
        g.SetVerticesDirty();
        g.Rebuild(CanvasUpdate.PreRender);
        return g.CanvasRenderer.Mesh;
    }

    public static bool IsEmptyQuad(Mesh m, int unit)
    {
        for (int i = 0; i < 4; i++)
            if (m.Positions[4 * unit + i] != Vector3.zero) return false;
        return true;
    }

    public static bool IsZeroSize(Mesh m, int unit)
    {
        var p = m.Positions[4 * unit];
        for (int i = 1; i < 4; i++) if (m.Positions[4 * unit + i] != p) return false;
        return true;
    }
}
