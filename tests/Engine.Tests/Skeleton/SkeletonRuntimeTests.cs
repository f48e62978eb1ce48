/*
 * Tests the skeleton without any component or mesh: reading the JSON, playing clips on a track,
 * and turning the result into bone and slot values. Play builds a skeleton and an animation state
 * whose callbacks write to a log, and Step moves the pair on by a given time. A test sets or
 * queues clips, steps, and compares bones, slots or the log with values worked out by hand. The
 * remaining tests feed faulty JSON to the reader and load the knight from the content folder.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class SkeletonRuntimeTests
{
    /// <summary>
    /// The log keeps callbacks of different kinds in one list, so a test can check their order as
    /// well as their number. An entry prints as its animation's name, which gives lines such as
    /// "start hold".
    /// </summary>
    private static (Skeleton sk, TrackAnimationState state, List<string> log) Play()
    {
        var data = SkeletonFixture.Data();
        var sk = new Skeleton(data);
        var state = new TrackAnimationState(new SkeletonMixData(data));
        var log = new List<string>();
        state.Start = e => log.Add("start " + e);
        state.Interrupt = e => log.Add("interrupt " + e);
        state.End = e => log.Add("end " + e);
        state.Disposed = e => log.Add("dispose " + e);
        state.Complete = e => log.Add("complete " + e);
        state.Event = (e, ev) => log.Add($"event {e} {ev.Data.Name} {ev.Int}");
        return (sk, state, log);
    }

    /// <summary>
    /// The order matters: Update moves the clocks, Apply writes local bone and slot values for the
    /// new time, and UpdateWorldTransform derives world values from those. Without the last call,
    /// world positions would lag behind the pose.
    /// </summary>
    private static void Step(Skeleton sk, TrackAnimationState state, float dt)
    {
        state.Update(dt);
        state.Apply(sk);
        sk.UpdateWorldTransform();
    }

    [Theory]
    // time, upper world rotation, lower world position, lower world x axis (A, C): worked out by hand:
    // upper turns 90 + 90 t about (0, 10); lower sits 20 + 10 t along it, its x axis scaled by 2.
    [InlineData(0f, 90f, 0f, 30f, 0f, 2f)]
    [InlineData(0.5f, 135f, -17.67767f, 27.67767f, -1.4142135f, 1.4142135f)]
    [InlineData(1f, 180f, -30f, 10f, -2f, 0f)]
    [InlineData(1.5f, 135f, -17.67767f, 27.67767f, -1.4142135f, 1.4142135f)]   // looping: half way again
    public void Pose_at_fixed_times_matches_bone_transforms_worked_out_by_hand(float t, float upperRot, float lx, float ly, float la, float lc)
    {
        var (sk, state, _) = Play();
        state.SetAnimation(0, "bend", true);
        // Gets to the time in one step from zero, so for 1.5 the clip wraps within a single update
        // and shows its pose at 0.5.
        Step(sk, state, t);
        var upper = sk.FindBone("upper")!;
        var lower = sk.FindBone("lower")!;
        Assert.Equal(0f, upper.WorldX, 4);
        Assert.Equal(10f, upper.WorldY, 4);
        // Brings the angle into 0 to 360, so that a half turn reported as -180 still compares
        // equal to 180.
        Assert.Equal(upperRot, (upper.WorldRotation + 360) % 360, 3);
        Assert.Equal(lx, lower.WorldX, 3);
        Assert.Equal(ly, lower.WorldY, 3);
        Assert.Equal(la, lower.A, 4);
        Assert.Equal(lc, lower.C, 4);
        // A point 1 along lower's own x axis lies 2 further along the arm.
        var p = lower.LocalToWorld(new Vector2(1, 0));
        // The local x axis in world space is (A, C), so one unit along it adds A to x. At t = 1
        // that is -30 - 2 = -32.
        Assert.Equal(lx + la, p.x, 3);
    }

    [Fact]
    public void Stepped_and_bezier_keys_shape_the_rotation()
    {
        var (sk, state, _) = Play();
        state.SetAnimation(0, "curves", false);
        var samples = new List<float>();
        // These are steps, not times: they add up to 0.5, 0.99, 1, 1.5, 2 and 3 s. The second
        // stops just short of the key at 1 to catch a stepped key that lets go early.
        foreach (float dt in new[] { 0.5f, 0.49f, 0.01f, 0.5f, 0.5f, 1f })
        {
            Step(sk, state, dt);
            // The setup angle of 90° is taken off, leaving what the keys add.
            samples.Add(sk.FindBone("upper")!.Rotation - 90);
        }
        // 0.5, 0.99: stepped holds 0; 1: 40; 1.5: the symmetric S-curve is half way (60); 2: 80; past the end it holds.
        Assert.Equal(new[] { 0f, 0f, 40f, 60f, 80f, 80f }, samples.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Mixing_between_two_animations_blends_keyed_bones_and_fades_the_rest_to_setup()
    {
        var (sk, state, log) = Play();
        // "hold" and "raise" both keep constant values, so during the half-second mix the pose
        // depends on the mix alone and not on either clip's time.
        state.Data.SetMix("hold", "raise", 0.5f);
        state.SetAnimation(0, "hold", true);
        Step(sk, state, 1f);
        Assert.Equal(90f, sk.FindBone("upper")!.Rotation, 3);
        Assert.Equal(30f, sk.FindBone("lower")!.X, 3);
        // Drops what starting and playing "hold" logged, so the last check sees the change of clip
        // alone.
        log.Clear();
        var raise = state.SetAnimation(0, "raise", true);
        // While the mix lasts, the new entry is already the current one and the old one hangs from
        // its MixingFrom.
        Assert.Same(state.GetCurrent(0)!.MixingFrom!.Animation, state.Data.SkeletonData.FindAnimation("hold"));
        Step(sk, state, 0.25f);
        // Half way: upper between 90 and 150; lower, which "raise" does not key, half way back to its setup 20.
        Assert.Equal(120f, sk.FindBone("upper")!.Rotation, 3);
        Assert.Equal(25f, sk.FindBone("lower")!.X, 3);
        // Completes the 0.5 s mix. "raise" now has full weight, and lower is back at its setup 20
        // although no clip keys it.
        Step(sk, state, 0.25f);
        Assert.Equal(150f, sk.FindBone("upper")!.Rotation, 3);
        Assert.Equal(20f, sk.FindBone("lower")!.X, 3);
        Assert.Null(raise.MixingFrom);
        // The interrupt comes at once with SetAnimation, but the end and disposal wait until the
        // mix is over.
        Assert.Equal(new[] { "interrupt hold", "start raise", "end hold", "dispose hold" }, log);
    }

    [Fact]
    public void Queued_animations_follow_with_their_events_and_callbacks_in_order()
    {
        var (sk, state, log) = Play();
        var entryLog = new List<string>();
        state.SetAnimation(0, "pause", false);
        var flash = state.AddAnimation(0, "flash", false, 0);
        // Callbacks set on an entry run in addition to those of the state: the same events show up
        // in both logs.
        flash.Complete = e => entryLog.Add("own complete " + e);
        flash.Event = (e, ev) => entryLog.Add("own event " + ev.Int);
        // A delay of 0 means straight after the clip before it, so it turns into the 0.5 s that
        // "pause" lasts.
        Assert.Equal(0.5f, flash.Delay);
        // Two seconds in all: 0.5 for "pause", 1 for "flash", and some left over to show that
        // nothing fires again after completion. The first tick carries the declared 7, the second
        // its key's own 9; that one sits at the clip's very end and still comes before the
        // completion.
        for (int i = 0; i < 8; i++) Step(sk, state, 0.25f);
        Assert.Equal(new[]
        {
            "start pause", "complete pause", "interrupt pause", "end pause", "dispose pause", "start flash",
            "event flash tick 7", "event flash tick 9", "complete flash",
        }, log);
        Assert.Equal(new[] { "own event 7", "own event 9", "own complete flash" }, entryLog);
        Assert.True(flash.IsComplete);

        // Replacing drops the queue: queued entries are disposed without starting.
        log.Clear();
        state.SetAnimation(0, "hold", true);
        // Its two-second delay keeps "bend" waiting, so the next call finds it still in the queue.
        // No Step is needed for the log below, because without a mix these changes report at once.
        state.AddAnimation(0, "bend", true, 2f);
        state.SetAnimation(0, "raise", false);
        Assert.Equal(new[] { "interrupt flash", "end flash", "dispose flash", "start hold", "dispose bend", "interrupt hold", "end hold", "dispose hold", "start raise" }, log);
    }

    [Fact]
    public void Looping_passes_complete_each_time_and_an_empty_animation_mixes_out()
    {
        var (sk, state, log) = Play();
        state.SetAnimation(0, "bend", true);
        Step(sk, state, 2.5f);
        // One step of 2.5 s passes the ends at 1 and 2, and each counts, though no frame landed on
        // them.
        Assert.Equal(2, log.Count(l => l == "complete bend"));
        // Fades to the setup pose over 1 s. The old clip plays on meanwhile, from 2.5 s to 3 s in
        // the next step.
        state.SetEmptyAnimation(0, 1f);
        Step(sk, state, 0.5f);
        // bend at 3.0 s (90 + 90 = 180) half mixed back to the setup 90.
        Assert.Equal(135f, sk.FindBone("upper")!.Rotation, 3);
        Step(sk, state, 0.5f);
        Assert.Equal(90f, sk.FindBone("upper")!.Rotation, 3);
        // After the fade the empty animation still holds the track, until it is cleared here.
        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void Slot_keys_skins_and_the_setup_pose()
    {
        var (sk, state, _) = Play();
        var hand = sk.FindSlot("hand")!;
        Assert.Equal("green", hand.Attachment!.Region.Name);
        Assert.Equal(128 / 255f, hand.Color.a, 3);
        state.SetAnimation(0, "flash", false);
        Step(sk, state, 0.25f);
        // The clip goes from black to white over 1 s, so a quarter of the way red is 0.25.
        Assert.Equal(0.25f, hand.Color.r, 4);
        Assert.NotNull(hand.Attachment);
        Step(sk, state, 0.25f);
        Assert.Null(hand.Attachment);          // keyed off at 0.5
        Assert.True(sk.SetSkin("swap"));
        // An unknown name returns false and leaves the skin as it was: "swap" still decides the
        // hand's region below.
        Assert.False(sk.SetSkin("none"));
        state.ClearTracks();
        // With no track left, Apply puts the slots back to their setup: the hidden attachment
        // returns, now looked up in the "swap" skin, and the colour gets its alpha of 128 back.
        state.Apply(sk);
        Assert.Equal("red", hand.Attachment!.Region.Name);   // the skin's own attachment of that name
        Assert.Equal("red", sk.FindSlot("upper")!.Attachment!.Region.Name);   // from the default skin
        Assert.Equal(128 / 255f, hand.Color.a, 3);
    }

    /// <summary>
    /// Each row holds a file with one fault and a part of the message it must give. For rows with a
    /// bone, slot or clip at fault, that part often names it, so a reader can find the spot.
    /// </summary>
    [Theory]
    [InlineData("""{"bones":[{"name":"a"},{"name":"b","parent":"c"}]}""", "bone 'b': parent 'c' is not listed before it")]
    [InlineData("""{"bones":[{"name":"a"},{"name":"b"}]}""", "bone 'b': only the first bone may lack a parent")]
    [InlineData("""{"bones":[]}""", "at least one bone")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"x"}]}""", "slot 's': bone 'x' does not exist")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a"}],"skins":{"default":{"s":{"blue":{}}}}}""", "region 'blue' is not in atlas 'arm'")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"bones":{"a":{"rotate":[{"time":1},{"time":0.5}]}}}}}""", "animation 'w', bone 'a', rotate, key 1: keys must be in time order")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"bones":{"a":{"spin":[{"time":0}]}}}}}""", "a bone timeline is")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"events":[{"time":0,"name":"boom"}]}}}""", "event 'boom' is not declared")]
    [InlineData("""{"bones":[{"name":"a","x":"far"}]}""", "bone 'a': \"x\" is not a number")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a","color":"red"}]}""", "is not an rrggbbaa colour")]
    [InlineData("""{"bones": [""", "not valid JSON")]
    // Values of the wrong kind: each once escaped as an InvalidOperationException.
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"idle":[]}}""", "animation 'idle': an animation is an object")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"w":{"bones":[]}}}""", "a value of the wrong kind")]
    public void Faulty_files_fail_with_the_place_named(string json, string message)
    {
        // Assert.Throws wants exactly this type, not a subclass, so an exception from the JSON
        // parser that slipped through unwrapped would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.FromJson(json, SkeletonFixture.Atlas(), "bad"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("skeleton '", e.Message);
    }

    [Fact]
    public void The_sample_skeleton_in_content_loads_and_plays()
    {
        // Goes up five levels from the build output, past the framework, configuration, bin,
        // project and tests folders, to reach the content folder. A different output layout would
        // break the path.
        var dir = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "bundles", "world", "units"));
        var data = SkeletonData.FromFiles(Path.Combine(dir, "knight.skel.json"), Path.Combine(dir, "knight.sheet"));
        Assert.Equal(("knight", "knight"), (data.Name, data.Atlas!.Texture.Name));
        // The clips have to come in this order, not just be present.
        Assert.Equal(new[] { "idle", "walk", "attack" }, data.Animations.Select(a => a.Name));
        var sk = new Skeleton(data);
        var state = new TrackAnimationState(new SkeletonMixData(data));
        var steps = new List<string>();
        state.Event = (_, e) => steps.Add(e.String);
        state.SetAnimation(0, "walk", true);
        // Steps in two halves to show that each half of the walk raises its own footstep event,
        // the left one first.
        Step(sk, state, 0.5f);
        Step(sk, state, 0.5f);
        Assert.Equal(new[] { "left", "right" }, steps);
        // The sword arm points right in the setup pose: its blade centre lies at (16, 24).
        state.ClearTracks();
        state.Apply(sk);
        sk.UpdateWorldTransform();
        var sword = sk.FindSlot("sword")!;
        // The attachment's offset is in the bone's own space, so the bone has to carry it to world
        // space before it can be compared.
        var centre = sword.Bone.LocalToWorld(new Vector2(sword.Attachment!.X, sword.Attachment.Y));
        Assert.Equal(16f, centre.x, 3);
        Assert.Equal(24f, centre.y, 3);
    }
}
