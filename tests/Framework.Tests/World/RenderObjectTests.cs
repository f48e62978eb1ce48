/*
 * Checks fading, animator control and path line meshes without a window, on a driver that advances
 * 0.1 s a step. Helpers build soldiers from a controller, and soldiers given the same controller
 * share its clips, which the callback test relies on. Log messages are gathered from the
 * constructor on, so tests can look for the warnings that refused calls leave. The path tests
 * compare vertices and texture coordinates before and after stepping, as scrolling shows in the
 * first texture coordinate.
 */
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests;

/// <summary>A render object that starts a tween of its own and counts its hooks.</summary>
public sealed class TweeningRenderObject : CRenderObject
{
    public int Inits, Shuts, Tween;
    /// <summary>
    /// The field Tween hides the engine type of that name, hence the qualified Engine.Tween. The id
    /// goes into m_tweens so that destroying the object cancels the tween; at 10 s long it can't
    /// have ended by itself when the test looks.
    /// </summary>
    protected override void DoInit() { Inits++; m_tweens.Add(Tween = Engine.Tween.Move(SceneObject, new Vector3(5, 0, 0), 10f).Id); }
    protected override void DoShut() => Shuts++;
}

public class RenderObjectTests
{
    private readonly HeadlessDriver m_driver = HeadlessDriver.Start(frameSeconds: 0.1);
    private readonly List<(string text, LogKind kind)> m_log = new();

    public RenderObjectTests()
    {
        EngineLog.MessageReceived += (t, _, k) => m_log.Add((t, k));
        // Matches the driver's frame length, so Step(10) gives one second of fixed steps.
        Time.FixedDeltaTime = 0.1f;
    }

    /// <summary>
    /// Filters the log anew at every read, so a test sees the warnings logged up to that moment.
    /// </summary>
    private List<string> Warnings => m_log.Where(e => e.kind == LogKind.Warning).Select(e => e.text).ToList();

    [Fact]
    public void Fades_show_and_hide_and_call_the_stored_handler_and_destroying_cancels_the_tweens()
    {
        var ro = new SceneObject("unit").AddComponent<TweeningRenderObject>();
        Assert.Same(ro.Transform, ro.CacheTran);
        // No frame has been stepped yet: DoInit has run by the time AddComponent returns.
        Assert.Equal(1, ro.Inits);
        var calls = new List<bool>();
        // The handler is called before Fade returns, so the checks need no step in between.
        ro.Fade(false, v => calls.Add(v));
        Assert.False(ro.SceneObject.ActiveSelf);
        Assert.Equal(new[] { false }, calls);
        ro.Fade(true, null);                       // replaces the handler: none is called
        Assert.True(ro.SceneObject.ActiveSelf);
        Assert.Single(calls);
        CRenderObject.FadeCompleteHandler kept = v => calls.Add(v);
        ro.Fade(true, kept);
        // Passing the same delegate again doesn't suppress it: it is called once for each of the
        // two fades.
        ro.Fade(false, kept);
        Assert.Equal(new[] { false, true, false }, calls);

        Assert.True(Tween.IsTweening(ro.Tween));
        ro.Dispose();
        m_driver.Step();
        // A destroyed object compares equal to null although the C# reference is still there,
        // which is why its counters can be read below.
        Assert.True(ro == null);
        Assert.Equal(1, ro!.Shuts);
        Assert.False(Tween.IsTweening(ro.Tween));
    }

    /// <summary>
    /// Returns the controller's own clip, not one per soldier, so events added through one soldier
    /// can be seen on the clip of another with the same controller.
    /// </summary>
    private static (Animator animator, RenderAnimate ra, AnimationClip attack) Soldier(string name, AnimatorController ctl)
    {
        var o = new SceneObject(name);
        var a = o.AddComponent<Animator>();
        a.RuntimeAnimatorController = ctl;
        return (a, RenderAnimate.GetListener(o), ctl.AnimationClips.First(c => c.Name == "attack"));
    }

    private static AnimatorController Controller(params string[] parameters)
    {
        var ctl = new AnimatorController("soldier");
        ctl.AddState("idle", new AnimationClip("idle", 1f, WrapMode.Loop));
        ctl.AddState("walk", new AnimationClip("walk", 1f, WrapMode.Loop));
        ctl.AddState("attack", new AnimationClip("attack", 2f));
        foreach (var p in parameters) ctl.AddParameter(p, AnimatorControllerParameterType.Int);
        return ctl;
    }

