/*
 * Renders two texts and one id-coloured graphic in a 400 × 200 window, saves a screenshot and
 * reads single pixels from it. Positions come from the built meshes and link boxes and are
 * converted from graphic-local to screen coordinates, so the checks follow the layout instead of
 * fixed glyph places. The steps depend on their order: configuration, atlas and materials first,
 * then the graphics, then frames, and only then the screenshot. Static state for emoji and
 * configuration is cleared at the end.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Texts drawn in a real window (test.sh provides Xvfb): link underline, emoji picture, Arabic line and the id colour channel, checked by pixel.</summary>
[Trait("Category", "Window")]
public class VexelTextWindowTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    [Fact]
    public void A_link_an_emoji_an_arabic_line_and_an_id_coloured_graphic_show_on_screen()
    {
        using var win = new WindowRig("text", 400, 200);
        var tmp = win.Dir;
        try
        {
            Config.Instance = new Config { configdata = new ConfigData { Release = ReleaseType.RELEASE } };
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
            // The emoji atlas: one red picture in the right half of a 16 × 8 texture.
            var atlas = new Texture2D("emoji", 16, 8) { FilterMode = FilterMode.Point };
            // The left half is blue on purpose: if the sprite's rectangle were ignored and the
            // wrong part of the atlas sampled, the emoji pixel would not be red.
            for (int y = 0; y < 8; y++) for (int x = 0; x < 16; x++) atlas.SetPixel32(x, y, x < 8 ? Blue : Red);
            atlas.Apply();
            VexelText.ClearEmojiDic();
            VexelText.AddEmoji("1f600", Sprite.Create(atlas, new Rect(8, 0, 8, 8), new Vector2(0.5f, 0.5f)));
            var emojiMat = new Material("UI/Text Emoji");
            emojiMat.SetTexture(ShaderGlobals.PropertyToID("_EmojiTex"), atlas);

            T Place<T>(Vector2 pos, Vector2 size, Action<T> setUp) where T : Graphic
            {
                // The object stays inactive while its transform, component and options are set, so
                // the graphic is first enabled with its final size, font size and material.
                var so = new SceneObject(typeof(T).Name, active: false);
                var rt = so.ReplaceTransform<RectTransform>();
                rt.SetParent(canvas.Transform, false);
                rt.SizeDelta = size;
                rt.AnchoredPosition = pos;
                var g = so.AddComponent<T>();
                setUp(g);
                so.SetActive(true);
                return g;
            }
            var rich = Place<VexelText>(new Vector2(-90, 50), new Vector2(200, 60), t =>
            {
                t.FontSize = 24; t.supportHyperLink = true; t.SupportEmoji = true; t.Material = emojiMat;
            });
            // "Hi " fills units 0 to 2, and the emoji shrinks to one placeholder at unit 3. Its
            // quad is therefore vertices 12 to 15 of the mesh, which the pixel check below uses.
            rich.text = "Hi \U0001F600 <color=#00ff00><hyl=1>link</hyl></color>";
            var arabic = Place<VexelText>(new Vector2(-90, -50), new Vector2(200, 60), t => t.FontSize = 24);
            arabic.text = "مرحبا بالعالم";
            // Switched on before the swatch exists, so that the graphic finds id colouring active
            // when it is enabled.
            VertexIDHelper.Enabled = true;
            var swatch = Place<VertexIDGraphic>(new Vector2(130, 0), new Vector2(60, 60), g => g.Material = new Material("UI/VertexID"));

            void Frame() { win.Frames(1); }
            Frame();
            // Ten colour changes over ten frames must not use up ids: the swatch still holds id 0
            // afterwards.
            for (int i = 1; i <= 10; i++) { swatch.color = new Color(i / 10f, 0, 0, 1); Frame(); }
            Assert.Equal(0, swatch.VertexID);
            // An unchanged mesh version after the switch to blue shows that the colour did not
            // travel through a rebuilt mesh. The pixel check further down then proves that it
            // still reached the screen.
            int version = swatch.CanvasRenderer.MeshVersion;
            swatch.color = Color.blue;
            Frame();
            Assert.Equal(version, swatch.CanvasRenderer.MeshVersion);

            var shot = Path.Combine(tmp, "texts.png");
            // This only requests the picture; the frame after it has to run before the file can be
            // read.
            EngineLoop.RequestScreenshot(shot);
            Frame();
            var tex = Texture2D.FromFile(shot);
            Color32 At(float x, float y) => tex.GetPixel32((int)x, (int)y);
            // Local (pivot-centred) to screen pixels (origin bottom left).
            Vector2 Screen(Graphic g, Vector2 local) => new Vector2(200, 100) + ((RectTransform)g.Transform).AnchoredPosition + local;

            // This pixel near the top right corner lies outside all three graphics: the rich text
            // covers x 10 to 210 and the swatch x 300 to 360. It serves as the background colour.
            var bg = At(395, 195);
            // The id-coloured swatch shows the colour written into the buffer, without a rebuild.
            Assert.Equal(Blue, At(330, 100));

            // The emoji square (unit 3) shows the red half of the atlas.
            var mesh = rich.CanvasRenderer.Mesh;
            // Vertices 12 and 14 are opposite corners of the emoji quad, so their mean is its
            // centre.
            var e0 = mesh.Positions[12]; var e2 = mesh.Positions[14];
            var emojiCentre = Screen(rich, new Vector2((e0.x + e2.x) / 2, (e0.y + e2.y) / 2));
            var ec = At(emojiCentre.x, emojiCentre.y);
            Assert.True(ec.r > 200 && ec.g < 60 && ec.b < 60, $"emoji pixel {ec} (background {bg})");

            // The link's underline is green along its box's bottom.
            var box = Assert.Single(Assert.Single(rich.HyperlinkList).boxes);
            // Samples one unit above the lower edge of the link box, within the underline and not
            // on its border. The line takes the colour of the surrounding green tag.
            var under = Screen(rich, new Vector2(box.center.x, box.y + 1f));
            var u = At(under.x, under.y);
            Assert.True(u.g > 150 && u.r < 100 && u.b < 100, $"underline pixel {u}");

            // The Arabic line is drawn: bright pixels within its glyphs' bounds.
            var am = arabic.CanvasRenderer.Mesh;
            float minX = am.Positions.Min(p => p.x), maxX = am.Positions.Max(p => p.x), minY = am.Positions.Min(p => p.y), maxY = am.Positions.Max(p => p.y);
            // Bright pixels are counted instead of sampling one point, because a given point may
            // fall between strokes. The second count is a control: the Arabic box covers y 20 to
            // 80, so row 10 lies below it and must stay dark. Without it, a bright background
            // would pass too.
            int bright = 0, outside = 0;
            var lo = Screen(arabic, new Vector2(minX, minY)); var hi = Screen(arabic, new Vector2(maxX, maxY));
            for (int y = (int)lo.y; y < (int)hi.y; y++)
                for (int x = (int)lo.x; x < (int)hi.x; x++)
                    if (At(x, y).r > 160) bright++;
            for (int x = 0; x < 60; x++) if (At(x, 10).r > 160) outside++;
            Assert.True(bright > 60, $"only {bright} bright pixels in the Arabic line");
            Assert.Equal(0, outside);
            Assert.NotEqual(bg, At(emojiCentre.x, emojiCentre.y));
        }
        finally
        {
            VexelText.ClearEmojiDic();
            Config.Instance = null;
        }
    }
}
