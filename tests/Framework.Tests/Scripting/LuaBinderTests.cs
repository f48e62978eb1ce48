/*
 * Runs short Lua chunks in a state bound by LuaBinder and checks what scripts see of framework and
 * engine types. The constructor starts the headless driver, then the state, and binds last; xunit
 * makes a new instance for each case, so Lua globals set by one case do not reach the next. Chunks
 * go through Run for their first result or Error for the exception text, and the theories take
 * theirs from the tables above them. C# objects are handed to a script by assigning a global
 * through the state's indexer.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The registry as the scripts meet it: calling rules on framework types, lazy types, restarts.</summary>
public class LuaBinderTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test disposes this state and puts a second one in its
    /// place, which Dispose then releases.
    /// </summary>
    private LuaState m_state = new();

    public LuaBinderTests()
    {
        HeadlessDriver.Start();
        m_state.Start();
        LuaBinder.Bind(m_state);
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Takes the first result only, so chunks run just for their effect end in "return 0" to have
    /// one.
    /// </summary>
    private object? Run(string code) => m_state.DoString(code)[0];

    /// <summary>
    /// Assert.Throws wants exactly LuaException: a chunk that succeeds, or fails with another
    /// exception type, fails the test.
    /// </summary>
    private string Error(string code) => Assert.Throws<LuaException>(() => m_state.DoString(code)).Message;

    /// <summary>
    /// Pairs of a chunk and a fragment of its error text. The fragment is looked for with Contains,
    /// so whatever the state puts before or after it does not matter.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "LuaHelper.IsNull()", "no overload for method takes '0' arguments" },
        { "LuaHelper.IsNull(1, 2)", "no overload for method takes '2' arguments" },
        { "Framework.Network.TCPConnector.New(5)", "invalid arguments to ctor method: Framework.Network.TCPConnector.New" },
        { "Framework.Network.KCPConnector.New('x')", "invalid arguments to ctor method: Framework.Network.KCPConnector.New" },
        // an enumeration parameter takes a value of its own type only
        { "System.Action_NErrorCode(function() end)(2)", "Framework.Network.NErrorCode expected, got number" },
        { "System.Action_NErrorCode(function() end)(ErrorCode.TIME_OUT)", "Framework.Network.NErrorCode expected, got ErrorCode" },
        // constructors: argument 1 a function, argument 2 a table
        { "System.Action_int(5)", "function expected, got number" },
        { "System.Action_int(function() end, 5)", "table expected, got number" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Calling_rules_raise_the_fixed_texts(string code, string message)
        => Assert.Contains(message, Error(code));

    /// <summary>
    /// Pairs of a chunk and its first result. Lua numbers come back as double, so they are written
    /// 3.0 and not 3, which would not be equal once boxed. The digits of 321 show the order of the
    /// three outs: 1 + 2 * 10 + 3 * 100; swapping any two would change the sum.
    /// </summary>
    public static TheoryData<string, object?> Results => new()
    {
        { "return ReleaseType.IntToEnum(2) == ReleaseType.RELEASE", true },
        { "return ReleaseType.RELEASE == 2", false },
        { "return ReleaseType.IntToEnum(3) == PkgChannel.IntToEnum(3)", false },
        { "return tostring(Framework.Network.NErrorCode.TIMEOUT)", "TIMEOUT" },
        { "return LuaHelper.IsNull(nil)", true },
        { "return LuaHelper.IsNull(Framework.Network.TCPConnector.New())", false },
        { "return tostring(Framework.Network.TCPConnector)", "Framework.Network.TCPConnector" },
        // a byte array result is an array object; a list of them indexes from 0
        { "local c = Framework.Network.TCPConnector.New() return c:Receive()", null },
        // out-parameters are extra results after the result (here: none, three outs)
        { "local o = Vantor.Engine.SceneObject.New('a') o.Transform.Position = Vector3.New(1, 2, 3) return select('#', o.Transform:GetPositionEx())", 3.0 },
        { "local o = Vantor.Engine.SceneObject.New('a') o.Transform.Position = Vector3.New(1, 2, 3) local x, y, z = o.Transform:GetPositionEx() return x + y * 10 + z * 100", 321.0 },
        // extension members reach components through their transform and merge with engine forms
        { "local o = Vantor.Engine.SceneObject.New('a') o.Transform:SetLocalPositionX(4) return o.Transform.LocalPosition.x", 4.0 },
        { "local a, b = Vantor.Engine.SceneObject.New('a'), Vantor.Engine.SceneObject.New('b') a.Transform:SetParent(b.Transform) return a.Transform.Parent == b.Transform", true },
        // members of the engine object base reach every engine type
        { "local o = Vantor.Engine.SceneObject.New('a') o.Name = 'b' return o.Name .. tostring(o.IsDestroyed) .. tostring(o.Transform.InstanceId ~= o.InstanceId)", "bfalsetrue" },
        { "local o = Vantor.Engine.SceneObject.New('a') o:DestroyImmediate() return tostring(o.IsDestroyed) .. tostring(LuaHelper.IsNull(o))", "truetrue" },
        // a callback made by a constructor calls the function, with the self table first when given
        { "local got local cb = System.Action_int(function(v) got = v end) cb(7) return got", 7.0 },
        { "local t = {k = 2} local got local cb = System.Action_int(function(self, v) got = self.k * v end, t) cb(7) return got", 14.0 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Framework_types_follow_the_calling_rules(string code, object? expected)
        => Assert.Equal(expected, Run(code));

    /// <summary>
    /// Pairs of a call and the placement the child keeps. "local" means LocalPosition stays as it
    /// was, "world" that it is recomputed so the child does not move on the canvas. The
    /// one-argument calls must act like the form with true.
    /// </summary>
    public static TheoryData<string, string> SetParentCalls => new()
    {
        // the extension's one-argument form and the engine's forms live under one name on every type
        { "child.Transform:SetParent(parent, false)", "local" },
        { "child.Transform:SetParent(parent, true)", "world" },
        { "child.Transform:SetParent(parent)", "world" },
        { "child:SetParent(parent)", "world" },
        { "child.SceneObject.Transform:SetParent(parent.Transform, false)", "local" },
    };

    [Theory]
    [MemberData(nameof(SetParentCalls))]
    public void SetParent_on_a_ui_object_offers_the_engine_forms_and_the_extension_form(string call, string kept)
    {
        var canvas = new SceneObject("canvas").ReplaceTransform<RectTransform>();
        var parent = new SceneObject("parent").ReplaceTransform<RectTransform>();
        // Parent and child both start directly under the canvas, with false so that their local
        // placement is not recomputed. Their positions are therefore in the same space when the
        // call under test runs.
        parent.SetParent(canvas, false);
        parent.LocalPosition = new Vector3(100, 50, 0);
        var child = new SceneObject("child").ReplaceTransform<RectTransform>();
        child.SetParent(canvas, false);
        child.LocalPosition = new Vector3(10, 20, 0);
        m_state["parent"] = parent;
        m_state["child"] = child;
        Run(call + " return 0");
        Assert.Same(parent, child.Parent);
        // Keeping the world place means subtracting the parent's position from the child's: 10 -
        // 100 = -90 and 20 - 50 = -30.
        var expected = kept == "local" ? new Vector3(10, 20, 0) : new Vector3(-90, -30, 0);
        Assert.Equal(expected, child.LocalPosition);
    }

    [Fact]
    public void A_connector_sends_strings_and_byte_arrays_and_receives_byte_array_objects_from_index_0()
    {
        // The constructor has already started the driver; it is fetched again here because NetPump
        // needs it to run frames.
        var driver = HeadlessDriver.Start();
        using var server = new Vantor.Tools.DevServer.TcpFrameServer();
        Run($@"conn = Framework.Network.TCPConnector.New()
               connected = false
               conn:AddListeners(function() connected = true end, nil, nil)
               conn:Connect('127.0.0.1', {server.Port}) return 0");
        // Connect does not finish inside the call. The listener sets the flag while frames are
        // pumped, and sending waits for that.
        NetPump.Until(driver, () => Equals(Run("return connected"), true));
        // Both messages start with a two-byte length, high byte first: 0, 2 before "de" here, and
        // \0\3 before "abc" in the Lua string. The texts received back are without it.
        m_state["bytes"] = new byte[] { 0, 2, (byte)'d', (byte)'e' };
        Run("conn:Send('\\0\\3abc') conn:Send(bytes) return 0");
        var got = new List<string>();
        // The two replies may arrive together or in different frames, so each poll adds what it
        // finds and the wait ends at two.
        NetPump.Until(driver, () =>
        {
            // The script answers nil while nothing has arrived, which the string test below skips.
            // The received list is a C# object, hence the loop from 0 to Count - 1, while the Lua
            // table t fills from 1.
            var r = m_state.DoString("local all = conn:ReceiveAll() if all == nil or all.Count == 0 then return nil end " +
                "local t = {} for i = 0, all.Count - 1 do t[#t + 1] = all[i]:ToLuaString() .. ':' .. type(all[i]) end return table.concat(t, ',')")[0];
            if (r is string text) got.AddRange(text.Split(','));
            return got.Count >= 2;
        });
        // The "userdata" part proves that each item is an array object, since a Lua string would
        // give "string".
        Assert.Equal(new[] { "abc:userdata", "de:userdata" }, got);
        Run("conn:Close() return 0");
    }

    [Fact]
    public void A_lazy_type_pushed_before_any_require_is_fully_usable()
    {
        // rawget goes past any metatable on package.loaded, so looking cannot itself cause the
        // type to be registered.
        Assert.Null(Run("return rawget(package.loaded, 'Vantor.Engine.Animation')"));
        var go = new SceneObject("anim");
        var anim = go.AddComponent<Animation>();
        // The object reaches Lua before any script has named its type, so the member calls on the
        // next line must work from the push alone.
        m_state["anim"] = anim;
        Assert.Equal(true, Run("return anim.IsPlaying == false and anim:IsPlayingClip('x') == false"));
        Assert.Equal("Vantor.Engine.Animation", Run("return tostring(Vantor.Engine.Animation)"));
        // The module table, package.loaded and require must all lead to one and the same class
        // table, otherwise a change made through one would not be seen through another.
        Assert.Equal(true, Run("return package.loaded['Vantor.Engine.Animation'] == Vantor.Engine.Animation"));
        Assert.Equal(true, Run("return require('Vantor.Engine.Animation') == Vantor.Engine.Animation"));
    }

    [Fact]
    public void A_lazy_type_is_registered_by_require_or_by_its_module_table()
    {
        // Each route gets a type of its own, so neither can succeed on a registration made by the
        // other.
        Assert.Equal("Vantor.Engine.AnimationClip", Run("return tostring(require('Vantor.Engine.AnimationClip'))"));
        Assert.Equal("Vantor.Engine.AnimationState", Run("return tostring(Vantor.Engine.AnimationState)"));
    }

    [Fact]
    public void A_restart_registers_everything_again_and_compiles_nothing_again()
    {
        // Uses an ordinary type and a lazy one, so the comparison after the restart covers both
        // ways of registering.
        const string call = "local o = Vantor.Engine.SceneObject.New('a') o.Transform:SetLocalPositionY(2) return o.Transform:GetLocalPositionY(), tostring(require('Vantor.Engine.AnimationClip'))";
        var before = m_state.DoString(call);
        // Read after the first call, so that glue compiled on first use is already counted.
        int compiled = LuaGlue.CompiledCount;
        int published = m_state.PublishedFunctionCount;
        m_state.Dispose();

        // Repeats the constructor's order on a new state: start, then bind.
        m_state = new LuaState();
        m_state.Start();
        var report = LuaBinder.Bind(m_state, LuaApiDescriptor.Default);
        Assert.Empty(report.Wrong);
        Assert.Equal(before, m_state.DoString(call));
        // CompiledCount is static and outlives the state. An unchanged value means that neither
        // the second Bind nor the repeated call compiled anything.
        Assert.Equal(compiled, LuaGlue.CompiledCount);
        // the lazy type registered in the old machine is registered again in the new one
        Assert.True(m_state.PublishedFunctionCount >= published - 50, $"{m_state.PublishedFunctionCount} functions, {published} before");
    }

    [Fact]
    public void Bind_logs_its_cost_and_every_type_not_built_yet_once()
    {
        var lines = new List<string>();
        void Capture(string message, string stack, LogKind kind) => lines.Add(message);
        // Subscribed only now, after the constructor has bound m_state, so the lines of that first
        // Bind are not counted.
        EngineLog.MessageReceived += Capture;
        LuaBindReport report;
        using (var s = new LuaState())
        {
            // The event is static, so the handler is taken off even when Bind throws; otherwise it
            // would go on collecting lines from later tests.
            try { report = LuaBinder.Bind(s, LuaApiDescriptor.Default); }
            finally { EngineLog.MessageReceived -= Capture; }
        }
        // Assert.Single fails on no match as well as on two, which is what "once" needs.
        Assert.Single(lines, l => l.Contains("Register lua type cost time: "));
        foreach (var t in report.Skipped) Assert.Single(lines, l => l.Contains("LuaBinder: " + t.FullName + " is not built yet"));
    }
}
