/*
 * Tests atlases from loose pictures to a sprite shown by an image. The first two tests build small
 * textures with Picture: one checks the geometry that Pack returns, the other writes atlases under
 * a temporary root and packs that into bundles. The last test packs the content directory found by
 * ContentBundles, hands the bundles to LoadFixture, and pumps the shared sprite module until it
 * and the image have what they need.
 */
using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Tests;

/// <summary>Atlases as BundleTool packs them: the packer's output, and the content's atlases loaded through the load module.</summary>
public class SpriteAtlasBundleTests
{
    /// <summary>
    /// Both corners are inclusive, so x 3..14 fills 12 columns. Pixels outside the rectangle are
    /// left untouched, and the trimming test relies on them counting as empty.
    /// </summary>
    private static Texture2D Picture(int w, int h, int x0, int y0, int x1, int y1, Color32 c)
    {
        var t = new Texture2D("p", w, h);
        for (int y = y0; y <= y1; y++) for (int x = x0; x <= x1; x++) t.SetPixel32(x, y, c);
        t.Apply();
        return t;
    }

    [Fact]
    public void Pictures_are_trimmed_packed_and_keep_their_margins_borders_and_pivots()
    {
        HeadlessDriver.Start();
        var red = new Color32(255, 0, 0, 255);
        var sources = new[]
        {
            // 20 × 10 picture whose opaque part is x 3..14, y 2..9: margins left 3, bottom 2, right 5, top 0.
            new AtlasBuilder.Source("a", Picture(20, 10, 3, 2, 14, 9, red), new Vector4(5, 4, 6, 1), new Vector2(0.5f, 0.5f)),
            new AtlasBuilder.Source("b", Picture(8, 8, 0, 0, 7, 7, new Color32(0, 0, 255, 255)), Vector4.zero, new Vector2(0, 0)),
        };
        var atlas = AtlasBuilder.Pack(sources, new AtlasBuilder.Options { Gap = 2 });
        var a = atlas.Sprites.Single(s => s.Name == "a");
        // Columns 3..14 give 12 and rows 2..9 give 8, so the sprite's size is that of its opaque
        // part.
        Assert.Equal((12, 8), (a.Width, a.Height));
        Assert.Equal(new Vector4(3, 2, 5, 0), a.Padding);
        // Side by side this is 5 - 3, 4 - 2, 6 - 5 and 1 - 0.
        Assert.Equal(new Vector4(2, 2, 1, 1), a.Border); // authored border less the trimmed margin
        // The authored pivot is a fraction of the whole 20 × 10 picture, which puts it at pixel
        // (10, 5). Taking off the left and bottom margins and dividing by the trimmed size gives
        // 7/12 and 3/8.
        Assert.Equal(new Vector2((10 - 3) / 12f, (5 - 2) / 8f), a.Pivot);
        var b = atlas.Sprites.Single(s => s.Name == "b");
        Assert.Equal(Vector4.zero, b.Padding);
        // Power-of-two texture; each sprite's pixels where its rectangle says, the gap holding extruded edges.
        Assert.True((atlas.Texture.Width & (atlas.Texture.Width - 1)) == 0 && (atlas.Texture.Height & (atlas.Texture.Height - 1)) == 0);
        Assert.Equal(red, atlas.Texture.GetPixel32(a.X, a.Y));
        Assert.Equal(red, atlas.Texture.GetPixel32(a.X + a.Width - 1, a.Y + a.Height - 1));
        Assert.Equal(red, atlas.Texture.GetPixel32(a.X - 1, a.Y));
        // Rectangles overlap when their spans cross on both axes; the strict comparisons let
        // touching edges pass.
        bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        Assert.False(overlap);

        Assert.Throws<InvalidDataException>(() => AtlasBuilder.Pack(new[] { sources[0], sources[0] }, new AtlasBuilder.Options()));
        // Trimmed, the sprites are 12 × 8 and 8 × 8. Side by side they need 20 columns, and
        // stacked they use all 16 rows with none left for a gap, so Pack must throw instead of
        // exceeding MaxSize.
        Assert.Throws<InvalidDataException>(() => AtlasBuilder.Pack(sources, new AtlasBuilder.Options { MaxSize = 16 }));
    }

