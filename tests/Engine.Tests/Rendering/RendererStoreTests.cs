/*
 * Checks that what the scene pass stores between frames does not show in its results. Scene builds
 * a small world on a headless engine, and its Frame method collects a frame and turns the first
 * camera's draw list into text. The theory applies each entry of Changes to a scene already
 * collected twice and to a new one, then compares the texts. The facts reuse Scene for sorting, a
 * render outside the frame and two cameras. DrawLists is static and Prepare refills it, so one
 * scene must be read before the next is built.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>
/// The scene pass keeps what it read of each renderer between frames. Every change made after a
/// frame stored the scene must give the draw list a collection of the changed scene from scratch
/// gives: same draws in the same order with the same mesh, material, texture, matrix, queue,
/// sorting and distance, the same culled count and the same visible renderers.
/// </summary>
public class RendererStoreTests
{
    /// <summary>A few sprites (one under a parent), a mesh and a line in front of an orthographic camera that leaves out layer 3.</summary>
    public sealed class Scene
    {
        public readonly Camera Camera;
        public readonly SpriteRenderer A, B, C;
        public readonly Transform Holder;
        public readonly MeshRenderer Mesh;
        public readonly LineRenderer Line;
        public readonly Material Other = new("Vantor/Unlit Transparent") { Name = "other" };

        /// <summary>
        /// Starts the engine before creating objects, then spaces them in depth so that distance
        /// gives a clear order: from z = -10, c is 17 deep, a 15, b 13 and the mesh 12.
        /// </summary>
        public Scene()
        {
            HeadlessDriver.Start();
            Camera = new SceneObject("cam").AddComponent<Camera>();
            Camera.Orthographic = true;
            Camera.OrthographicSize = 5;
            Camera.Transform.Position = new Vector3(0, 0, -10);
            // Clears bit 3 only, so moving an object to layer 3 hides it and moving it to layer 5
            // does not.
            Camera.CullingMask = ~(1 << 3);
            A = SpriteAt("a", new Vector3(0, 0, 5), 4);
            Holder = new SceneObject("holder").Transform;
            Holder.Position = new Vector3(1, 0, 0);
            B = SpriteAt("b", new Vector3(1, 1, 3), 8);
            B.Transform.SetParent(Holder, true);
            C = SpriteAt("c", new Vector3(-3, 0, 7), 2);
            var so = new SceneObject("mesh");
            so.Transform.Position = new Vector3(0, -1, 2);
            so.AddComponent<MeshFilter>().SharedMesh = Square(1);
            Mesh = so.AddComponent<MeshRenderer>();
            Mesh.SharedMaterial = new Material("Vantor/Unlit Transparent") { Name = "mesh" };
            Line = new SceneObject("line").AddComponent<LineRenderer>();
            Line.SetPositions(new[] { new Vector3(-2, 2, 4), new Vector3(2, 2, 4) });
        }

        /// <summary>
        /// Passes the texture's width as pixels per unit too, so each sprite covers 1 × 1 unit: 8
        /// texels at 8 per unit is 1. The textures still differ by name, which shows a draw that
        /// kept the wrong one.
        /// </summary>
        private static SpriteRenderer SpriteAt(string name, Vector3 pos, int texels)
        {
            var so = new SceneObject(name);
            so.Transform.Position = pos;
            var r = so.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(new Texture2D(texels, texels) { Name = name + " texture" }, new Rect(0, 0, texels, texels), new Vector2(0.5f, 0.5f), texels);
            return r;
        }

        /// <summary>
        /// Still holds renderers that a change destroyed, which is why Frame checks for them; a
        /// sprite added by a change shows only through its draw.
        /// </summary>
        public IEnumerable<Renderer> Renderers => new Renderer[] { A, B, C, Mesh, Line };

        /// <summary>Everything the frame's draw list says, as text to compare.</summary>
        public string Frame()
        {
            SceneRenderer.Prepare();
            var list = SceneRenderer.DrawLists[0];
            var lines = new List<string> { "culled " + list.Culled };
            foreach (var d in list.Draws)
            {
                // Floats go in as bits, so a stored matrix must match a rebuilt one exactly.
                // Triangles are compared by their index count.
                var m = d.Matrix;
                lines.Add(string.Join(" ", d.Renderer!.Name, d.Material.Name, d.GetTexture("_MainTex")?.Name ?? "-", d.RenderQueue,
                    d.SortingLayerValue, d.SortingOrder, Bits(d.Distance), d.Block?.GetColor("_Color").ToString() ?? "-",
                    string.Join(",", new[] { m.m00, m.m01, m.m03, m.m10, m.m11, m.m13, m.m22, m.m23 }.Select(Bits)),
                    string.Join(",", d.Mesh.Positions.Select(p => $"{Bits(p.x)}/{Bits(p.y)}")), string.Join(",", d.Mesh.Colors),
                    d.Mesh.Indices.Count));
            }
            foreach (var r in Renderers)
                if (!r.IsDestroyed) lines.Add($"{r.Name} visible {r.IsVisible}");
            return string.Join("\n", lines);
        }

        /// <summary>
        /// Gives the raw bits as eight hex digits, 1 as 3f800000. Unlike comparing floats, this
        /// tells 0 from -0.
        /// </summary>
        private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
    }

    /// <summary>
    /// Side 3 gives corners at ±1.5. The positions go straight into the mesh's list, so the bounds
    /// must be recalculated before culling can rely on them.
    /// </summary>
    private static Mesh Square(float side)
    {
        var m = new Mesh();
        float h = side / 2;
        m.Positions.AddRange(new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) });
        m.Indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Each action runs once per scene, so it may touch only the scene it is given and must create
    /// what it adds. Several edits bypass the renderer: the mesh cases write into the mesh's lists,
    /// and dropping the triangles does not even recalculate the bounds. The new sprite after a
    /// destroyed one leaves the number of renderers as it was. The mask 1 &lt;&lt; 3 is the reverse
    /// of the scene's own, so objects on layer 0 vanish.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "nothing", _ => { } },
        { "moved", s => s.A.Transform.Position = new Vector3(0.5f, 0.25f, 9) },
        { "moved out of view", s => s.C.Transform.Position = new Vector3(40, 0, 7) },
        { "parent moved", s => s.Holder.Position = new Vector3(-2, 0, 0) },
        { "parent turned and scaled", s => { s.Holder.Rotation = Quaternion.Euler(0, 0, 30); s.Holder.LocalScale = new Vector3(2, 1, 1); } },
        { "re-parented", s => s.A.Transform.SetParent(s.Holder, false) },
        { "renderer disabled", s => s.A.Enabled = false },
        { "object deactivated", s => s.B.SceneObject.SetActive(false) },
        { "parent deactivated", s => s.Holder.SceneObject.SetActive(false) },
        { "disabled and enabled again", s => { s.A.Enabled = false; s.A.Enabled = true; } },
        { "destroyed", s => EngineObject.DestroyImmediate(s.B.SceneObject) },
        { "renderer destroyed", s => EngineObject.DestroyImmediate(s.C) },
        { "a new sprite after a destroyed one", s => { EngineObject.DestroyImmediate(s.A.SceneObject); var d = new SceneObject("d"); d.Transform.Position = new Vector3(0, 2, 1); d.AddComponent<SpriteRenderer>().Sprite = s.C.Sprite; } },
        { "re-layered out of the mask", s => s.A.SceneObject.Layer = 3 },
        { "re-layered onto another drawn layer", s => s.A.SceneObject.Layer = 5 },
        { "mesh re-layered", s => s.Mesh.SceneObject.Layer = 3 },
        { "sorting order", s => s.C.SortingOrder = 3 },
        { "sorting layer", s => { SortingLayer.Add("Front"); s.A.SortingLayerName = "Front"; } },
        { "moved to another material", s => s.B.SharedMaterial = s.Other },
        { "given its own material", s => s.B.Material!.Name = "own" },
        { "two materials", s => s.C.SharedMaterials = new Material?[] { s.Other, null, s.C.SharedMaterial } },
        { "no materials", s => s.C.SharedMaterials = Array.Empty<Material?>() },
        { "material made opaque", s => s.A.SharedMaterial = new Material("Vantor/Unlit") { Name = "opaque" } },
        { "shared material's queue", s => s.A.SharedMaterial!.RenderQueue = 1000 },
        { "property block", s => { var b = new MaterialPropertyBlock(); b.SetColor("_Color", Color.red); s.C.SetPropertyBlock(b); } },
        { "another sprite", s => s.A.Sprite = s.C.Sprite },
        { "no sprite", s => s.A.Sprite = null },
        { "texture destroyed", s => EngineObject.DestroyImmediate(s.B.Sprite!.Texture) },
        { "tint and flip", s => { s.C.Color = new Color(1, 0, 0, 0.5f); s.C.FlipX = true; } },
        { "tiled to a new size", s => { s.A.DrawMode = SpriteDrawMode.Tiled; s.A.Size = new Vector2(3, 2); } },
        { "built mesh cleared", s => s.A.BuiltMesh.Clear() },
        { "transform replaced", s => s.C.SceneObject.ReplaceTransform<RectTransform>().Position = new Vector3(2, 2, 1) },
        { "mesh swapped", s => s.Mesh.GetComponent<MeshFilter>()!.SharedMesh = Square(3) },
        { "mesh edited", s => { var m = s.Mesh.GetComponent<MeshFilter>()!.SharedMesh!; m.Positions[2] = new Vector3(2, 3, 0); m.RecalculateBounds(); } },
        { "mesh moved out of view", s => { var m = s.Mesh.GetComponent<MeshFilter>()!.SharedMesh!; for (int i = 0; i < 4; i++) m.Positions[i] += new Vector3(50, 0, 0); m.RecalculateBounds(); } },
        { "mesh cleared", s => s.Mesh.GetComponent<MeshFilter>()!.SharedMesh!.Clear() },
        { "mesh triangles dropped without a new version", s => s.Mesh.GetComponent<MeshFilter>()!.SharedMesh!.Indices.Clear() },
        { "filter destroyed", s => EngineObject.DestroyImmediate(s.Mesh.GetComponent<MeshFilter>()) },
        { "filter replaced", s => { EngineObject.DestroyImmediate(s.Mesh.GetComponent<MeshFilter>()); s.Mesh.SceneObject.AddComponent<MeshFilter>().SharedMesh = Square(2); } },
        { "camera moved", s => s.Camera.Transform.Position = new Vector3(3, 0, -10) },
        { "camera mask", s => s.Camera.CullingMask = 1 << 3 },
        { "camera zoomed in", s => s.Camera.OrthographicSize = 0.75f },
        { "camera turned to perspective", s => s.Camera.Orthographic = false },
    };

    /// <summary>
    /// The expected text comes from a scene changed before its first frame, so nothing of the
    /// unchanged state can have been stored for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeAfterAFrameDrawsAsAFreshCollectionWould(string change, Action<Scene> apply)
    {
        var kept = new Scene();
        kept.Frame();
        // The first frame fills the store and the second runs with it in place, so the change
        // meets a pass that already has something to reuse.
        kept.Frame();
        apply(kept);
        string afterChange = kept.Frame();
        // Collected again with no further change, to catch a result that was right once but stored
        // wrongly.
        string stillAfter = kept.Frame();

        // Built only once the kept scene's frames are text, because this starts the engine again
        // and DrawLists[0] must now belong to the fresh camera.
        var fresh = new Scene();
        apply(fresh);
        string expected = fresh.Frame();
        Assert.True(expected == afterChange, $"{change}:\nexpected\n{expected}\ngot\n{afterChange}");
        Assert.True(expected == stillAfter, $"{change}, a frame later:\nexpected\n{expected}\ngot\n{stillAfter}");
    }

    /// <summary>
    /// The sprites differ only in place, so distance and enable order decide. Distance is not
    /// depth: s19 at (19, 0, 19) is about √1202 = 34.7 from the camera and s20 at (0, 1, 20) about
    /// √901 = 30.0, so s19 is drawn first although it is less deep.
    /// </summary>
    [Fact]
    public void ManySpritesThatChangePlacesAreDrawnFarthestFirstWithTiesInEnableOrder()
    {
        var cam = new Scene().Camera;
        // Wide enough for the whole grid, x from 0 to 19 and y from 0 to 14, so that culling drops
        // no name.
        cam.OrthographicSize = 50;
        var sprites = new List<SpriteRenderer>();
        var sprite = Sprite.Create(new Texture2D(1, 1));
        for (int i = 0; i < 300; i++)
        {
            var so = new SceneObject("s" + i);
            so.Transform.Position = new Vector3(i % 20, i / 20, i);
            var r = so.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            sprites.Add(r);
        }
        // Expected: transparent draws farthest from the camera first (to the centre of their bounds), then enable order.
        var eye = cam.Transform.Position;
        // Reads the bounds at each call, so it follows the moves. The index stands for enable
        // order, as the sprites were created in list order.
        List<string> Expected() => sprites.Select((r, i) => (r, i)).OrderByDescending(p => Vector3.Distance(eye, p.r.Bounds.center)).ThenBy(p => p.i).Select(p => p.r.Name).ToList();
        // The letter s leaves out the a, b, c, mesh and line of the Scene that supplied the
        // camera.
        List<string> Drawn() { SceneRenderer.Prepare(); return SceneRenderer.DrawLists[0].Draws.Where(d => d.Renderer!.Name.StartsWith('s')).Select(d => d.Renderer!.Name).ToList(); }
        Assert.Equal(Expected(), Drawn());
        for (int i = 0; i < 300; i++) sprites[i].Transform.Position = new Vector3(i % 20, i / 20, 300 - i);   // every draw changes place
        Assert.Equal(Expected(), Drawn());
        // s5 becomes the farthest. Next, s250 moves from the near end to between s4 and s6, at
        // about 305.4 against 306.0 and 304.1.
        sprites[5].Transform.Position = new Vector3(5, 0, 600);                                               // a few move
        sprites[250].Transform.Position = new Vector3(10, 12, 295);
        // Both now stand at (16, 0, 284), so enable order must put s16 before s17.
        sprites[17].Transform.Position = sprites[16].Transform.Position;                                      // a tie
        Assert.Equal(Expected(), Drawn());
        Assert.Equal(Expected(), Drawn());
    }

    /// <summary>
    /// Camera.Render runs after the sprite has moved, but must not write the new place into draw
    /// objects that the frame's list still holds.
    /// </summary>
    [Fact]
    public void ACameraRenderedAfterAChangeLeavesTheFramesListAsItWasCollected()
    {
        var s = new Scene();
        s.Frame();
        s.Frame();
        var before = SceneRenderer.DrawLists[0].Draws.Single(d => d.Renderer == s.A);
        s.A.Transform.Position = new Vector3(1, 2, 5);
        s.Camera.Render();
        // The frame's list still draws a where it stood when the frame collected it.
        Assert.Same(before, SceneRenderer.DrawLists[0].Draws.Single(d => d.Renderer == s.A));
        // m03 is the x translation: 0 where a stood in that frame, and 1 once Prepare has
        // collected the move to (1, 2, 5).
        Assert.Equal(0f, before.Matrix.m03);
        SceneRenderer.Prepare();
        Assert.Equal(1f, SceneRenderer.DrawLists[0].Draws.Single(d => d.Renderer == s.A).Matrix.m03);
    }

    /// <summary>
    /// Both cameras draw the same renderers, so culling and distance must be kept per camera. The
    /// second pass of the loop repeats the checks with the store already filled.
    /// </summary>
    [Fact]
    public void ATwoCameraFrameKeepsEachCamerasCullingAndDistance()
    {
        var s = new Scene();
        var second = new SceneObject("cam2").AddComponent<Camera>();
        second.Orthographic = true;
        second.OrthographicSize = 0.5f;
        second.Depth = 1;
        second.Transform.Position = new Vector3(-3, 0, -20);
        for (int frame = 0; frame < 2; frame++)
        {
            SceneRenderer.Prepare();
            var near = SceneRenderer.DrawLists[1].Draws.Where(d => d.Renderer is SpriteRenderer).ToList();
            // The small view sees only c (at x = -3); a and b lie outside it.
            Assert.Equal(new[] { "c" }, near.Select(d => d.Renderer!.Name));
            // The camera stands straight in front of c, so the distance is the depth alone: 7 + 20
            // = 27.
            Assert.Equal(27f, near[0].Distance);
            var wide = SceneRenderer.DrawLists[0].Draws.Where(d => d.Renderer is SpriteRenderer).ToList();
            Assert.Equal(3, wide.Count);
            // Each list keeps its own camera's distance to c, at (-3, 0, 7): 17 deep and 3 aside from the first camera.
            Assert.Equal(MathF.Sqrt(17 * 17 + 3 * 3), wide.Single(d => d.Renderer == s.C).Distance, 4);
            // The second camera culls a, but being seen by the first is enough to stay visible.
            Assert.True(s.A.IsVisible && s.C.IsVisible);
        }
    }
}

