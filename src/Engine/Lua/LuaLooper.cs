namespace Vantor.Engine.Lua;

/// <summary>
/// Drives a started machine's beats from the frame loop: update with (delta, unscaled delta)
/// followed by the collection pass (queued releases, <see cref="LuaState.Collect"/>), late update (then one collector step) and fixed update with the fixed delta. A Lua error in a
/// beat surfaces as a <see cref="LuaException"/>, which the engine logs; the frame goes on.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    public LuaState? State { get; set; }

    private bool Ready => State is { IsClosed: false, IsStarted: true };

    protected internal override void Update()
    {
        if (!Ready) return;
        try { State!.Update(Time.DeltaTime, Time.UnscaledDeltaTime); }
        finally { State!.Collect(); }
    }

    protected internal override void LateUpdate()
    {
        if (Ready) State!.LateUpdate();
    }

    protected internal override void FixedUpdate()
    {
        if (Ready) State!.FixedUpdate(Time.FixedDeltaTime);
    }
}
