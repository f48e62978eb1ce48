/*
 * Follows images as they ask the sprite module for atlas sprites and URL pictures, and checks what
 * they show, which requests reach the source and who is recorded as a sprite user. Start prepares
 * a module with two atlases and chooses whether the source answers at once or holds its answers.
 * In deferred mode nothing arrives until Flush, or FlushPictures for pictures alone, so a test can
 * withdraw requests or destroy images in between. Request lists are compared whole or counted,
 * which exposes duplicate loads as well as missing ones.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The image widget's states against a sprite module whose atlases and pictures arrive at once or later.</summary>
public class VxImageTests
{
    /// <summary>
    /// Both atlases are registered before the module is initialised, and Deferred is set only
    /// afterwards, so it governs the requests made by the test and not those of the module's start.
    /// </summary>
    private static (ImageFixture f, AtlasData a, AtlasData b) Start(bool deferred)
    {
        var f = new ImageFixture();
        var a = f.Atlas("A", "a1", "a2");
        var b = f.Atlas("B", "b1");
        f.InitModule();
        f.Source.AtlasRequests.Clear(); // the emoji atlas request of the module's start
        f.Source.Deferred = deferred;
        return (f, a, b);
    }

    /// <summary>
    /// Both cases must end in the same state. The deferred one additionally checks the waiting
    /// period, in which the image stays hidden without a sprite.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_name_shows_its_atlas_sprite_now_or_when_the_atlas_arrives(bool deferred)
    {
        var (f, _, _) = Start(deferred);
        var img = f.Image();
        f.Driver.Step();
        Assert.True(img.m_Cull); // dynamic and empty: hidden
        img.SetSpriteName("a2");
        if (deferred)
        {
            Assert.True(img.m_Cull);
            Assert.Null(img.Sprite);
            Assert.True(f.Module.IsAtlasLoading("A"));
            f.Source.Flush();
        }
        Assert.False(img.m_Cull);
        Assert.Equal("a2", img.Sprite!.Name);
        Assert.Equal("a2", img.m_SpriteName);
        Assert.Equal("A", img.material.Name);
        Assert.Equal(new[] { "ui/atlas_tp/A" }, f.Source.AtlasRequests);
        var atlas = f.Module.FindAtlasData("A")!;
        // The user record ties the image to the sprite name it shows. The sweep relies on these
        // records to tell which atlases are still in use, so a missing or doubled one would matter
        // later.
        Assert.Single(atlas.SpriteUsers!, u => u.name == "a2" && ReferenceEquals(u.user, img));
        f.Driver.Step();
        Assert.Equal(4, img.CanvasRenderer.Mesh.VertexCount);

        // The same name again releases and requests nothing.
        img.SetSpriteName("a2");
        Assert.Single(f.Source.AtlasRequests);
        Assert.Single(atlas.SpriteUsers!);

        // A sprite of the loaded atlas: the old record goes, the new one comes.
        img.SetSpriteName("a1");
        Assert.Equal("a1", img.Sprite!.Name);
        // Comparing the whole list shows both halves of the change: "a1" was added and "a2" is
        // gone.
        Assert.Equal(new[] { "a1" }, atlas.SpriteUsers!.Select(u => u.name));

        // An empty name clears everything and hides.
        img.SetSpriteName("");
        Assert.True(img.m_Cull);
        Assert.Null(img.Sprite);
        Assert.Equal("", img.m_SpriteName);
        Assert.Equal("", img.DynSpriteName);
        Assert.Same(Graphic.DefaultGraphicMaterial, img.material);
        Assert.Empty(atlas.SpriteUsers!);
    }

    /// <summary>
    /// Three images ask for atlas A, yet the source sees one request for it. By the time the answer
    /// comes, one image is destroyed and another has moved on to B, so only the first may receive a
    /// sprite and leave a user record on A.
    /// </summary>
    [Fact]
    public void Two_images_share_one_load_and_a_destroyed_or_withdrawn_one_gets_no_answer()
    {
        var (f, _, _) = Start(deferred: true);
        var first = f.Image("first");
        var gone = f.Image("gone");
        var changer = f.Image("changer");
        f.Driver.Step();
        first.SetSpriteName("a1");
        gone.SetSpriteName("a2");
        changer.SetSpriteName("a1");
        changer.SetSpriteName("b1"); // withdraws its A request
        // Destroyed while its request is still waiting, so the answer has to skip it.
        EngineObject.DestroyImmediate(gone.SceneObject);
        Assert.Equal(new[] { "ui/atlas_tp/A", "ui/atlas_tp/B" }, f.Source.AtlasRequests);
        f.Source.Flush();
        Assert.Equal("a1", first.Sprite!.Name);
        Assert.Equal("b1", changer.Sprite!.Name);
        Assert.Equal(new[] { "a1" }, f.Module.FindAtlasData("A")!.SpriteUsers!.Select(u => u.name));
    }

    [Fact]
    public void An_unlisted_name_keeps_the_old_sprite_and_a_name_missing_from_its_atlas_hides_the_image()
    {
        var (f, a, _) = Start(deferred: false);
        var img = f.Image();
        img.SetSpriteName("a1");
        img.SetSpriteName("nowhere");
        Assert.Equal(1, f.Log.Count(LogKind.Error, "没有找到图集信息，spriteName:nowhere"));
        Assert.False(img.m_Cull);
        Assert.Equal("a1", img.Sprite!.Name);
        // The requested name is remembered although the visible sprite did not change, so
        // DynSpriteName and Sprite can disagree after a failed lookup.
        Assert.Equal("nowhere", img.DynSpriteName);

        // The table says A holds "ghost", the atlas does not: nothing to show, so nothing drawn.
        f.Module.AddSpriteAtlasInfo("ghost", "A");
        img.SetSpriteName("ghost");
        Assert.Null(img.Sprite);
        Assert.True(img.m_Cull);
        f.Driver.Step();
        // The image is the only graphic placed by this test, so a culled image has to leave no
        // batch at all.
        Assert.Empty(UIRenderer.DrawLists.SelectMany(l => l.Batches));
    }

    [Fact]
    public void Showing_an_image_that_was_rebuilt_while_hidden_rebuilds_it_once()
    {
        var (f, _, _) = Start(deferred: false);
        var img = f.Image();
        img.SetSpriteName("a1");
        f.Driver.Step();
        // The counter is global to the registry, so the test compares differences and not absolute
        // counts.
        int builds = GraphicRegistry.GeometryBuilds;
        img.m_Cull = true;
        img.Color = Color.red; // a rebuild while hidden: skipped
        f.Driver.Step();
        Assert.Equal(builds, GraphicRegistry.GeometryBuilds);
        img.m_Cull = false;
        f.Driver.Step();
        // Exactly one build makes up for the colour change that was skipped; without it the image
        // would reappear with its old mesh.
        Assert.Equal(builds + 1, GraphicRegistry.GeometryBuilds);
        img.m_Cull = true; img.m_Cull = false; // nothing rebuilt while hidden this time
        f.Driver.Step();
        Assert.Equal(builds + 1, GraphicRegistry.GeometryBuilds);
    }

    private static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D("pic", w, h);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The URL request also names "a1" as a default to show meanwhile. Whichever answer comes
    /// first, the picture has to win and the default's user record on the atlas has to be gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_url_picture_replaces_the_default_and_a_late_atlas_answer_does_not_overwrite_it(bool atlasFirst)
    {
        var (f, _, _) = Start(deferred: true);
        f.Source.Pictures["http://x/p.png"] = Picture(64, 64);
        var img = f.Image();
        img.SetSpriteUrl("http://x/p.png", "a1", "");
        Assert.True(img.IsLoadingUrl);
        if (atlasFirst) f.Source.Flush(); // the atlas, then the picture
        else
        {
            f.Source.FlushPictures();
            // FlushPictures answered the picture alone; the atlas must still be missing here or
            // the late-arrival case would not be tested.
            Assert.False(f.Module.FindAtlasData("A") != null);
            f.Source.Flush(); // the atlas arrives late: the withdrawn default never applies
        }
        Assert.True(img.m_IsUrl);
        Assert.False(img.IsLoadingUrl);
        // The sprite leaves out one texel on each side of the picture: 64 − 2 = 62.
        Assert.Equal(new Vector2(62, 62), img.Sprite!.Rect.size);
        Assert.Equal(atlasFirst ? "a1" : "", img.m_SpriteName); // the name of the default, when it was shown
        Assert.Equal("", img.DynSpriteName); // the default was released
        Assert.Empty(f.Module.FindAtlasData("A")!.SpriteUsers ?? Array.Empty<AtlasData.SpriteUser>());

        // The same URL again: nothing happens.
        img.SetSpriteUrl("http://x/p.png", "a1", "");
        Assert.Single(f.Source.PictureRequests);

        // The default's name leaves the picture for the atlas sprite.
        f.Source.Deferred = false;
        // Answers come at once from here on, so the sprite can be checked without another flush.
        img.SetSpriteName("a1");
        Assert.False(img.m_IsUrl);
        Assert.Equal("a1", img.Sprite!.Name);
    }

    [Fact]
    public void A_failed_url_keeps_the_default_and_can_be_tried_again()
    {
        var (f, _, _) = Start(deferred: false);
        var img = f.Image();
        img.SetSpriteUrl("http://x/bad.png", "a1", ""); // no picture: the download fails
        Assert.Equal(1, f.Log.Count(LogKind.Warning, "图片下载失败"));
        Assert.Equal("a1", img.Sprite!.Name);
        Assert.False(img.m_IsUrl);
        f.Source.Pictures["http://x/bad.png"] = Picture(8, 8);
        img.SetSpriteUrl("http://x/bad.png", "a1", "");
        // The second request shows that a failure is not remembered as the result for this URL.
        // The 8 × 8 picture then gives a sprite of 6 × 6.
        Assert.Equal(2, f.Source.PictureRequests.Count);
        Assert.True(img.m_IsUrl);
        Assert.Equal(new Vector2(6, 6), img.Sprite!.Rect.size);
    }

    [Fact]
    public void One_download_serves_every_request_of_a_url_and_withdrawn_requests_are_not_answered()
    {
        var (f, _, _) = Start(deferred: true);
        f.Source.Pictures["u"] = Picture(16, 16);
        var a = f.Image("a");
        var b = f.Image("b");
        a.SetSpriteUrl("u", "", "");
        b.SetSpriteUrl("u", "", "");
        // Withdrawing one of two waiting requests must neither cancel the shared download nor let
        // its result reach this image.
        b.StopCurrLoadingUrl();
        Assert.Equal(new[] { "u" }, f.Source.PictureRequests);
        f.Source.Flush();
        Assert.True(a.m_IsUrl);
        Assert.False(b.m_IsUrl);
        Assert.Null(b.Sprite);

        // Cached weakly: the next request is answered at once while the sprite lives.
        var c = f.Image("c");
        c.SetSpriteUrl("u", "", "");
        // The source is still deferred and nothing is flushed here, so the sprite can only have
        // come from the cache. Image a holds the sprite and so keeps the weak entry alive.
        Assert.Same(a.Sprite, c.Sprite);
        Assert.Single(f.Source.PictureRequests);

        // Every request withdrawn: no sprite is made.
        f.Source.Pictures["v"] = Picture(16, 16);
        a.SetSpriteUrl("v", "", "");
        a.StopCurrLoadingUrl();
        f.Source.Flush();
        Assert.Equal(0, f.Module.PendingUrlCount("v"));
        // Image a was showing the picture of "u" before it asked for "v", so the flag also shows
        // that the earlier picture has been left.
        Assert.False(a.m_IsUrl);

        // A picture too small for its border is a failure.
        f.Source.Pictures["tiny"] = Picture(2, 2);
        // A 2 × 2 picture leaves 2 − 2 = 0 texels once the border is taken off.
        a.SetSpriteUrl("tiny", "", "");
        f.Source.Flush();
        Assert.False(a.m_IsUrl);
    }

    [Fact]
    public void The_sweep_drops_every_dead_user_and_forgets_atlases_nobody_shows()
    {
        var (f, _, _) = Start(deferred: false);
        var images = Enumerable.Range(0, 4).Select(i => f.Image("i" + i)).ToList();
        foreach (var im in images) im.SetSpriteName("a1");
        var b = f.Image("b");
        b.SetSpriteName("b1");
        // Dead users on both sides of a living one.
        EngineObject.DestroyImmediate(images[0].SceneObject);
        EngineObject.DestroyImmediate(images[2].SceneObject);
        EngineObject.DestroyImmediate(images[3].SceneObject);
        EngineObject.DestroyImmediate(b.SceneObject);
        // Eleven seconds are enough for a sweep to have run. Atlas A survives through its one
        // living user, while B has lost its only one.
        f.Driver.StepSeconds(11);
        Assert.Equal(new[] { "ui/atlas_tp/B" }, f.Source.Unloaded.Where(p => p != "ui/atlas_tp/emoji"));
        var a = f.Module.FindAtlasData("A")!;
        Assert.Single(a.SpriteUsers!);
        Assert.Null(f.Module.FindAtlasData("B"));

        // A forgotten atlas loads again on the next request.
        f.Image("again").SetSpriteName("b1");
        Assert.Equal(2, f.Source.AtlasRequests.Count(p => p == "ui/atlas_tp/B"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_throwing_callback_is_logged_and_the_other_requests_still_run(bool deferred)
    {
        var (f, _, _) = Start(deferred);
        var img = f.Image();
        var other = f.Image("other");
        // When answers come at once, the exception must not escape this call, or the next line
        // would not run. When they are deferred, both requests wait for atlas A, and the throwing
        // one must not stop the other from being answered.
        f.Module.GetAtlasData("a1", _ => throw new InvalidOperationException("boom"), img);
        other.SetSpriteName("a2");
        f.Source.Flush();
        Assert.Equal(1, f.Log.Count(LogKind.Error, "boom"));
        Assert.Equal("a2", other.Sprite!.Name);
    }

    [Fact]
    public void The_padding_table_fills_the_maps_and_a_later_atlas_wins()
    {
        var f = new ImageFixture();
        var pd = new PaddingData();
        // Any non-zero component counts as padding, even 0.001 in the last place, so "t" goes to
        // the padded list while "s" with four zeros does not.
        pd.AddAtlasEx("X", false, new[] { "s", "t" }, new[] { Vector4.zero, new Vector4(0, 0, 0, 0.001f) });
        pd.AddAtlasEx("Y", false, new[] { "s" }, new[] { new Vector4(1, 2, 3, 4) });
        Assert.Equal(new[] { "s" }, pd.atlas[0].spritesNoPadding);
        Assert.Equal("t", pd.atlas[0].spritesHavePadding.Single().name);
        f.Module.InitDataFromPaddingData(pd);
        // Sprite "s" is in both atlases. The entry of Y, added later, decides both its atlas name
        // and its padding.
        Assert.Equal("Y", f.Module.GetAtlasName("s"));
        Assert.Equal("X", f.Module.GetAtlasName("t"));
        Assert.Equal(new Vector4(1, 2, 3, 4), VxImageBase.m_spritePaddings!["s"]);
        Assert.Equal(2, AtlasConfig.GetAtlasAphlaScale("alliance_n_flag"));
        Assert.Equal(1, AtlasConfig.GetAtlasAphlaScale("other"));
        pd.RemoveAtlasItem("X");
        Assert.Equal(new[] { "Y" }, pd.atlas.Select(a => a.name));
    }

    [Fact]
    public void Atlas_references_move_with_their_images()
    {
        var (f, a, b) = Start(deferred: false);
        var holder = f.Add<AtlasReference>("holder", new Vector2(10, 10));
        var img = f.Add<VxImage>("img", new Vector2(10, 10), holder);
        Assert.Same(holder, img.GetAtlasReference());
        // An image holds one reference at a time: adding b for the same image releases a, which
        // leaves the counts at 0 and 1.
        holder.AddRef(img, a);
        holder.AddRef(img, b);
        Assert.Equal((0, 1), (a.ReferenceCount, b.ReferenceCount));
        // Only the component is destroyed, not its scene object, and that alone must give back the
        // reference on b.
        EngineObject.DestroyImmediate(holder);
        Assert.Equal(0, b.ReferenceCount);
    }
}
