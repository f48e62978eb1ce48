/*
 * Tests the tasks behind DrawInstancedTool: named groups of instances that share a mesh and a
 * material. A task keeps matrices and per-instance properties in parallel arrays, and an id is
 * mapped to a slot that can change when another instance is removed. A test calls
 * HeadlessDriver.Start, then Init, then AddTask, edits instances by id and steps a frame, which
 * uploads changed properties and submits the draw. Draw results are read from
 * SceneRenderer.DrawLists, so those tests also need a camera. Matrix4x4Helper is tested directly
 * on matrices.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Instance bookkeeping, matrix writers and the per-frame draw of the instanced drawing tasks.</summary>
public class InstancedDrawingTests
{
    private static readonly string[] Floats = { "_Speed", "_UV_Scale" };
    private static readonly string[] Vecs = { "_Color" };

    /// <summary>
    /// Operation scripts: "a" adds an instance (its matrix tagged with a new number in the
    /// translation), "rN" removes the N-th added, "fN=v" sets "_Speed" of the N-th added, "cN=v"
    /// sets the red of its "_Color", "i" re-initialises the task with "_Speed" and a new name
    /// "_Extra" (dropping "_UV_Scale"), "d" draws a frame.
    /// </summary>
    [Theory]
    [InlineData("a a a r1")]                      // the last moves into the hole
    [InlineData("a a a r2")]                      // the last itself: nothing moves
    [InlineData("a a a r0 r1 r2")]                // everything removed: all zero again
    [InlineData("a f0=3 a f1=4 a f2=5 r0 a f3=6 r2")]
    [InlineData("a c0=0.5 a c1=0.25 d r0 d a d")]
    [InlineData("a f0=2 a f1=7 i a r0 f2=9")]     // a re-initialised task keeps ids and values in step
    [InlineData("a a r1 r1 r7 a")]                // unknown and repeated ids are ignored; ids are never reused
    public void EveryArrayStaysInStepWithTheMatrixIds(string script)
    {
        var d = HeadlessDriver.Start();
        DrawInstancedTool.Init();
        var task = DrawInstancedTool.AddTask("t", new Mesh(), new Material("Vantor/World/Route"), Floats, Vecs);
        // Ids stay in this list after a removal, so N in a script always means the N-th added. The
        // dictionaries hold what live instances should contain and are compared with the task at
        // the end.
        var ids = new List<uint>();
        var tags = new Dictionary<uint, float>();
        var speed = new Dictionary<uint, float>();
        var red = new Dictionary<uint, float>();
        var floatNames = Floats;
        foreach (var op in script.Split(' '))
        {
            // For "f0=3" the text after the letter is split at "=", giving argument 0 and value 3.
            // An operation without a number gets −1.
            int arg = op.Length > 1 && char.IsDigit(op[1]) ? int.Parse(op[1..].Split('=')[0]) : -1;
            float value = op.Contains('=') ? float.Parse(op.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            switch (op[0])
            {
                case 'a':
                    uint id = task.Add();
                    Assert.DoesNotContain(id, ids); // never reused
                    // A new instance starts with floats at 0 and vectors at ones, even in a slot
                    // that another instance used before.
                    Assert.Equal(0f, task.GetMatPB_Float(id, "_Speed"));
                    Assert.Equal(new Vector4(1, 1, 1, 1), task.GetMatPB_Vec4(id, "_Color"));
                    // Tags start at 1, so a live matrix is never mistaken for the zero matrix of a
                    // free slot.
                    task.SetPos(id, new Vector3(ids.Count + 1, 0, 0));
                    tags[id] = ids.Count + 1;
                    speed[id] = 0;
                    red[id] = 1;
                    ids.Add(id);
                    break;
                case 'r':
                    // A number beyond those added becomes an id that was never given, such as 1007
                    // for "r7", so Remove meets an unknown id.
                    uint rid = arg < ids.Count ? ids[arg] : 1000u + (uint)arg;
                    task.Remove(rid);
                    tags.Remove(rid); speed.Remove(rid); red.Remove(rid);
                    break;
                case 'f': task.SetMatPB_Float(ids[arg], "_Speed", value); speed[ids[arg]] = value; break;
                case 'c': task.SetMatPB_Vec4(ids[arg], "_Color", new Vector4(value, 1, 1, 1)); red[ids[arg]] = value; break;
                case 'i':
                    floatNames = new[] { "_Speed", "_Extra" };
                    // Adding under an existing name re-initialises that task and returns the same
                    // object, so references and instances survive while the property names change.
                    Assert.Same(task, DrawInstancedTool.AddTask("t", task.m_Mesh, task.m_Material, floatNames, Vecs));
                    foreach (var live in tags.Keys) Assert.Equal(0f, task.GetMatPB_Float(live, "_Extra"));
                    // Instance 0 is still alive at this point in the script, so the exception
                    // comes from the dropped name, not from the id.
                    Assert.Throws<KeyNotFoundException>(() => task.GetMatPB_Float(ids[0], "_UV_Scale"));
                    break;
                case 'd': d.Step(); break;
            }
        }
        // The uploaded arrays are only brought up to date by a frame, so this one is needed before
        // they are compared.
        d.Step();

        Assert.Equal(tags.Count, task.Count);
        var matrices = task.m_Matrix4x4s.GetArray();
        var uploadedSpeed = task.m_MatPB.GetFloatArray("_Speed")!;
        var uploadedColor = task.m_MatPB.GetVectorArray("_Color")!;
        foreach (var (id, tag) in tags)
        {
            int k = task.m_Matrix4x4s.IndexOf(id);
            // Live instances fill the slots from 0 to Count − 1 without holes. In "a a a r1" the
            // tags are 1, 2, 3, and removing the middle one moves tag 3 from slot 2 to slot 1 and
            // clears slot 2.
            Assert.InRange(k, 0, task.Count - 1);
            Assert.Equal(tag, matrices[k].m03);
            Assert.Equal(speed[id], task.m_MatPropertyBlock_Float["_Speed"][k]);
            Assert.Equal(red[id], task.m_MatPropertyBlock_Vec4["_Color"][k].x);
            // What the draw reads is in step too: entry k belongs to the instance drawn with matrix k.
            Assert.Equal(speed[id], uploadedSpeed[k]);
            Assert.Equal(red[id], uploadedColor[k].x);
        }
        // Free slots must be zero in every array, colours included, so nothing of a removed
        // instance is left behind the last live one.
        for (int k = task.Count; k < matrices.Length; k++)
        {
            Assert.Equal(Matrix4x4.zero, matrices[k]);
            foreach (var n in floatNames) Assert.Equal(0f, task.m_MatPropertyBlock_Float[n][k]);
            Assert.Equal(default, task.m_MatPropertyBlock_Vec4["_Color"][k]);
        }
        Assert.DoesNotContain("_UV_Scale", script.Contains('i') ? task.m_MatPropertyBlock_Float.Keys : Array.Empty<string>());
    }

    [Fact]
    public void UnknownIdsAndNamesThrowAndChangeNothing()
    {
        HeadlessDriver.Start();
        DrawInstancedTool.Init();
        var task = DrawInstancedTool.AddTask("t", new Mesh(), null, Floats, null);
        uint id = task.Add(new Vector3(1, 2, 3), Vector3.zero, Vector3.one);
        Assert.Throws<KeyNotFoundException>(() => task.SetPos(id + 1, Vector3.one));
        Assert.Throws<KeyNotFoundException>(() => task.SetScale(id + 1, Vector3.one));
        Assert.Throws<KeyNotFoundException>(() => task.SetMatPB_Float(id + 1, "_Speed", 1));
        Assert.Throws<KeyNotFoundException>(() => task.SetMatPB_Float(id, "_Nope", 1));
        Assert.Throws<KeyNotFoundException>(() => task.SetMatPB_Vec4(id, "_Color", Vector4.one)); // no vector names
        Assert.Throws<KeyNotFoundException>(() => DrawInstancedTool.GetTask("missing"));
        // The repeated name has to be found before anything is replaced, or the task would be left
        // half changed. The next check confirms that the old names are still there.
        Assert.Throws<ArgumentException>(() => DrawInstancedTool.AddTask("t", null, null, new[] { "_A", "_A" }, null));
        Assert.Equal(Floats, task.m_MatPropertyBlock_Float.Keys); // the refused init changed nothing
        // Column 3 of the matrix is the translation, so the failed SetPos on id + 1 did not reach
        // this instance.
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)task.m_Matrix4x4s.GetArray()[0].GetColumn(3));
        DrawInstancedTool.RemoveTask("missing"); // ignored
    }

    [Fact]
    public void MatrixWritersMatchTheTransformMatrixAndEditOnlyTheirPart()
    {
        var r = new Vector3(30, 45, 60);
        var s = new Vector3(2, 3, 4);
        // Starting from zeros shows whether SetTRS writes the whole matrix: the comparison covers
        // 16 elements, including the 1 in the last corner.
        var m = Matrix4x4.zero;
        Matrix4x4Helper.SetTRS(ref m, new Vector3(5, 6, 7), r, s);
        AssertNear(Matrix4x4.TRS(new Vector3(5, 6, 7), Quaternion.Euler(r), s), m);

        // Rotation only: the scale goes, the translation stays.
        var rot = m;
        Matrix4x4Helper.SetMatrixRotationAndResetScale(ref rot, r);
        AssertNear(Matrix4x4.TRS(new Vector3(5, 6, 7), Quaternion.Euler(r), Vector3.one), rot);

        // The diagonal writer touches the three diagonal elements only.
        var diag = m;
        Matrix4x4Helper.SetMatrixScaleAndResetRot(ref diag, new Vector3(9, 8, 7));
        // In the flat index the diagonal is 0, 5 and 10, and dividing by 5 turns these into 0, 1
        // and 2 for the new values. The other elements must be exactly as before.
        for (int i = 0; i < 16; i++)
            Assert.Equal(i is 0 or 5 or 10 ? new[] { 9f, 8f, 7f }[i / 5] : m[i], diag[i]);

        // The task's scaling keeps the rotation and translation.
        var keep = m;
        // The new scale replaces the old (2, 3, 4) and is not multiplied with it, so repeated
        // calls do not add up.
        Matrix4x4Helper.SetMatrixScaleKeepRotation(ref keep, new Vector3(1, 1, 5));
        AssertNear(Matrix4x4.TRS(new Vector3(5, 6, 7), Quaternion.Euler(r), new Vector3(1, 1, 5)), keep);
        // An instance never placed (zero matrix) gets a plain scale.
        var zero = Matrix4x4.zero;
        // A zero matrix has no axes to take a rotation from, and normalising them would divide by
        // zero, so this case needs its own result.
        Matrix4x4Helper.SetMatrixScaleKeepRotation(ref zero, new Vector3(2, 3, 4));
        AssertNear(Matrix4x4.Scale(new Vector3(2, 3, 4)), zero);
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, so it suits values of moderate size.
    /// The facade tests use it too.
    /// </summary>
    internal static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, float eps = 1e-5f)
    {
        for (int i = 0; i < 16; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= eps, $"element {i}: expected {expected[i]}, got {actual[i]}\n{actual}");
    }

    /// <summary>
    /// Looks only in the first draw list and matches the material by reference. Null means either
    /// no draw list or no instanced draw with that material.
    /// </summary>
    private static SceneDraw? InstancedDraw(Material mat) =>
        SceneRenderer.DrawLists.Count == 0 ? null : SceneRenderer.DrawLists[0].Draws.FirstOrDefault(x => x.IsInstanced && x.Material == mat);

    [Fact]
    public void AFullTaskRefusesTheNextAddAndStillDrawsEveryInstanceInOneDraw()
    {
        var d = HeadlessDriver.Start();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        DrawInstancedTool.Init();
        var mat = new Material("Vantor/World/GridItem");
        var task = DrawInstancedTool.AddTask("full", new Mesh(), mat, null, Vecs);
        // A task holds at most 1023 instances. Ids start at 0 in a new task, so the last one is
        // 1022, and as nothing is removed it equals the slot number.
        for (int i = 0; i < 1023; i++) task.Add(new Vector3(i * 0.001f, 0, 0), Vector3.zero, new Vector3(0.001f, 0.001f, 1));
        task.SetMatPB_Vec4(1022, "_Color", new Vector4(0, 1, 0, 1));
        // The refused call must fail before it changes the count or the arrays, which the next two
        // checks confirm. ThrowsAny also accepts a derived exception type.
        Assert.ThrowsAny<IndexOutOfRangeException>(() => task.Add());
        Assert.Equal(1023, task.Count);
        Assert.Equal(new Vector4(0, 1, 0, 1), task.GetMatPB_Vec4(1022, "_Color"));
        d.Step();
        var draw = InstancedDraw(mat);
        Assert.NotNull(draw);
        Assert.Equal(1023, draw!.InstanceCount);
        Assert.Same(task.m_Matrix4x4s.GetArray(), draw.Matrices); // the backing array itself, not a copy
        Assert.Equal(new Vector4(0, 1, 0, 1), draw.Block!.GetVectorArray("_Color")![1022]);

        // A removed task is no longer drawn.
        DrawInstancedTool.RemoveTask("full");
        d.Step();
        Assert.Null(InstancedDraw(mat));
    }

    [Fact]
    public void PropertiesUploadOnlyAfterAChangeAndAnEmptyTaskDrawsNothing()
    {
        var d = HeadlessDriver.Start();
        // With a camera present, a missing draw below is due to the empty task and not to a scene
        // without a view.
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        DrawInstancedTool.Init();
        var mat = new Material("Vantor/World/Route");
        var task = DrawInstancedTool.AddTask("t", new Mesh(), mat, Floats, null);
        uint id = task.Add();
        task.SetMatPB_Float(id, "_Speed", 2);
        task.Remove(id);
        // Removing the instance does not cancel the pending upload, since the cleared slot has to
        // reach the property block as well.
        Assert.True(task.m_IsChangeMatPB_Float);
        d.Step();
        // No instances: no draw, but the pending change went up.
        Assert.Null(InstancedDraw(mat));
        Assert.False(task.m_IsChangeMatPB_Float);
        // Slot 0 holds 0 and not the 2 set earlier, because Remove cleared it before the upload.
        Assert.Equal(0f, task.m_MatPB.GetFloatArray("_Speed")![0]);

        id = task.Add();
        d.Step();
        // Taken after the new instance's starting values went up, so a later rise can only come
        // from a further upload.
        int version = task.m_MatPB.Version;
        d.Step(3); // matrix edits need no upload
        task.SetPos(id, Vector3.one);
        d.Step();
        Assert.Equal(version, task.m_MatPB.Version);
        task.SetMatPB_Float(id, "_UV_Scale", 4);
        d.Step();
        Assert.True(task.m_MatPB.Version > version);
        // Only "_UV_Scale" was edited, and the new value is found in slot 0, where the sole
        // instance sits.
        Assert.Equal(4f, task.m_MatPB.GetFloatArray("_UV_Scale")![0]);
    }

    [Fact]
    public void ATaskWithoutAMaterialIsSkippedAndReportedOnce()
    {
        var d = HeadlessDriver.Start();
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var log = new LogProbe();
        DrawInstancedTool.Init();
        var task = DrawInstancedTool.AddTask("bare", new Mesh(), null, null, null);
        // With an instance present, the missing material is the one thing that keeps the task from
        // being drawn.
        task.Add(Vector3.zero, Vector3.zero, Vector3.one);
        d.Step(4);
        Assert.Equal(1, log.Count(LogKind.Warning, "DrawInstancedTask bare: no material"));
        Assert.Equal(0, log.Errors);
        var mat = new Material("Vantor/World/GridItem");
        // Setting the material is enough: the instance added earlier is drawn in the next frame
        // without being added again.
        task.SetMaterial(mat);
        d.Step();
        Assert.NotNull(InstancedDraw(mat));
    }

    [Fact]
    public void TheToolIsOneObjectKeptAcrossSceneLoads()
    {
        var d = HeadlessDriver.Start();
        // Before Init the call fails with InvalidOperationException, which differs from the
        // KeyNotFoundException given for an unknown name.
        Assert.Throws<InvalidOperationException>(() => DrawInstancedTool.GetTask("x"));
        DrawInstancedTool.Init();
        var tool = DrawInstancedTool.Instance!;
        // A second Init must keep the existing object, otherwise its tasks would be lost or drawn
        // from two objects.
        DrawInstancedTool.Init();
        Assert.Same(tool, DrawInstancedTool.Instance);
        Assert.Equal("~DrawInstancedTool", tool.SceneObject.Name);
        // Mesh, material and both name lists may be null, so a task can be registered before its
        // assets exist.
        DrawInstancedTool.AddTask("a", null, null, null, null);
        SceneManager.Register(5, "Other", _ => { });
        SceneManager.LoadScene("Other");
        d.Step(2);
        Assert.Same(tool, DrawInstancedTool.Instance);
        Assert.NotNull(DrawInstancedTool.GetTask("a"));

        // Destroyed, it drops its tasks and a new Init makes a new one.
        EngineObject.Destroy(tool.SceneObject);
        d.Step();
        // The old reference can still be read after destruction, and its dictionary must be empty
        // so that no task outlives the object that draws it.
        Assert.Empty(tool.m_TastDic);
        DrawInstancedTool.Init();
        Assert.NotSame(tool, DrawInstancedTool.Instance);
    }
}
