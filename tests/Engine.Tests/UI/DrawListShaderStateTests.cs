/*
 * Checks what the draw lists carry for shaders: the extra vertex channels, the values and keywords
 * of each batch, and the sources of the built-in shaders. Most tests build a small canvas, step
 * the driver once and read UIRenderer.DrawLists, asking ShaderState for a batch by its index.
 * ChannelWriter fills the extra channels while a graphic's mesh is built, and the canvas settings
 * then decide which of them reach the list. Shader globals and registered shaders are static, so
 * they are set before the step that uses them.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

/// <summary>Writes fixed data into the extra channels of its graphic's vertices.</summary>
internal sealed class ChannelWriter : UIBehaviour, IMeshModifier
{
    /// <summary>
    /// The values differ from one another, so data landing in the wrong channel shows up. None is
    /// zero as a whole, since zero is what a dropped channel reads as.
    /// </summary>
    public Vector4 Uv1 = new(1, 2, 3, 4), Uv2 = new(5, 6, 7, 8), Uv3 = new(9, 10, 11, 12), Tangent = new(0.5f, 0.25f, 0, 1);
    public Vector3 Normal = new(0, 1, 0);

    /// <summary>
    /// Each vertex is read, changed and written back at its own index, so the count, positions,
    /// colours and uv0 stay as they were; an empty mesh is left alone.
    /// </summary>
    public void ModifyMesh(VertexHelper vh)
    {
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetUIVertex(i);
            v.uv1 = Uv1; v.uv2 = Uv2; v.uv3 = Uv3; v.normal = Normal; v.tangent = Tangent;
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>What the headless draw lists carry per vertex and per batch: channels, uniforms, keywords.</summary>
public class DrawListShaderStateTests
{
    /// <summary>
    /// The rows go from no channel through one and several, and a set with gaps (TexCoord3 without
    /// 1 and 2), to all five.
    /// </summary>
    [Theory]
    [InlineData(AdditionalCanvasShaderChannels.None)]
    [InlineData(AdditionalCanvasShaderChannels.TexCoord1)]
    [InlineData(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2)]
    [InlineData(AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Normal)]
    [InlineData(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3
        | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent)]
    public void ExtraChannelsReachTheDrawListAsTheCanvasAsks(AdditionalCanvasShaderChannels channels)
    {
        var (driver, canvas) = Start();
        canvas.AdditionalShaderChannels = channels;
        // A text quad carries uv1 (as emoji quads do) next to an image carrying every channel.
        var text = Add<Text>(canvas, "t", new Vector2(200, 40));
        text.Font = DejaVu(); text.TextValue = "A";
        text.SceneObject.AddComponent<ChannelWriter>();
        var image = Add<Image>(canvas, "i", new Vector2(10, 10));
        var w = image.SceneObject.AddComponent<ChannelWriter>();
        driver.Step();

        // One glyph quad and one image quad, four vertices each. Both writers keep the same
        // default values, so w's fields serve for the text's vertices too. A channel the canvas
        // did not ask for must read zero although the writer filled it.
        var verts = UIRenderer.DrawLists[0].Vertices;
        Assert.Equal(8, verts.Count);
        bool Has(AdditionalCanvasShaderChannels c) => (channels & c) != 0;
        foreach (var v in verts)
        {
            Assert.Equal(Has(AdditionalCanvasShaderChannels.TexCoord1) ? w.Uv1 : Vector4.zero, v.uv1);
            Assert.Equal(Has(AdditionalCanvasShaderChannels.TexCoord2) ? w.Uv2 : Vector4.zero, v.uv2);
            Assert.Equal(Has(AdditionalCanvasShaderChannels.TexCoord3) ? w.Uv3 : Vector4.zero, v.uv3);
            Assert.Equal(Has(AdditionalCanvasShaderChannels.Normal) ? w.Normal : Vector3.zero, v.normal);
            Assert.Equal(Has(AdditionalCanvasShaderChannels.Tangent) ? w.Tangent : Vector4.zero, v.tangent);
        }
        // uv0 is always there: the image's corners span the whole texture.
        Assert.Equal(new Vector4(1, 1, 0, 0), verts[6].uv0);
    }

    [Fact]
    public void NestedCanvasKeepsTheChannelsItAsksFor()
    {
        var (driver, canvas) = Start();
        // The nested canvas has no sorting of its own, so it shares the root's single list, with
        // its quad at vertices 0 to 3 and the outer image's at 4 to 7. The channels still go by
        // the canvas a graphic belongs to, even within one list.
        var nested = Add<Canvas>(canvas, "nested", new Vector2(100, 100));
        nested.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        Add<Image>(canvas, "outer", new Vector2(10, 10)).SceneObject.AddComponent<ChannelWriter>();
        Add<Image>(nested, "inner", new Vector2(10, 10)).SceneObject.AddComponent<ChannelWriter>();
        driver.Step();
        // The nested canvas comes first in the hierarchy.
        var verts = UIRenderer.DrawLists.Single().Vertices;
        Assert.Equal(new Vector4(1, 2, 3, 4), verts[0].uv1);
        Assert.Equal(Vector4.zero, verts[4].uv1);
    }

    [Fact]
    public void BatchShaderStateMergesGlobalsAndMaterialValues()
    {
        var (driver, canvas) = Start();
        var sprite = Sprite(4, 4);
        var m = new Material("UI/Default");
        var extra = SolidTexture(2, 2, Color32.black);
        var global = SolidTexture(2, 2, Color32.white);
        var matrix = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.identity, new Vector3(2, 2, 2));
        ShaderGlobals.SetGlobalTexture("_GlobalDynamicColorsTex", global);
        ShaderGlobals.SetGlobalFloat("_Amount", 7);           // overridden by the material
        ShaderGlobals.SetGlobalVector("_Wind", new Vector4(1, 0, 0, 0));
        ShaderGlobals.SetGlobalMatrix("_WorldToMaskMatrix", Matrix4x4.identity);
        m.SetFloat("_Amount", 0.25f);
        // An int is kept as a float, and the colour below as a vector, so the expected table has
        // 1f and a Vector4 for them.
        m.SetInt(ShaderGlobals.PropertyToID("_MaskType"), 1);
        m.SetVector("_MaskRect", new Vector4(1, 2, 3, 4));
        m.SetColor("_Tint", new Color(0, 0.5f, 1, 1));
        m.SetMatrix(ShaderGlobals.PropertyToID("_WorldToMaskMatrix"), matrix);
        m.SetTexture(ShaderGlobals.PropertyToID("_EmojiTex"), extra);
        m.SetTexture(Material.MainTextureProperty, extra);     // the renderer's texture wins
        var image = Add<Image>(canvas, "i", new Vector2(10, 10));
        image.Sprite = sprite; image.Material = m;
        driver.Step();

        var state = UIRenderer.DrawLists[0].ShaderState(0);
        // _Amount is set on both sides and must show the material's 0.25, not the global 7, while
        // _Wind comes from the globals alone. _Color and _UseClip are set nowhere in this test, so
        // they must be filled in when the state is put together.
        var expected = new (string Name, ShaderValueKind Kind, object Value)[]
        {
            ("_Amount", ShaderValueKind.Float, 0.25f),
            ("_MaskType", ShaderValueKind.Float, 1f),
            ("_Wind", ShaderValueKind.Vector, new Vector4(1, 0, 0, 0)),
            ("_MaskRect", ShaderValueKind.Vector, new Vector4(1, 2, 3, 4)),
            ("_Tint", ShaderValueKind.Vector, new Vector4(0, 0.5f, 1, 1)),
            ("_Color", ShaderValueKind.Vector, new Vector4(1, 1, 1, 1)),
            ("_WorldToMaskMatrix", ShaderValueKind.Matrix, matrix),
            ("_GlobalDynamicColorsTex", ShaderValueKind.Texture, global),
            ("_EmojiTex", ShaderValueKind.Texture, extra),
            ("_MainTex", ShaderValueKind.Texture, sprite.Texture),
            ("_UseClip", ShaderValueKind.Float, 0f),
        };
        foreach (var (name, kind, value) in expected)
        {
            var v = state[name];
            Assert.Equal(kind, v.Kind);
            object actual = kind switch
            {
                ShaderValueKind.Float => v.Float, ShaderValueKind.Vector => v.Vector,
                ShaderValueKind.Matrix => v.Matrix, _ => v.Texture!,
            };
            Assert.Equal(value, actual);
        }
        // A value set in both places must replace the global one; listing it twice would fail
        // here.
        Assert.Equal(state.Values.Count, state.Values.Select(v => v.Name).Distinct().Count());

        // Values are read at drawing time: a later material change shows without a rebuild.
        m.SetFloat("_Amount", 2);
        Assert.Equal(2f, UIRenderer.DrawLists[0].ShaderState(0)["_Amount"].Float);
    }

    [Fact]
    public void ClipRectIsPartOfTheBatchState()
    {
        var (driver, canvas) = Start();
        var mask = Add<RectMask2D>(canvas, "mask", new Vector2(100, 100));
        Add<Image>(mask, "i", new Vector2(10, 10));
        driver.Step();
        var state = UIRenderer.DrawLists[0].ShaderState(0);
        Assert.Equal(1f, state["_UseClip"].Float);
        // The 100-unit mask is centred, so its rectangle runs from -50 to 50, given as the
        // lower-left and then the upper-right corner.
        Assert.Equal(new Vector4(-50, -50, 50, 50), state["_ClipRect"].Vector);
    }

    [Fact]
    public void BatchesBreakWhereMaterialStateDiffers()
    {
        var (driver, canvas) = Start();
        var shader = Shader.Register("Test/Keyworded", ShaderLibrary.UIVertexSource,
            "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n", keywords: new[] { "RED_ON", "BLUE_ON" });
        var sprite = Sprite(4, 4);
        var plain = new Material(shader);
        // A keyword the shader does not declare can be enabled but must not appear in the batch
        // state.
        var red = new Material(shader); red.EnableKeyword("RED_ON"); red.EnableKeyword("UNDECLARED");
        // Enabled in reverse order; the state must still list the keywords as the shader declares
        // them.
        var both = new Material(shader); both.EnableKeyword("BLUE_ON"); both.EnableKeyword("RED_ON");
        Material[] order = { plain, plain, red, both, both, plain };
        foreach (var (mat, i) in order.Select((m, i) => (m, i)))
        {
            var im = Add<Image>(canvas, "i" + i, new Vector2(10, 10));
            im.Sprite = sprite; im.Material = mat;
        }
        driver.Step();
        var list = UIRenderer.DrawLists[0];
        // At 6 indices an image, the runs plain-plain, red, both-both and plain give 12, 6, 12 and
        // 6. The last plain image matches the first batch but is not next to it, so it stays
        // apart.
        Assert.Equal(new[] { 12, 6, 12, 6 }, list.Batches.Select(b => b.IndexCount));
        Assert.Equal(new[] { "", "RED_ON", "RED_ON BLUE_ON", "" },
            Enumerable.Range(0, 4).Select(i => string.Join(" ", list.ShaderState(i).Keywords)));
    }

    [Fact]
    public void LibraryShadersAreBuiltInWithTheirTagsAndIncludes()
    {
        foreach (var name in new[] { "UI/Default", "UI/Default Font", "UI/Grey", "UI/VertexID", "UI/Text Emoji", "UI/Guide Mask", "UI/Mask Highlight" })
        {
            var s = Shader.Find(name);
            Assert.NotNull(s);
            Assert.True(s!.IsBuiltIn);
            Assert.False(s.UsesDefaultProgram);
            Assert.Contains("layout(location = 5) in vec4 vertexTexCoord2;", s.VertexSource);
            Assert.Contains("float clipFactor()", s.FragmentSource);
            // The stored source must have its includes already expanded, so no directive may be
            // left in the text.
            Assert.DoesNotContain("#include", s.FragmentSource);
            // Built-in names are taken: registering one again must throw rather than replace the
            // library's shader.
            Assert.Throws<InvalidOperationException>(() => Shader.Register(name, "x", "y"));
        }
        Assert.Equal("Uv1x", Shader.Find("UI/VertexID")!.FindPassTagValue(0, "VertexIDType"));
        Assert.Equal("", Shader.Find("UI/VertexID")!.FindPassTagValue(1, "VertexIDType"));
        Assert.Equal("", Shader.Find("UI/Default")!.FindPassTagValue(0, "VertexIDType"));
        Assert.Contains("UI/Grey", Shader.BuiltInNames);
    }
}
