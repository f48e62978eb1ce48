/*
 * Checks the timed and drawn world effects by building each component in code, advancing a
 * headless engine by fixed frames and reading counts, active flags and texels. The helpers
 * Fireworks, Fall and Levels build their component on an inactive object, because activating it is
 * what starts it and the lists must be filled by then; Fog instead ends with a call to Init. Each
 * test starts its own HeadlessDriver before it creates objects. The frame rate source of the
 * effect levels is static, so Dispose puts the usual one back after each test.
 */
using Vantor;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Fireworks pools and schedules, the fall timeline, fog stamps and effect levels, on the fake clock with seeded random sources.</summary>
public class WorldEffectTests : IDisposable
{
    /// <summary>
    /// Answers null while there is no GameMain, so a missing game counts as no reading rather than
    /// as a rate.
    /// </summary>
    public void Dispose() => EffectLevelComponent.FrameRate = () => GameMain.Instance != null ? GameMain.CurrFps : null;

    /// <summary>
    /// Each kind gets one hidden object that lives for life seconds; nodes without a point in
    /// points get a new one of their own.
    /// </summary>
    private static Fireworks Fireworks(int nodes, int kinds, float life, float interval, params Transform[] points)
    {
        var so = new SceneObject("fireworks", active: false);
        var fw = so.AddComponent<Fireworks>();
        // Scale and roll are drawn at random; the fixed seed makes a run repeatable.
        fw.m_random = new Random(1);
        for (int k = 0; k < kinds; k++)
        {
            var fx = new SceneObject("fx" + k);
            fx.SetActive(false);
            fw.m_effectObjs.Add(new Fireworks.Effect { m_obj = fx, m_time = life });
        }
        // Minimum and maximum of the delay and of the gap between shots are equal, so the random
        // source can't shift the schedule and tests can count on exact times.
        for (int i = 0; i < nodes; i++)
            fw.m_nodeLst.Add(new Fireworks.Node
            {
                m_tr = points.Length > i ? points[i] : new SceneObject("point" + i).Transform,
                m_rotRange = 30, m_scaleMin = 0.5f, m_scaleMax = 2f, m_delayMin = interval, m_delayMax = interval,
                m_durMin = interval, m_durMax = interval,
            });
        return fw;
    }

    private static int Shown(Fireworks fw) => fw.m_nodeLst.Sum(n => n.ShowCount);

    [Fact]
    public void Fireworks_reuse_the_kind_object_first_then_copy_only_while_all_are_shown()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        // Node a fires at 0.5 s, node b at 1.0 s, each effect lives 3 s.
        var fw = Fireworks(2, 1, 3f, 0.5f, a, b);
        fw.m_nodeLst[1].m_delayMin = fw.m_nodeLst[1].m_delayMax = 1.0f;
        // The 10 s gap holds node a to one shot while b repeats every 0.5 s. Shots fall at 0.5,
        // 1.0 and 1.5 s, and the first effect would end at 3.5 s, so nothing is free for reuse
        // during the test.
        fw.m_nodeLst[0].m_durMin = fw.m_nodeLst[0].m_durMax = 10f;
        fw.m_nodeLst[1].m_durMin = fw.m_nodeLst[1].m_durMax = 0.5f;
        var own = fw.m_effectObjs[0].m_obj!;
        fw.SceneObject.SetActive(true);
        Assert.True(fw.IsPlaying);

        d.StepSeconds(0.55);
        Assert.Equal(1, Shown(fw));
        Assert.True(own.ActiveSelf);
        Assert.Same(a, own.Transform.Parent); // the first spawn reuses the kind's own object
        Assert.Equal(1, fw.CreatedCount(0));
        float s = own.Transform.LocalScale.x;
        Assert.InRange(s, 0.5f, 2f);
        float roll = own.Transform.LocalRotation.eulerAngles.z;
        // Euler angles read back between 0 and 360, so a roll of −10 shows as 350. The two bounds
        // accept −30 to 29, with 0.01 for rounding.
        Assert.True(roll <= 29.01f || roll >= 330f - 0.01f, $"roll {roll}");

        d.StepSeconds(0.5);
        Assert.Equal((2, 2), (Shown(fw), fw.CreatedCount(0)));        // a copy, while the first is shown
        d.StepSeconds(0.5);
        Assert.Equal((3, 3), (Shown(fw), fw.CreatedCount(0)));        // another: nothing is hidden

