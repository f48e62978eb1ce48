/*
 * Runs UI particle emitters on a stepped clock and checks when particles appear, how many exist,
 * how they move and how an effect image packs its sprite window. Emitter builds an emitter under a
 * canvas while its object is inactive, applies the test's settings and then activates it, so the
 * schedule starts with those settings in place. Tests then step frames and read LiveParticles and
 * CreatedCount; times are checked as ranges because an emission shows up on a frame at or after
 * its due time.
 */
using Vantor;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>UI particle emitters on the fake clock with seeded random sources: schedules, caps, motion, delays and the atlas window code.</summary>
public class UIParticleTests
{
    private static T Emitter<T>(HeadlessDriver d, Action<T>? setup = null) where T : UIParticleEmitter
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var so = new SceneObject("emitter", active: false);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(100, 50);
        var e = so.AddComponent<T>();
        e.m_random = new Random(3);
        setup?.Invoke(e);
        so.SetActive(true);
        return e;
    }

    [Fact]
    public void The_default_emitter_sends_one_particle_every_half_second_straight_up()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var e = Emitter<VxParticleSystem>(d);
        d.StepSeconds(0.45);
        Assert.Empty(e.LiveParticles);
        // About 0.65 s in all: past the first emission at 0.5 s and short of the second at 1.0 s
        // or later.
        d.StepSeconds(0.2);
        var p = Assert.Single(e.LiveParticles);
        Assert.Same(e.Transform, p.Transform.Parent);
        Assert.Equal(new Vector2(0, 10), p.m_ParDirect);
        Assert.Equal((5f, 1f), (p.m_ParLifeTime, p.m_ParSpeed));
        Assert.Equal(new Vector3(20, 20, 0), p.Transform.LocalScale);
        var start = p.RectTransform.AnchoredPosition;
        Assert.InRange(start.x, -50f, 50f);
        Assert.InRange(start.y, -25f, 25f);
        // Measuring the rise against the particle's own age avoids depending on the frame it was
        // born in: direction 10 times speed 1 gives 10 units per second.
        float age = p.m_ParTotalTime;
        d.StepSeconds(1.0);
        Assert.Equal(10f * (p.m_ParTotalTime - age), p.RectTransform.AnchoredPosition.y - start.y, 2);
        Assert.Equal(start.x, p.RectTransform.AnchoredPosition.x, 3);
        // Runs well past the 5 s lifetime so that reuse shows: 5 / 0.6 is 8.3 and 5 / 0.5 is 10,
        // which bounds the objects needed at once.
        d.StepSeconds(10);
        // A particle lives 5 s and one comes every 0.5–0.6 s: the finished ones are reused, never more than ten made.
        Assert.InRange(e.CreatedCount, 8, 10);
        Assert.True(e.LiveParticles.Count <= 10);
    }

    [Fact]
    public void A_capped_emitter_waits_for_its_first_particle_to_finish()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.05);
        var e = Emitter<VxParticleSystem>(d, s => { s.m_MaxParticles = 3; s.m_StartLifetime = 10; s.m_RateOverTime = 2; });
        var counts = new List<(double t, int n)>();
        for (int i = 0; i < 240; i++) { d.Step(); counts.Add((Time.ScaledTime, e.LiveParticles.Count)); }
        double First(int n) => counts.First(c => c.n >= n).t;
        Assert.InRange(First(1), 0.5, 0.6);
        Assert.InRange(First(2), 1.0, 1.2);
        Assert.InRange(First(3), 1.5, 1.8);
        Assert.Equal(3, e.CreatedCount);
        // After the first one's 10 s it is reused at once (the emission time kept growing).
        var after = counts.Where(c => c.t > First(1) + 10 + 0.06).First();
        // The 0.06 s margin is just over one frame, time enough for the ended particle to be sent
        // out again, so three are live from the same three objects.
        Assert.Equal(3, after.n);
        Assert.Equal(3, e.CreatedCount);
    }

    [Fact]
    public void Sector_angles_velocity_and_force_shape_the_motion()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.02);
        var e = Emitter<VxParticleSystem>(d, s => { s.m_Angle = 90; s.m_RateOverTime = 100; s.m_MaxParticles = 200; s.m_StartLifetime = 100; });
        d.StepSeconds(3);
        Assert.True(e.LiveParticles.Count > 100);
        foreach (var p in e.LiveParticles)
        {
            // x comes before y here, so the angle is measured from straight up: (0, 10) gives 0,
            // and a 90 degree sector runs from -45 up to, but not including, 45.
            float a = MathF.Atan2(p.m_ParDirect.x, p.m_ParDirect.y) * Mathf.Rad2Deg;
            Assert.InRange(MathF.Round(a), -45f, 44f);
        }

        d = HeadlessDriver.Start(frameSeconds: 0.1);
        var moving = Emitter<VxParticleSystem>(d, s => { s.enableVelocity = true; s.m_Velocity = new Vector2(5, 0); s.m_RateOverTime = 100; s.m_MaxParticles = 1; });
        d.Step(2);
        var p0 = Assert.Single(moving.LiveParticles);
        var from = p0.RectTransform.AnchoredPosition;
        // Ten frames of 0.1 s are 1 s: 5 units sideways from the velocity, 10 upwards from the
        // particle's own direction.
        d.Step(10);
        var moved = p0.RectTransform.AnchoredPosition - from;
        Assert.Equal(5f, moved.x, 2);
        Assert.Equal(10f, moved.y, 2);
    }

    [Fact]
    public void A_delayed_emitter_starts_after_its_delay_and_cycles_never_grow_past_the_maximum()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var e = Emitter<QnParticleSystem>(d, s => { s.m_StartDelay = 2; s.m_RateOverTime = 10; s.m_MaxParticles = 4; s.m_StartLifeMin = s.m_StartLifeMax = 50; });
        d.StepSeconds(1.9);
        Assert.False(e.IsRunning);
        Assert.Empty(e.LiveParticles);
        d.StepSeconds(0.5);
        Assert.True(e.IsRunning);
        Assert.NotEmpty(e.LiveParticles);

        for (int cycle = 0; cycle < 5; cycle++)
        {
            e.Enabled = false;
            Assert.Empty(e.LiveParticles);
            e.Enabled = true;
            // 3 s covers the 2 s delay and leaves 1 s at ten a second, enough to fill the cap of 4
            // again.
            d.StepSeconds(3);
        }
        // Particles from a disabled emitter stay as children to be reused; creating them afresh in
        // every cycle would leave far more than 4.
        Assert.Equal(4, e.Transform.ChildCount);
        Assert.True(e.CreatedCount <= 4);

        // A disable within the delay cancels the start.
        e.Enabled = false;
        e.Enabled = true;
        d.StepSeconds(1);
        e.Enabled = false;
        // Runs past the moment the cancelled start was due, 2 s after enabling.
        d.StepSeconds(3);
        Assert.False(e.IsRunning);
    }

    [Fact]
    public void An_effect_image_codes_its_sprite_window_for_the_shader()
    {
        var d = HeadlessDriver.Start();
        var atlas = new Texture2D(400, 100);
        var sprite = Sprite.Create(atlas, new Rect(100, 0, 100, 100), new Vector2(0.5f, 0.5f), 100);
        var so = new SceneObject("fx");
        so.ReplaceTransform<RectTransform>();
        var img = so.AddComponent<VxEffectImage>();
        Shader.Register("Test/AtlasMode", ShaderLibrary.UIVertexSource, "#version 330\nuniform float _IsAtlasMode;\nvoid main(){}");
        var mat = new Material("Test/AtlasMode");
        mat.SetFloat("_IsAtlasMode", 0);
        img.Material = mat;
        img.Sprite = sprite;
        d.Step();
        // A component packs the low edge plus 10000 times the high edge: u runs from 100/400 to
        // 200/400, so 0.25 + 0.5 * 10000; v runs from 0 to 1, so 0 + 1 * 10000.
        Assert.Equal(0.25f + 5000f, img.m_spriteUVBind.x, 3);
        Assert.Equal(0f + 10000f, img.m_spriteUVBind.y, 3);
        Assert.Equal(1f, mat.GetFloat("_IsAtlasMode"));
    }
}
