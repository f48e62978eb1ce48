using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

/// <summary>Draws a canvas in a real window (test.sh provides Xvfb) and checks the screenshot's pixels.</summary>
[Trait("Category", "Window")]
public class UiWindowTests
{
    [Fact]
    public void CanvasWithImagesAndTextRenders()
    {
        using var win = new WindowRig("ui");
        var tmp = win.Dir;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var red = Add<Image>(canvas, "red", new Vector2(80, 80), new Vector2(-100, 0));
        // Bottom half red, top half yellow: shows the picture is the right way up.
        var redTex = SolidTexture(4, 4, new Color32(255, 0, 0, 255));
        for (int y = 2; y < 4; y++) for (int x = 0; x < 4; x++) redTex.SetPixel32(x, y, new Color32(255, 255, 0, 255));
        redTex.Apply();
        redTex.FilterMode = FilterMode.Point;
        red.Sprite = Vantor.Engine.Sprite.Create(redTex);

        // A 32 × 32 texture: green 8-pixel frame around a blue centre, drawn nine-sliced.
        var tex = SolidTexture(32, 32, new Color32(0, 255, 0, 255));
        for (int y = 8; y < 24; y++) for (int x = 8; x < 24; x++) tex.SetPixel32(x, y, new Color32(0, 0, 255, 255));
        tex.Apply();
        tex.FilterMode = FilterMode.Point;
        var sliced = Add<Image>(canvas, "sliced", new Vector2(120, 60), new Vector2(80, 0));
        sliced.Sprite = Vantor.Engine.Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        sliced.Type = Image.ImageType.Sliced;

        var text = Add<Text>(canvas, "text", new Vector2(380, 60), new Vector2(0, 110));
        text.Font = DejaVu(); text.FontSize = 40; text.TextValue = "<b>Hello</b> 世界"; text.Color = Color.white;

        // A clipped image: only its left half (inside the mask) may show.
        var mask = Add<RectMask2D>(canvas, "mask", new Vector2(40, 40), new Vector2(0, -100));
        var clipped = Add<Image>(mask, "clipped", new Vector2(40, 40), new Vector2(20, 0));
        clipped.Sprite = Sprite(4, 4, color: new Color32(255, 0, 0, 255));

        // A stencil mask (shape hidden) around (350, 50): its child shows only inside the shape.
        var shape = Add<Image>(canvas, "shape", new Vector2(40, 40), new Vector2(150, -100));
        shape.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var stenciled = Add<Image>(shape, "stenciled", new Vector2(80, 40));
        stenciled.Sprite = clipped.Sprite;

        // The grey variant draws a black-coloured graphic's texture in greyscale.
        var grey = Add<Image>(canvas, "grey", new Vector2(40, 40), new Vector2(-170, -100));
        grey.Sprite = clipped.Sprite;
        grey.Material = new Material(UIRenderer.GreyShaderName);
        grey.Color = Color.black;

        win.Frames(3);
        var shot = Path.Combine(tmp, "ui.png");
        EngineLoop.RequestScreenshot(shot);
        win.Frames(1);
        Assert.True(File.Exists(shot));

        var img = Shot.Load(shot);
        Assert.Equal((400, 300), (img.Width, img.Height));
        // Screen points have their origin at the bottom left, as the shot's are.
        (int r, int g, int b) At(int x, int y) => img.At(x, y);
        Assert.Equal((255, 0, 0), At(100, 130));
        Assert.Equal((255, 0, 0), At(65, 115));
        Assert.Equal((255, 255, 0), At(100, 170));
        Assert.NotEqual((255, 0, 0), At(145, 150));
        Assert.Equal((0, 0, 255), At(280, 150));
        Assert.Equal((0, 255, 0), At(280 - 60 + 3, 150));
        Assert.Equal((0, 255, 0), At(280, 150 + 30 - 3));
        // Text: some bright pixels inside its box, none outside the canvas's drawn parts.
        int bright = 0;
        for (int y = 235; y < 295; y++) for (int x = 10; x < 390; x++) { var p = At(x, y); if (p.r > 200 && p.g > 200 && p.b > 200) bright++; }
        Assert.True(bright > 100, $"only {bright} text pixels");
        // Clip: the mask spans x 180..220 at y 50; the image spans 180..240.
        Assert.Equal((255, 0, 0), At(200, 50));
        Assert.NotEqual((255, 0, 0), At(230, 50));
        // Stencil: the child spans x 310..390, the shape 330..370.
        Assert.Equal((255, 0, 0), At(350, 50));
        Assert.NotEqual((255, 0, 0), At(320, 50));
        Assert.NotEqual((255, 255, 255), At(350, 50));
        var (gr, gg, gb) = At(30, 50);
        Assert.True(gr == gg && gg == gb && gr is > 60 and < 90, $"grey pixel ({gr}, {gg}, {gb})");
    }