        // With true the stop doesn't wait: effects with most of their 3 s left are hidden within
        // the call, with no frame stepped.
        fw.Stop(true);
        Assert.Equal(0, Shown(fw));
        Assert.False(fw.SceneObject.ActiveSelf);
        Assert.All(fw.m_effectObjs.Select(e => e.m_obj!), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_stop_that_waits_lets_effects_run_out_and_ends_idle_nodes_at_once()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var fw = Fireworks(3, 2, 1f, 0.45f);
        fw.m_nodeLst[2].m_delayMin = fw.m_nodeLst[2].m_delayMax = 100f; // never fires before the stop
        fw.SceneObject.SetActive(true);
        d.StepSeconds(0.5);
        Assert.Equal(2, Shown(fw));
        fw.Stop(false);
        Assert.Equal(2, fw.RunningNodes); // the idle node ended, the others run out
        Assert.True(fw.SceneObject.ActiveSelf);
        // The two effects shown by 0.5 s live 1 s, so at about 1.7 s both are over. Nodes that
        // went on firing every 0.45 s would still be running here.
        d.StepSeconds(1.2);
        Assert.Equal(0, fw.RunningNodes);
        Assert.False(fw.SceneObject.ActiveSelf);

        // Enabling plays again; a later stop with nothing shown ends at once.
        fw.SceneObject.SetActive(true);
        Assert.True(fw.IsPlaying);
        fw.Stop(false);
        Assert.False(fw.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Fireworks_without_kinds_spawn_nothing()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var fw = Fireworks(2, 0, 1f, 0.2f);
        fw.SceneObject.SetActive(true);
        // Shots fall due from 0.2 s on, so the nodes come up several times in this second with no
        // kind to pick from.
        d.StepSeconds(1);
        Assert.Equal(0, Shown(fw));
        fw.Stop(false);
        Assert.False(fw.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// One effect object lasting 1 s, a timeline of 5 s and three points, so a node with a point
    /// index above 2 has nowhere to show.
    /// </summary>
    private static FallEffect Fall(params (int point, float start)[] nodes)
    {
        var so = new SceneObject("fall", active: false);
        var fall = so.AddComponent<FallEffect>();
        var fx = new SceneObject("drop");
        fx.SetActive(false);
        fall.m_effectObj = fx;
        fall.m_effectDur = 1f;
        fall.m_totalDur = 5f;
        for (int i = 0; i < 3; i++) fall.m_points.Add(new SceneObject("p" + i).Transform);
        foreach (var (point, start) in nodes) fall.m_timeNodes.Add(new FallEffect.Node { m_pointIndex = point, m_startTime = start });
        return fall;
    }

    [Fact]
    public void The_fall_timeline_shows_effects_at_their_points_and_ends_at_its_length()
    {
        // Multiples of 0.25 are exact in binary, so the clock lands precisely on 0.5, 1.5 and 5 s
        // and the checks at those limits don't depend on rounding.
        var d = HeadlessDriver.Start(frameSeconds: 0.25);
        var fall = Fall((0, 0.5f), (2, 0.5f), (1, 1.2f), (7, 2f), (1, 4.9f));
        fall.SceneObject.SetActive(true);
        d.Step(2);
        Assert.Equal(2, fall.ShownCount);
        Assert.Contains(fall.m_points[0].Children, c => c.SceneObject.ActiveSelf);
        Assert.Contains(fall.m_points[2].Children, c => c.SceneObject.ActiveSelf);
        d.Step(3);                       // 1.25 s: the third shows, the first two (ending at 1.5) still shown
        Assert.Equal(3, fall.ShownCount);
        d.Step(1);                       // 1.5 s: the first two go back to the pool
        Assert.Equal((1, 2), (fall.ShownCount, fall.HiddenCount));
        d.Step(3);                       // 2.25 s: a node with no such point shows nothing
        // The effect due at 1.2 s appeared in the 1.25 s frame and is over by now too, so zero
        // also proves that point 7 added nothing.
        Assert.Equal(0, fall.ShownCount);

        fall.Pause();
        // These 20 frames make 5 s, enough to run past the end if the pause let time through; the
        // timeline stays at 2.25 s.
        d.Step(20);
        Assert.True(fall.SceneObject.ActiveSelf);
        fall.Continue();
        d.Step(10);                      // 4.75 s: the node at 4.9 is still due
        Assert.True(fall.SceneObject.ActiveSelf);
        d.Step(1);                       // reaches 5 s: the object goes off before the last node shows
        Assert.False(fall.SceneObject.ActiveSelf);
        // Three objects is the most that were shown together, at 1.25 s; the pool has not grown
        // since.
        Assert.Equal((0, 3), (fall.ShownCount, fall.HiddenCount));
    }

    [Fact]
    public void A_pause_outlasts_a_stop_until_the_actor_continues()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.25);
        var fall = Fall((0, 0.2f));
        fall.SceneObject.SetActive(true);
        fall.Pause();
        // Stop and Play restart the timeline but leave the pause set, so both flags are true
        // below.
        fall.Stop(true);
        fall.Play();
        Assert.True(fall.IsPlaying && fall.IsPaused);
        // One second goes by, well past the node's 0.2 s, and nothing shows because the pause
        // still holds.
        d.Step(4);
        Assert.Equal(0, fall.ShownCount);
        fall.Continue();
        d.Step(1);
        Assert.Equal(1, fall.ShownCount);
    }

    /// <summary>
    /// Builds a fog of w × h texels with one 2 × 2 mask in slot 0. The image, its material and the
    /// mask are in place before Init runs.
    /// </summary>
    private static (BGFog fog, Texture2D mask) Fog(int w, int h)
    {
        var so = new SceneObject("fog");
        so.ReplaceTransform<RectTransform>();
        var img = so.AddComponent<Image>();
        img.Material = new Material("UI/Default");
        var fog = so.AddComponent<BGFog>();
        var mask = new Texture2D("mask", 2, 2, TextureFormat.Alpha8);
        // Alpha 200 differs from both full fog (255) and cleared fog (0), so a stamp can be told
        // from either.
        mask.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 200), 4).ToArray());
        mask.Apply();
        fog.fogMask = new Texture2D?[] { mask };
        fog.Init(w, h);
        return (fog, mask);
    }

    /// <summary>
    /// Texel (x, y) is at y * width + x, which is how the tests index the result.
    /// </summary>
    private static byte[] Alpha(Texture2D t) => t.GetPixels32().Select(c => c.a).ToArray();

    [Fact]
    public void Fog_stamps_only_raise_the_alpha_inside_the_texture()
    {
        HeadlessDriver.Start();
        var (fog, mask) = Fog(4, 4);
        var tex = fog.baseFogTex!;
        Assert.Same(tex, fog.fogMat!.GetTexture("_MainTex"));
        // An image on the shared default material gets a copy of its own: other images keep theirs clean.
        var plain = new SceneObject("plain fog");
        plain.ReplaceTransform<RectTransform>();
        var plainImage = plain.AddComponent<Image>();
        plain.AddComponent<BGFog>().Init(2, 2);
        Assert.NotSame(plainImage.DefaultMaterial, plainImage.Material);
        Assert.Null(plainImage.DefaultMaterial.GetTexture("_MainTex"));
        Assert.All(Alpha(tex), a => Assert.Equal(255, a)); // full fog
        fog.AddFixedFogView(0, 2, 2, 2, 2);
        Assert.All(Alpha(tex), a => Assert.Equal(255, a)); // nothing to raise

        // Init left the alpha at 255, above the mask's 200; after the reset it is 0, so a stamp
        // becomes visible.
        fog.ResetFogTex();
        // The position is the centre of the stamp: 2 − 2 / 2 gives the first texel, 1.
        fog.AddFixedFogView(0, 2, 2, 2, 2); // texels 1..2 in x and y
        var a2 = Alpha(tex);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(x is 1 or 2 && y is 1 or 2 ? 200 : 0, a2[y * 4 + x]);
        Assert.Same(mask, fog.fogMask[0]); // same size: not resampled

        // A stamp over the corner is clipped to the texture; a missing mask is refused.
        fog.ResetFogTex();
        // Centred on 0 with size 3 the stamp spans −1 to 1, and clipping leaves texels 0 and 1 on
        // each axis.
        fog.AddFixedFogView(0, 0, 0, 3, 3);
        var a3 = Alpha(tex);
        Assert.Equal(new byte[] { 200, 200, 0, 0, 200, 200, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, a3);
        Assert.NotSame(mask, fog.fogMask[0]); // resampled to 3 × 3 and kept for that size
        Assert.Equal((3, 3), (fog.fogMask[0]!.Width, fog.fogMask[0]!.Height));
        // The mask array has one entry, so 3 and −1 are both outside it; the calls must neither
        // throw nor change a texel.
        fog.AddFixedFogView(3, 1, 1, 2, 2);
        fog.AddFixedFogView(-1, 1, 1, 2, 2);
        Assert.Equal(a3, Alpha(tex));
    }

    [Fact]
    public void A_view_at_ten_ten_of_four_writes_texels_eight_to_eleven()
    {
        HeadlessDriver.Start();
        var (fog, _) = Fog(16, 16);
        fog.ResetFogTex();
        fog.AddFixedFogView(0, 10, 10, 4, 4);
        var a = Alpha(fog.baseFogTex!);
        // The 2 × 2 mask is resampled to 4 × 4 here, so the test asks where the alpha was raised
        // and not by how much.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                Assert.Equal(x is >= 8 and <= 11 && y is >= 8 and <= 11, a[y * 16 + x] > 0);
    }

    /// <summary>
    /// Each limit belongs to the lower level: 45 is still Middle and 30 still Low.
    /// </summary>
    [Theory]
    [InlineData(46, FXLevel.High)]
    [InlineData(45, FXLevel.Middle)]
    [InlineData(31, FXLevel.Middle)]
    [InlineData(30, FXLevel.Low)]
    [InlineData(0, FXLevel.Low)]   // nothing counted: the lowest level
    public void The_effect_level_follows_the_frame_rate(int fps, FXLevel level)
    {
        HeadlessDriver.Start();
        // Set before the object is activated, because the level is chosen on activation; no frame
        // is stepped here.
        EffectLevelComponent.FrameRate = () => fps;
        var (fx, middle, high) = Levels();
        fx.SceneObject.SetActive(true);
        Assert.Equal(level, fx.EffectMode);
        // Levels add up: the middle objects stay on at High, which relies on the order of the
        // FXLevel values.
        Assert.Equal(level >= FXLevel.Middle, middle.ActiveSelf);
        Assert.Equal(level == FXLevel.High, high.ActiveSelf);
    }

    private static (EffectLevelComponent fx, SceneObject middle, SceneObject high) Levels()
    {
        var so = new SceneObject("fx", active: false);
        var fx = so.AddComponent<EffectLevelComponent>();
        var middle = new SceneObject("middle");
        var high = new SceneObject("high");
        fx.MiddleLevelFX.Add(middle);
        fx.HighLevelFX.Add(high);
        return (fx, middle, high);
    }

    [Fact]
    public void The_level_check_runs_once_a_second_on_one_schedule_and_stops_with_level_none()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        int fps = 60;
        // The lambda captures the variable, so later assignments to fps change what the component
        // reads.
        EffectLevelComponent.FrameRate = () => fps;
        var (fx, middle, high) = Levels();
        int timers = CTimerMgr.Instance.Count;
        d.Step();
        fx.SceneObject.SetActive(true);
        // Switching off and on again within one frame must not leave a second timer behind; the
        // count below allows one more than before.
        fx.Enabled = false;
        fx.Enabled = true;
        d.Step();
        Assert.Equal(timers + 1, CTimerMgr.Instance.Count);
        Assert.True(high.ActiveSelf);

        fps = 35;
        // No check is due after half a second, so the drop to 35 goes unnoticed until the next 0.6
        // s take the time past one second.
        d.StepSeconds(0.5);
        Assert.Equal(FXLevel.High, fx.EffectMode);
        d.StepSeconds(0.6);
        Assert.Equal(FXLevel.Middle, fx.EffectMode);
        Assert.False(high.ActiveSelf);

        fx.SetFXLevel(FXLevel.High); // by hand: automatic mode off
        fps = 10;
        d.StepSeconds(1.5);
        Assert.Equal(FXLevel.High, fx.EffectMode);
        // Turning automatic mode back on reads the rate at once: 10 gives Low with no frame
        // stepped.
        fx.IsAutoFXLevel = true;
        Assert.Equal(FXLevel.Low, fx.EffectMode);

        fx.SetFXLevel(FXLevel.None);
        Assert.False(fx.SceneObject.ActiveSelf);
        Assert.False(fx.IsScheduled);
        // IsScheduled is already false, but the manager's own count is read after one more frame.
        d.Step();
        Assert.Equal(timers, CTimerMgr.Instance.Count);
    }

    [Fact]
    public void Mesh_materials_trim_and_come_back()
    {
        HeadlessDriver.Start();
        var r = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        var m1 = new Material("Vantor/Unlit");
        var m2 = new Material("Vantor/Model");
        r.SharedMaterials = new Material?[] { m1, m2 };
        var u = r.SceneObject.AddComponent<UpdateMeshMaterias>();
        u.mr = r;
        u.UpdateMateriasCount(0);
        Assert.Empty(r.SharedMaterials);
        // The renderer's list is empty by now, so m1 and m2 come back from what the component
        // kept; the third slot has no material to restore and is null.
        u.UpdateMateriasCount(3);
        Assert.Equal(new Material?[] { m1, m2, null }, r.SharedMaterials);
    }
}
