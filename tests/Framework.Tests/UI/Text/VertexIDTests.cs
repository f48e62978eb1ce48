/*
 * Exercises the channel that lets a graphic change colour without rebuilding its mesh: after
 * enough changes it takes an id, writes it into its vertices, and from then on only updates its
 * entry in a shared colour buffer. The Graphic helper builds a rig, sets the switch and activates
 * a graphic; the tests then change its colour, force canvas updates and compare MeshVersion to
 * tell a rebuild from a buffer write. The switch, the ids in use, the buffer and the converter
 * table are static on VertexIDHelper, so checks for id 0 rely on no other graphic holding an id.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The vertex-id colour channel: ids, the pool, the colour buffer, mesh solving and converters.</summary>
public class VertexIDTests
{
    /// <summary>
    /// This shader's tag gives Uv1x, which is why the tests look for the id in the x of Uv1.
    /// </summary>
    private static readonly Material IdMaterial = new("UI/VertexID");

    /// <summary>
    /// The object stays inactive until the material and setUp have been applied, so the graphic's
    /// first build already sees them. The switch is set on every call because it is static and
    /// would otherwise carry over. The forced update leaves a finished mesh, so a MeshVersion read
    /// afterwards counts only what the test itself causes.
    /// </summary>
    private static (TextRig rig, T g) Graphic<T>(bool enabled, Material? material = null, Action<T>? setUp = null) where T : Graphic
    {
        var rig = new TextRig();
        VertexIDHelper.Enabled = enabled;
        var so = new SceneObject("g", active: false);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(rig.Canvas.Transform, false);
        rt.SizeDelta = new Vector2(200, 50);
        var g = so.AddComponent<T>();
        if (material != null) g.Material = material;
        setUp?.Invoke(g);
        so.SetActive(true);
        Canvas.ForceUpdateCanvases();
        return (rig, g);
    }

    /// <summary>
    /// Gives a different colour for each i from 0 to 20, red rising by 0.05 while blue falls, so
    /// that each assignment is a real change.
    /// </summary>
    private static Color Shade(int i) => new(i / 20f, 0.5f, 1 - i / 20f, 1);

    /// <summary>
    /// The low 16 bits hold the id plus one: -1 gives 0, meaning no id, 0 gives 1, and 65534 gives
    /// 0xFFFF, which makes it the largest id that fits.
    /// </summary>
    [Theory]
    [InlineData(-1, 0u)]
    [InlineData(0, 1u)]
    [InlineData(65534, 0xFFFFu)]
    public void Mask0_packs_id_type_and_counter_apart(int id, uint low)
    {
        var (_, g) = Graphic<VertexIDGraphic>(false);
        g.SetVertexIDType(VertexIDType.Uv2y);
        // 257 reads back as 1, that is 257 - 256: the counter loses its overflow instead of
        // carrying it into the id or the type.
        g.SetColorChangedCount(257);
        g.SetVertexID(id);
        Assert.Equal(low, g.Mask0 & 0xFFFF);
        Assert.Equal(id, g.VertexID);
        Assert.Equal(VertexIDType.Uv2y, g.GetVertexIDType());
        Assert.Equal(1, g.GetColorChangedCount());
    }

    [Theory]
    [InlineData("UI/VertexID", VertexIDType.Uv1x)]
    [InlineData("UI/Default", VertexIDType.DontUse)]
    [InlineData("UI/Text Emoji", VertexIDType.DontUse)]
    public void A_material_gives_the_type_of_its_shader_tag(string shader, VertexIDType type) =>
        Assert.Equal(type, VertexIDHelper.GetVertexIDType(new Material(shader)));

    [Fact]
    public void The_type_table_maps_names_and_falls_back_to_DontUse()
    {
        Assert.Equal(VertexIDType.DontUse, VertexIDHelper.VertexIDTypes["None"]);
        Assert.Equal(VertexIDType.Uv3w, VertexIDHelper.VertexIDTypes["Uv3w"]);
        Assert.Equal(4 + 16, (int)VertexIDHelper.VertexIDTypes["Uv2y"]);
        // Id 0 is encoded as 1 and this mode adds 0.1, so one float carries both the id and the
        // way its colour is used.
        Assert.Equal(1.1f, VertexIDHelper.CombineColorSubmitModeAndEncodedId(ColorSubmitMode.UseIDColorAlpha, VertexIDHelper.EncodeID(0)), 5);
    }

    [Fact]
    public void With_the_switch_off_every_colour_change_rebuilds_and_no_id_is_taken()
    {
        var (_, g) = Graphic<VertexIDText>(false, IdMaterial, t => t.TextValue = "abc");
        // Twelve changes go past the tenth, the one at which a graphic takes an id when the switch
        // is on.
        for (int i = 1; i <= 12; i++)
        {
            int before = g.CanvasRenderer.MeshVersion;
            g.color = Shade(i);
            Canvas.ForceUpdateCanvases();
            Assert.Equal(before + 1, g.CanvasRenderer.MeshVersion);
        }
        Assert.Equal(-1, g.VertexID);
        Assert.All(g.CanvasRenderer.Mesh.Uv1, uv => Assert.Equal(0, uv.x));
    }

    [Fact]
    public void The_tenth_change_moves_the_graphic_to_the_channel_and_later_ones_write_the_buffer_only()
    {
        var (_, g) = Graphic<VertexIDText>(true, IdMaterial, t => t.TextValue = "abc");
        // The first nine changes cost exactly one rebuild each and leave the graphic without an
        // id.
        for (int i = 1; i <= 9; i++)
        {
            int before = g.CanvasRenderer.MeshVersion;
            g.color = Shade(i);
            Canvas.ForceUpdateCanvases();
            Assert.Equal(before + 1, g.CanvasRenderer.MeshVersion);
            Assert.Equal(-1, g.VertexID);
        }
        int v9 = g.CanvasRenderer.MeshVersion;
        g.color = Shade(10);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0, g.VertexID);
        // The tenth change still rebuilds once, because the id has to get into the vertices.
        Assert.Equal(v9 + 1, g.CanvasRenderer.MeshVersion);
        var mesh = g.CanvasRenderer.Mesh;
        Assert.NotEmpty(mesh.Uv1);
        // Id 0 is written as 1, which leaves 0 free to mark a vertex without an id.
        Assert.All(mesh.Uv1, uv => Assert.Equal(1f, uv.x));
        var buffer = VertexIDHelper.DynamicColors;
        Assert.Equal(VertexIDHelper.PackColor(Shade(10)), buffer.InternalGet(0));

        g.color = Shade(11);
        Canvas.ForceUpdateCanvases();
        // The version stands still while entry 0 of the buffer takes the new colour: the change
        // reached the buffer and not the mesh.
        Assert.Equal(v9 + 1, g.CanvasRenderer.MeshVersion);
        Assert.Equal(VertexIDHelper.PackColor(Shade(11)), buffer.InternalGet(0));
        // The frame's upload binds the buffer for every shader.
        Assert.False(buffer.IsPixelDirty());
        Assert.NotNull(ShaderGlobals.GetGlobalTexture(VertexIDHelper.ColorBufferID));
    }

    [Fact]
    public void A_material_without_the_tag_never_takes_an_id()
    {
        var (_, g) = Graphic<VertexIDImage>(true);
        // Thirty changes are three times what a tagged material needs. The remainder keeps the
        // shade within range, and each colour still differs from the one before, also where 19 is
        // followed by 0.
        for (int i = 1; i <= 30; i++) { g.color = Shade(i % 20); Canvas.ForceUpdateCanvases(); }
        Assert.Equal(-1, g.VertexID);
        Assert.Equal(VertexIDType.DontUse, g.GetVertexIDType());
    }

    /// <summary>
    /// Makes the ten separately updated colour changes after which a graphic holds an id, provided
    /// the switch is on and its material has the tag.
    /// </summary>
    private static void Join(Graphic g)
    {
        for (int i = 1; i <= 10; i++) { g.Color = Shade(i); Canvas.ForceUpdateCanvases(); }
    }

    [Fact]
    public void Only_vertices_in_the_graphics_own_colour_carry_the_id()
    {
        var (_, g) = Graphic<VertexIDText>(true, IdMaterial, t => t.TextValue = "a<color=#ff0000>b</color>c");
        Join(g);
        Assert.Equal(0, g.VertexID);
        var m = g.CanvasRenderer.Mesh;
        var red = new Color32(255, 0, 0, 255);
        // Vertices coloured by the tag carry 0 and keep their own red; with the id they would take
        // on the graphic's colour from the buffer.
        for (int i = 0; i < m.Colors.Count; i++)
            Assert.Equal(m.Colors[i] == red ? 0f : 1f, m.Uv1[i].x);
        // Without a red vertex in the mesh the loop above would have proved nothing about them.
        Assert.Contains(red, m.Colors);
    }

    [Fact]
    public void A_transparent_colour_leaves_alpha_one_on_id_vertices()
    {
        var (_, g) = Graphic<VertexIDGraphic>(true, IdMaterial);
        for (int i = 1; i <= 10; i++) { g.Color = new Color(0.1f * i, 0, 0, 0); Canvas.ForceUpdateCanvases(); }
        Assert.Equal(0, g.VertexID);
        // The channel is a byte, so this is 1 out of 255, the smallest alpha above zero, and not
        // full opacity.
        Assert.All(g.CanvasRenderer.Mesh.Colors, c => Assert.Equal(1, c.a));
    }

    [Fact]
    public void A_material_update_returns_the_id_and_the_lowest_free_id_goes_next()
    {
        var (rig, a) = Graphic<VertexIDGraphic>(true, IdMaterial);
        Join(a);
        Assert.Equal(0, a.VertexID);
        // The new material has the same shader, yet the swap alone releases the id and sets the
        // counter to 0, so the graphic would need ten more changes to get one again.
        a.Material = new Material("UI/VertexID");
        Canvas.ForceUpdateCanvases();
        Assert.Equal(-1, a.VertexID);
        Assert.Equal(0, a.GetColorChangedCount());
        Assert.Equal(0, VertexIDHelper.GetDynamicCount());
        var so = new SceneObject("b");
        so.ReplaceTransform<RectTransform>().SetParent(rig.Canvas.Transform, false);
        var b = so.AddComponent<VertexIDGraphic>();
        b.Material = IdMaterial;
        Canvas.ForceUpdateCanvases();
        // The second graphic receives the very id the first gave back, not the next higher one.
        Join(b);
        Assert.Equal(0, b.VertexID);
    }

    [Fact]
    public void A_graphic_disabled_while_the_switch_is_off_frees_its_id()
    {
        var (_, g) = Graphic<VertexIDGraphic>(true, IdMaterial);
        Join(g);
        Assert.Equal(1, VertexIDHelper.GetDynamicCount());
        // The order matters here: the id was taken with the switch on, and giving it back must not
        // depend on the switch still being on, or the entry would stay occupied.
        VertexIDHelper.Enabled = false;
        g.Enabled = false;
        Assert.Equal(-1, g.VertexID);
        Assert.Equal(0, VertexIDHelper.GetDynamicCount());
    }

    [Fact]
    public void The_pool_hands_out_lowest_first_doubles_and_stops_at_the_mask_limit()
    {
        using var pool = new VertexIDPool();
        // The first 64 ids fill the initial capacity, so the request after them is the one that
        // doubles it to 128.
        for (int i = 0; i < 64; i++) Assert.Equal(i, pool.Require());
        Assert.Equal(64, pool.Capacity);
        Assert.Equal(64, pool.Require());
        Assert.Equal(128, pool.Capacity);
        // Returned as 3 then 1 but handed out as 1 then 3: the lowest free id wins, whatever the
        // order of return.
        pool.PutBack(3);
        pool.PutBack(1);
        Assert.Equal(1, pool.Require());
        Assert.Equal(3, pool.Require());
        for (int i = 65; i <= 65534; i++) Assert.Equal(i, pool.Require());   // ids run to 65534
        Assert.Equal(-1, pool.Require());
        // Ids 0 to 65534 make 65535 in all, and the refused request did not raise the count.
        Assert.Equal(65535, pool.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drop_shadow_copies_id_vertices_only_when_it_follows_the_graphic_alpha(bool useAlpha)
    {
        var (_, g) = Graphic<VertexIDGraphic>(true, IdMaterial, x =>
        {
            var s = x.SceneObject.AddComponent<Shadow>();
            s.EffectColor = new Color(0, 0, 1, 1);
            s.UseGraphicAlpha = useAlpha;
        });
        Join(g);
        var m = g.CanvasRenderer.Mesh;
        // The shadow's copies come first in the mesh and the graphic's own vertices after them, so
        // index half + i is the original of copy i.
        int half = m.Colors.Count / 2;
        Assert.True(half > 0);
        for (int i = 0; i < half; i++)
        {
            // A copy that follows the graphic's alpha carries 1.1, id 0 encoded as 1 plus 0.1 for
            // the alpha mode, and otherwise 0 for no id. Its vertex colour stays the shadow's blue
            // in both cases.
            Assert.Equal(useAlpha ? 1.1f : 0f, m.Uv1[i].x, 4);
            Assert.Equal(new Color32(0, 0, 255, 255), m.Colors[i]);
            Assert.Equal(1f, m.Uv1[half + i].x);
        }
    }

    [Fact]
    public void Converters_are_found_by_exact_type_and_the_first_registration_stays()
    {
        var first = VertexIDHelper.GetMeshModifierConverter(typeof(Shadow));
        Assert.IsType<ShadowConverter>(first);
        Assert.IsType<OutlineConverter>(VertexIDHelper.GetMeshModifierConverter(typeof(Outline)));
        // A second registration for the same type is ignored rather than replacing the first. A
        // type that was never registered, like Gradient below, gives null.
        VertexIDHelper.RegisterMeshModifierConverter(typeof(Shadow), new OutlineConverter());
        Assert.Same(first, VertexIDHelper.GetMeshModifierConverter(typeof(Shadow)));
        Assert.Null(VertexIDHelper.GetMeshModifierConverter(typeof(Gradient)));
    }

    [Fact]
    public void An_emoji_coordinate_in_the_id_component_is_kept()
    {
        var vh = new VertexHelper();
        // Both vertices have the graphic's white, so colour alone would give both the id. The
        // first already has a coordinate in uv1 and must keep 0.25, since the id would overwrite
        // its place in the picture; the second is zero there and takes 5.
        vh.AddVert(Vector3.zero, Color32.white, Vector4.zero, new Vector4(0.25f, 0.5f, 0, 0));
        vh.AddVert(Vector3.zero, Color32.white, Vector4.zero, Vector4.zero);
        var settings = new VertexColorSettings
        {
            encodedID = 5, graphicColor = new(Color.white), colors = vh.Colors, uvs = vh.GetUvs(1), chanel = VertexIDType.x,
        };
        IVertexIDGraphicExtends.SolveVertex(vh, ref settings);
        Assert.Equal(0.25f, vh.GetUIVertex(0).uv1.x);
        Assert.Equal(5f, vh.GetUIVertex(1).uv1.x);
    }

    [Fact]
    public void Every_step_of_the_channel_is_measured_in_its_named_scope()
    {
        // The shadow is needed so that a mesh modifier is there to be solved; without it the last
        // scope in the list would have no calls.
        var (rig, g) = Graphic<VertexIDGraphic>(true, IdMaterial, x => x.SceneObject.AddComponent<Shadow>().UseGraphicAlpha = true);
        // Cleared after the setup, so the samples cover only the steps below.
        Vantor.Engine.Lua.LuaProfiler.Clear();
        Join(g);                              // ten changes: the tenth registers, later ones write the buffer
        g.Color = Shade(15);
        Canvas.ForceUpdateCanvases();
        rig.D.Step();                         // the per-frame upload before the canvases render
        g.Material = new Material("UI/VertexID");
        Canvas.ForceUpdateCanvases();         // a material update returns the id
        var calls = Vantor.Engine.Lua.LuaProfiler.Samples().ToDictionary(s => s.Name, s => s.Calls);
        string[] names =
        {
            "VertexID.Update", "VertexID.Update.SendColors", "VertexID.SetColor", "VertexID.RegisterID", "VertexID.UnRegisterID",
            "VertexID.Rebuild", "VertexID.Rebuild.UpdateMaterial", "VertexID.Rebuild.UpdateGeometry",
            "VertexID.Rebuild.UpdateGeometry.SolveVertex", "VertexID.Rebuild.UpdateGeometry.IMeshModifierSolveVertex",
        };
        Assert.All(names, n => Assert.True(calls.GetValueOrDefault(n) > 0, n));
        Assert.False(calls.ContainsKey("VertexID.Update.Clear"));
        // Nothing is left open, so each scope that was entered was also closed.
        Assert.Equal(0, Vantor.Engine.Lua.LuaProfiler.OpenCount);
    }

    /// <summary>
    /// Runs with the switch on and off, as handing over the alpha texture must not depend on the id
    /// channel. One image goes from a sprite with an alpha texture to one without and then to no
    /// sprite.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_image_hands_its_sprites_alpha_split_texture_to_the_renderer(bool enabled)
    {
        var colours = new Texture2D("rgb", 4, 4);
        var alpha = new Texture2D("a", 4, 4);
        var split = Sprite.Create(colours);
        split.AssociatedAlphaSplitTexture = alpha;
        var plain = Sprite.Create(new Texture2D("plain", 4, 4));
        var (_, img) = Graphic<VertexIDImage>(enabled, IdMaterial, x => x.Sprite = split);
        Assert.Same(alpha, img.CanvasRenderer.AlphaTexture);
        Assert.Same(colours, img.CanvasRenderer.Texture);

        img.Sprite = plain;                   // no alpha texture of its own: the renderer keeps the last one
        Canvas.ForceUpdateCanvases();
        Assert.Same(plain.Texture, img.CanvasRenderer.Texture);
        Assert.Same(alpha, img.CanvasRenderer.AlphaTexture);

        img.Sprite = null;                    // no sprite: no alpha texture
        Canvas.ForceUpdateCanvases();
        Assert.Null(img.CanvasRenderer.AlphaTexture);
    }
}
