/*
 * Builds images with different generators and shapes, runs a frame and checks the positions, uvs
 * and indices that reach the canvas renderer. The tests go through Show, for an image with
 * padding, or Mirrored, for an image with a mirror component; both configure the image in a
 * callback and step the driver once, after which MeshOf and Bounds read the mesh. A test that
 * changes the image later steps again before it reads the mesh. Rects are centred on the origin,
 * so a width of 100 runs from −50 to 50. Boot state and padding table are set through static
 * methods, so they are not tied to one image.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The image widget's mesh generators and shapes, and the mirror, read back from the canvas renderer.</summary>
public class VxImageMeshTests
{
    /// <summary>
    /// The rect is in texels and may cover only part of the texture, which lets a test tell uvs of
    /// the texture from fractions of the sprite. With ppu at 100 one texel measures one unit in
    /// these tests; 200 halves that.
    /// </summary>
    private static Sprite MakeSprite(int texW, int texH, Rect rect, float ppu = 100, Vector4 border = default, string name = "s")
    {
        var tex = new Texture2D(name, texW, texH);
        tex.Apply();
        return Sprite.Create(tex, rect, new Vector2(0.5f, 0.5f), ppu, border, name);
    }

    /// <summary>A non-dynamic image of the sprite over a rect, its padding entered in the table, one frame run.</summary>
    private static VxImage Show(ImageFixture f, Sprite sprite, Vector2 size, Vector4 padding = default, Action<VxImage>? setUp = null)
    {
        ImageFixture.BootRunning();
        // The table is keyed by sprite name, so the same name has to go into m_SpriteName below or
        // the padding would not be found. Each call installs a new table holding just this sprite.
        VxImageBase.SetPaddingConfig(new Dictionary<string, Vector4> { [sprite.Name] = padding });
        var img = f.Add<VxImage>("img", size, setUp: im =>
        {
            im.Sprite = sprite;
            im.m_SpriteName = sprite.Name;
            // Runs last, so a test can override the sprite or name set above.
            setUp?.Invoke(im);
        });
        f.Driver.Step();
        return img;
    }

    private static Mesh MeshOf(Graphic g) => g.CanvasRenderer.Mesh;

    /// <summary>
    /// The message carries both numbers because Assert.True alone would report only a failed
    /// condition.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void Near(Vector4 expected, Vector4 actual)
    {
        Near(expected.x, actual.x); Near(expected.y, actual.y); Near(expected.z, actual.z); Near(expected.w, actual.w);
    }

    /// <summary>The mesh's bounds (xMin, yMin, xMax, yMax) and its uv0 bounds.</summary>
    private static (Vector4 Pos, Vector4 Uv) Bounds(Mesh m) => (
        new Vector4(m.Positions.Min(p => p.x), m.Positions.Min(p => p.y), m.Positions.Max(p => p.x), m.Positions.Max(p => p.y)),
        new Vector4(m.Uv0.Min(u => u.x), m.Uv0.Min(u => u.y), m.Uv0.Max(u => u.x), m.Uv0.Max(u => u.y)));

    /// <summary>
    /// Expected windows are xMin, yMin, xMax, yMax in texture uvs. For "square centre" the 200 ×
    /// 100 sprite is cropped to 100 × 100, texels 50..150 across; divided by the texture's 200 that
    /// gives 0.25..0.75, and the full height gives 100 / 200 = 0.5. "Offset half" moves that window
    /// by 50 texels, to 100..200, so it ends at the sprite's right edge.
    /// </summary>
    public static TheoryData<string, VxImageBase.ShapeType, VxImageBase.ShapeAnchors, float, float, int, int, float[]> Windows => new()
    {
        // name, shape, anchors, scale, offset x, texture width, texture height, expected uv window
        { "square centre", VxImageBase.ShapeType.Square, VxImageBase.ShapeAnchors.Center, 1, 0, 200, 200, new[] { 0.25f, 0, 0.75f, 0.5f } },
        { "square top left", VxImageBase.ShapeType.Square, VxImageBase.ShapeAnchors.TopLeft, 1, 0, 200, 200, new[] { 0f, 0, 0.5f, 0.5f } },
        // A wide texture: the crop is measured in the texture's own width units.
        { "square on a wide texture", VxImageBase.ShapeType.Square, VxImageBase.ShapeAnchors.Center, 1, 0, 400, 100, new[] { 0.125f, 0, 0.375f, 1 } },
        { "scale half centre", VxImageBase.ShapeType.None, VxImageBase.ShapeAnchors.Center, 0.5f, 0, 200, 100, new[] { 0.25f, 0.25f, 0.75f, 0.75f } },
        { "scale half bottom right", VxImageBase.ShapeType.None, VxImageBase.ShapeAnchors.BottomRight, 0.5f, 0, 200, 100, new[] { 0.5f, 0, 1, 0.5f } },
        { "scale one", VxImageBase.ShapeType.None, VxImageBase.ShapeAnchors.TopRight, 1, 0, 200, 100, new[] { 0f, 0, 1, 1 } },
        { "offset half", VxImageBase.ShapeType.Square, VxImageBase.ShapeAnchors.Center, 1, 0.5f, 200, 200, new[] { 0.5f, 0, 1f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Shape_windows(string name, VxImageBase.ShapeType shape, VxImageBase.ShapeAnchors anchors, float scale, float offsetX, int texW, int texH, float[] expected)
    {
        // The name only labels the case in the test report; the discard keeps the parameter used.
        _ = name;
        var f = new ImageFixture();
        // The sprite is 200 × 100 texels at the texture's bottom left (the whole texture when it is 200 × 100).
        var sprite = MakeSprite(texW, texH, new Rect(0, 0, 200, 100));
        var img = Show(f, sprite, new Vector2(100, 100), setUp: im =>
        {
            im.m_ShapeType = shape; im.m_ShapeAnchors = anchors; im.m_ShapeScale = scale; im.m_ShapeAnchorsOffSet = new Vector2(offsetX, 0);
        });
        var (pos, uv) = Bounds(MeshOf(img));
        Near(new Vector4(expected[0], expected[1], expected[2], expected[3]), uv);
        // Square and plain quads cover the rect here (the sprite's aspect is not preserved).
        Near(new Vector4(-50, -50, 50, 50), pos);
        // Four shared vertices and two triangles: a crop changes the uvs, not the topology.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, MeshOf(img).Indices);
    }

    /// <summary>
    /// The rect is 2:1 and the sprite 1:1. Cutting vertically keeps 50 of the 100 rows: 0.25..0.75
    /// from the centre, 0.5..1 from the top. Cutting horizontally would need 200 columns to match
    /// the rect, more than the sprite has, so the whole sprite is expected.
    /// </summary>
    [Theory]
    [InlineData(VxImageBase.CutMode.Vertical, VxImageBase.ShapeAnchors.Center, 0f, 0.25f, 1f, 0.75f)]
    [InlineData(VxImageBase.CutMode.Vertical, VxImageBase.ShapeAnchors.Top, 0f, 0.5f, 1f, 1f)]
    [InlineData(VxImageBase.CutMode.Horizontal, VxImageBase.ShapeAnchors.Center, 0f, 0f, 1f, 1f)]
    public void Rectangle_shape_cuts_the_other_axis(VxImageBase.CutMode mode, VxImageBase.ShapeAnchors anchors, float x0, float y0, float x1, float y1)
    {
        var f = new ImageFixture();
        var img = Show(f, MakeSprite(100, 100, new Rect(0, 0, 100, 100)), new Vector2(100, 50), setUp: im =>
        {
            im.m_ShapeType = VxImageBase.ShapeType.Rectangle; im.m_RectangleShape_CutMode = mode; im.m_ShapeAnchors = anchors;
        });
        Near(new Vector4(x0, y0, x1, y1), Bounds(MeshOf(img)).Uv);
    }

    /// <summary>
    /// A full circle has one centre vertex plus one rim vertex per segment, and its last triangle
    /// returns to the first rim vertex: 25 segments give 26 vertices and 25 triangles. A partial
    /// fan stays open: half of 25 is cut to 12 rim vertices, so 13 vertices and 11 triangles.
    /// </summary>
    [Theory]
    [InlineData(25, 1f, 26, 25)]
    [InlineData(25, 0.5f, 13, 11)]
    [InlineData(0, 1f, 2, 1)]   // fewer than one segment counts as one
    [InlineData(-3, 1f, 2, 1)]
    public void Circle_fans(int segments, float fill, int vertices, int triangles)
    {
        var f = new ImageFixture();
        var img = Show(f, MakeSprite(16, 16, new Rect(0, 0, 16, 16)), new Vector2(100, 100), setUp: im =>
        {
            im.m_ShapeType = VxImageBase.ShapeType.Circle; im.m_CircleShape_Segements = segments; im.m_CircleShape_FillPercent = fill;
        });
        var m = MeshOf(img);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles * 3, m.Indices.Count);
        // With one segment there are two vertices for a triangle's three indices, so an index must
        // repeat; this check makes sure that it does not point past the end instead.
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        // The closing triangle joins the last rim vertex, 25, to the centre, 0, and the first rim
        // vertex, 1.
        if (segments == 25 && fill == 1f) Assert.Equal(new[] { 25, 0, 1 }, m.Indices.TakeLast(3));
        Near(50f, m.Positions[1].x); // the rim starts on the positive x axis at the radius
        Near(0.5f, m.Uv0[0].x);
    }

    /// <summary>
    /// The padding is left, bottom, right, top, and 80 + 10 + 10 by 95 + 0 + 5 restores a 100 × 100
    /// frame. The drawn quad is the rect less those margins: −50 + 10 = −40 at the left and 50 − 5
    /// = 45 at the top.
    /// </summary>
    [Fact]
    public void Padding_restores_the_untrimmed_frame_for_simple_filled_and_native_size()
    {
        var f = new ImageFixture();
        var sprite = MakeSprite(80, 95, new Rect(0, 0, 80, 95), ppu: 100);
        var padding = new Vector4(10, 0, 10, 5);
        var img = Show(f, sprite, new Vector2(100, 100), padding);
        Near(new Vector4(-40, -50, 40, 45), Bounds(MeshOf(img)).Pos);

        img.Type = Image.ImageType.Filled; img.FillMethod = Image.FillMethodType.Horizontal; img.FillAmount = 0.5f;
        f.Driver.Step();
        // Half of the trimmed width of 80 is filled, from −40 to 0. Filling half of the full
        // 100-unit frame would also end at 0 here, so the left edge at −40 is what shows the
        // padding was applied.
        Near(new Vector4(-40, -50, 0, 45), Bounds(MeshOf(img)).Pos);

        img.Type = Image.ImageType.Simple;
        // A size that matches neither expected result, so 100 × 100 can only come from
        // SetNativeSize.
        img.RectTransform.SizeDelta = new Vector2(10, 10);
        img.SetNativeSize();
        Assert.Equal(new Vector2(100, 100), img.RectTransform.SizeDelta);
        img.m_UseSpritePacker = true;
        img.SetNativeSize();
        Assert.Equal(new Vector2(80, 95), img.RectTransform.SizeDelta);
        f.Driver.Step();
        Near(new Vector4(-40, -47.5f, 40, 47.5f), Bounds(MeshOf(img)).Pos); // the toolkit's mesh: no padding

        // Not while the boot object is off, and never for a URL picture.
        img.m_UseSpritePacker = false;
        ImageFixture.BootRunning(false);
        Assert.Equal(Vector4.zero, img.GetPadding());
        // Boot is switched on again so that the URL flag alone explains the second zero.
        ImageFixture.BootRunning();
        img.m_IsUrl = true;
        Assert.Equal(Vector4.zero, img.GetPadding());
    }

    [Fact]
    public void Sliced_measures_its_slices_from_the_untrimmed_edges()
    {
        var f = new ImageFixture();
        var sprite = MakeSprite(16, 16, new Rect(0, 0, 16, 16), ppu: 100, border: new Vector4(4, 4, 4, 4));
        var img = Show(f, sprite, new Vector2(100, 100), new Vector4(2, 0, 2, 0), im => im.Type = Image.ImageType.Sliced);
        var m = MeshOf(img);
        // Nine slices with four vertices each; neighbouring slices do not share vertices.
        Assert.Equal(36, m.VertexCount);
        var xs = m.Positions.Select(p => p.x).Distinct().OrderBy(x => x).ToArray();
        // The 2-unit side margins move the outer edges from ±50 to ±48, and the 4-unit borders are
        // measured inwards from there, to ±44.
        Assert.Equal(new[] { -48f, -44f, 44f, 48f }, xs);

        // A rect narrower than its padding draws nothing.
        VxImageBase.SetPaddingConfig(new Dictionary<string, Vector4> { ["s"] = new Vector4(60, 0, 60, 0) });
        // Replacing the table is followed by an explicit dirty mark so that the next step
        // regenerates the mesh. The margins now add up to 120 units on a rect of 100.
        img.SetVerticesDirty();
        f.Driver.Step();
        Assert.Equal(0, MeshOf(img).VertexCount);
    }

    [Theory]
    [InlineData(100f, 20f, new[] { -48f, -28f, -8f, 12f, 32f })]   // 1 pixel per unit: period = 16 + 2 + 2
    [InlineData(200f, 10f, new[] { -49f, -39f, -29f, -19f, -9f, 1f, 11f, 21f, 31f, 41f })] // 2 pixels per unit: everything halves
    public void Tiled_borderless_sprites_keep_their_margins_as_gaps(float spritePpu, float period, float[] tileLefts)
    {
        var f = new ImageFixture();
        var sprite = MakeSprite(16, 16, new Rect(0, 0, 16, 16), ppu: spritePpu);
        var img = Show(f, sprite, new Vector2(100, 16), new Vector4(2, 0, 2, 0), im => im.Type = Image.ImageType.Tiled);
        // Each tile is a quad of four vertices, so every fourth one is the first corner of a tile.
        // At 200 pixels per unit a tile is 8 units high and the 16-unit rect holds two rows;
        // Distinct folds their equal columns together. The list is not sorted, so tiles must also
        // come out from left to right.
        var lefts = MeshOf(img).Positions.Select(p => p.x).Where((_, i) => i % 4 == 0).Distinct().ToArray();
        Assert.Equal(tileLefts, lefts);
        Near(period, lefts[1] - lefts[0]);
    }

    /// <summary>
    /// At this density the 14-texel centre of the sprite measures 0.14 units, so a 2000-unit rect
    /// would take more than 14,000 tiles along each axis. The vertex count has to stay bounded
    /// while the mesh still reaches all four edges of the rect.
    /// </summary>
    [Fact]
    public void Tiny_tiles_are_enlarged_so_the_mesh_fits()
    {
        var f = new ImageFixture();
        var sprite = MakeSprite(16, 16, new Rect(0, 0, 16, 16), ppu: 10000, border: new Vector4(1, 1, 1, 1));
        var img = Show(f, sprite, new Vector2(2000, 2000), setUp: im => im.Type = Image.ImageType.Tiled);
        var m = MeshOf(img);
        Assert.InRange(m.VertexCount, 4, 64000);
        Near(new Vector4(-1000, -1000, 1000, 1000), Bounds(m).Pos);
    }

    [Theory]
    [InlineData(true, "Flip", true)]
    [InlineData(true, "Untagged", false)]
    [InlineData(false, "Flip", false)]
    public void Right_to_left_mirrors_flip_tagged_images(bool rtl, string tag, bool flipped)
    {
        var f = new ImageFixture(rtl);
        var sprite = MakeSprite(16, 16, new Rect(0, 0, 16, 16));
        var img = Show(f, sprite, new Vector2(100, 50), setUp: im => im.SceneObject.Tag = tag);
        var m = MeshOf(img);
        Near(flipped ? 50 : -50, m.Positions[0].x);
        // Negating x turns the winding of a triangle round, so the mirrored mesh lists each
        // triangle backwards: 0, 1, 2 becomes 2, 1, 0. Vertex order itself is unchanged, which is
        // why vertex 0 moves from −50 to 50.
        Assert.Equal(flipped ? new[] { 2, 1, 0, 0, 3, 2 } : new[] { 0, 1, 2, 2, 3, 0 }, m.Indices);
        Near(0f, m.Uv0[0].x); // the texture stays with its vertex

        // The toolkit's own generation is mirrored too.
        img.m_UseSpritePacker = true;
        img.SetVerticesDirty();
        f.Driver.Step();
        Near(flipped ? 50 : -50, MeshOf(img).Positions[0].x);
    }

    // ---- the mirror ----

    private static (VxImage Img, UIMirror Mirror) Mirrored(ImageFixture f, Sprite sprite, Vector2 size, UIMirror.MirrorType type, Image.ImageType imageType = Image.ImageType.Simple)
    {
        ImageFixture.BootRunning();
        VxImage? img = null;
        UIMirror? mirror = null;
        f.Add<VxImage>("img", size, setUp: im =>
        {
            img = im;
            im.Sprite = sprite; im.Type = imageType;
            mirror = im.SceneObject.AddComponent<UIMirror>();
            mirror.m_MirrorType = type;
        });
        f.Driver.Step();
        return (img!, mirror!);
    }

    /// <summary>
    /// The mirror works on a triangle list, so a quad counts six vertices instead of four. One axis
    /// doubles that to 12, both axes give 24. The overall bounds stay those of the rect, because
    /// the picture is squeezed before it is copied.
    /// </summary>
    [Theory]
    [InlineData(UIMirror.MirrorType.Horizontal, 12)]
    [InlineData(UIMirror.MirrorType.Vertical, 12)]
    [InlineData(UIMirror.MirrorType.Quarter, 24)]
    public void Simple_images_are_squeezed_and_mirrored(UIMirror.MirrorType type, int vertices)
    {
        var f = new ImageFixture();
        var (img, _) = Mirrored(f, MakeSprite(16, 16, new Rect(0, 0, 16, 16)), new Vector2(100, 50), type);
        var m = MeshOf(img);
        Assert.Equal(vertices, m.VertexCount);
        // The squeezed original comes first and its copy follows, so the two halves can be checked
        // by position in the list.
        var first = m.Positions.Take(6).ToList();
        if (type == UIMirror.MirrorType.Horizontal)
        {
            Assert.Equal((-50f, 0f), (first.Min(p => p.x), first.Max(p => p.x)));
            var copy = m.Positions.Skip(6).ToList();
            Assert.Equal((0f, 50f), (copy.Min(p => p.x), copy.Max(p => p.x)));
            // The copy keeps the texture: its right edge shows the left edge of the picture.
            int right = 6 + copy.FindIndex(p => p.x == 50f);
            Near(0f, m.Uv0[right].x);
        }
        Near(new Vector4(-50, -25, 50, 25), Bounds(m).Pos);
    }

    [Fact]
    public void A_sliced_border_wider_than_half_collapses_onto_the_centre_and_degenerate_triangles_go()
    {
        var f = new ImageFixture();
        var sprite = MakeSprite(16, 16, new Rect(0, 0, 16, 16), ppu: 100, border: new Vector4(12, 2, 2, 2));
        var (img, _) = Mirrored(f, sprite, new Vector2(20, 10), UIMirror.MirrorType.Horizontal, Image.ImageType.Sliced);
        var m = MeshOf(img);
        // Nine slices as a triangle list are 54 vertices, 108 with the copy. The left border of 12
        // exceeds the 10-unit half of the rect, so some slices lose their width and the count must
        // fall below 108 without reaching zero.
        Assert.True(m.VertexCount > 0 && m.VertexCount < 2 * 54);
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            Assert.False(a == b || b == c || a == c, "degenerate triangle left");
        }
        // Original and copy hold equally many vertices, the original first; each must stay on its
        // own side of the centre line at 0, within rounding.
        int half = m.VertexCount / 2;
        Assert.All(m.Positions.Take(half), p => Assert.True(p.x <= 0.0001f));
        Assert.All(m.Positions.Skip(half), p => Assert.True(p.x >= -0.0001f));
    }

    [Fact]
    public void A_sliced_left_border_keeps_its_width()
    {
        var f = new ImageFixture();
        var sprite = MakeSprite(16, 16, new Rect(0, 0, 16, 16), ppu: 100, border: new Vector4(4, 4, 4, 4));
        var (img, _) = Mirrored(f, sprite, new Vector2(100, 20), UIMirror.MirrorType.Horizontal, Image.ImageType.Sliced);
        var xs = MeshOf(img).Positions.Select(p => p.x).Distinct().OrderBy(x => x).ToArray();
        // Left border column −50..−46 kept; the rest squeezed into the left half; then mirrored.
        Assert.Equal(new[] { -50f, -46f, -2f, 0f, 2f, 46f, 50f }, xs);
    }

    [Fact]
    public void Tiled_images_mirror_every_second_tile()
    {
        var f = new ImageFixture();
        var (img, _) = Mirrored(f, MakeSprite(16, 16, new Rect(0, 0, 16, 16)), new Vector2(48, 16), UIMirror.MirrorType.Horizontal, Image.ImageType.Tiled);
        var m = MeshOf(img);
        Assert.Equal(18, m.VertexCount); // three tiles, two triangles each, as a triangle list
        for (int t = 0; t < 3; t++)
        {
            var tile = Enumerable.Range(t * 6, 6).ToList();
            var leftmost = tile.OrderBy(i => m.Positions[i].x).First();
            // At its left edge a plain tile shows u = 0 and a mirrored one u = 1, so the three
            // tiles must read 0, 1, 0. Position is searched for because mirroring may change which
            // vertex is leftmost.
            Near(t == 1 ? 1f : 0f, m.Uv0[leftmost].x);
        }
    }

    [Fact]
    public void Native_size_doubles_the_mirrored_axes_and_an_unchanged_type_rebuilds_nothing()
    {
        var f = new ImageFixture();
        var (img, mirror) = Mirrored(f, MakeSprite(64, 32, new Rect(0, 0, 64, 32)), new Vector2(10, 10), UIMirror.MirrorType.Quarter);
        img.SetNativeSizeEx();
        Assert.Equal(new Vector2(128, 64), img.RectTransform.SizeDelta);
        // Lets the rebuild caused by the new size finish before the counter is read; otherwise it
        // would be counted against the setter below.
        f.Driver.Step();
        int builds = GraphicRegistry.GeometryBuilds;
        mirror.mirrorType = UIMirror.MirrorType.Quarter;
        f.Driver.Step();
        Assert.Equal(builds, GraphicRegistry.GeometryBuilds);
        img.SetMirror(false);
        f.Driver.Step();
        // Four vertices mean the plain indexed quad is back, not the mirror's triangle list.
        Assert.Equal(4, MeshOf(img).VertexCount);
    }
}
