/*
 * Adds widgets to objects on a live canvas from Lua and checks that their published members work
 * there. The API descriptor says which members a type should have, and the bind report says which
 * of them are missing; both steer what is driven. The first test loops over the widget types with
 * one shared Lua chunk and gathers its faults. The two theories then run a script per row, one for
 * members declared by base types and one for functions. All of them place a box through the rig,
 * let Lua add the component, and step frames with it.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests;

/// <summary>
/// Every published widget type driven from a script over a live canvas in the headless driver:
/// the script adds the widget to a view object, reads each published variable, writes each
/// read-write one back, and the view runs frames with it; then one member of each type is called
/// for an effect the test checks.
/// </summary>
public sealed class WidgetScriptDriveTests : IDisposable
{
    private readonly ITestOutputHelper m_out;
    private readonly UiRig m_rig;
    private readonly LuaState m_lua;
    /// <summary>
    /// Kept from binding, since the tests consult it to leave out absent members and to detect
    /// incomplete types.
    /// </summary>
    private readonly LuaBindReport m_report;

    public WidgetScriptDriveTests(ITestOutputHelper output)
    {
        m_out = output;
        // The rig comes first so that the engine is running when the Lua state is bound. One frame
        // is stepped at the end, before a test adds anything to the canvas.
        m_rig = new UiRig();
        m_lua = new LuaState();
        m_lua.OpenLibs();
        m_lua.Start();
        m_report = LuaBinder.Bind(m_lua, LuaApiDescriptor.Default);
        m_rig.D.Step();
    }

    public void Dispose() => m_lua.Dispose();

    // The modules the framework's widget types are published in.
    private static readonly string[] s_widgetModules = { "", "UIHierarchy", "UITween", "Vexel.Tween", "Vantor.Engine.UI" };

    /// <summary>Framework classes of the descriptor whose C# type is a component that can be added to an object.</summary>
    private List<(LuaApiType Entry, Type Clr)> WidgetTypes()
    {
        // Joins two sources by full name: the descriptor gives the published members, and the Lua
        // state's class list gives the C# type behind them.
        var list = new List<(LuaApiType, Type)>();
        foreach (var t in LuaApiDescriptor.Default.Types)
        {
            // Enums and other kinds, types published as a whole, lazy types and those outside the
            // widget modules are passed over.
            if (t.Kind != LuaApiKind.Class || t.AllPublic || t.IsLazy || !s_widgetModules.Contains(t.Module)) continue;
            var cls = m_lua.Classes.FirstOrDefault(c => c.Name == t.FullName);
            // A descriptor type that was not bound has no C# type to add, so it is left out here.
            if (cls == null) continue;
            // Only components can go to AddComponent. Transforms are excluded because a scene
            // object already has one from the start.
            if (!typeof(Component).IsAssignableFrom(cls.Type) || typeof(Transform).IsAssignableFrom(cls.Type)) continue;
            list.Add((t, cls.Type));
        }
        return list;
    }

    /// <summary>The type itself, or for an abstract one the first concrete class built on it.</summary>
    private static Type Concrete(Type t) => !t.IsAbstract ? t
        : t.Assembly.GetTypes().Where(x => !x.IsAbstract && t.IsAssignableFrom(x) && x.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(x => x.FullName, StringComparer.Ordinal).First();

    /// <summary>
    /// The seven arguments arrive in the order in which the C# side passes them. T is the class to
    /// add and Published the type the descriptor names; they differ when the published one is
    /// abstract. The name lists are C# arrays, so they are indexed from 0 to Length - 1. Writing
    /// back the value just read calls the setter without having to invent a fitting value for each
    /// variable.
    /// </summary>
    private const string DriveVariables = """
        local go, T, Published, cls, statics, reads, writes = ...
        local w = go:AddComponent(T)
        assert(w ~= nil, 'AddComponent gave nothing')
        assert(Published:IsInstanceOfType(w), 'not an instance of the published type')
        local isStatic = {}
        for i = 0, statics.Length - 1 do isStatic[statics[i]] = true end
        -- static variables are reached through the type table, the others through the widget
        local function owner(k) return isStatic[k] and cls or w end
        for i = 0, reads.Length - 1 do local k = reads[i] local _ = owner(k)[k] end
        for i = 0, writes.Length - 1 do local k = writes[i] local o = owner(k) o[k] = o[k] end
        return w
        """;

    [Fact]
    public void Every_built_widget_type_is_added_read_and_written_from_a_script_on_a_live_view()
    {
        // Faults are collected and asserted once at the end, so one run names all the failing
        // widgets instead of stopping at the first.
        var faults = new List<string>();
        var types = WidgetTypes();
        // Without this check an empty type list would let the loop pass without having tested
        // anything.
        Assert.NotEmpty(types);
        // Compiled once and called again for each type; what varies goes in as arguments.
        using var drive = m_lua.LoadString(DriveVariables, "=drive");
        foreach (var (t, clr) in types)
        {
            var go = m_rig.Box(t.Name, new Vector2(200, 200), new Vector2(120, 80), graphic: false).SceneObject;
            try
            {
                // members the C# type does not have yet are the conformance test's to report
                var missing = m_report.Incomplete.FirstOrDefault(i => i.Type == t).Missing ?? Array.Empty<string>();
                // For a type with no entry in the report, the lookup yields a default tuple whose
                // list is null. It is replaced by an empty array, and nothing is filtered out.
                var reads = t.ReadOnly.Concat(t.ReadWrite).Where(n => !missing.Contains(n)).ToArray();
                var writes = t.ReadWrite.Where(n => !missing.Contains(n)).ToArray();
                var concrete = Concrete(clr);
                var cls = m_lua.Classes.First(c => c.Name == t.FullName);
                using var table = m_lua.GetClassTable(cls);
                // Static variables are not reachable through an instance here, so the script needs
                // their names to choose between the class table and the widget.
                var statics = m_lua.DescribeClass(cls).StaticGetters.ToArray();
                var w = drive.Call(go, concrete, clr, table, statics, reads, writes)[0];
                // The type must be exactly the one asked for; a subclass or nil counts as a fault.
                if (w is not Component c || c.GetType() != concrete) faults.Add($"{t.FullName}: the script got {w?.GetType().Name ?? "nil"}");
                // The frames run inside the try, so an exception thrown while the widget updates
                // is recorded under its name.
                m_rig.D.Step(2);
            }
            catch (Exception e)
            {
                // Only the first line of the message is kept, which leaves out a Lua traceback and
                // gives one line per fault.
                faults.Add($"{t.FullName}: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            }
            m_out.WriteLine("driven: " + t.FullName);
            // Reached after a fault as well, so a failed widget does not stay on the canvas while
            // the next one is driven.
            EngineObject.Destroy(go);
            m_rig.D.Step();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
    /// <summary>
    /// Results are combined so that one value proves several members. "truefalse0" is horizontal,
    /// vertical and GetLoopMax(nil) in a row; the tween row adds the LoopCount just set, 3, to an
    /// AlphaFrom of 1 to get 4. In the first row 'and' yields the font size only if VertexID is not
    /// nil.
    /// </summary>
    public static TheoryData<string, string, object> BaseChains => new()
    {
        // the published type, a script using members its bases declare, the result
        { "VexelText", "w:SetMaterialDirty() w.FontSize = 23 return (w.VertexID ~= nil) and w.FontSize", 23.0 },
        { "CycleRandScrollRect", "w.horizontal = true w.vertical = false return tostring(w.horizontal) .. tostring(w.vertical) .. w:GetLoopMax(nil)", "truefalse0" },
        { "RenderAnimate", "return type(w.Fade)", "function" },
        { "SingleScroll", "return typeof(w).BaseType == typeof(CustomEventBase) and typeof(CustomEventBase):IsInstanceOfType(w)", true },
        { "BoxColliderTrigger", "w:RemoveAll() return typeof(w).BaseType == typeof(CustomEventBase) and typeof(CustomEventBase):IsInstanceOfType(w)", true },
        { "Vantor.Engine.UI.NewCycleScrollRect", "w.totalCount = 4 w:ClearCells() return w.totalCount", 0.0 },
        { "UITween.MatrixTweenAlpha", "w.LoopCount = 3 return w.LoopCount + w.AlphaFrom", 4.0 },
    };

    [Theory]
    [MemberData(nameof(BaseChains))]
    public void A_widget_reaches_its_bases_members_from_a_script(string path, string body, object expected)
    {
        var type = LuaApiDescriptor.Default.Types.First(t => t.FullName == path);
        var go = m_rig.Box(type.Name, new Vector2(200, 200), new Vector2(120, 80), graphic: false).SceneObject;
        m_lua["view"] = go;
        // An incomplete type ends the case with a log line and without running its script, so such
        // a row passes with nothing asserted.
        if (m_report.Skipped.Contains(type) || Lacks(type))
        {
            // still listed as not built or not complete by the conformance test
            m_out.WriteLine($"{path}: its base chain is not built completely yet");
            return;
        }
        var clr = m_lua.Classes.First(c => c.Name == path).Type;
        // The class to add is handed over as a global because the published type may be abstract,
        // while the script's assert still checks against the published path.
        m_lua["Concrete"] = Concrete(clr);
        var got = m_lua.DoString($"local w = view:AddComponent(Concrete) assert(typeof({path}):IsInstanceOfType(w)) {body}", "=" + type.Name)[0];
        m_rig.D.Step(2);
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Each row needs a visible effect. The arrangement row starts with children b, a, c and names
    /// only 'b', which must end up last. The fog row packs an 8 by 4 texture into 8 * 10 + 4 = 84.
    /// The scale row starts its child at 3 and expects StopAnimation to bring it back to 1. Several
    /// listener rows only check that adding and removing a handler leaves the component in place.
    /// </summary>
    public static TheoryData<string, string, string, object> Functions => new()
    {
        // widgets the variable drive leaves without a call: the type, what the view holds first
        // (view, names: a text array, and globals the script sets), a script using the widget w, the result
        { "ScrollNumText", "txt = view:AddComponent(typeof(Vantor.Engine.UI.Text))", "w:SetNumDirect(123456) return txt.TextValue", "123,456" },
        { "ToggleGroupEx", "", "return w:GetActiveIndex()", -1.0 },
        { "ToggleEx", "", "w:InitToggle(true) return w.IsOn", true },
        { "CheckBoxEx", "", "w:SetValue(true) return w:GetValue()", true },
        { "ContentSizeFitterEx", "", "w:SetMaxWidth(150) return view.Transform.SizeDelta.x", 150.0 },
        { "MaskImage", "", "w.Enabled = false w:ShowMask(view.Transform, 1) return w.Enabled", true },
        { "EmptyRaycast", "", "return w.RaycastTarget", true },
        { "ShaderBlockParamsSetter", "view:AddComponent(typeof(Vantor.Engine.SpriteRenderer))", "return w:SetFloat('_Fade', 0.5) == w:SetFloat('_Fade', 0.25)", true },
        {
            "ItemScaleAnimation",
            "child = Vantor.Engine.SceneObject.New('c') child.Transform:SetParent(view.Transform, false) child.Transform.LocalScale = Vector3.New(3, 3, 3)",
            "w:StopAnimation() return child.Transform.LocalScale.x", 1.0
        },
        {
            "GameObjectArrangement",
            "for _, n in ipairs({'b', 'a', 'c'}) do Vantor.Engine.SceneObject.New(n).Transform:SetParent(view.Transform, false) end",
            "w:OnArrangement(names) local t = view.Transform return t:GetChild(t.ChildCount - 1).SceneObject.Name", "b"
        },
        { "SingleScroll", "", "w:AddScrollListener(ScrollHandler(function() end), 10) w:RemoveAllScrollListener() return LuaHelper.IsNull(view:GetComponent(typeof(SingleScroll)))", false },
        { "TClickListener", "", "local h = TouchHandler(function() end) w:AddDoubleClick(h) w:RemoveDoubleClick(h) return LuaHelper.IsNull(w)", false },
        { "TDragListener", "", "local h = TouchHandler(function() end) w:AddDragStart(h) w:RemoveDragStart(h) return LuaHelper.IsNull(w)", false },
        { "ETouchListener", "", "local h = TouchHandler(function() end) w:AddPinchEnd(h) w:RemovePinch(h) return LuaHelper.IsNull(w)", false },
        { "TargetCollider", "", "w:SetOnTriggerEnterAction(nil) return LuaHelper.IsNull(w)", false },
        { "BGFog", "img = view:AddComponent(typeof(Vantor.Engine.UI.Image))", "w:Init(8, 4) w:ResetFogTex() local t = img.Material.MainTexture return t.Width * 10 + t.Height", 84.0 },
        { "RenderAnimate", "", "return RenderAnimate.GetListener(view) == w and not w:HasAnimate('idle')", true },
        {
            "UIBuildTexture", "cam = Vantor.Engine.SceneObject.New('cam'):AddComponent(typeof(Vantor.Engine.Camera))",
            "w:Init(cam) local bound = cam.TargetTexture ~= nil w:UnInit() return tostring(bound) .. tostring(cam.TargetTexture == nil)", "truetrue"
        },
        { "UIVideoTexture", "", "w:Pause() w:Resume() w:StopPlay() return LuaHelper.IsNull(w)", false },
    };

    [Theory]
    [MemberData(nameof(Functions))]
    public void A_widget_without_variables_is_driven_through_a_function(string path, string before, string body, object expected)
    {
        var type = LuaApiDescriptor.Default.Types.First(t => t.FullName == path);
        var go = m_rig.Box(type.Name, new Vector2(200, 200), new Vector2(120, 80), graphic: false).SceneObject;
        m_lua["view"] = go;
        // Becomes a C# string array on the Lua side, which the arrangement row passes on to
        // OnArrangement.
        m_lua["names"] = new[] { "b" };
        // Unlike in the base-member theory, an incomplete type is a failure here and does not end
        // the case early.
        Assert.False(Lacks(type), path + " is not built completely");
        // Setup and body are separate chunks, so whatever the setup shares, such as txt, img or
        // child, must be a global. The added return keeps the chunk valid when the setup text is
        // empty.
        m_lua.DoString(before + " return 0", "=before");
        // Lets a frame pass over the prepared objects before the widget joins them.
        m_rig.D.Step();
        var got = m_lua.DoString($"local w = view:AddComponent(typeof({path})) {body}", "=" + type.Name)[0];
        m_rig.D.Step(2);
        Assert.Equal(expected, got);
    }

    // Whether the type or one of its published bases lacks descriptor members.
    private bool Lacks(LuaApiType t)
    {
        // Starts with the type itself and follows the base names through the descriptor, ending at
        // a type without a base. One incomplete or skipped link is enough, because a script
        // reaches inherited members through the whole chain.
        for (var e = t; e != null; e = e.Base == null ? null : LuaApiDescriptor.Default.Find(e.Base))
            if (m_report.Incomplete.Any(i => i.Type == e) || m_report.Skipped.Contains(e)) return true;
        return false;
    }
}
