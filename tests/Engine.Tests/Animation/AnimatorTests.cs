/*
 * Checks the Animator's state hashes, timing, transitions and clip events, and the older Animation
 * player. Each test builds a scene object, adds clips in code and advances the headless driver by
 * fixed frame lengths, so expected times follow from steps times frame length times speed.
 * EventSink sits on the animated object and records which events arrive and in which frame.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>
/// Receives clip events through the interface, not by method name. Each entry joins the function
/// name and the frame count, as in "step@2", so order and timing are checked together.
/// </summary>
internal sealed class EventSink : Behaviour, IAnimationEventReceiver
{
    public readonly List<string> Seen = new();
    public void OnAnimationEvent(AnimationEvent e) => Seen.Add($"{e.FunctionName}@{Time.FrameCount}");
}

public class AnimatorTests
{
    /// <summary>
    /// The check value is above the int range, so the unchecked cast keeps its 32 bits and gives a
    /// negative int.
    /// </summary>
    [Theory]
    [InlineData("123456789", unchecked((int)0xCBF43926))]   // the CRC-32 check value
    [InlineData("", 0)]
    public void String_to_hash_is_the_crc32_of_the_text(string text, int hash) =>
        Assert.Equal(hash, Animator.StringToHash(text));

    [Fact]
    public void Current_state_has_the_base_layer_path_hash_and_exact_normalized_time()
    {
        var d = HeadlessDriver.Start();
        var a = new SceneObject("hero").AddComponent<Animator>();
        a.AddState("idle", new AnimationClip("idle", 2f, WrapMode.Loop));
        a.AddState("attack", new AnimationClip("attack", 0.8f), speed: 2f);
        // Nothing has been played, so this also shows that the first state added is the current
        // one.
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Base Layer.idle"), info.FullPathHash);
        Assert.Equal(Animator.StringToHash("idle"), info.ShortNameHash);
        Assert.True(info.IsName("idle") && info.IsName("Base Layer.idle"));

        d.FrameSeconds = 0.1;
        d.Step(15);                       // 1.5 s of a 2 s loop
        Assert.Equal(0.75f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        // Now 35 steps, 3.5 seconds of a 2-second loop: 1.75, where the whole part counts finished
        // loops.
        d.Step(20);
        Assert.Equal(1.75f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);   // a loop counts on

        a.Play(Animator.StringToHash("Base Layer.attack"));
        d.Step(2);                        // 0.2 s at speed 2 over 0.8 s
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        Assert.Equal("attack", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(a.HasState(0, Animator.StringToHash("run")));
    }

    [Fact]
    public void Cross_fade_keeps_the_source_current_until_it_ends_and_triggers_drive_transitions()
    {
        var d = HeadlessDriver.Start();
        var a = new SceneObject("hero").AddComponent<Animator>();
        a.AddState("idle", new AnimationClip("idle", 1f, WrapMode.Loop));
        a.AddState("run", new AnimationClip("run", 1f, WrapMode.Loop));
        a.AddState("die", new AnimationClip("die", 1f));
        // The null source lets this transition start from whichever state is current; below it
        // fires from idle.
        a.AddTransition(null, "die", 0f, -1f, new AnimatorCondition("dead", AnimatorConditionMode.If));
        a.AddTransition("run", "idle", 0f, -1f, new AnimatorCondition("speed", AnimatorConditionMode.Less, 1));
        d.FrameSeconds = 0.125;
        d.Step();
        // A fade of 0.25 seconds takes two steps of 0.125. After the first, idle is still current
        // and run is next; after the second, run is current.
        a.CrossFadeInFixedTime("run", 0.25f);
        // Speed must be at least 1 before run becomes current, or the transition back to idle
        // would fire.
        a.SetInteger("speed", 5);
        d.Step();
        Assert.True(a.IsInTransition(0));
        Assert.Equal("idle", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("run", a.GetNextAnimatorStateInfo(0).Name);
        d.Step();
        Assert.False(a.IsInTransition(0));
        Assert.Equal("run", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);   // it ran during the fade

        a.SetInteger("speed", 0);
        d.Step();
        Assert.Equal("idle", a.GetCurrentAnimatorStateInfo(0).Name);
        a.SetTrigger("dead");
        d.Step();
        Assert.Equal("die", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(a.IsTriggerSet("dead"));   // consumed
    }

    [Fact]
    public void Clip_events_fire_at_their_times_every_loop()
    {
        var d = HeadlessDriver.Start();
        var o = new SceneObject("hero");
        var sink = o.AddComponent<EventSink>();
        var a = o.AddComponent<Animator>();
        var clip = new AnimationClip("walk", 1f, WrapMode.Loop);
        // The events are added out of time order on purpose of the check: they must still fire by
        // time, start before step.
        clip.AddEvent(0.5f, "step");
        clip.AddEvent(0f, "start");
        a.AddState("walk", clip);
        var viaEvent = new List<string>();
        a.EventFired += e => viaEvent.Add(e.FunctionName);
        d.FrameSeconds = 0.25;
        d.Step(9);                         // time 0 .. 2 s after frame 8
        // At 0.25 seconds a frame, one loop is four frames: start falls on frames 0, 4 and 8, and
        // step two frames after a start.
        Assert.Equal(new[] { "start@0", "step@2", "start@4", "step@6", "start@8" }, sink.Seen);
        Assert.Equal(new[] { "start", "step", "start", "step", "start" }, viaEvent);
    }

    [Fact]
    public void Legacy_player_uses_per_clip_speed_and_stops_at_the_end()
    {
        var d = HeadlessDriver.Start();
        var o = new SceneObject("fx");
        var anim = o.AddComponent<Animation>();
        var once = new AnimationClip("pop", 1f);
        // Placed at the very end of the clip, so it fires only if the last instant is included.
        once.AddEvent(1f, "end");
        var sink = o.AddComponent<EventSink>();
        anim.AddClip(once, "pop");
        anim.AddClip(new AnimationClip("spin", 1f, WrapMode.Loop), "spin");
        anim["pop"]!.Speed = 2f;
        Assert.True(anim.Play("pop"));
        d.FrameSeconds = 0.125;
        d.Step(3);                          // 0.375 s at speed 2
        Assert.True(anim.IsPlayingClip("pop"));
        Assert.Equal(0.75f, anim["pop"]!.NormalizedTime, 5);
        // The fourth step brings the clip to 0.5 seconds at speed 2, exactly its length. The
        // player stops, keeps the end time readable and has fired the end event once.
        d.Step();
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, anim["pop"]!.NormalizedTime, 5);
        Assert.Single(sink.Seen);
        anim.CrossFade("spin", 0.25f);
        // 2.5 seconds is far past both the fade and the clip's length, so only a looping clip can
        // still be playing.
        d.Step(20);
        Assert.True(anim.IsPlayingClip("spin"));
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(anim.Play("none"));
    }
}
