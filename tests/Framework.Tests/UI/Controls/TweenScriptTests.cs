/*
 * Drives the tween engines from Lua scripts, through the names that LuaBinder.Bind exposes. A test
 * starts the headless driver before it makes scene objects, opens and starts a Lua state, binds
 * the API, then passes the objects to a chunk as its arguments. Tweens move only when the driver
 * steps a frame, so the results are read after stepping, from the transforms or from a second
 * chunk.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

public class TweenScriptTests
{
    [Fact]
    public void ScriptsStartChainAndCancelTweensThroughThePublishedTypes()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("go");
        var spin = new SceneObject("spin");
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        // The names without "local" are globals on purpose: the later cancel chunk reads them from
        // the same Lua state. closestRot(350, 10) gives 370, since 20 degrees forward is shorter
        // than 340 back.
        using var setup = lua.LoadString(@"
            local go, spin = ...
            done = 0
            local h = VexelTween.MoveLocalX(go, 8, 0.5):SetOnComplete(Vexel.Tween.VexelImplement.OnCompleteDel(function() done = done + 1 end))
            firstId = h.id
            looping = VexelTween.RotateLocal(spin, Vector3.New(0, 0, 90), 0.5):SetLoop(true)
            shortest = VexelTween.closestRot(350, 10)
            libraryId = ZrTween.ScaleToValue(go, 2, 0.5)
        ", "=tweens");
        setup.Call(go, spin);
        // The 0.5 s move reaches 8 in the second frame, and its completion callback runs in the
        // third, so two frames would leave done at 0.
        for (int i = 0; i < 3; i++) d.StepFrame(0.25);
        using var cancel = lua.LoadString("VexelTween.Cancel(looping.id) return done, firstId, shortest, type(libraryId), looping.IsDestroy", "=cancel");
        var r = cancel.Call();
        Assert.Equal(new object?[] { 1.0, 1.0, 370.0, "number", true }, r);
        Assert.Equal(8f, go.Transform.LocalPosition.x, 3);
        Assert.Equal(2f, go.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void AHandleCancelsUnderBothItsNamesFromAScript()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("moving");
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        // The ids are copied before cancelling because a cancelled handle reports id 0.
        using var chunk = lua.LoadString(@"
            local go = ...
            local a = VexelTween.MoveLocalX(go, 5, 1)
            local b = VexelTween.MoveLocalY(go, 5, 1)
            local ia, ib = a.id, b.id
            a:SDCancel()
            b:VxCancel()
            return ia ~= 0 and ia ~= ib, a.id, b.id, a.IsDestroy, b.IsDestroy
        ", "=cancel");
        Assert.Equal(new object?[] { true, 0.0, 0.0, true, true }, chunk.Call(go));
        // Stepping 0.75 s of a 1 s tween would show movement if either cancel had failed.
        for (int i = 0; i < 3; i++) d.StepFrame(0.25);
        Assert.Equal(Vector3.zero, go.Transform.LocalPosition);
    }
}
