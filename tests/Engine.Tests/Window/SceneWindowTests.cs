using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>Draws a 3D scene pass in a real window (test.sh provides Xvfb) and checks the screenshot's pixels.</summary>
[Trait("Category", "Window")]
public class SceneWindowTests
{
    [Fact]
    public void SpritesLineLitMeshAndThousandInstancesRender()
    {
        using var win = new WindowRig("scene");
        // 100 pixels a unit: the screen spans x -2..2 and y -1.5..1.5 around the origin.
        WindowRig.FrontCamera(1.5f);

        // A red sprite, 1 × 1 unit around (-1.5, 0.8); a second, green one in front of it on a higher order.
        var red = Solid(4, 4, new Color32(255, 0, 0, 255));
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(red, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        sprite.Transform.Position = new Vector3(-1.5f, 0.8f, 0);
        var over = new SceneObject("over").AddComponent<SpriteRenderer>();
        var white = Sprite.Create(Solid(4, 4, new Color32(255, 255, 255, 255)), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        over.Sprite = white;
        over.Color = new Color(0, 1, 0, 1);
        over.SortingOrder = 1;
        over.Transform.Position = new Vector3(-1.2f, 0.8f, 0);
        over.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);

        // Three tinted sprites of one texture along y = -0.4 (drawn together with the one above).
        var tints = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1) };
        for (int k = 0; k < 3; k++)
        {
            var s3 = new SceneObject("tint" + k).AddComponent<SpriteRenderer>();
            s3.Sprite = white;
            s3.Color = tints[k];
            s3.SortingOrder = 2;
            s3.Transform.Position = new Vector3(-1.8f + 0.4f * k, -0.4f, 0);
            s3.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
        }

