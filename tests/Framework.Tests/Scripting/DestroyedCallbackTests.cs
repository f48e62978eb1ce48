using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>
/// Screens built and torn down from a script, as the game does on every visit: each widget holds a
/// Lua callback whose closure reaches the widget again. Destroying the widgets must let both heaps
/// reclaim them; counts are compared after full collections of both, never timed.
/// </summary>
public class DestroyedCallbackTests
{
    private const string Screens = @"
        keeper = { clicks = 0 }
        function keeper.on_click(self) self.clicks = self.clicks + 1 end
        last = nil
        function visit(n)
          for i = 1, n do
            local screen = { name = 'screen' .. i }
            local go = Vantor.Engine.SceneObject.New(screen.name)
            local b = go:AddComponent(typeof(Vantor.Engine.UI.Button))
            screen.button = b
            -- the closure reaches its screen, the screen its widget: a cycle through the engine object
            b.OnClick:AddListener(function() screen.clicked = b.InstanceId end)
            -- a function of a script's own table, wrapped again on every visit
            b.OnClick:AddListener(Vantor.Engine.Events.UIAction(keeper.on_click, keeper))
            last = b
            go:DestroyImmediate()
          end
        end";

    private static void Settle(FactoryFixture f)
    {
        for (int i = 0; i < 3; i++)
        {
            f.Driver.Step();
            f.Run("collectgarbage('collect')");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            f.State.Collect();
        }
    }

    private static (int objects, int refs, int wrappers) Counts(FactoryFixture f)
        => (f.State.LiveObjectCount, f.State.LiveReferenceCount, f.State.DelegateTableCount);

    [Fact]
    public void Destroyed_widgets_with_callbacks_into_lua_are_reclaimed_in_both_heaps()
    {
        using var f = new FactoryFixture();
        f.Run(Screens);
        f.Run("visit(20) last = nil");
        Settle(f);
        var warm = Counts(f);

        var probe = WeakProbe(f);
        f.Run("visit(300) last = nil");
        Settle(f);
        Assert.Equal(warm, Counts(f));
        Assert.False(probe.IsAlive, "a destroyed button stayed reachable");

        // The script's own table keeps its function: it still serves as a callback afterwards.
        var live = f.Get<Button>("local go = Vantor.Engine.SceneObject.New('live') local b = go:AddComponent(typeof(Vantor.Engine.UI.Button)) b.OnClick:AddListener(Vantor.Engine.Events.UIAction(keeper.on_click, keeper)) return b");
        live.OnClick.Invoke();
        Assert.Equal(1.0, f.Run("return keeper.clicks")[0]);
    }

    // A button made and destroyed by the script, watched from C# without holding it.
    private static WeakReference WeakProbe(FactoryFixture f)
    {
        f.Run("visit(1)");
        var b = f.Get<Button>("return last");
        Assert.True(b.IsDestroyed);
        return new WeakReference(b);
    }

    [Fact]
    public void A_destroyed_object_held_by_a_script_stays_null_after_it_is_reclaimed()
    {
        using var f = new FactoryFixture();
        f.Run("held = Vantor.Engine.SceneObject.New('gone') held:DestroyImmediate()");
        Settle(f);
        // the userdata outlives its object: it tests as null, reads back as null, and a call on it is a clear error
        Assert.Equal(true, f.Run("return LuaHelper.IsNull(held)")[0]);
        Assert.Null(f.Run("return held")[0]);
        Assert.Throws<LuaException>(() => f.Run("return held.Name"));

        // a live object is still held strongly by its userdata alone
        f.Run("kept = Vantor.Engine.SceneObject.New('kept')");
        Settle(f);
        Assert.Equal("kept", f.Run("return kept.Name")[0]);
    }

    [Fact]
    public void A_destroyed_widget_gives_up_its_lua_listeners_even_when_a_closure_holds_its_event()
    {
        using var f = new FactoryFixture();
        f.Run(@"
            calls = 0
            function visit(n)
              for i = 1, n do
                local go = Vantor.Engine.SceneObject.New('w' .. i)
                local ev = go:AddComponent(typeof(Vantor.Engine.UI.Button)).OnClick
                -- a one-shot listener that takes itself out: its closure holds the event
                local once
                once = function() calls = calls + 1 ev:RemoveListener(once) end
                ev:AddListener(once)
                -- a listener that destroys its own widget and carries on
                ev:AddListener(function() go:DestroyImmediate() calls = calls + 10 end)
                kept = ev
                if i % 2 == 0 then ev:Invoke() else go:DestroyImmediate() end
              end
            end");
        f.Run("visit(2)");
        Settle(f);
        var warm = Counts(f);
        f.Run("visit(200)");
        Settle(f);
        Assert.Equal(warm, Counts(f));
        Assert.Equal(101.0 * 11, f.Run("return calls")[0]);

        // the event of a destroyed widget that a script still holds no longer reaches Lua
        f.Run("kept:Invoke()");
        Assert.Equal(101.0 * 11, f.Run("return calls")[0]);
        Assert.Equal(0.0, f.Run("return kept.ListenerCount")[0]);
    }
}
