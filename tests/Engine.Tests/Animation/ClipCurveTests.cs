/*
 * Checks how clip curves write to transforms, renderers, active flags, sprites and plain members,
 * and how fades blend those values. Rig builds one hero with a clip that covers these kinds, and
 * the sampling theory reads it at fixed times. The other tests run Animator or the older Animation
 * player through the headless driver, where frame length times step count gives the clip time.
 * Clip events reach NamedEventTarget by method name, and its call list shows their order and
 * arguments.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>A behaviour with methods that clip events call by name, and a plain float member for curves.</summary>
internal sealed class NamedEventTarget : Behaviour
{
    public readonly List<string> Calls = new();
#pragma warning disable CS0649 // set by the clip under test
    /// <summary>
    /// Written through the curve bound to the name "Glow" in Rig; renaming the field means changing
    /// that string too.
    /// </summary>
    public float Glow;
#pragma warning restore CS0649
    public void OnHit(string what) => Calls.Add("hit:" + what);
    public void Burst() => Calls.Add("burst");
    /// <summary>
    /// Private, with no caller in code: the clip event named "Count" has to find it by name and
    /// pass its int parameter.
    /// </summary>
    private void Count(int n) => Calls.Add("count:" + n);
}

public class ClipCurveTests
{
    private static Sprite MakeSprite(string name)
    {
        var s = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);
        // The sampling theory tells the two sprites apart by this name.
        s.Name = name;
        return s;
    }

    /// <summary>A hero with a child "arm" carrying a sprite renderer; the clip moves, turns, tints and switches sprites.</summary>
    private static (SceneObject hero, SpriteRenderer arm, NamedEventTarget target, AnimationClip clip, Sprite a, Sprite b) Rig()
    {
        var hero = new SceneObject("hero");
        var target = hero.AddComponent<NamedEventTarget>();
        var armObj = new SceneObject("arm");
        armObj.Transform.SetParent(hero.Transform, false);
        var arm = armObj.AddComponent<SpriteRenderer>();
        Sprite a = MakeSprite("a"), b = MakeSprite("b");
        var clip = new AnimationClip("swing", 2f, WrapMode.Loop);
        // The arguments are start time, start value, end time, end value, so x is twice the time:
        // 1 at 0.5 seconds. An empty path means the sampled object itself, and "arm" its child.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2, 4));
        clip.SetCurve("arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0, 0, 2, 90));
        clip.SetCurve("arm", typeof(SpriteRenderer), "color.a", AnimationCurve.Linear(0, 1, 2, 0));
        // Keys given without tangents are flat at each key, so the curve eases instead of running
        // straight. At 1.75 it is three quarters of the way from 1 to 0: 1 - (3 * 0.5625 - 2 *
        // 0.421875) = 0.15625.
        clip.SetCurve("", typeof(NamedEventTarget), "Glow", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0)));
        // The two keys at 1.5 and 1.5001 make a near-instant switch from on to off, so of the
        // sampled times only 1.75 finds the arm inactive.
        clip.SetCurve("arm", typeof(SceneObject), "m_IsActive", new AnimationCurve(new Keyframe(0, 1, 0, 0), new Keyframe(1.5f, 1), new Keyframe(1.5001f, 0), new Keyframe(2, 0)));
        // Sprites cannot be blended, so a key's sprite holds until the next key; at exactly 1
        // second the second one already shows.
        clip.SetObjectCurve("arm", typeof(SpriteRenderer), "sprite", new[] { new ObjectKeyframe(0, a), new ObjectKeyframe(1, b) });
        clip.SetCurve("missing/child", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));   // skipped
        return (hero, arm, target, clip, a, b);
    }

    /// <summary>
    /// Each row follows from the curves in Rig: x is 2t, the arm's angle 45t and alpha 1 - t/2. The
    /// row at 2.5 repeats the one at 0.5 because the clip loops every 2 seconds.
    /// </summary>
    [Theory]
    //          time   x     armZ   alpha  glow  active sprite
    [InlineData(0.0f, 0.0f, 0.0f, 1.00f, 0.0f, true, "a")]
    [InlineData(0.5f, 1.0f, 22.5f, 0.75f, 0.5f, true, "a")]
    [InlineData(1.0f, 2.0f, 45.0f, 0.50f, 1.0f, true, "b")]
    [InlineData(1.75f, 3.5f, 78.75f, 0.125f, 0.15625f, false, "b")]
    [InlineData(2.5f, 1.0f, 22.5f, 0.75f, 0.5f, true, "a")]     // a loop wraps
    public void Curves_sampled_at_fixed_times(float time, float x, float armZ, float alpha, float glow, bool active, string sprite)
    {
        HeadlessDriver.Start();
        var (hero, arm, target, clip, _, _) = Rig();
        // Samples the clip directly, with no animator on the hero and no driver step.
        clip.SampleAnimation(hero, time);
        Assert.Equal(x, hero.Transform.LocalPosition.x, 4);
        Assert.Equal(armZ, arm.Transform.LocalEulerAngles.z, 3);
        Assert.Equal(alpha, arm.Color.a, 4);
        Assert.Equal(glow, target.Glow, 4);
        Assert.Equal(active, arm.SceneObject.ActiveSelf);
        Assert.Equal(sprite, arm.Sprite!.Name);
        // No curve that resolves drives the hero's y, so the one with the missing path must not
        // land on the hero.
        Assert.Equal(0f, hero.Transform.LocalPosition.y);
    }

    [Fact]
    public void Cross_fade_mixes_by_its_progress_and_a_member_one_side_lacks_returns_to_rest()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.25);
        var o = new SceneObject("unit");
        // Set before the first step, so that 7 is the rest value the animator returns z to once no
        // clip drives it.
        o.Transform.LocalPosition = new Vector3(0, 0, 7);
        var an = o.AddComponent<Animator>();
        var left = new AnimationClip("left", 1f, WrapMode.Loop);
        left.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 0));
        left.SetCurve("", typeof(Transform), "localPosition.z", AnimationCurve.Linear(0, 3, 1, 3));
        var right = new AnimationClip("right", 1f, WrapMode.Loop);
        right.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 10, 1, 10));
        an.AddState("left", left);
        an.AddState("right", right);
        d.Step();
        Assert.Equal(new Vector3(0, 0, 3), o.Transform.LocalPosition);
        // With steps of 0.25 seconds, a 1-second fade gives weights of 0.25, 0.5 and 0.75 and is
        // complete on the fourth step.
        an.CrossFadeInFixedTime("right", 1f);
        var seen = new List<(float w, float x, float z)>();
        for (int i = 0; i < 4; i++) { d.Step(); seen.Add((an.TransitionWeight, o.Transform.LocalPosition.x, o.Transform.LocalPosition.z)); }
        // z: left holds it at 3; right does not animate it, so the rest (7, before any clip) takes the right's share.
        Assert.Equal(new[] { (0.25f, 2.5f, 4f), (0.5f, 5f, 5f), (0.75f, 7.5f, 6f) }, seen.Take(3).ToArray());
        // The weight falls back to 0, not 1, because the transition is over and right is the
        // current state.
        Assert.Equal(0f, seen[3].w);
        Assert.Equal(10f, seen[3].x, 4);
        Assert.Equal(7f, seen[3].z, 4);
        Assert.Equal("right", an.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Parameters_of_every_kind_drive_transitions_and_events_reach_methods_by_name()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var o = new SceneObject("unit");
        var target = o.AddComponent<NamedEventTarget>();
        var an = o.AddComponent<Animator>();
        var ctl = new AnimatorController("soldier");
        var idle = new AnimationClip("idle", 1f, WrapMode.Loop);
        var run = new AnimationClip("run", 1f, WrapMode.Loop);
        var attack = new AnimationClip("attack", 0.5f);
        attack.AddEvent(0.2f, "OnHit", stringParameter: "sword");
        attack.AddEvent(0.3f, "Count", intParameter: 3);
        attack.AddEvent(0.4f, "Burst");
        // No method has this name; the event must pass without an exception and leave no entry in
        // the call list.
        attack.AddEvent(0.45f, "Nobody");
        ctl.AddState("idle", idle);
        ctl.AddState("run", run);
        ctl.AddState("attack", attack);
        ctl.AddParameter("speed", AnimatorControllerParameterType.Float);
        // The default takes effect when the controller is assigned, which is why GetBool is true
        // below before any SetBool.
        ctl.AddParameter("armed", AnimatorControllerParameterType.Bool).DefaultBool = true;
        ctl.AddParameter("fire", AnimatorControllerParameterType.Trigger);
        ctl.AddTransition("idle", "run", 0, -1, new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.5f));
        // Both conditions must hold in the same step; a trigger alone stays set until the bool
        // allows the transition.
        ctl.AddTransition("run", "attack", 0, -1, new AnimatorCondition("fire", AnimatorConditionMode.If), new AnimatorCondition("armed", AnimatorConditionMode.If));
        // Has no condition: it is taken when attack reaches normalized time 1, its end.
        ctl.AddTransition("attack", "idle", 0, 1f);
        Assert.False(an.IsInitialized);
        an.RuntimeAnimatorController = ctl;
        Assert.True(an.IsInitialized);
        Assert.Equal(new[] { idle, run, attack }, ctl.AnimationClips);
        Assert.Equal(3, an.ParameterCount);
        Assert.True(an.GetBool("armed"));

        var ended = new List<string>();
        an.PlayEnded += ended.Add;
        // Below the 0.5 threshold, so idle stays current; 0.6 then crosses it.
        an.SetFloat("speed", 0.4f);
        d.Step();
        Assert.Equal("idle", an.GetCurrentAnimatorStateInfo(0).Name);
        an.SetFloat("speed", 0.6f);
        d.Step();
        Assert.Equal("run", an.GetCurrentAnimatorStateInfo(0).Name);
        an.SetBool("armed", false);
        an.SetTrigger("fire");
        d.Step();
        Assert.Equal("run", an.GetCurrentAnimatorStateInfo(0).Name);   // the trigger waits for the bool
        an.SetBool("armed", true);
        d.Step();
        Assert.Equal("attack", an.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(an.IsTriggerSet("fire"));
        // Lowered before attack ends, or the return to idle would lead straight on to run.
        an.SetFloat("speed", 0);
        // Six steps of 0.1 seconds outlast the 0.5-second attack, so its events have fired and
        // idle is current again.
        d.Step(6);
        Assert.Equal(new[] { "hit:sword", "count:3", "burst" }, target.Calls);
        // Only attack is reported as ended; idle and run loop and were left by transitions.
        Assert.Equal(new[] { "attack" }, ended);
        Assert.Equal("idle", an.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void A_disabled_animator_holds_still_and_steps_by_hand()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var o = new SceneObject("unit");
        var an = o.AddComponent<Animator>();
        var clip = new AnimationClip("grow", 1f);
        clip.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0, 1, 1, 3));
        an.AddState("grow", clip);
        // Disabled before the first step, so driver frames do not advance it, while a direct call
        // to Update still does.
        an.Enabled = false;
        d.Step(5);
        Assert.Equal(1f, o.Transform.LocalScale.y);
        an.Update(0.25f);
        // The scale runs from 1 to 3 over one second, so 0.25 seconds gives 1 + 2 * 0.25 = 1.5.
        Assert.Equal(1.5f, o.Transform.LocalScale.y, 4);
        an.Update(5f);
        Assert.Equal(3f, o.Transform.LocalScale.y, 4);        // a clip that does not loop holds its end
        // The time goes on counting past the end, 0.25 + 5 over a 1-second clip, though the
        // sampled value stays at the last key.
        Assert.Equal(5.25f, an.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Legacy_player_applies_its_clips_and_fades_between_them()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var o = new SceneObject("fx");
        var img = o.AddComponent<Image>();
        var anim = o.AddComponent<Animation>();
        var fadeIn = new AnimationClip("in", 1f, WrapMode.ClampForever);
        fadeIn.SetCurve("", typeof(Image), "color.a", AnimationCurve.Linear(0, 0, 1, 1));
        var dim = new AnimationClip("dim", 1f, WrapMode.Loop);
        // Both keys have the same value, so this clip gives a constant alpha of 0.2 and the blend
        // is easy to work out.
        dim.SetCurve("", typeof(Image), "color.a", AnimationCurve.Linear(0, 0.2f, 1, 0.2f));
        anim.AddClip(fadeIn, "in");
        anim.AddClip(dim, "dim");
        // Switched off before the first step, so that only the explicit Play below starts a clip.
        anim.PlayAutomatically = false;
        anim.Play("in");
        d.Step(5);
        Assert.Equal(0.5f, img.Color.a, 4);
        // 1.5 seconds in all, half a second past the end; the clamped clip goes on writing its
        // final alpha.
        d.Step(10);
        Assert.Equal(1f, img.Color.a, 4);
        anim.CrossFade("dim", 0.4f);
        d.Step(2);
        Assert.Equal(0.6f, img.Color.a, 3);    // half way: (1 + 0.2) / 2
        // 0.5 seconds since the fade began, more than its 0.4, so only dim is left and the
        // faded-out clip no longer counts as playing.
        d.Step(3);
        Assert.Equal(0.2f, img.Color.a, 4);
        Assert.False(anim.IsPlayingClip("in"));
    }
}