        // A yellow line along y = -1.2 from x = -1.8 to -0.5, 0.2 wide.
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(-1.8f, -1.2f, 0));
        line.SetPosition(1, new Vector3(-0.5f, -1.2f, 0));
        line.StartWidth = line.EndWidth = 0.2f;
        line.StartColor = line.EndColor = new Color(1, 1, 0, 1);

        // A white sphere lit from above: its top brighter than its bottom.
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0.5f, 0.6f, 0);
        ball.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(0.6f);
        var lit = ball.AddComponent<MeshRenderer>();
        lit.SharedMaterial = new Material("Vantor/Model");
        lit.SharedMaterial.SetVector("_LightDir", new Vector4(0, 1, -0.2f, 0));

        // 1,000 blue grid-item quads, 0.04 units each, in a 40 × 25 grid over x 0.2..1.8, y -1.4..-0.2.
        var quad = new Mesh();
        quad.Positions.AddRange(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) });
        quad.Indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        quad.RecalculateBounds();
        var matrices = new Matrix4x4[1000];
        for (int i = 0; i < 1000; i++)
            matrices[i] = Matrix4x4.TRS(new Vector3(0.22f + i % 40 * 0.04f, -1.38f + i / 40 * 0.048f, 0), Quaternion.identity, new Vector3(0.02f, 0.02f, 1));
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_Color", Enumerable.Range(0, 1000).Select(i => i == 0 ? new Vector4(1, 0, 1, 1) : new Vector4(0, 0, 1, 1)).ToArray());
        var gridMat = new Material("Vantor/World/GridItem");
        // Two route strips along y = 1.3: per-instance colour, and per-instance floats (alpha switch).
        var routeMat = new Material("Vantor/World/Route");
        routeMat.SetTexture("_MainTex", Solid(4, 4, new Color32(255, 255, 255, 0)));
        var routes = new[]
        {
            Matrix4x4.TRS(new Vector3(-0.5f, 1.3f, 0), Quaternion.identity, new Vector3(0.4f, 0.2f, 1)),
            Matrix4x4.TRS(new Vector3(0.5f, 1.3f, 0), Quaternion.identity, new Vector3(0.4f, 0.2f, 1)),
        };
        var routeBlock = new MaterialPropertyBlock();
        routeBlock.SetVectorArray("_Color", new[] { new Vector4(0, 1, 1, 1), new Vector4(1, 0.5f, 0, 1) });
        routeBlock.SetFloatArray("_AlphaEnable", new[] { 0f, 1f }); // the second strip takes the texture's alpha 0
        routeBlock.SetFloatArray("_UV_Scale", new[] { 1f, 1f });
        routeBlock.SetFloatArray("_Speed", new[] { 0f, 0f });
        using var hook = EngineLoop.AddHook(FramePhase.PreLateUpdate, () =>
        {
            Graphics.DrawMeshInstanced(quad, 0, gridMat, matrices, 1000, block);
            Graphics.DrawMeshInstanced(quad, 0, routeMat, routes, 2, routeBlock);
        });

        win.Frames(3);
        var shot = win.Shoot("scene.png");
        Assert.Equal((400, 300), (shot.Width, shot.Height));
        (int r, int g, int b) At(float wx, float wy) => shot.World(wx, wy, 100);
        Assert.Equal((0, 0, 0), At(-1.9f, 1.4f));
        Assert.Equal((255, 0, 0), At(-1.7f, 0.8f));
        Assert.Equal((0, 255, 0), At(-1.2f, 0.8f));       // the sprite on the higher order covers the other
        Assert.Equal((255, 255, 0), At(-1.2f, -1.2f));
        Assert.Equal((255, 0, 0), At(-1.8f, -0.4f));
        Assert.Equal((0, 255, 0), At(-1.4f, -0.4f));
        Assert.Equal((0, 0, 255), At(-1.0f, -0.4f));
        Assert.Equal((0, 0, 0), At(-1.6f, -0.4f));
        Assert.Equal((0, 0, 0), At(-1.2f, -1.4f));         // the line is 0.2 wide
        var top = At(0.5f, 1.1f);
        var bottom = At(0.5f, 0.1f);
        Assert.True(top.r > 200 && top.g > 200 && top.b > 200, $"lit top {top}");
        Assert.True(bottom.r > 40 && bottom.r < top.r - 60, $"shaded bottom {bottom} against top {top}");
        Assert.Equal((255, 0, 255), At(0.22f, -1.38f));    // instance 0 has its own colour
        Assert.Equal((0, 0, 255), At(0.26f, -1.38f));
        Assert.Equal((0, 0, 255), At(1.78f, -0.228f));     // instance 999
        Assert.Equal((0, 0, 0), At(0.24f, -1.38f));        // between two instances
        Assert.Equal((0, 255, 255), At(-0.5f, 1.3f));
        Assert.Equal((0, 0, 0), At(0.5f, 1.3f));
        Assert.True(sprite.IsVisible && lit.IsVisible);
        // 9 listed draws; the four white sprites go as one
        Assert.Equal(9, SceneRenderer.DrawLists[0].Draws.Count);
        Assert.Equal(6, SceneRenderer.DeviceDraws);
        foreach (var name in new[] { "Vantor/Unlit", "Vantor/Unlit Transparent", "Vantor/Model", "Vantor/World/Route", "Vantor/World/GridItem", "Vantor/World/Hex" })
            Assert.True(Shader.Find(name)!.TryGetGpuShader(out _), name + " compiles");
    }

    [Fact]
    public void HexCellsTakeTheirColoursFromTheDataTexture()
    {
        using var win = new WindowRig("hex");
        // Looking down on the ground plane, 50 pixels a unit, +z up the screen.
        WindowRig.TopDownCamera(3);

        var ground = new Mesh();
        ground.Positions.AddRange(new[] { new Vector3(-4, 0, -3), new Vector3(-4, 0, 3), new Vector3(4, 0, 3), new Vector3(4, 0, -3) });
        ground.Indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        ground.RecalculateBounds();
        var so = new SceneObject("hex");
        so.AddComponent<MeshFilter>().SharedMesh = ground;
        var r = so.AddComponent<MeshRenderer>();
        // Two cells, columns 0 and 1 of row 0: the first in "_Color", the second in "_SeColor".
        var info = new Texture2D(2, 1);
        info.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        info.SetPixel32(1, 0, new Color32(255, 0, 0, 255));
        info.Apply();
        info.FilterMode = FilterMode.Point;
        var mat = new Material("Vantor/World/Hex");
        mat.SetTexture("_RuntimeInfoTex", info);
        mat.SetVector("_HexGrid", new Vector4(2, 1, 0, 0));
        mat.SetFloat("_HexSize", 1);
        mat.SetColor("_Color", Color.green);
        mat.SetColor("_SeColor", Color.red);
        r.SharedMaterial = mat;

        win.Frames(2);
        var shot = win.Shoot("hex.png");
        (int r, int g, int b) At(float wx, float wz) => shot.World(wx, wz, 50);
        Assert.Equal((0, 255, 0), At(0, 0));
        Assert.Equal((0, 255, 0), At(0.7f, 0.2f));
        // odd columns sit half a cell lower
        Assert.Equal((255, 0, 0), At(1.5f, -0.866f));
        Assert.Equal((0, 0, 0), At(1.5f, 0.866f));
        Assert.Equal((0, 0, 0), At(0, 1.732f));
        Assert.Equal((0, 0, 0), At(-1.5f, -0.866f));
    }

    [Fact]
    public void SpritesChangedBetweenFramesDrawAsTheyAreNow()
    {
        using var win = new WindowRig("sprite-changes");
        // 100 pixels a unit: the screen spans x -2..2 and y -1.5..1.5 around the origin.
        WindowRig.FrontCamera(1.5f);
        // One texture for every sprite (so they all go as one run): left half red, right half blue.
        var tex = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) tex.SetPixel32(x, y, x < 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));
        tex.Apply();
        tex.FilterMode = FilterMode.Point;
        var big = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 8);    // 0.5 units
        var small = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100); // 4 pixels
        SpriteRenderer Put(Sprite sprite, float x, float y)
        {
            var r = new SceneObject("s").AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Transform.Position = new Vector3(x, y, 0);
            return r;
        }
        var turned = Put(big, -1.5f, 1);
        var tinted = Put(big, -0.5f, 1);
        var flipped = Put(big, 0.5f, 1);
        var gone = Put(big, 1.5f, 1);
        var tiled = Put(big, 1.5f, -0.8f);
        Put(big, 0.6f, -0.8f);
        // 1,100 small ones, 44 × 25, 5 pixels apart from (-1.88, -1.43): more than one draw holds.
        var grid = new List<SpriteRenderer>();
        (float X, float Y) Cell(int i) => (-1.88f + i % 44 * 0.05f, -1.43f + i / 44 * 0.05f);
        for (int i = 0; i < 1100; i++) { var (x, y) = Cell(i); grid.Add(Put(small, x, y)); }
        (int r, int g, int b) red = (255, 0, 0), blue = (0, 0, 255), black = (0, 0, 0);
        Shot shot = null!;
        (int r, int g, int b) At(float wx, float wy) => shot.World(wx, wy, 100);
        void Unchanged(int destroyedCell = -1, int draws = 2)
        {
            Assert.Equal(draws, SceneRenderer.DeviceDraws);
            Assert.Equal(red, At(0.5f, -0.8f));
            Assert.Equal(blue, At(0.7f, -0.8f));
            for (int i = 0; i < grid.Count; i++)
            {
                var (x, y) = Cell(i);
                Assert.Equal(i == destroyedCell ? (black, black) : (red, blue), (At(x - 0.01f, y), At(x + 0.01f, y)));
            }
        }

        win.Frames(2);
        shot = win.Shoot("first.png");
        Unchanged();
        Assert.Equal((red, blue), (At(-1.6f, 1), At(-1.4f, 1)));
        Assert.Equal((red, blue), (At(-0.6f, 1), At(-0.4f, 1)));
        Assert.Equal((red, blue), (At(0.4f, 1), At(0.6f, 1)));
        Assert.Equal((red, blue), (At(1.4f, -0.8f), At(1.6f, -0.8f)));
        Assert.Equal(black, At(1.1f, -0.8f));

        // Each step changes one thing and keeps the order of the draws; each is shot twice (the second draws an unchanged scene again).
        tinted.Color = new Color(0, 0, 1, 1);
        flipped.FlipX = true;
        for (int k = 0; k < 2; k++)
        {
            shot = win.Shoot("tint" + k + ".png");
            Unchanged();
            Assert.Equal((black, blue), (At(-0.6f, 1), At(-0.4f, 1)));
            Assert.Equal((blue, red), (At(0.4f, 1), At(0.6f, 1)));
        }
        turned.Transform.Rotation = Quaternion.Euler(0, 0, 180);
        for (int k = 0; k < 2; k++)
        {
            shot = win.Shoot("turn" + k + ".png");
            Unchanged();
            Assert.Equal((blue, red), (At(-1.6f, 1), At(-1.4f, 1)));
        }
        // Twice the vertices, in the same place of the order: the draws after it move along the buffers.
        tiled.DrawMode = SpriteDrawMode.Tiled;
        tiled.Size = new Vector2(1, 0.5f);
        for (int k = 0; k < 2; k++)
        {
            shot = win.Shoot("tiled" + k + ".png");
            Unchanged();
            Assert.Equal((red, blue, red, blue), (At(1.1f, -0.8f), At(1.4f, -0.8f), At(1.6f, -0.8f), At(1.9f, -0.8f)));
        }
        // Tiles of the small sprite: too many vertices to go with the others, so it is drawn alone between two runs.
        tiled.Sprite = small;
        for (int k = 0; k < 2; k++)
        {
            shot = win.Shoot("alone" + k + ".png");
            Unchanged(draws: 3);
            Assert.Equal((red, blue, red, blue), (At(1.01f, -0.8f), At(1.03f, -0.8f), At(1.97f, -0.8f), At(1.99f, -0.8f)));
        }
        tiled.Sprite = big;
        EngineObject.DestroyImmediate(gone.SceneObject);
        EngineObject.DestroyImmediate(grid[5].SceneObject);
        for (int k = 0; k < 2; k++)
        {
            shot = win.Shoot("gone" + k + ".png");
            Unchanged(destroyedCell: 5);
            Assert.Equal(black, At(1.6f, 1));
        }
    }

    [Fact]
    public void BuffersOfDestroyedRenderersAreFreed()
    {
        using var win = new WindowRig("free", 200, 150);
        var clock = win.Clock;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var tex = Solid(4, 4, new Color32(255, 255, 255, 255));
        DrawAndDestroySprites(clock, tex);
        win.Frames(1);
        win.Frames(1);
        for (int k = 0; k < 3 && RaylibSceneDraw.PendingFrees == 0; k++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.True(RaylibSceneDraw.PendingFrees > 0, "the buffers of collected meshes are handed back");
        win.Frames(1);
        Assert.Equal(0, RaylibSceneDraw.PendingFrees);
    }

    [Fact]
    public void MeshesOfDestroyedBatchedSpritesCanBeCollected()
    {
        using var win = new WindowRig("batch-free", 200, 150);
        WindowRig.FrontCamera(1);
        var meshes = DrawAndDestroyBatchedSprites(win, Solid(4, 4, new Color32(255, 255, 255, 255)));
        win.Frames(1);
        for (int k = 0; k < 3 && meshes.Any(m => m.IsAlive); k++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.DoesNotContain(meshes, m => m.IsAlive);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> DrawAndDestroyBatchedSprites(WindowRig win, Texture2D tex)
    {
        var made = new List<SpriteRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var r = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(tex);
            r.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            made.Add(r);
        }
        win.Frames(1);
        Assert.Equal(1, SceneRenderer.DeviceDraws);
        var meshes = made.Select(r => new WeakReference(r.BuiltMesh)).ToList();
        foreach (var r in made) EngineObject.DestroyImmediate(r.SceneObject);
        return meshes;
    }

    // Out of line, so no local of the caller keeps the destroyed renderers reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DrawAndDestroySprites(FakeClock clock, Texture2D tex)
    {
        var made = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var r = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(tex);
            r.SetPropertyBlock(BlockOf(i)); // a block of its own: drawn alone, with its own buffers
            made.Add(r.SceneObject);
        }
        clock.Advance(1 / 30.0); EngineLoop.Step();
        Assert.Equal(20, SceneRenderer.DeviceDraws);
        foreach (var so in made) EngineObject.Destroy(so);
    }

    private static MaterialPropertyBlock BlockOf(int i)
    {
        var b = new MaterialPropertyBlock();
        b.SetFloat("_Index", i);
        return b;
    }

    private static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel32(x, y, c);
        t.Apply();
        t.FilterMode = FilterMode.Point;
        return t;
    }
}
