/*
 * Checks the two components that put a skeleton on screen: SkeletonAnimation, which writes a scene
 * mesh, and SkeletonGraphic, which draws on a canvas. Both get the two-bone arm of
 * SkeletonFixture, and the headless driver steps frames of a chosen length so that poses fall at
 * known times. Expected corners come from UpperQuad, either as it stands or turned by hand. The
 * last test runs two components side by side and compares their meshes through MeshNumbers, to
 * show that keeping parts of a mesh between frames gives the same numbers as writing it whole.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class SkeletonComponentTests
{
    // The upper slot's 20 × 10 quad on the upper bone (at (0, 10), pointing up) in the setup pose:
    // bottom left, top left, top right, bottom right in skeleton pixels.
    private static readonly Vector2[] UpperQuad = { new(5, 0), new(-5, 0), new(-5, 20), new(5, 20) };

    [Fact]
    public void Scene_skeleton_plays_its_clip_writes_its_mesh_and_calls_back()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.25);
        var o = new SceneObject("arm");
        var sa = o.AddComponent<SkeletonAnimation>();
        sa.SkeletonData = SkeletonFixture.Data();
        int posed = 0, world = 0, meshes = 0;
        sa.BonesPosed = _ => posed++;
        sa.WorldPosed = s => { world++; Assert.Same(sa, s); };
        sa.MeshUpdated = _ => meshes++;
        sa.VerticesReady = b => Assert.Equal(8, b.vertexCount);
        sa.AnimationName = "raise";
        Assert.Equal("raise", sa.AnimationName);
        sa.TimeScale = 0;               // hold the first pose (raise: +60°)
        d.Step();
        // The callbacks were attached after the skeleton was assigned, so these counts cover the
        // one frame: a single pose, world update and mesh write.
        Assert.Equal((1, 1, 1), (posed, world, meshes));
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(sa.Mesh, mesh);
        Assert.Equal(8, mesh.VertexCount);
        // Two slots with a quad each: 2 × 4 vertices and 2 × 2 triangles of 3 indices.
        Assert.Equal(12, mesh.Indices.Count);
        // Turned a further 60° about (0, 10), in world units of 0.01 per pixel.
        float c = MathF.Cos(60 * Mathf.Deg2Rad), s = MathF.Sin(60 * Mathf.Deg2Rad);
        for (int i = 0; i < 4; i++)
        {
            // Taken relative to the bone's origin, because the clip turns the quad about (0, 10).
            // The corner (5, 0) becomes (5, -10), turns to (11.16, -0.67), and ends at (0.1116,
            // 0.0933) once 10 is added back and pixels are scaled to units.
            var p = UpperQuad[i] - new Vector2(0, 10);
            var q = new Vector2(p.x * c - p.y * s, p.x * s + p.y * c + 10) * 0.01f;
            Assert.Equal(q.x, mesh.Positions[i].x, 4);
            Assert.Equal(q.y, mesh.Positions[i].y, 4);
        }
        Assert.Equal(new Color32(255, 255, 255, 128), mesh.Colors[4]);   // the hand slot's colour
        Assert.Equal("arm", o.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_MainTex")!.Name);

        sa.AnimationName = "missing";                 // logged, the clip stays
        Assert.Equal("raise", sa.AnimationName);
        sa.Skeleton!.ScaleX = -1;                     // mirrored: the winding turns so the front still faces the camera
        d.Step();
        // Reads the mesh fetched before the mirroring, so the component has to rewrite that same
        // object rather than swap in a new one.
        Assert.Equal(new[] { 0, 2, 1 }, mesh.Indices.Take(3));
    }

    [Fact]
    public void Ui_skeleton_graphic_draws_in_canvas_units_tinted_by_its_colour()
    {
        var (d, canvas) = Start();
        var g = Add<SkeletonGraphic>(canvas, "arm", new Vector2(100, 100));
        g.StartingAnimation = "bend";
        g.StartingLoop = true;
        g.SkeletonData = SkeletonFixture.Data();
        g.Color = new Color(1, 1, 1, 0.5f);
        // A frozen graphic still builds its mesh. It stands at the start of "bend", whose first
        // key adds 0°, so the corners equal the setup pose, with one skeleton pixel to one canvas
        // unit.
        g.Freeze = true;
        d.Step();
        var m = g.CanvasRenderer.Mesh;
        Assert.Equal(8, m.VertexCount);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(UpperQuad[i].x, m.Positions[i].x, 3);
            Assert.Equal(UpperQuad[i].y, m.Positions[i].y, 3);
        }
        // The graphic's alpha multiplies the slot's: 255 × 0.5 rounds to 128, and the hand's 128 ×
        // 0.5 gives 64.
        Assert.Equal(128, m.Colors[0].a);
        Assert.Equal(64, m.Colors[4].a);
        Assert.Same(g.SkeletonData!.Atlas!.Texture, g.MainTexture);

        g.Freeze = false;
        g.TimeScale = 2;
        d.StepFrame(0.25);
        // Two frames of 0.25 s at TimeScale 2 make 1 s, the clip's full length. A looping clip at
        // exactly its end shows the last key (90 + 90), not the first one again.
        d.StepFrame(0.25);                      // one second of "bend": upper at 180°
        Assert.Equal(180f, g.Skeleton!.FindBone("upper")!.Rotation, 2);
        g.AnimationState!.SetAnimation(0, "raise", true);
        // A zero step followed by a mesh update poses the new clip without moving time: setup 90°
        // plus the 60° that "raise" holds throughout.
        g.Update(0);
        g.UpdateMesh();
        Assert.Equal(150f, g.Skeleton.FindBone("upper")!.Rotation, 2);
        g.Initialize(true);                     // a fresh skeleton, back on the starting clip
        Assert.Equal("bend", g.AnimationState!.GetCurrent(0)!.Animation.Name);
    }

    /// <summary>Every list of a mesh and its bounds, as plain numbers.</summary>
    private static float[] MeshNumbers(Mesh m)
    {
        // The counts come first, so meshes with lists of different lengths already differ here.
        // Uv1 and Tangents add their counts alone; the lists below add their contents too.
        var values = new List<float> { m.Positions.Count, m.Indices.Count, m.Uv1.Count, m.Tangents.Count };
        foreach (var p in m.Positions) values.AddRange(new[] { p.x, p.y, p.z });
        foreach (var c in m.Colors) values.AddRange(new float[] { c.r, c.g, c.b, c.a });
        foreach (var u in m.Uv0) values.AddRange(new[] { u.x, u.y, u.z, u.w });
        foreach (var n in m.Normals) values.AddRange(new[] { n.x, n.y, n.z });
        foreach (var i in m.Indices) values.Add(i);
        values.AddRange(new[] { m.Bounds.min.x, m.Bounds.min.y, m.Bounds.min.z, m.Bounds.max.x, m.Bounds.max.y, m.Bounds.max.z });
        return values.ToArray();
    }

    [Fact]
    public void A_skeleton_mesh_kept_from_frame_to_frame_is_what_a_full_write_gives_after_each_change()
    {
        // Two knights in lockstep; the second's mesh is marked changed before every frame, so it is
        // written whole each time, while the first keeps what still holds.
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        using var driver = d;
        var kept = new SceneObject("kept").AddComponent<SkeletonAnimation>();
        var whole = new SceneObject("whole").AddComponent<SkeletonAnimation>();
        var both = new[] { kept, whole };
        foreach (var a in both) { a.SkeletonData = SkeletonFixture.Data(); a.Loop = true; a.AnimationName = "bend"; }
        // The changes build on each other, so their order matters: "swap" stays on once set, and
        // the slot is hidden before it is shown again. Six frames of 0.1 s play "flash", long
        // enough to reach its key at 0.5 that takes the hand's attachment away.
        var steps = new (string What, Action<SkeletonAnimation> Change)[]
        {
            ("the pose moves", _ => { }),
            ("the pose moves again", _ => { }),
            ("the skeleton is mirrored", a => a.Skeleton!.ScaleX = -1),
            ("it turns back", a => a.Skeleton!.ScaleX = 1),
            ("another skin shows another region in the same quad", a => a.Skeleton!.SetSkin("swap")),
            ("a slot's attachment is hidden", a => a.Skeleton!.SetSlotAttachment(1, null)),
            ("it shows again", a => a.Skeleton!.SetSlotAttachment(1, "green")),
            ("a clip tints and hides a slot as it plays", a => a.AnimationName = "flash"),
            ("the clip plays on", _ => { }),
            ("a handler moves the texture coordinates", a => a.VerticesReady = b => b.uvBuffer[0] = new Vector2(0.25f, 0.75f)),
            ("the handler goes", a => a.VerticesReady = null),
            ("the mesh is cleared from outside", a => { if (a == kept) a.Mesh.Clear(); }),
            ("its texture coordinates are edited from outside", a => { if (a == kept) { a.Mesh.Uv0[0] = new Vector4(9, 9, 0, 0); a.Mesh.MarkChanged(); } }),
            ("the bend plays again", a => a.AnimationName = "bend"),
        };
        // Gives both components a first complete mesh, so that the kept one has something to hold
        // on to when the changes start.
        d.Step();
        foreach (var (what, change) in steps)
        {
            foreach (var a in both) change(a);
            // Has to come before the step, since the mark is what makes the next write a full one.
            // The edits made from outside touch the kept mesh alone, which must notice them by
            // itself and recover.
            whole.Mesh.MarkChanged();
            d.Step();
            // The floats are compared exactly, without a tolerance: both sides do the same
            // arithmetic, so a stale value shows up however small the difference.
            Assert.True(MeshNumbers(whole.Mesh).SequenceEqual(MeshNumbers(kept.Mesh)), "after: " + what);
        }
    }
}
