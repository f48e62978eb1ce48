/*
 * Exercises the LuaHelper facade from real Lua code, so argument conversion, overload choice and
 * error passing are tested along with the helpers. A test builds scene objects in C#, hands them
 * to a chunk through Run, which binds them to the chunk's `...`, and compares the returned array
 * with expected values. Lua numbers come back as doubles, hence 5.0 rather than 5, and nil comes
 * back as null. Expected failures are caught by pcall inside the chunk, giving false and the
 * message. Deferred work such as destruction and tweens needs m_driver.Step before it can be
 * checked.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The facade's scene objects, components, layers, white-listed calls, navigation and world geometry, called from Lua.</summary>
public class LuaHelperSceneTests : IDisposable
{
    /// <summary>
    /// Advances engine time in frames of 0.1 s, so a test decides how much time passes: Step(8) is
    /// 0.8 s.
    /// </summary>
    private readonly HeadlessDriver m_driver;
    private readonly LuaState m_state = new();

    /// <summary>
    /// The engine is started before the state is bound, and LuaBinder.Bind must run before any
    /// chunk does, because it supplies the LuaHelper and Vantor names the chunks use.
    /// </summary>
    public LuaHelperSceneTests()
    {
        m_driver = HeadlessDriver.Start(frameSeconds: 0.1);
        m_state.Start();
        LuaBinder.Bind(m_state);
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Compiles the chunk, calls it once and releases the function handle on return. Results
    /// outlive that handle, but a returned Lua function is a handle of its own, which the caller
    /// disposes.
    /// </summary>
    private object?[] Run(string code, params object?[] args)
    {
        using var f = m_state.LoadString(code, "=test");
        return f.Call(args);
    }

    /// <summary>
    /// Follows five children from creation under holder to destruction. They are given world
    /// positions x = 1 to 5 and are then detached to holder's own parent, so root ends with holder
    /// plus five, six children.
    /// </summary>
    [Fact]
    public void ObjectsAreMadeMovedAndDestroyed()
    {
        var root = new SceneObject("root");
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(root.Transform);
        // The offset of 10 and the scale of 2 would show up in the children if detaching left them
        // behind: c3 must read x = 3 and local scale 1.
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var r = Run(@"
            local root, holder = ...
            local E = Vantor.Engine
            for i = 1, 5 do
                local c = LuaHelper.NewGo(holder.Transform, 'c' .. i)
                c.Transform.Position = Vector3.New(i, 1, 0)
            end
            local before = holder.Transform.ChildCount
            LuaHelper.DetachChildToParent(holder.Transform)
            local c3 = root.Transform:Find('c3').SceneObject
            local box = LuaHelper.GetComponentEX(c3, typeof(E.BoxCollider))
            local same = LuaHelper.GetComponentEX(c3, typeof(E.BoxCollider))
            local none = LuaHelper.GetComponent(c3, typeof(E.SphereCollider))
            local bad = LuaHelper.GetComponent(nil, typeof(E.SphereCollider))
            LuaHelper.DestroyComponent(c3, typeof(E.BoxCollider), true)
            local gone = LuaHelper.IsNull(box)
            local ok, err = pcall(LuaHelper.FindComponentInChild, root.Transform, 'nope/deeper', typeof(E.Transform))
            local found = LuaHelper.FindComponentInChild(root.Transform, 'holder', typeof(E.Transform))
            local exact = LuaHelper.IsType(found, typeof(E.Transform))
            local derived = LuaHelper.IsType(E.SceneObject.New('r'):AddComponent(typeof(E.BoxCollider)), typeof(E.Collider))
            LuaHelper.DestroyChild(root.Transform)
            return before, holder.Transform.ChildCount, root.Transform.ChildCount, c3.Transform.Position.x, c3.Transform.LocalScale.x,
                box == same, none == nil, bad == nil, gone, ok, err, found == holder.Transform, exact, derived", root, holder);
        // In order: five children before detaching, none after, six under root. That 6 is read
        // after DestroyChild and still counts them all. The second GetComponentEX returns the
        // first call's collider instead of adding another, while plain GetComponent gives nil for
        // a missing component and for a nil object. DestroyComponent with true takes effect at
        // once, as IsNull already holds in the same chunk. The closing false is pcall's status for
        // the bad path.
        Assert.Equal(new object?[] { 5.0, 0.0, 6.0, 3.0, 1.0, true, true, true, true, false }, r[..10]);
        Assert.Contains("no child at path 'nope/deeper'", (string)r[10]!);
        // IsType compares for the exact type: a Transform matches Transform, but a BoxCollider
        // asked about as Collider gives false.
        Assert.Equal(new object?[] { true, true, false }, r[11..]);
        m_driver.Step();
        Assert.Equal(0, root.Transform.ChildCount); // destroyed at the end of the frame
    }

    /// <summary>
    /// The parent is passed as a BoxCollider, so Instantiate has to reach the transform through a
    /// component. A nil parent is allowed and leaves the copy at the root, whereas a nil template
    /// raises an error.
    /// </summary>
    [Fact]
    public void CopiesOfATemplateKeepItsNameAndLocalPlacement()
    {
        var source = new SceneObject("Marker");
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        new SceneObject("inner").Transform.SetParent(source.Transform);
        var template = ObjectTemplate.FromObject(source);
        var parent = new SceneObject("parent");
        // The copy keeps local x = 1 under a parent at x = 10, so its world x must be 11; keeping
        // the world position instead would give 1.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var box = parent.AddComponent<BoxCollider>();
        var r = Run(@"
            local template, box = ...
            local a = LuaHelper.Instantiate(template, box)
            local b = LuaHelper.InstantiateUIGO(template, nil)
            local ok, err = pcall(LuaHelper.Instantiate, nil, box)
            return a, a.Transform.Parent == box.Transform, a.Transform.Position.x, a.Transform.ChildCount, b.Transform.Parent == nil, ok", template, box);
        // The name is compared whole, so a suffix added to copies would fail here.
        Assert.Equal("Marker", ((SceneObject)r[0]!).Name);
        Assert.Equal(new object?[] { true, 11.0, 1.0, true, false }, r[1..]);
    }

    [Fact]
    public void RecyclingListsAreToldFromOtherScrollViews()
    {
        var so = new SceneObject("list", active: false);
        so.ReplaceTransform<RectTransform>();
        var list = so.AddComponent<CycleVerticalScrollRect>();
        var other = new SceneObject("other");
        other.ReplaceTransform<RectTransform>();
        var plain = other.AddComponent<ScrollRect>();
        const string code = "local a, b = ... return LuaHelper.IsCycleScroll(a), LuaHelper.IsCycleScroll(b), LuaHelper.IsCycleScroll(nil)";
        Assert.Equal(new object?[] { true, false, false }, Run(code, list, plain));
        // Immediate destruction is needed because the next Run happens in the same frame. The C#
        // variable still refers to the component, yet IsCycleScroll must treat a destroyed list
        // like nil and answer false.
        EngineObject.DestroyImmediate(so);
        Assert.Equal(false, Run(code, list, plain)[0]);
    }

    /// <summary>
    /// Checks lookups and layer changes on a child that is switched off, which a search limited to
    /// active objects would miss.
    /// </summary>
    [Fact]
    public void ComponentLookupsAndLayersReachInactiveDescendants()
    {
        // The layer has to be defined before the chunk runs, since SetLayer leaves objects alone
        // when it does not know the name, as the 'NoSuchLayer' call shows.
        LayerMask.DefineLayer(9, "World");
        var top = new SceneObject("top");
        var inactive = new SceneObject("inactive", active: false);
        inactive.Transform.SetParent(top.Transform);
        inactive.AddComponent<MeshFilter>();
        inactive.AddComponent<MeshRenderer>();
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(top.Transform);
        var r = Run(@"
            local top, inactive, plain = ...
            local E = Vantor.Engine
            local found = LuaHelper.GetComponentInChild(top.Transform, typeof(E.MeshRenderer))
            LuaHelper.SetLayer(top, 'NoSuchLayer')
            local unchanged = inactive.Layer
            LuaHelper.SetLayer(top, 'World')
            LuaHelper.SetLayerSelf(plain, 'UI')
            return found ~= nil and found.SceneObject == inactive, unchanged, inactive.Layer, top.Layer, plain.Layer, LuaHelper.GetChild(top.Transform, 1).SceneObject == plain",
            top, inactive, plain);
        // The unknown layer left 0; 'World' then gave the inactive child 9, while top itself
        // stayed at 0. The 5 on plain comes from the later SetLayerSelf, which hides what SetLayer
        // did to it. GetChild counts from 0, so index 1 is plain, the second child.
        Assert.Equal(new object?[] { true, 0.0, 9.0, 0.0, 5.0, true }, r);
    }

    /// <summary>A component whose white-listed method records what it was given.</summary>
    public sealed class GodProbe : ScriptBehaviour
    {
        /// <summary>
        /// Filled by the delegate registered under the name Take, as the class has no such method
        /// itself. Order and runtime types are kept, because the tests compare both.
        /// </summary>
        public readonly List<object> Got = new();
    }

    /// <summary>
    /// Each parameter is text of the form value_code, and the code picks the type: '5_1' becomes
    /// the int 5, '0.5_2' the float 0.5 and 'abc_0' a string. An unlisted code such as the 9 in
    /// 'x_9' also yields a string. Nil and empty parameters add nothing to the list.
    /// </summary>
    [Theory]
    [InlineData("'5_1', nil", "Int32:5")]
    [InlineData("'0.5_2', nil", "Single:0.5")]
    [InlineData("'abc_0', nil", "String:abc")]
    [InlineData("'7_1', 'x_9'", "Int32:7 String:x")]
    [InlineData("'a_b_1', nil", "")]                    // three pieces: nothing is invoked
    [InlineData("'', ''", "")]
    public void GodHelperPassesTypedParametersToAWhiteListedMethod(string args, string expected)
    {
        // The true marks the entry as public and pairs with the '1' the chunk passes as its fourth
        // argument; '0' asks for a non-public method.
        GodHelperWhiteList.Register<GodProbe>("Take", true, (c, p) => c.Got.AddRange(p));
        var probe = new SceneObject("god").AddComponent<GodProbe>();
        Run($"local o = ... LuaHelper.GodHelper(o, 'GodProbe', 'Take', '1', {args})", probe.SceneObject);
        // Type names are printed beside the values so that an int 5 and a float 5 would differ,
        // and the invariant culture keeps the decimal point in 0.5.
        Assert.Equal(expected, string.Join(" ", probe.Got.Select(v => $"{v.GetType().Name}:{Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)}")));
    }

    /// <summary>
    /// Covers names missing from the list, a public entry asked for as non-public, param2 without
    /// param1, a value with an unreadable code, and components the object lacks. The '1_x' row has
    /// an empty message, which any text contains, so it checks just that the call fails and Got
    /// stays empty.
    /// </summary>
    [Theory]
    [InlineData("'Transform', 'SetParent', '1', '1_1', nil", "Transform.SetParent (public) is not on the white list")]
    [InlineData("'GodProbe', 'Take', '0', '1_1', nil", "GodProbe.Take (non-public) is not on the white list")]
    [InlineData("'GodProbe', 'Destroy', '1', nil, nil", "GodProbe.Destroy (public) is not on the white list")]
    [InlineData("'GodProbe', 'Take', '1', nil, '1_1'", "param2 is given without param1")]
    [InlineData("'GodProbe', 'Take', '1', '1_x', nil", "")]
    [InlineData("'VexelText', 'SetText', '1', 'hi_0', nil", "has no VexelText")]
    [InlineData("'CanvasGroup', 'SetAlpha', '1', 'hi_0', nil", "has no CanvasGroup")]
    public void GodHelperRefusesWhatItsWhiteListDoesNotName(string args, string message)
    {
        GodHelperWhiteList.Register<GodProbe>("Take", true, (c, p) => c.Got.AddRange(p));
        var probe = new SceneObject("god").AddComponent<GodProbe>();
        var r = Run($"local o = ... return pcall(LuaHelper.GodHelper, o, {args})", probe.SceneObject);
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // A refusal has to come before the delegate runs, so nothing may have been recorded.
        Assert.Empty(probe.Got);
    }

    /// <summary>
    /// Goes through a navigation mesh's life: placing, walking, random draws, removal, and a mesh
    /// too small to draw from. Random results are checked by range over 50 draws, so no seed is
    /// needed.
    /// </summary>
    [Fact]
    public void NavigationPlacesDataWalksAgentsAndDrawsRandomPoints()
    {
        var grid = new bool[10, 10];
        for (int x = 0; x < 10; x++) for (int z = 0; z < 10; z++) grid[x, z] = true;
        var data = NavMeshData.FromGrid(Vector3.zero, 1f, grid);
        var anchor = new SceneObject("anchor");
        // The x of 5 is used for placing the data and the height 3 is dropped, so data.Position.y
        // must be 0. The ranges tested in the chunk, x from 5 to 15 and z from 0 to 10, are the 10
        // by 10 grid shifted along x alone.
        anchor.Transform.Position = new Vector3(5, 3, 7);
        var walker = new SceneObject("walker");
        // The centre of the shifted grid's first cell. With no destination yet the agent counts as
        // arrived; after one at (9.5, 0, 9.5) is accepted it does not.
        walker.Transform.Position = new Vector3(5.5f, 0, 0.5f);
        var agent = walker.AddComponent<NavMeshAgent>();
        var plane = new SceneObject("plane");
        var mesh = new Mesh();
        // Two corner points suffice for the bounds: centre (1, 0, 0), half extents 2 along x and
        // z. The positions go straight into the list, so RecalculateBounds must follow.
        mesh.Positions.AddRange(new[] { new Vector3(-1, 0, -2), new Vector3(3, 0, 2) });
        mesh.RecalculateBounds();
        plane.AddComponent<MeshFilter>().SharedMesh = mesh;
        plane.Transform.Position = new Vector3(100, 0, 200);
        // With the factors 0.5 and 1, points must lie within x 99 to 103 and z 194 to 206; the
        // centre's offset of 1 is added without the scale.
        plane.Transform.LocalScale = new Vector3(2, 1, 3);
        var r = Run(@"
            local data, anchor, agent, plane = ...
            local inst = LuaHelper.AddNavMeshData(data, anchor.Transform)
            local placedX = data.Position.x
            local arrivedBefore = LuaHelper.IsAgentArriveDestination(agent)
            local accepted = LuaHelper.SetNavMeshAgentDestination(agent, 9.5, 0, 9.5)
            local arrivedAfter = LuaHelper.IsAgentArriveDestination(agent)
            local far = true
            for i = 1, 50 do
                local x, z = LuaHelper.GetRandomLocation(agent)
                local dx, dz = x - 5.5, z - 0.5
                if math.sqrt(dx * dx + dz * dz) <= 0.5 or x < 5 or x > 15 or z < 0 or z > 10 then far = false end
            end
            local s = LuaHelper.GetRandomPointInRect(plane.Transform, 0.5, 1)
            local inRect = true
            for i = 1, 50 do
                local x, z = s:GetRandomPoint()
                -- bounds centre (1, 0), half extents 2·2·0.5 = 2 and 2·3·1 = 6
                if x < 100 + 1 - 2 or x > 100 + 1 + 2 or z < 200 - 6 or z > 200 + 6 then inRect = false end
            end
            LuaHelper.RemoveNavMeshData(inst)
            local ok, err = pcall(LuaHelper.GetRandomLocation, agent)
            return placedX, data.Position.y, arrivedBefore, accepted, arrivedAfter, far, inRect, ok, err, tostring(s) ~= nil",
            data, anchor, agent, plane);
        Assert.Equal(new object?[] { 5.0, 0.0, true, true, false, true, true, false }, r[..8]);
        // Once the data is removed there is no mesh to draw from, and GetRandomLocation raises an
        // error rather than returning a point.
        Assert.Contains("at least 3 are needed", (string)r[8]!);

        // A navigation mesh smaller than the half-unit margin: every candidate is too near.
        var tiny = new bool[1, 1];
        tiny[0, 0] = true;
        // One 0.2 cell centred on the agent at (5.5, 0.5): its corners are about 0.14 away, inside
        // the 0.5 margin. The call must then end with 0, 0 instead of drawing without end. This
        // relies on the big mesh having been removed above.
        NavMesh.AddNavMeshData(NavMeshData.FromGrid(new Vector3(5.4f, 0, 0.4f), 0.2f, tiny));
        Assert.Equal(new object?[] { 0.0, 0.0 }, Run("local agent = ... return LuaHelper.GetRandomLocation(agent)", agent));
    }

    /// <summary>
    /// With t the unsigned angle from the right axis, a positive sign gives t for both angles,
    /// otherwise 360 − t and −t. The sign is the sine of the direction: (-1, -1) has t = 135, hence
    /// 225, -135 and -0.7071. A sign of 0 takes the second branch, which is why (1, 0) gives 360
    /// and not 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 90, 90, 1)]        // straight up
    [InlineData(1, 1, 45, 45, 0.70710677)]
    [InlineData(0, -1, 270, -90, -1)]    // below: 360 − t and −t
    [InlineData(-1, -1, 225, -135, -0.70710677)]
    [InlineData(1, 0, 360, 0, 0)]        // along the right axis, sign exactly 0
    public void LookAtAnglesAroundTheSource(float dx, float dy, float a360, float a180, float sign)
    {
        var source = new SceneObject("s");
        source.Transform.Position = new Vector3(2, 3, 0);
        var target = new SceneObject("t");
        target.Transform.Position = new Vector3(2 + dx, 3 + dy, 0);
        // The second helper takes plain coordinates instead of a transform. They are written into
        // the chunk as sums such as `3 + -1`, in the invariant culture so that Lua can parse them.
        var r = Run(@"local s, t = ...
            local a, b, c = LuaHelper.GetLookAtTargetAngle(s.Transform, t.Transform)
            local d, e, f = LuaHelper.GetLookAtTargetAngle2(s.Transform, 2 + " + dx.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 3 + " + dy.ToString(System.Globalization.CultureInfo.InvariantCulture) + @")
            return a, b, c, d, e, f", source, target);
        // Two triples come back, one for each helper, and both must match the same row.
        for (int i = 0; i < 6; i += 3)
        {
            Assert.Equal(a360, (double)r[i]!, 3);
            Assert.Equal(a180, (double)r[i + 1]!, 3);
            Assert.Equal(sign, (double)r[i + 2]!, 5);
        }
    }

    /// <summary>
    /// Checks transform arithmetic with a different scale on each axis, so that swapped axes or a
    /// missing division cannot pass unnoticed.
    /// </summary>
    [Fact]
    public void ModelDirectionGeometryAndScales()
    {
        var current = new SceneObject("current");
        current.Transform.Position = new Vector3(3, 1, 4);
        var target = new SceneObject("target");
        var model = new SceneObject("model");
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalScale = new Vector3(2, 4, 5);
        var r = Run(@"
            local current, target, model, parent = ...
            LuaHelper.SetModelDirection(current.Transform, target.Transform, model)
            local f = model.Transform.Forward
            local zero = LuaHelper.GetNormalized(0.000001, 0, 0)
            local unit = LuaHelper.GetNormalized(0, 3, 4)
            local sx, sy, sz = LuaHelper.GetLocalToWorldScale(parent.Transform)
            local ix, iy, iz = LuaHelper.GetWorldToLocalScale(parent.Transform)
            local wx, wy, wz = LuaHelper.GetRectPosToWorldPos(parent.Transform, 1, 1, 1)
            local lx, ly, lz = LuaHelper.GetPosWithTargetLocalPos(current.Transform, parent.Transform)
            local v = LuaHelper.UILocalToWorldPosition(parent.Transform, 1, 1)
            return f.x, f.y, f.z, zero.x, unit.y, unit.z, sx, sy, sz, ix, iz, wx, wy, wz, lx, ly, lz, v.x, v.y, v.z",
            current, target, model, parent).Select(v => (double)v!).ToArray();
        // From the target to (3, 0, 4 + √2): the height 1 counts √2 along z.
        var expected = new Vector3(3, 0, 4 + MathF.Sqrt(2)).normalized;
        Assert.Equal(expected.x, r[0], 4);
        Assert.Equal(0, r[1], 4);
        Assert.Equal(expected.z, r[2], 4);
        // Worked from position (1, 2, 3) and scale (2, 4, 5). A vector of length 0.000001
        // normalizes to zero and (0, 3, 4) to 0.6 and 0.8. The point (1, 1, 1) maps to (3, 6, 8).
        // The point (3, 1, 4) maps back as (2, -1, 1) divided by the scale, giving (1, -0.25,
        // 0.2). The closing 2, 4, 0 is (1, 1, 0) times the scale, with no position added.
        Assert.Equal(new[] { 0, 0.6, 0.8, 2, 4, 5, 0.5, 0.2, 3, 6, 8, 1, -0.25, 0.2, 2, 4, 0 }, r[3..], new Near(1e-4));
    }

    /// <summary>
    /// Equality within a tolerance is not transitive, so this fits pairwise comparison of sequences
    /// but not sets or dictionaries.
    /// </summary>
    private sealed class Near(double eps) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= eps;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to guarantee it.
        /// </summary>
        public int GetHashCode(double v) => 0;
    }

    [Fact]
    public void SpritesMeshesAndTweens()
    {
        // Created before the chunk runs so that it hears the whole test. Playing an animation on
        // an object without one and pausing on nil must both pass without a logged error.
        var log = new LogProbe();
        var so = new SceneObject("sprite");
        var child = new SceneObject("child");
        child.Transform.SetParent(so.Transform);
        // The renderer sits on the child: SetSRColor finds it from the parent's transform, while
        // SetSRFlipX looks no further than what it is given and fails for the parent.
        var sr = child.AddComponent<SpriteRenderer>();
        var mesh = new SceneObject("mesh");
        mesh.AddComponent<MeshFilter>();
        var mr = mesh.AddComponent<MeshRenderer>();
        var shared = new Material("Vantor/Unlit");
        mr.SharedMaterial = shared;
        var r = Run(@"
            local so, sr, mesh = ...
            LuaHelper.SetSRColor(so.Transform, 1, 0, 0, 0.5)
            LuaHelper.SetSRSortingOrder(sr, 7)
            LuaHelper.SetSRFlipX(sr, true)
            LuaHelper.SetSRSize(sr, 3, 4)
            local ok, err = pcall(LuaHelper.SetSRFlipX, so.Transform, true)
            LuaHelper.SetMaterialTiling(mesh.Transform, 2, 3)
            LuaHelper.SetMeshColor(mesh.Transform, Color.New(0, 1, 0, 1))
            LuaHelper.PlayAniByName(so, 'idle')
            LuaHelper.AnimationPause(nil, 'idle')
            local done = false
            local id = LuaHelper.TweenScaleValue(so.Transform, 2, 0.5, EaseType.IntToEnum(0), function() done = true end)
            local t = LuaHelper.RotateZ(mesh, 90, 0.5)
            return sr.Color.r, sr.Color.a, sr.SortingOrder, sr.FlipX, sr.Size.x, ok, err, id, function() return done end",
            so, sr, mesh);
        Assert.Equal(new object?[] { 1.0, 0.5, 7.0, true, 3.0, false }, r[..6]);
        Assert.Contains("has no sprite renderer", (string)r[6]!);
        // Tiling and colour must go to the renderer's own material instance, or other users of the
        // shared one would change too. The tiling vector holds the scale in x and y and the offset
        // in z and w.
        Assert.NotSame(shared, mr.Material);
        Assert.False(shared.HasProperty("_MainTex_ST"));
        Assert.Equal(new Vector4(2, 3, 0, 0), mr.Material!.GetVector("_MainTex_ST"));
        Assert.Equal(Color.green, mr.Material.GetColor("_Color"));
        // 0.8 s in all, past the end of both 0.5 s tweens, so the final values are exact.
        m_driver.Step(8);
        Assert.Equal(new Vector3(2, 2, 2), so.Transform.LocalScale);
        Assert.Equal(90f, mesh.Transform.LocalRotation.eulerAngles.z, 2);
        // The chunk returned a closure over `done` because the flag was still false at that
        // moment; calling it now reads the value the tween's callback has set.
        using var done = (LuaFunction)r[8]!;
        Assert.Equal(true, done.Call()[0]);
        Assert.Equal(0, log.Errors);
    }
}