    [Fact]
    public void Animator_states_cross_fades_and_the_state_parameter()
    {
        var (a, ra, _) = Soldier("s", Controller("state"));
        // GetListener adds the component at first and returns that same one afterwards.
        Assert.Same(ra, RenderAnimate.GetListener(a.SceneObject));
        ra.Play("walk");
        m_driver.Step();
        Assert.Equal("walk", a.GetCurrentAnimatorStateInfo(0).Name);
        ra.CrossFade("attack", 0.5f);               // half of walk's 1 s
        Assert.True(a.IsInTransition(0));
        // Five steps of 0.1 s cover the 0.5 s transition.
        m_driver.Step(5);
        Assert.Equal("attack", a.GetCurrentAnimatorStateInfo(0).Name);
        ra.Play("idle", 2f);
        // The second argument of Play acts as a speed: 0.25 s at speed 2 is 0.5 s, half of the 1 s
        // idle clip. The animator is advanced by hand here, without a driver step.
        ra.UpdateAnimator(0.25f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        ra.SetState(3);
        Assert.Equal(3, a.GetInteger("state"));
        Assert.True(ra.HasAnimate("walk"));
        Assert.False(ra.HasAnimate("fly"));

        // Only a controller whose one parameter is "state" takes SetState.
        foreach (var ps in new[] { new[] { "state", "speed" }, new[] { "mode" }, Array.Empty<string>() })
        {
            // The cases are one parameter too many, a wrong name and none. The value 4 must not
            // arrive in any of them, so the integer reads 0.
            var (b, rb, _) = Soldier("t", Controller(ps));
            rb.SetState(4);
            Assert.Equal(0, b.GetInteger("state"));
        }

        // Disabled and enabled again, the object restarts the state last asked for.
        ra.CrossFade("walk", 0);
        // Moves the walk off its start, so that the 0 read after enabling proves a restart.
        m_driver.Step(3);
        ra.Enabled = false;
        Assert.False(a.Enabled);
        ra.Enabled = true;
        Assert.True(a.Enabled);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // Without an animator nothing happens, but the state is remembered; HasAnimate answers false.
        var bare = RenderAnimate.GetListener(new SceneObject("bare"));
        bare.Play("walk");
        bare.CrossFade("walk", 1);
        bare.SetState(1);
        Assert.False(bare.HasAnimate("walk"));
    }

    [Fact]
    public void Play_end_and_clip_callbacks_fire_once_per_clip_for_every_object_sharing_it()
    {
        var ctl = Controller();
        var (a1, r1, attack) = Soldier("one", ctl);
        var (a2, r2, _) = Soldier("two", ctl);
        var ends = new List<string>();
        r1.RegisterPlayEndEventToClip("attack", n => ends.Add("one " + n));
        r2.RegisterPlayEndEventToClip("attack", n => ends.Add("two " + n));
        Assert.Single(attack.Events);                  // shared clip: one event however many objects ask
        // The event sits at the clip's end, 2 s, and carries the clip's name, which is what the
        // handlers receive as n.
        Assert.Equal((2f, "OnPlayEnd", "attack"), (attack.Events[0].Time, attack.Events[0].FunctionName, attack.Events[0].StringParameter));

        int hits = 0;
        r1.AddEventToClip("attack", 0.5f, () => hits++, true);
        r1.AddEventToClip("attack", 0.5f, () => hits += 10, true);   // the callback is replaced, no second event
        // The position is given as a fraction of the clip: 0.5 of 2 s puts the event at 1 s, ahead
        // of the end event.
        Assert.Equal(new[] { 1f, 2f }, attack.Events.Select(e => e.Time));

        r1.RegisterPlayEndEventToClip("nothing", n => ends.Add("never"));
        r1.AddEventToClip("nothing", 1, () => { }, false);
        // One warning from each of the two calls; neither throws for an unknown clip.
        Assert.Equal(2, Warnings.Count(w => w.Contains("no clip named 'nothing'")));

        r1.Play("attack");
        r2.Play("attack");
        // 2.5 s, enough to pass both events of the 2 s clip.
        m_driver.Step(25);
        // Sorted, because the order in which the two objects report is not part of the check.
        Assert.Equal(new[] { "one attack", "two attack" }, ends.OrderBy(e => e));
        // 10 shows that the replaced callback did not add its 1, and that the second soldier,
        // playing the same clip, did not run the first one's callback.
        Assert.Equal(10, hits);
        r1.UnRegisterPlayEnd("attack");
        r2.ClearPlayEnd();
        // Called directly, as the clip event would do; with the handlers removed the list stays at
        // two entries.
        r1.OnPlayEnd("attack");
        r2.OnPlayEnd("attack");
        Assert.Equal(2, ends.Count);

        r1.RemoveAnimAction();
        r1.AnimCallback();
        Assert.Equal(10, hits);
        r1.PlayEndHide();
        Assert.False(a1.SceneObject.ActiveSelf);
        Assert.NotNull(a2);
    }

    /// <summary>
    /// The turn brings the strip's local +x onto the path's ground direction: a path along +z needs
    /// 270 degrees, one along +x needs 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float[]> Paths => new()
    {
        // start, end, width, then len and the strip's turn about y in degrees
        { new Vector3(0, 0, 0), new Vector3(10, 0, 0), 2f, new[] { 10f, 0f } },
        { new Vector3(1, 0, 1), new Vector3(1, 0, 5), 1f, new[] { 4f, 270f } },
        { new Vector3(0, 0, 0), new Vector3(3, 4, 0), 0.5f, new[] { 5f, 0f } },     // climbing: flat, the full distance long
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Path_line_meshes(Vector3 start, Vector3 end, float width, float[] expect)
    {
        var line = new SceneObject("route").AddComponent<RenderPathLine>();
        Assert.True(line.Pause);
        line.SetColor(new Color(1, 0, 0, 1));         // nothing to tint yet: the path's rebuild drops it
        line.SetPath(start, end, width);
        var m = line.PathMesh!;
        float len = expect[0], hw = width / 2;
        // Positions are local: the strip starts at the origin and runs along +x, and the transform
        // supplies start and turn. Vertices 0 and 1 form the edge at -hw, 2 and 3 the one at +hw.
        Assert.Equal(new[] { new Vector3(0, 0, -hw), new Vector3(len, 0, -hw), new Vector3(0, 0, hw), new Vector3(len, 0, hw) }.Select(Round), m.Positions.Select(Round));
        // The first coordinate counts strip widths, so a texture keeps its proportions: length 10
        // at width 2 gives 5 repeats.
        Assert.Equal(new[] { 0f, len / width, 0f, len / width }.Select(R), m.Uv0.Select(u => R(u.x)));
        Assert.Equal(new[] { 0f, 0f, 1f, 1f }, m.Uv0.Select(u => u.y));
        // Both triangles run clockwise seen from above, in keeping with the upward normals.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, m.Indices);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.up, n));
        Assert.Empty(m.Colors);
        line.SetColor(new Color(1, 0, 0, 1));         // the strip of the last path is tinted
        Assert.Equal(4, m.Colors.Count);
        Assert.All(m.Colors, c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        Assert.Equal(start, line.Transform.LocalPosition);
        // Brings an angle such as -90 into 0 to 360, giving 270.
        Assert.Equal(expect[1], R((line.Transform.LocalEulerAngles.y + 360) % 360));
        Assert.False(line.Pause);

        // One second of fixed steps at speed 1 moves every first coordinate back by 1.
        var before = m.Uv0.Select(u => u.x).ToArray();
        m_driver.Step(10);
        Assert.Equal(before.Select(x => R(x - 1)), m.Uv0.Select(u => R(u.x)));
        // Hiding switches off the renderer and leaves the object itself active.
        line.Visible(false);
        Assert.False(line.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(line.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Three decimals absorb the float error of the turn and of the summed scroll steps.
    /// </summary>
    private static float R(float v) => MathF.Round(v, 3);
    private static (float, float, float) Round(Vector3 v) => (R(v.x), R(v.y), R(v.z));

    [Theory]
    [InlineData(50f, 30f)]
    [InlineData(-1f, 0f)]
    [InlineData(7.5f, 7.5f)]
    public void Path_line_speed_is_kept_within_0_to_30(float asked, float kept)
    {
        var line = new SceneObject("route").AddComponent<RenderPathLine>();
        // No path is set, so the limit must already apply when the speed is stored.
        line.SetSpeed(asked);
        Assert.Equal(kept, line.Speed);
    }

    [Fact]
    public void A_path_line_standing_still_leaves_its_mesh_alone_until_it_moves_again()
    {
        var line = new SceneObject("route").AddComponent<RenderPathLine>();
        line.SetPath(Vector3.zero, new Vector3(4, 0, 0), 1);
        // Set after SetPath, which ends the pause: the line stands still here because of its
        // speed, not because it is paused.
        line.SetSpeed(0);
        var m = line.PathMesh!;
        int version = m.Version;
        // A copy of the values, to compare with after the mesh has been stepped.
        var uvs = m.Uv0.ToArray();
        m_driver.Step(10);
        Assert.Equal(version, m.Version);
        Assert.Equal(uvs, m.Uv0);

        // Speed 2 for one second of fixed steps: every first coordinate two units back.
        line.SetSpeed(2);
        m_driver.Step(10);
        Assert.NotEqual(version, m.Version);
        Assert.Equal(uvs.Select(u => R(u.x - 2)), m.Uv0.Select(u => R(u.x)));
    }

    [Fact]
    public void A_path_of_width_0_is_refused_and_leaves_the_strip()
    {
        var line = new SceneObject("route").AddComponent<RenderPathLine>();
        line.SetPath(Vector3.zero, new Vector3(4, 0, 0), 1);
        line.SetPath(Vector3.zero, new Vector3(9, 0, 0), 0);
        // Vertex 1 lies at the strip's length: 4 from the first path, where the refused one would
        // have given 9. A width of 0 can't be used, as the texture coordinates are length divided
        // by width.
        Assert.Equal(4f, line.PathMesh!.Positions[1].x);
        Assert.Contains(Warnings, w => w.Contains("width 0 refused"));
    }
}
