/*
 * Checks the frame-rate overlay, the scene average and the particle counter by stepping a headless
 * driver and reading their public results. One test goes through BootClient, where the rate comes
 * from the booted client's own counting. The lighter tests use LightRig, which writes
 * GameMain.CurrFps from a hook so that the expected text or average can be worked out by hand.
 * Both helpers start a new driver and return it, and a test must step that driver before it reads
 * a result. Rates and averages travel through static fields of GameMain, so their values outlive
 * the component that wrote them.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The frame-rate overlay, the scene average and the particle counter.</summary>
public class FpsTests
{
    /// <summary>A full boot of the client up to the scripts' main, on the fake clock.</summary>
    internal static HeadlessDriver BootClient()
    {
        // Frames of binary fractions of a second keep every clock reading exact.
        var d = HeadlessDriver.Start(frameSeconds: 1.0 / 32);
        // The package folder is set before AsUnpacked, which loads the package's record to write a
        // matching version and build number. All of these preparations precede Build, so the boot
        // finds the unpacked data, the accepted protocol and an update step that ends at once.
        Package.UseBuiltIn();
        Package.NoVersionService();
        Package.AsUnpacked();
        Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        Vantor.Client.Boot.Build();
        // Each pass waits for the background read before it steps, so the frame that picks up the
        // result does not depend on the machine's speed. Twelve frames are enough for the modules
        // to finish, which the assertion after the loop confirms.
        for (int i = 0; i < 12; i++)
        {
            Assert.True(GameABInfoMgr.Instance.m_pendingWork.Wait(10_000), "background read did not end");
            d.Step();
        }
        Assert.True(ModuleManager.Instance.IsAllInit());
        return d;
    }

    /// <summary>Frames of exactly <paramref name="frameSeconds"/> (a binary fraction, so the windows are exact).</summary>
    private static void RunFrames(HeadlessDriver d, double frameSeconds, double seconds)
    {
        // Adding a binary fraction leaves no rounding error: 1/16 added 16 times is exactly 1.0,
        // so one second gives 16 frames and not 17.
        for (double t = 0; t < seconds; t += frameSeconds) d.StepFrame(frameSeconds);
    }

    [Fact]
    public void The_overlay_and_the_login_average_follow_a_scripted_frame_time_sequence()
    {
        var d = BootClient();
        var log = new LogProbe();
        var fps = Fps.Instance!;
        Assert.Same(GameMain.Instance!.GetComponent<Fps>(), fps);
        Assert.False(fps.Enabled);
        Assert.Equal("Login", SceneManager.ActiveScene.Name);

        var ave = new SceneObject("FpsAve").AddComponent<SceneFpsAve>();
        var seen = new List<(int Frame, int Fps)>();
        // Records the frame number and the rate in each frame, independently of the component, so
        // that the expected average can be rebuilt later. The using declaration removes the hook
        // when the test ends.
        using var hook = EngineLoop.AddHook(FramePhase.PreLateUpdate, () => seen.Add((Time.FrameCount, GameMain.CurrFps)));

        // Disabled: nothing is computed.
        RunFrames(d, 1.0 / 16, 1.0);
        Assert.Equal("", fps.Text);

        fps.Enabled = true;
        // Sixteen frames of 1/16 s fill one second, hence a rate of 16. The text shows it before
        // the target rate, 45, and 16 is below the limit of 30, hence the warning.
        RunFrames(d, 1.0 / 16, 1.0);
        Assert.Equal(16, GameMain.CurrFps);
        Assert.EndsWith("k\nfps:16:45", fps.Text);
        Assert.StartsWith("\n", fps.Text);
        Assert.True(fps.IsWarning);

        RunFrames(d, 1.0 / 32, 1.0);
        Assert.Equal(32, GameMain.CurrFps);
        // The script heap is read in the overlay's update; the late update's collector step moves
        // it by a few KB before the test can read it again.
        Assert.EndsWith("k\nfps:32:45", fps.Text);
        // The next-to-last line holds the script heap with a trailing "k", which the range [..^1]
        // cuts off before parsing. The bounds leave 16 on either side of a fresh LuaGC reading.
        var heapLine = fps.Text.Split('\n')[^2];
        Assert.InRange(int.Parse(heapLine[..^1], System.Globalization.CultureInfo.InvariantCulture), LuaModule.Instance.LuaGC() - 16, LuaModule.Instance.LuaGC() + 16);
        Assert.False(fps.IsWarning);
        // The text starts with a line break, so the first of the five parts is empty. Parts 1 and
        // 2 are the figures ending in "M", part 3 is the script heap and part 4 the rate.
        var parts = fps.Text.Split('\n');
        Assert.Equal(5, parts.Length);
        float used = float.Parse(parts[1].TrimEnd('M')), heap = float.Parse(parts[2].TrimEnd('M'));
        Assert.True(used > 0 && heap > 0);

        // The average of the boot object's frame rate over the even frames from the fourth on.
        var samples = seen.Where(s => s.Frame >= 3 && s.Frame % 2 == 0).Select(s => (float)s.Fps).ToList();
        Assert.Equal(samples.Count, ave.totalFrame);
        Assert.Equal(samples.Sum() / samples.Count, ave.aveFps, 3);
        // The active scene is "Login", so the component's average is also published in GameMain.
        Assert.Equal(ave.aveFps, GameMain.FpsAve);

        // Destroying the component makes it log its average once. The two steps let the
        // destruction happen and the log entry reach the probe before it is counted.
        EngineObject.Destroy(ave.SceneObject);
        d.Step();
        d.Step();
        Assert.Equal(1, log.Count(LogKind.Warning, "场景Login的平均帧率为" + ave.aveFps));
    }

    /// <summary>A scene "Login" or another one, with the Lua module running and the frame rate set per frame.</summary>
    private static HeadlessDriver LightRig(string scene, Func<int, int> fpsOfFrame, bool luaReady = true)
    {
        // The driver starts first, since the scenes and hooks set up below belong to its run.
        // Without lua.Init the module exists but is not ready, which is the state the empty-text
        // test needs.
        var d = HeadlessDriver.Start();
        var lua = new LuaModule();
        ModuleManager.UseInstance(new ModuleManager(lua));
        if (luaReady) lua.Init();
        SceneManager.Register(7, scene, _ => { });
        SceneManager.LoadScene(scene);
        // The rate is written early in the frame, so components updated later in it read the value
        // for the current frame number.
        TestHooks.Add(FramePhase.EarlyUpdate, () => GameMain.CurrFps = fpsOfFrame(Time.FrameCount));
        return d;
    }

    /// <summary>
    /// The limit is strict: 29 warns and 30 does not. A rate of 0 counts as low, not as missing.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(0, true)]
    [InlineData(60, false)]
    public void The_text_is_red_below_30_fps(int rate, bool warning)
    {
        var d = LightRig("Battle", _ => rate);
        var fps = new SceneObject("Boot").AddComponent<Fps>();
        fps.Enabled = true;
        d.Step(2);
        Assert.Equal(warning, fps.IsWarning);
        Assert.EndsWith($"fps:{rate}:{Application.TargetFrameRate}", fps.Text);
    }

    [Fact]
    public void Before_the_scripts_run_the_overlay_keeps_its_empty_text_in_green()
    {
        // A rate of 10 would turn the text red if it were computed, so an empty text without a
        // warning shows that the overlay skipped its work.
        var d = LightRig("Battle", _ => 10, luaReady: false);
        var fps = new SceneObject("Boot").AddComponent<Fps>();
        fps.Enabled = true;
        d.Step(3);
        Assert.Equal("", fps.Text);
        Assert.False(fps.IsWarning);
    }

    /// <summary>
    /// 10 is raised to 20 and 120 lowered to 60, while 45 and the two bounds pass unchanged. The
    /// result is read back from Application.
    /// </summary>
    [Theory]
    [InlineData(10, 20)]
    [InlineData(20, 20)]
    [InlineData(45, 45)]
    [InlineData(60, 60)]
    [InlineData(120, 60)]
    public void SetTargetFrameRate_clamps_to_20_to_60(int asked, int set)
    {
        HeadlessDriver.Start();
        var fps = new SceneObject("Boot").AddComponent<Fps>();
        fps.SetTargetFrameRate(asked);
        Assert.Equal(set, Application.TargetFrameRate);
    }

    [Fact]
    public void The_scene_average_samples_even_frames_from_the_fourth_and_publishes_only_in_the_login_scene()
    {
        // A rate of ten times the frame number makes every sample recognisable: 40 + 60 + 80 = 180
        // over 3 samples gives 60. Counting frame 2 as well would give 200 over 4.
        var d = LightRig("Login", f => f * 10);
        var ave = new SceneObject("Ave").AddComponent<SceneFpsAve>();
        while (Time.FrameCount < 9) d.Step();
        Assert.Equal(3, ave.totalFrame);                       // frames 4, 6 and 8
        Assert.Equal(40 + 60 + 80, ave.totolFps);
        Assert.Equal(60f, ave.aveFps);
        Assert.Equal(60f, GameMain.FpsAve);

        // The new driver begins with its frame count below 9 again; otherwise the loop below would
        // not run and totalFrame would stay 0.
        var other = LightRig("Battle", f => f * 10);
        // No average of these rates can be -1, so finding it unchanged proves that nothing was
        // written.
        GameMain.FpsAve = -1;
        var away = new SceneObject("Ave").AddComponent<SceneFpsAve>();
        while (Time.FrameCount < 9) other.Step();
        Assert.Equal(3, away.totalFrame);                      // the sums grow ...
        Assert.Equal(0f, away.aveFps);                         // ... but nothing is published
        Assert.Equal(-1f, GameMain.FpsAve);
    }

    [Fact]
    public void The_particle_counter_counts_systems_under_its_targets_and_particles_of_active_ones()
    {
        var d = HeadlessDriver.Start();
        var root = new SceneObject("Effects");
        var a = new SceneObject("A"); a.Transform.SetParent(root.Transform);
        var b = new SceneObject("B"); b.Transform.SetParent(a.Transform);
        var off = new SceneObject("Off"); off.Transform.SetParent(root.Transform);
        a.AddComponent<ParticleSystem>().ParticleCount = 5;
        b.AddComponent<ParticleSystem>().ParticleCount = 7;
        off.AddComponent<ParticleSystem>().ParticleCount = 100;
        off.SetActive(false);
        var elsewhere = new SceneObject("Elsewhere");
        elsewhere.AddComponent<ParticleSystem>().ParticleCount = 50;

        // A and B are active with 5 + 7 = 12 particles. The inactive "Off" raises the total to 3
        // but adds no particles, and "Elsewhere" lies outside the counter's own object.
        var counter = root.AddComponent<ParticleCount>();
        d.Step();
        Assert.Equal(new[] { root.Transform }, counter.detectTargets);   // its own object (no boot object here)
        Assert.Equal((2, 3, 12), (counter.activePSysCnt, counter.totalPSysCnt, counter.particleCount));
        Assert.Equal("<size=30>ParticleSystem:2|3, ParticleCount: 12</size>", counter.Text);

        // With "Elsewhere" added and B destroyed, the total is A, Off and Elsewhere, and the
        // active ones hold 5 + 50 = 55 particles. The null target must be passed over without an
        // exception.
        counter.detectTargets.Add(elsewhere.Transform);
        counter.detectTargets.Add(null!);
        EngineObject.Destroy(b);
        d.Step();
        d.Step();
        Assert.Equal((2, 3, 55), (counter.activePSysCnt, counter.totalPSysCnt, counter.particleCount));
        Assert.Equal("<size=30>ParticleSystem:2|3, ParticleCount: 55</size>", counter.Text);
    }
}
