/*
 * Checks what SceneRenderer puts in its draw lists and how renderers, materials, meshes and
 * textures behave behind them. Tests start the headless engine, mostly through StartWithCamera,
 * place objects with MeshAt or SpriteAt, and often call Drawn, which runs Prepare and returns
 * names in draw order. Sprite and line renderers are also tested through the meshes they build,
 * and texture sampling without a scene. The engine must be started before objects are created, and
 * Prepare must run again before a change can appear in the static DrawLists.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class SceneRendererTests
{
    /// <summary>
    /// The camera looks along +z from z = -10, so an object on its axis at z is z + 10 away; the
    /// distances in the tests follow from that.
    /// </summary>
    private static Camera StartWithCamera(bool orthographic = false)
    {
        HeadlessDriver.Start();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Makes a new 1 × 1 square around the origin at each call. The bounds are recalculated because
    /// the positions were added straight to the list and culling depends on them.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh();
        m.Positions.AddRange(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) });
        m.Indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Without a mesh, each renderer gets a quad of its own. The material is set as the shared one,
    /// so a test can edit it later and see the renderer follow.
    /// </summary>
    private static MeshRenderer MeshAt(string name, Vector3 pos, Material material, Mesh? mesh = null)
    {
        var so = new SceneObject(name);
        so.Transform.Position = pos;
        so.AddComponent<MeshFilter>().SharedMesh = mesh ?? Quad();
        var r = so.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static SpriteRenderer SpriteAt(string name, Vector3 pos, int order = 0, string layer = "Default")
    {
        var so = new SceneObject(name);
        so.Transform.Position = pos;
        var r = so.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(new Texture2D(4, 4));
        r.SortingOrder = order;
        r.SortingLayerName = layer;
        return r;
    }

    /// <summary>
    /// Collects a new frame at each call, so calls in a row also test what carries over between
    /// frames. Instanced draws have no renderer to name.
    /// </summary>
    private static List<string> Drawn(int camera = 0)
    {
        SceneRenderer.Prepare();
        return SceneRenderer.DrawLists[camera].Draws.Select(d => d.Renderer?.Name ?? "instanced").ToList();
    }

    /// <summary>
    /// Queue 1000 puts the background first, then opaque draws go by distance, 12 before 30.
    /// Transparent ones go by layer, then order, then distance: the far sprite at 19 precedes the
    /// near one at 11, while "order 5" and "front layer" come later although both are 40 away.
    /// </summary>
    [Fact]
    public void OpaqueDrawsNearestFirstThenTransparentBySortingThenFarthestFirst()
    {
        StartWithCamera();
        var opaque = new Material("Vantor/Model");
        SortingLayer.Add("Front");
        MeshAt("far", new Vector3(0, 0, 20), opaque);
        MeshAt("near", new Vector3(0, 0, 2), opaque);
        MeshAt("background", new Vector3(0, 0, 1), new Material("Vantor/Model") { RenderQueue = 1000 });
        SpriteAt("front layer", new Vector3(0, 0, 30), layer: "Front");
        SpriteAt("order 5", new Vector3(0, 0, 30), order: 5);
        SpriteAt("far sprite", new Vector3(0, 0, 9));
        SpriteAt("near sprite", new Vector3(0, 0, 1));
        Assert.Equal(new[] { "background", "near", "far", "far sprite", "near sprite", "order 5", "front layer" }, Drawn());
    }

    [Fact]
    public void TheOrderFollowsChangesBetweenFramesOfTheSameNumberOfDraws()
    {
        StartWithCamera();
        var a = SpriteAt("a", new Vector3(0, 0, 9));
        var b = SpriteAt("b", new Vector3(0, 0, 5));
        var c = SpriteAt("c", new Vector3(0, 0, 1));
        Assert.Equal(new[] { "a", "b", "c" }, Drawn());
        Assert.Equal(new[] { "a", "b", "c" }, Drawn());   // a still scene keeps its order
        // The distances were a 19, b 15 and c 11; c is now 30 away and goes first.
        c.Transform.Position = new Vector3(0, 0, 20);
        Assert.Equal(new[] { "c", "a", "b" }, Drawn());
        a.SortingOrder = 1;
        Assert.Equal(new[] { "c", "b", "a" }, Drawn());
        // One sprite goes and another comes, so the list still has three draws and its length
        // cannot reveal the change. d is 40 away and c 30, while a stays last by its sorting
        // order.
        EngineObject.DestroyImmediate(b.SceneObject);
        SpriteAt("d", new Vector3(0, 0, 30));
        Assert.Equal(new[] { "d", "c", "a" }, Drawn());
        a.SortingOrder = 0;
        c.Transform.Position = new Vector3(0, 0, 9);          // as far as a: collection order decides
        Assert.Equal(new[] { "d", "a", "c" }, Drawn());
    }

    /// <summary>
    /// The material is edited in place and the renderer is not touched, so each new order must come
    /// from the material's current queue. Distances of 15 and 20 put "changing" first while both
    /// are opaque.
    /// </summary>
    [Fact]
    public void AMaterialsQueueFollowsItsShaderAndOwnQueue()
    {
        StartWithCamera();
        var material = new Material("Vantor/Model");
        Assert.Equal(SceneRenderer.GeometryQueue, SceneRenderer.RenderQueueOf(material));
        MeshAt("changing", new Vector3(0, 0, 5), material);
        MeshAt("opaque", new Vector3(0, 0, 10), new Material("Vantor/Model"));
        Assert.Equal(new[] { "changing", "opaque" }, Drawn());

        // A new shader moves it among the transparent draws, after every opaque one.
        material.Shader = Shader.Find("Vantor/Unlit Transparent");
        Assert.Equal(SceneRenderer.TransparentQueue, SceneRenderer.RenderQueueOf(material));
        Assert.Equal(new[] { "opaque", "changing" }, Drawn());

        // Its own queue comes first; put back to -1 the shader's holds again.
        material.RenderQueue = 1000;
        Assert.Equal(new[] { "changing", "opaque" }, Drawn());
        material.RenderQueue = -1;
        Assert.Equal(SceneRenderer.TransparentQueue, SceneRenderer.RenderQueueOf(material));
    }

    /// <summary>
    /// Two cases bracket the side of the view at depth 10: a quad at x = 3.6 reaches in to 3.1 and
    /// is drawn, one at 3.9 reaches only to 3.4 and is not. A different field of view or aspect
    /// would move that edge. The masked case stands where the first one does, so only its layer can
    /// hide it.
    /// </summary>
    public static TheoryData<string, Vector3, int, bool> Culling => new()
    {
        { "in front", new Vector3(0, 0, 0), 0, true },
        { "behind the camera", new Vector3(0, 0, -20), 0, false },
        { "far off to the side", new Vector3(100, 0, 0), 0, false },
        { "past the far plane", new Vector3(0, 0, 2000), 0, false },
        { "straddling the edge", new Vector3(3.6f, 0, 0), 0, true },
        { "just past the edge", new Vector3(3.9f, 0, 0), 0, false },
        { "on a masked-out layer", new Vector3(0, 0, 0), 3, false },
    };

    [Theory]
    [MemberData(nameof(Culling))]
    public void RenderersOutsideTheViewOrMaskAreLeftOut(string name, Vector3 pos, int layer, bool drawn)
    {
        // The name only labels the case in the test output; the discard makes the parameter count
        // as used.
        _ = name;
        var cam = StartWithCamera();
        cam.CullingMask = ~(1 << 3);
        var r = MeshAt("r", pos, new Material("Vantor/Model"));
        r.SceneObject.Layer = layer;
        // Must come before the visibility check, because Drawn prepares the frame that IsVisible
        // reports on.
        Assert.Equal(drawn, Drawn().Contains("r"));
        Assert.Equal(drawn, r.IsVisible);
    }

    /// <summary>
    /// The camera with the lower depth comes first although it was created second, and each list
    /// carries its own camera's clear settings.
    /// </summary>
    [Fact]
    public void CamerasDrawInDepthOrderWithTheirClear()
    {
        var main = StartWithCamera();
        main.Depth = 1;
        main.ClearFlags = CameraClearFlags.Depth;
        var back = new SceneObject("back").AddComponent<Camera>();
        back.Depth = -1;
        back.ClearFlags = CameraClearFlags.SolidColor;
        back.BackgroundColor = Color.red;
        back.Transform.Position = new Vector3(0, 0, -10);
        MeshAt("m", Vector3.zero, new Material("Vantor/Model"));
        SceneRenderer.Prepare();
        Assert.Equal(new[] { back, main }, SceneRenderer.DrawLists.Select(l => l.Camera));
        Assert.Equal((CameraClearFlags.SolidColor, Color.red), (SceneRenderer.DrawLists[0].ClearFlags, SceneRenderer.DrawLists[0].BackgroundColor));
        Assert.Equal(CameraClearFlags.Depth, SceneRenderer.DrawLists[1].ClearFlags);
    }

    /// <summary>
    /// A block overrides single properties: _Color comes from it, while _RimPower, which it does
    /// not set, falls through to the shared material's 2. The draw still refers to the shared
    /// material, not to a copy.
    /// </summary>
    [Fact]
    public void PropertyBlockOverridesTheSharedMaterialForOneRendererOnly()
    {
        StartWithCamera();
        var shared = new Material("Vantor/Model");
        shared.SetColor("_Color", Color.green);
        shared.SetFloat("_RimPower", 2);
        var a = MeshAt("a", new Vector3(-1, 0, 0), shared);
        var b = MeshAt("b", new Vector3(1, 0, 0), shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.red);
        a.SetPropertyBlock(block);
        block.SetColor("_Color", Color.blue); // the renderer keeps its own copy
        SceneRenderer.Prepare();
        var draws = SceneRenderer.DrawLists[0].Draws;
        var da = draws.Single(d => d.Renderer == a);
        var db = draws.Single(d => d.Renderer == b);
        Assert.Equal((Color.red, 2f), (da.GetColor("_Color"), da.GetFloat("_RimPower")));
        Assert.Equal(Color.green, db.GetColor("_Color"));
        Assert.Same(shared, da.Material);

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(Color.red, read.GetColor("_Color"));
        // read still holds red from a, so an empty result shows that a renderer without a block
        // clears what it is given.
        b.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock());
    }

    /// <summary>
    /// The first read of Material gives the renderer a copy in place of the shared material; later
    /// reads, and SharedMaterial too, return that same copy. To inspect a material without this
    /// effect, read SharedMaterial.
    /// </summary>
    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopy()
    {
        StartWithCamera();
        var shared = new Material("Vantor/Model");
        var a = MeshAt("a", Vector3.zero, shared);
        var b = MeshAt("b", Vector3.zero, shared);
        a.Material!.SetColor("_Color", Color.red);
        a.Material.SetTextureScale("_MainTex", new Vector2(3, 2));
        a.Material.MainTextureOffset = new Vector2(0.5f, 0);
        // Scale fills x and y, offset fills z and w.
        Assert.Equal(new Vector4(3, 2, 0.5f, 0), a.Material.GetVector("_MainTex_ST"));
        Assert.Equal((new Vector2(1, 1), Vector2.zero), (shared.MainTextureScale, shared.MainTextureOffset));
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(Color.white, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        b.SharedMaterials = new[] { shared, new Material("Vantor/Unlit") };
        SceneRenderer.Prepare();
        // The quad has one submesh, yet each of the two materials gives a draw.
        Assert.Equal(2, SceneRenderer.DrawLists[0].Draws.Count(d => d.Renderer == b));
    }

    /// <summary>
    /// A hook submits the draw during the step and a probe reads the list in the same step's render
    /// phase. A submission lasts one frame: with the hook gone, the next step must give an empty
    /// list.
    /// </summary>
    [Fact]
    public void InstancedDrawsAreListedForEveryCameraOfTheFrameOnly()
    {
        var driver = HeadlessDriver.Start();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var mesh = Quad();
        var mat = new Material("Vantor/World/GridItem");
        var matrices = new Matrix4x4[Graphics.MaxInstancesPerDraw];
        for (int i = 0; i < matrices.Length; i++) matrices[i] = Matrix4x4.Translate(new Vector3(i, 0, 0));
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_Color", Enumerable.Repeat(new Vector4(1, 0, 0, 1), 1023).ToArray());
        SceneDrawList? seen = null;
        var hook = EngineLoop.AddHook(FramePhase.PreLateUpdate, () => Graphics.DrawMeshInstanced(mesh, 0, mat, matrices, 1000, block));
        var probe = EngineLoop.AddHook(FramePhase.Render, () => seen = SceneRenderer.DrawLists.Count > 0 ? SceneRenderer.DrawLists[0] : null, 10);
        // The hook is disposed even when an assert fails, so it cannot go on submitting draws in
        // later steps.
        try
        {
            driver.Step();
            var d = Assert.Single(seen!.Draws);
            Assert.True(d.IsInstanced);
            Assert.Equal(1000, d.InstanceCount);
            // The draw refers to the caller's array itself, so later writes to that array would
            // show in the draw.
            Assert.Same(matrices, d.Matrices);
            Assert.Equal(new Vector4(1, 0, 0, 1), d.Block!.GetVectorArray("_Color")![999]);
            Assert.True(d.Transparent);
        }
        finally { hook.Dispose(); }
        driver.Step();
        probe.Dispose();
        Assert.Empty(seen!.Draws);

        // The rejected calls are a count of 1024, just above the limit, a count beyond both limit
        // and array, and a submesh the quad does not have.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMeshInstanced(mesh, 0, mat, new Matrix4x4[1024], 1024));
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMeshInstanced(mesh, 0, mat, matrices, 5000));
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMeshInstanced(mesh, 1, mat, matrices, 1));
    }

    /// <summary>
    /// Sliced and tiled modes fill the size of 4 × 2 that the test sets, while simple keeps the
    /// sprite's 2 × 1. The flip leaves the box as it is because the pivot is at the centre.
    /// </summary>
    public static TheoryData<SpriteDrawMode, bool, bool, float[]> Sprites => new()
    {
        // bounds min x, min y, max x, max y of a 200 × 100 pixel sprite (2 × 1 units), pivot at the centre
        { SpriteDrawMode.Simple, false, false, new[] { -1f, -0.5f, 1f, 0.5f } },
        { SpriteDrawMode.Sliced, false, false, new[] { -2f, -1f, 2f, 1f } },
        { SpriteDrawMode.Tiled, true, false, new[] { -2f, -1f, 2f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void SpriteRenderersBuildTheirQuadsFromSpriteSizeAndMode(SpriteDrawMode mode, bool flipX, bool flipY, float[] box)
    {
        StartWithCamera();
        var tex = new Texture2D(200, 100);
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100, new Vector4(20, 20, 20, 20));
        r.DrawMode = mode;
        r.Size = new Vector2(4, 2);
        r.FlipX = flipX; r.FlipY = flipY;
        r.Color = new Color(1, 0, 0, 0.5f);
        var b = r.LocalBounds;
        Assert.Equal(box, new[] { b.min.x, b.min.y, b.max.x, b.max.y });
        var mesh = r.BuiltMesh;
        Assert.Equal(b.min, mesh.Bounds.min);
        // An alpha of 0.5 is 127.5 of 255 and rounds up to 128.
        Assert.All(mesh.Colors, c => Assert.Equal(new Color32(255, 0, 0, 128), c));
        // Quads do not share vertices, so four make one. The borders cut the sliced sprite into 3
        // × 3 parts, and tiles of 2 × 1 fill 4 × 2 as 2 × 2.
        int quads = mesh.Positions.Count / 4;
        Assert.Equal(mode switch { SpriteDrawMode.Sliced => 9, SpriteDrawMode.Tiled => 4, _ => 1 }, quads);
        Assert.Same(tex, SceneDrawOf(r).GetTexture("_MainTex"));
    }

    /// <summary>
    /// A flip mirrors about the pivot, so 0 to 2 becomes -2 to 0. The case with a new size reads
    /// the bounds in between, so setting the size alone must renew them. The other sprite has a
    /// centred pivot, and its 100 pixels make 1 unit without a scale being given.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer>, float[]> SpriteChanges => new()
    {
        // a 200 × 100 pixel sprite (2 × 1 units) with its pivot at the bottom left, size set to 4 × 2 and its bounds read before the change
        { "flip x", r => r.FlipX = true, new[] { -2f, 0f, 0f, 1f } },
        { "flip y", r => r.FlipY = true, new[] { 0f, -1f, 2f, 0f } },
        { "tiled", r => r.DrawMode = SpriteDrawMode.Tiled, new[] { 0f, 0f, 4f, 2f } },
        { "tiled, then a new size", r => { r.DrawMode = SpriteDrawMode.Tiled; _ = r.LocalBounds; r.Size = new Vector2(3, 3); }, new[] { 0f, 0f, 3f, 3f } },
        { "another sprite", r => r.Sprite = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f)), new[] { -0.5f, -0.5f, 0.5f, 0.5f } },
        { "no sprite", r => r.Sprite = null, new[] { 0f, 0f, 0f, 0f } },
    };

    [Theory]
    [MemberData(nameof(SpriteChanges))]
    public void SpriteBoundsFollowEachChange(string change, Action<SpriteRenderer> apply, float[] box)
    {
        StartWithCamera();
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), Vector2.zero, 100);
        r.Size = new Vector2(4, 2);
        // Makes the renderer work out its bounds before the change, and shows that simple mode
        // ignores the size of 4 × 2.
        Assert.Equal(new[] { 0f, 0f, 2f, 1f }, Box(r.LocalBounds));
        apply(r);
        Assert.True(box.SequenceEqual(Box(r.LocalBounds)), change);
        if (r.Sprite != null) Assert.Equal(Box(r.BuiltMesh.Bounds), Box(r.LocalBounds));
    }

    private static float[] Box(Bounds b) => new[] { b.min.x, b.min.y, b.max.x, b.max.y };

    /// <summary>
    /// Single throws unless the renderer has exactly one draw, so it must be in view and have one
    /// material.
    /// </summary>
    private static SceneDraw SceneDrawOf(Renderer r)
    {
        SceneRenderer.Prepare();
        return SceneRenderer.DrawLists[0].Draws.Single(d => d.Renderer == r);
    }

    /// <summary>
    /// Each point gives two vertices, one on either side of the line, so three points give 6, and
    /// two segments of two triangles give 12 indices. Vertices 0 and 1 belong to the first point, 4
    /// and 5 to the last.
    /// </summary>
    [Fact]
    public void LineRendererBuildsAStripThatFacesTheCamera()
    {
        StartWithCamera();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(-2, 0, 0));
        line.SetPosition(1, new Vector3(0, 0, 0));
        line.SetPosition(2, new Vector3(2, 0, 0));
        line.StartWidth = 0.2f; line.EndWidth = 0.6f;
        line.StartColor = Color.red; line.EndColor = Color.blue;
        line.TextureMode = LineTextureMode.Tile;
        var mesh = line.BuildFor(new Vector3(0, 0, -10), Vector3.forward, false);
        Assert.Equal(6, mesh.Positions.Count);
        Assert.Equal(12, mesh.Indices.Count);
        // the strip widens along y (across the view), from 0.2 to 0.6
        Assert.Equal(0.2f, mesh.Positions[1].y - mesh.Positions[0].y, 3);
        Assert.Equal(0.6f, mesh.Positions[5].y - mesh.Positions[4].y, 3);
        Assert.All(mesh.Positions, p => Assert.Equal(0f, p.z, 4));
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Colors[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), mesh.Colors[5]);
        // In tile mode u grows with the length along the line, and from x = -2 to 2 that is 4.
        Assert.Equal(4f, mesh.Uv0[4].x, 4);
        var positions = new Vector3[5];
        // The buffer may be longer than the line; the result tells how many entries were filled.
        Assert.Equal(3, line.GetPositions(positions));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = -1);
        Assert.Contains("line", Drawn());
    }

    [Fact]
    public void SkinnedRendererDrawsItsMeshInItsStaticPoseWithEveryMaterial()
    {
        StartWithCamera();
        var so = new SceneObject("skinned");
        var r = so.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = Quad();
        // The empty slot gives no draw, so three entries lead to two.
        r.SharedMaterials = new[] { new Material("Vantor/Model"), null, new Material("Vantor/Model") };
        Assert.Equal(2, Drawn().Count(n => n == "skinned"));
        r.Enabled = false;
        Assert.DoesNotContain("skinned", Drawn());
    }

    /// <summary>
    /// With two texels the centres lie at u = 0.25 and 0.75, where a sample equals one texel; u =
    /// 0.5 is halfway and blends alpha 0 and 1 to 0.5.
    /// </summary>
    [Fact]
    public void BilinearSamplesBlendTexelCentresAndAlphaTexturesKeepAlphaOnly()
    {
        HeadlessDriver.Start();
        var t = new Texture2D("a", 2, 1, TextureFormat.Alpha8);
        t.SetPixel32(0, 0, new Color32(10, 20, 30, 0));
        t.SetPixel32(1, 0, new Color32(10, 20, 30, 255));
        t.Apply();
        Assert.Equal(TextureFormat.Alpha8, t.Format);
        // The format keeps alpha only, so the colour written above is lost and reads back as
        // white.
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel32(1, 0));
        Assert.Equal(0f, t.GetPixelBilinear(0.25f, 0.5f).a, 3);
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).a, 3);
        Assert.Equal(1f, t.GetPixelBilinear(0.75f, 0.5f).a, 3);
        Assert.Equal(1f, t.GetPixelBilinear(1.5f, 0.5f).a, 3); // clamped
        // Once the texture repeats, u = 1 lies midway between the last centre at 0.75 and the
        // first texel's next centre at 1.25.
        t.WrapMode = TextureWrapMode.Repeat;
        Assert.Equal(0.5f, t.GetPixelBilinear(1f, 0.5f).a, 3); // between the last and the first texel
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D("x", 1, 1, (TextureFormat)99));
    }
}