    /// <summary>Writes one uv1 value into every vertex of its graphic.</summary>
    private sealed class Uv1Writer : UIBehaviour, IMeshModifier
    {
        public Vector4 Value;
        public void ModifyMesh(VertexHelper vh)
        {
            for (int i = 0; i < vh.CurrentVertCount; i++) { var v = vh.GetUIVertex(i); v.uv1 = Value; vh.SetUIVertex(v, i); }
        }
    }

    [Fact]
    public void MovedElementsAreDrawnWhereTheyMovedTo()
    {
        using var win = new WindowRig("ui-move");
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var marker = Add<Image>(canvas, "marker", new Vector2(60, 40), new Vector2(-120, 0));
        marker.Sprite = Sprite(4, 4, color: new Color32(0, 0, 255, 255));
        var dot = Add<Image>(marker, "dot", new Vector2(10, 10), new Vector2(20, 0));
        dot.Sprite = Sprite(4, 4, color: new Color32(255, 0, 0, 255));
        var still = Add<Image>(canvas, "still", new Vector2(40, 40), new Vector2(0, -100));
        still.Sprite = Sprite(4, 4, color: new Color32(0, 255, 0, 255));
        win.Frames(3);
        var first = win.Shoot("before.png");
        Assert.Equal((0, 0, 255), first.At(70, 150));
        Assert.Equal((255, 0, 0), first.At(100, 150));

        // Only the marker moves: its vertices and its child's are rewritten in the kept list.
        int moves = UIRenderer.MoveOnlyCount;
        marker.RectTransform.AnchoredPosition = new Vector2(100, 50);
        win.Frames(1);
        var moved = win.Shoot("after.png");
        Assert.True(UIRenderer.MoveOnlyCount > moves);
        Assert.NotEqual((0, 0, 255), moved.At(70, 150));
        Assert.NotEqual((255, 0, 0), moved.At(100, 150));
        Assert.Equal((0, 0, 255), moved.At(290, 200));
        Assert.Equal((255, 0, 0), moved.At(320, 200));
        Assert.Equal((0, 255, 0), moved.At(200, 50));
    }

    [Fact]
    public void ShadersReadExtraChannelsMaterialValuesAndGlobalTextures()
    {
        using var win = new WindowRig("ui", 400, 100);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        Image Square(float x, Material m, Color colour, Vector4 uv1)
        {
            var im = Add<Image>(canvas, "sq" + x, new Vector2(40, 40), new Vector2(x - 200, 0));
            im.Material = m; im.Color = colour;
            im.SceneObject.AddComponent<Uv1Writer>().Value = uv1;
            return im;
        }
        // The vertex-id shader reads uv1.x and the global colour buffer: element 0 red, element 1 green.
        var colours = SolidTexture(2, 1, new Color32(255, 0, 0, 255));
        colours.SetPixel32(1, 0, new Color32(0, 255, 0, 255));
        colours.FilterMode = FilterMode.Point;
        colours.Apply();
        ShaderGlobals.SetGlobalTexture("_GlobalDynamicColorsTex", colours);
        var vertexId = new Material("UI/VertexID");
        Square(25, vertexId, Color.white, new Vector4(2, 0, 0, 0));               // id 1: green from the buffer
        Square(75, vertexId, Color.blue, Vector4.zero);                          // no id: its own blue
        Square(125, vertexId, new Color(0, 0, 1, 1), new Vector4(1.1f, 0, 0, 0)); // id 0, alpha only: stays blue

        // The emoji text shader samples a material texture set by property id at uv1.
        var emoji = new Material("UI/Text Emoji");
        var atlas = SolidTexture(2, 2, new Color32(255, 255, 0, 255));
        emoji.SetTexture(ShaderGlobals.PropertyToID("_EmojiTex"), atlas);
        Square(175, emoji, Color.white, new Vector4(0.5f, 0.5f, 0, 0));

        // A shader of our own reading a float, a vector, a matrix and a keyword.
        var probe = Shader.Register("Test/Probe", ShaderLibrary.UIVertexSource, """
            #version 330
            uniform float _Amount;
            uniform vec4 _Vec;
            uniform mat4 _M;
            out vec4 finalColor;
            void main()
            {
                vec4 m = _M * vec4(0.0, 1.0, 0.0, 0.0);
            #ifdef BLUE_ON
                finalColor = vec4(_Amount, m.x, 1.0, 1.0);
            #else
                finalColor = vec4(_Amount, m.x, _Vec.z, 1.0);
            #endif
            }
            """, keywords: new[] { "BLUE_ON" });
        var a = new Material(probe);
        a.SetFloat("_Amount", 1f);
        a.SetVector("_Vec", new Vector4(0, 0, 0, 0));
        var mat = Matrix4x4.identity; mat[0, 1] = 1f; // column 1 row 0: maps (0, 1, 0) to x = 1
        a.SetMatrix("_M", mat);
        Square(225, a, Color.white, Vector4.zero);                 // (1, 1, 0)
        var b = new Material(probe);                               // nothing set: what a left must not leak
        Square(275, b, Color.white, Vector4.zero);                 // (0, 0, 0)
        var c = new Material(probe);
        c.EnableKeyword("BLUE_ON");
        Square(325, c, Color.white, Vector4.zero);                 // (0, 0, 1)

        // Our vertex stage with raylib's default fragment stage (tinted by "colDiffuse").
        var vertexOnly = Shader.Register("Test/VertexOnly", ShaderLibrary.UIVertexSource, null);
        Square(375, new Material(vertexOnly), new Color(1, 0, 1, 1), Vector4.zero);

        win.Frames(3);
        var shot = win.Shoot("shaders.png");
        (int r, int g, int b) At(int x, int y) => shot.At(x, y);
        Assert.Equal((0, 255, 0), At(25, 50));
        Assert.Equal((0, 0, 255), At(75, 50));
        Assert.Equal((0, 0, 255), At(125, 50));
        Assert.Equal((255, 255, 0), At(175, 50));
        Assert.Equal((255, 255, 0), At(225, 50));
        Assert.Equal((0, 0, 0), At(275, 50));
        Assert.Equal((0, 0, 255), At(325, 50));
        Assert.Equal((255, 0, 255), At(375, 50));
    }