    [Fact]
    public void Writing_an_atlas_keeps_the_other_atlases_of_the_padding_table()
    {
        HeadlessDriver.Start();
        var root = TestDirs.Make("vantor-atlas-");
        var opts = new AtlasBuilder.Options();
        var one = new[] { new AtlasBuilder.Source("x", Picture(4, 4, 1, 1, 2, 2, Color32.white), Vector4.zero, new Vector2(0.5f, 0.5f)) };
        var two = new[] { new AtlasBuilder.Source("y", Picture(4, 4, 0, 0, 3, 3, Color32.white), Vector4.zero, new Vector2(0.5f, 0.5f)) };
        AtlasBuilder.Write(root, "one", AtlasBuilder.Pack(one, opts), opts);
        AtlasBuilder.Write(root, "two", AtlasBuilder.Pack(two, opts), opts);
        // Writing "one" again after "two" catches both mistakes: a table that only appends would
        // list "one" twice, and one started afresh would lose "two".
        AtlasBuilder.Write(root, "one", AtlasBuilder.Pack(one, opts), opts); // rewritten, not repeated
        var bundles = ContentPacker.Pack(root);
        Assert.Contains(bundles, b => b.Name == "ui_atlas_tp_one.vantor3d");
        var padding = File.ReadAllText(Path.Combine(root, "ui/atlas_tp_padding/atlas_tp_padding.asset"));
        // Split returns one piece more than there are matches, hence the - 1.
        Assert.Equal(1, padding.Split("\"one\"").Length - 1);
        Assert.Contains("\"two\"", padding);
        Assert.Throws<ArgumentException>(() => AtlasBuilder.Write(root, "../evil", AtlasBuilder.Pack(one, opts), opts));
        Assert.False(File.Exists(Path.Combine(root, "ui/evil.png")));
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root. Looking for ui/atlas_tp, not just
    /// content/bundles, passes over a directory that has no atlases; running out of parents throws.
    /// </summary>
    private static string ContentBundles()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "bundles", "ui", "atlas_tp"))) return Path.Combine(d.FullName, "content", "bundles");
        throw new DirectoryNotFoundException("content/bundles not found above the test binaries");
    }

    [Fact]
    public void The_content_atlases_load_through_the_load_module_with_their_paddings_and_the_emoji()
    {
        var f = new LoadFixture();
        // The packed manifest bundle is left out because f.Manifest is given the names and
        // dependencies directly.
        var packed = ContentPacker.Pack(ContentBundles()).Where(b => b.Name != AssetBundleManifest.BundleName).ToList();
        foreach (var b in packed) LoadFixture.Ready(b.Name, b.Bytes);
        f.Manifest(packed.Select(b => (b.Name, b.Dependencies)).ToArray());
        var module = SpriteAssetMoudle.Instance;
        module.Init();
        // Loading goes on over several pumps, and the emoji material is waited for separately from
        // IsInit.
        f.Pump(() => module.IsInit && module.emojiMat != null);
        Assert.Equal("common", module.GetAtlasName("frame"));
        Assert.Equal(new[] { "1f600", "1f602", "2764" }, module.EmojiSprites.Select(s => s.Name));
        Assert.Equal("UI/Text Emoji", module.emojiMat!.ShaderName);
        Assert.NotNull(module.emojiMat.GetTexture("_EmojiTex"));

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Built inactive so that the transform is replaced and m_IsDynamic set before SetActive
        // turns the image on.
        var so = new SceneObject("img", active: false);
        so.ReplaceTransform<RectTransform>().SetParent(canvas.Transform, false);
        var img = so.AddComponent<VxImage>();
        img.m_IsDynamic = true;
        so.SetActive(true);
        img.SetSpriteName("frame");
        f.Pump(() => img.Sprite != null);
        Assert.Equal(new Vector4(6, 6, 6, 6), img.Sprite!.Border);
        Assert.Equal(new Vector2(24, 24), img.Sprite.Rect.size);
        Assert.Equal("UI/Default", img.material.ShaderName);
        Assert.Same(img.Sprite.Texture, img.material.MainTexture);
        Assert.False(img.m_Cull);

        ImageFixture.BootRunning();
        img.SetSpriteName("icon_circle");
        // No pump comes in between: the padding must be readable as soon as the name is set.
        Assert.Equal(new Vector4(4, 4, 4, 4), img.GetPadding());
        // Nobody shows the emoji atlas: the sweep lets it go.
        module.Sweep();
        Assert.Null(module.FindAtlasData("emoji"));
        // The image took its sprite from this atlas, so the same sweep must keep it.
        Assert.NotNull(module.FindAtlasData("common"));
    }
}
