/*
 * Checks the vertices, texture coordinates and indices that Image and RawImage produce for their
 * draw modes, and what mesh effects do to them afterwards. Make builds a fresh image, a test sets
 * its properties, and Built steps one frame and returns the mesh from the CanvasRenderer. Expected
 * numbers are in the image's local space, whose origin is the middle of its rectangle. Properties
 * set after a call to Built need another call before their effect is read.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class ImageMeshTests
{
    // A 200 × 100 image (rect -100, -50 to 100, 50) over a 100 × 100 sprite at 100 pixels per unit.
    private static (HeadlessDriver, Image) Make(Vector4 border = default)
    {
        // The border is in sprite pixels, ordered left, bottom, right, top; the default of zero
        // leaves the sprite without one.
        var (driver, canvas) = Start();
        var img = Add<Image>(canvas, "img", new Vector2(200, 100));
        img.Sprite = Sprite(100, 100, border);
        return (driver, img);
    }

    /// <summary>
    /// The step has to come first, because it rebuilds the mesh after property changes.
    /// </summary>
    private static Mesh Built(HeadlessDriver d, Image img) { d.Step(); return img.CanvasRenderer.Mesh; }

    /// <summary>
    /// A row of the table is x, y, u, v. Rows are matched by index, so the vertex order is part of
    /// the check, as is the exact count.
    /// </summary>
    private static void AssertVerts(Mesh m, float[,] expected)
    {
        Assert.Equal(expected.GetLength(0), m.VertexCount);
        for (int i = 0; i < m.VertexCount; i++)
        {
            Near(new Vector2(expected[i, 0], expected[i, 1]), m.Positions[i]);
            Near(new Vector2(expected[i, 2], expected[i, 3]), m.Uv0[i]);
        }
    }

    [Fact]
    public void SimpleIsOneQuadWithTheSpriteWindow()
    {
        var (d, img) = Make();
        var m = Built(d, img);
        // The corners run bottom left, top left, top right, bottom right, an order the other quad
        // checks here rely on.
        AssertVerts(m, new float[,] { { -100, -50, 0, 0 }, { -100, 50, 0, 1 }, { 100, 50, 1, 1 }, { 100, -50, 1, 0 } });
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, m.Indices);

        img.PreserveAspect = true;
        m = Built(d, img);
        // The square sprite fits the height of 100, so the quad shrinks to 100 × 100 around the
        // middle while still showing the whole sprite.
        AssertVerts(m, new float[,] { { -50, -50, 0, 0 }, { -50, 50, 0, 1 }, { 50, 50, 1, 1 }, { 50, -50, 1, 0 } });
    }

    [Fact]
    public void SlicedKeepsBordersAndSkipsTheCentreOnRequest()
    {
        var (d, img) = Make(new Vector4(10, 20, 30, 40));
        img.Type = Image.ImageType.Sliced;
        var m = Built(d, img);
        // Nine patches of four vertices that are not shared.
        Assert.Equal(36, m.VertexCount);
        // Borders keep their pixel size in the positions: 10 from the left gives -90 and 30 from
        // the right gives 70. In the texture the same borders are shares of 100 pixels, 0.1 and
        // 0.7.
        float[] xs = { -100, -90, 70, 100 }, ys = { -50, -30, 10, 50 }, us = { 0, .1f, .7f, 1 }, vs = { 0, .2f, .6f, 1 };
        int q = 0;
        // Patches are laid out column by column from the bottom up, so patch 3 is the bottom of
        // the middle column. Vertices b and b + 2 are its lower left and upper right corners.
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++, q++)
            {
                int b = q * 4;
                Near(new Vector2(xs[x], ys[y]), m.Positions[b]);
                Near(new Vector2(xs[x + 1], ys[y + 1]), m.Positions[b + 2]);
                Near(new Vector2(us[x], vs[y]), m.Uv0[b]);
                Near(new Vector2(us[x + 1], vs[y + 1]), m.Uv0[b + 2]);
            }
        img.FillCenter = false;
        m = Built(d, img);
        // Without the centre, eight patches remain.
        Assert.Equal(32, m.VertexCount);

        // Borders wider than the rectangle shrink together.
        img.RectTransform.SizeDelta = new Vector2(20, 100);
        m = Built(d, img);
        // Left and right borders need 10 + 30 = 40 but only 20 is available, so both are halved.
        // The left one ends at -10 + 5 = -5, which is where the first patch after the left column
        // starts.
        Near(-10 + 20 * 10f / 40f, m.Positions[4 * 3].x);
    }

    [Fact]
    public void TiledRepeatsAndClipsTheLastTile()
    {
        var (d, img) = Make();
        img.Type = Image.ImageType.Tiled;
        img.RectTransform.SizeDelta = new Vector2(250, 100);
        var m = Built(d, img);
        // A width of 250 holds two full tiles of 100 and one of 50, which makes three quads.
        Assert.Equal(12, m.VertexCount);
        Near(new Vector2(-125 + 200, -50), m.Positions[8]);
        Near(new Vector2(125, 50), m.Positions[10]);
        // The last tile is cut, not squeezed: half its width shows u only up to 0.5.
        Near(new Vector2(0.5f, 1f), m.Uv0[10]);
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom and origin 1 from the right or top. A quarter of the
    /// width of 200 is 50, so the quad ends at -50 and u at 0.25, which keeps the picture
    /// unstretched.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethodType.Horizontal, 0, 0.25f, -100, -50, -50, 50, 0, 0, 0.25f, 1)]
    [InlineData(Image.FillMethodType.Horizontal, 1, 0.25f, 50, -50, 100, 50, 0.75f, 0, 1, 1)]
    [InlineData(Image.FillMethodType.Vertical, 0, 0.5f, -100, -50, 100, 0, 0, 0, 1, 0.5f)]
    [InlineData(Image.FillMethodType.Vertical, 1, 0.5f, -100, 0, 100, 50, 0, 0.5f, 1, 1)]
    public void LinearFillsShortenQuadAndWindow(Image.FillMethodType method, int origin, float amount,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var (d, img) = Make();
        img.Type = Image.ImageType.Filled; img.FillMethod = method; img.FillOrigin = origin; img.FillAmount = amount;
        var m = Built(d, img);
        AssertVerts(m, new float[,] { { x0, y0, u0, v0 }, { x0, y1, u0, v1 }, { x1, y1, u1, v1 }, { x1, y0, u1, v0 } });
    }

    /// <summary>
    /// Sums the triangle areas from the cross product of two edges. The absolute value makes
    /// winding irrelevant, and overlapping triangles would be counted twice, so a wrong split shows
    /// up as too much area.
    /// </summary>
    private static float Area(Mesh m)
    {
        float a = 0;
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var p = m.Positions[m.Indices[i]]; var q = m.Positions[m.Indices[i + 1]]; var r = m.Positions[m.Indices[i + 2]];
            a += MathF.Abs((q.x - p.x) * (r.y - p.y) - (r.x - p.x) * (q.y - p.y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// The full rectangle is 20000. Radial90 at one half must give 10000 across the full width, so
    /// its edge follows the diagonal; a true 45 degree cut from a corner would leave 5000 or 15000.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethodType.Radial360, 0, true, 0.5f, 10000f, -100f, 0f)]  // from the bottom, clockwise: the left half
    [InlineData(Image.FillMethodType.Radial360, 0, false, 0.5f, 10000f, 0f, 100f)]  // counter-clockwise: the right half
    [InlineData(Image.FillMethodType.Radial360, 0, true, 0.25f, 5000f, -100f, 0f)]
    [InlineData(Image.FillMethodType.Radial90, 0, true, 0.5f, 10000f, -100f, 100f)]
    [InlineData(Image.FillMethodType.Radial180, 0, true, 0.5f, 10000f, -100f, 0f)]
    [InlineData(Image.FillMethodType.Radial360, 0, true, 1f, 20000f, -100f, 100f)]
    public void RadialFillsCoverTheirShareOfTheRectangle(Image.FillMethodType method, int origin, bool clockwise, float amount,
        float area, float minX, float maxX)
    {
        var (d, img) = Make();
        img.Type = Image.ImageType.Filled; img.FillMethod = method; img.FillOrigin = origin; img.FillClockwise = clockwise; img.FillAmount = amount;
        var m = Built(d, img);
        Near(area, Area(m), 1f);
        // Area alone cannot tell the left half from the right, so the horizontal extent settles
        // the direction of the sweep.
        Near(minX, m.Positions.Min(p => p.x), 0.01f);
        Near(maxX, m.Positions.Max(p => p.x), 0.01f);
        // Texture coordinates follow the positions linearly.
        for (int i = 0; i < m.VertexCount; i++) Near((m.Positions[i].x + 100) / 200, m.Uv0[i].x);
    }

    [Fact]
    public void NothingIsDrawnBelowTheSmallestFill()
    {
        var (d, img) = Make();
        img.Type = Image.ImageType.Filled; img.FillAmount = 0.0005f;
        // The amount is above zero, yet the mesh must be empty and not hold a sliver.
        Assert.Equal(0, Built(d, img).VertexCount);
    }

    [Fact]
    public void NativeSizeAndRawImage()
    {
        var (d, img) = Make();
        img.RectTransform.AnchorMin = Vector2.zero; img.RectTransform.AnchorMax = Vector2.one;
        img.SetNativeSize();
        // The anchors start stretched across the parent; they must be brought together so the size
        // no longer depends on the canvas.
        Assert.Equal(img.RectTransform.AnchorMin, img.RectTransform.AnchorMax);
        Near(new Vector2(100, 100), img.RectTransform.Rect.size);

        var raw = Add<RawImage>(img, "raw", new Vector2(10, 10));
        raw.Texture = SolidTexture(64, 32, Color32.white);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        raw.SetNativeSize();
        d.Step();
        // Native size counts only the visible window: half of 64 pixels by the full 32.
        Near(new Vector2(32, 32), raw.RectTransform.Rect.size);
        var m = raw.CanvasRenderer.Mesh;
        Near(new Vector2(0.5f, 0), m.Uv0[0]);
        Near(new Vector2(1f, 1f), m.Uv0[2]);
        Assert.Same(raw.Texture, raw.CanvasRenderer.Texture);
    }

    [Fact]
    public void MeshModifiersRunAfterThePopulation()
    {
        var (d, img) = Make();
        img.Color = Color.white;
        var shadow = img.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(3, -4);
        var m = Built(d, img);
        Assert.Equal(12, m.VertexCount); // two triangle lists of 6
        // The shadow copy comes first, so the image is drawn over it. Its first corner is (-100 +
        // 3, -50 - 4), and the unmoved image starts at vertex 6.
        Near(new Vector2(-97, -54), m.Positions[0]);
        Assert.Equal(new Color32(0, 0, 0, 128), m.Colors[0]);
        Near(new Vector2(-100, -50), m.Positions[6]);

        shadow.Enabled = false;
        var outline = img.SceneObject.AddComponent<Outline>();
        // Five lists of six: the image and four outline copies. The disabled shadow must add
        // nothing.
        Assert.Equal(30, Built(d, img).VertexCount);

        outline.Enabled = false;
        var g = img.SceneObject.AddComponent<Gradient>();
        m = Built(d, img);
        // Vertex 0 is a bottom corner and vertex 1 a top one, so the default gradient runs from
        // black below to white above.
        Assert.Equal(Color32.black, m.Colors[0]);
        Assert.Equal(Color32.white, m.Colors[1]);
    }
}