    [Fact]
    public void Guide_mask_and_mask_highlight_shaders_cut_their_holes()
    {
        using var win = new WindowRig("ui", 400, 100);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Add<Image>(canvas, "under", new Vector2(400, 100)).Color = new Color(1, 1, 0, 1);
        Image Overlay(string name, float x, Material m)
        {
            var im = Add<Image>(canvas, name, new Vector2(100, 100), new Vector2(x, 0));
            im.Material = m; im.Color = Color.red;
            return im;
        }
        // A circle hole of radius 20 at canvas (−150, 0), screen (50, 50).
        var circle = new Material("UI/Guide Mask");
        circle.SetVector("_Center", new Vector4(-150, 0, 0, 0));
        circle.SetFloat("_Radius", 20); circle.SetFloat("_TransitionRange", 2);
        Overlay("circle", -150, circle);
        // A 30 × 30 rectangle hole at canvas (−50, 0), screen (150, 50).
        var rect = new Material("UI/Guide Mask");
        rect.SetVector("_Center", new Vector4(-50, 0, 0, 0));
        rect.SetFloat("_Width", 30); rect.SetFloat("_Height", 30); rect.SetFloat("_Ellipse", 1);
        Overlay("rect", -50, rect);
        // A highlight of a 20 × 20 widget at canvas (50, 0), screen (250, 50), through its world-to-local matrix;
        // and a round one of radius 12 about a widget at canvas (150, 0).
        var widget = Add<RectTransform>(canvas, "widget", new Vector2(20, 20), new Vector2(50, 0));
        var round = Add<RectTransform>(canvas, "round", new Vector2(20, 20), new Vector2(150, 0));
        var hl = new Material("UI/Mask Highlight");
        hl.SetFloat("_MaskType", 0);
        hl.SetVector("_MaskRect", new Vector4(-10, -10, 10, 10));
        hl.SetMatrix("_WorldToMaskMatrix", widget.WorldToLocalMatrix);
        Overlay("highlight", 50, hl);
        var hr = new Material("UI/Mask Highlight");
        hr.SetFloat("_MaskType", 1);
        hr.SetVector("_MaskRect", new Vector4(12, 12, 12, 12));
        hr.SetMatrix("_WorldToMaskMatrix", round.WorldToLocalMatrix);
        Overlay("round", 150, hr);

        win.Frames(3);
        var shot = win.Shoot("masks.png");
        (int r, int g, int b) At(int x, int y) => shot.At(x, y);
        var (yellow, red) = ((255, 255, 0), (255, 0, 0));
        Assert.Equal(yellow, At(50, 50));
        Assert.Equal(yellow, At(50, 66));
        Assert.Equal(red, At(50, 75));
        Assert.Equal(red, At(10, 50));
        Assert.Equal(yellow, At(150, 50));
        Assert.Equal(yellow, At(162, 62));
        Assert.Equal(red, At(170, 50));
        Assert.Equal(yellow, At(250, 50));
        Assert.Equal(red, At(265, 50));
        Assert.Equal(red, At(250, 64));
        Assert.Equal(yellow, At(358, 50));
        Assert.Equal(red, At(358, 58)); // outside the radius, inside the widget's square
    }
}
