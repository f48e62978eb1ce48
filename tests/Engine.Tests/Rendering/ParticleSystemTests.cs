/*
 * Checks particle emission, motion, appearance and simulation spaces, and loading an effect from a
 * JSON template. Time comes from a headless driver with frames of 0.1 s, so ages and counts can be
 * worked out by hand. Most tests take a system from Still, adjust it before the first step, and
 * then let it emit by itself or call Emit for an exact number. Results are read through
 * ParticleCount and GetParticles, or from the mesh that the renderer builds for a camera.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class ParticleSystemTests
{
    /// <summary>
    /// Gives a system whose particles stay where they are born, live 10 s and come from a fixed
    /// seed, so a test changes only what it is about.
    /// </summary>
    private static ParticleSystem Still(string name = "fx")
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.StartSpeed = 0;
        ps.StartLifetime = 10;
        ps.RandomSeed = 42;
        return ps;
    }

    [Fact]
    public void Emission_over_time_and_a_burst_stop_with_the_cycle_and_respect_the_cap()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var ps = Still();
        ps.EmissionRate = 10;
        ps.Duration = 1;
        ps.Looping = false;
        ps.BurstCount = 20;
        ps.BurstTime = 0.25f;
        ps.StartLifetime = 2;
        var counts = new List<int>();
        // 32 frames are 3.2 s. The last births come at about 1 s and die at about 3 s, so the
        // final count has to be zero.
        for (int i = 0; i < 32; i++) { d.Step(); counts.Add(ps.ParticleCount); }
        // One a frame, the burst of 20 on the frame passing 0.25 s, emission ends with the 1 s
        // cycle, and the particles die 2 s after their birth.
        Assert.Equal(new[] { 1, 2, 23, 24, 25 }, counts.Take(5));
        // Ten from the rate over the 1 s cycle plus the burst of 20. Nothing has reached its 2 s
        // of life yet.
        Assert.Equal(30, counts[10]);
        Assert.Equal(30, counts[15]);
        // Index 22 is the state after 2.3 s, when the earliest particles have passed their
        // lifetime.
        Assert.True(counts[22] < 30);
        Assert.Equal(0, counts[^1]);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsEmitting || ps.IsPlaying);

        var capped = Still("capped");
        capped.MaxParticles = 8;
        capped.BurstCount = 20;
        // The burst asks for 20, but only the 8 that fit under MaxParticles come to life.
        d.Step(2);
        Assert.Equal(8, capped.ParticleCount);
    }

    [Fact]
    public void Particles_fly_fall_and_change_colour_and_size_over_life()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var ps = Still();
        // Without automatic play, the one particle emitted by hand is the only one, and its age is
        // known exactly.
        ps.PlayOnAwake = false;
        ps.StartSpeed = 2;
        ps.ShapeAngle = 0;                       // straight up local +y
        ps.StartLifetime = 1;
        ps.StartSize = 0.5f;
        ps.StartColor = new Color(1, 0, 0, 1);
        ps.ColorOverLifetimeStart = Color.white;
        ps.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        ps.SizeOverLifetimeEnd = 3;
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Transform.Rotation = Quaternion.Euler(0, 0, -90);   // local +y points along world +x
        d.Step();
        ps.Emit(1);
        // Five frames make 0.5 s, half of the 1 s lifetime, so the values over life are read at
        // their midpoint.
        d.Step(5);
        // The array is larger than needed. GetParticles returns how many entries it filled.
        var one = new Particle[4];
        Assert.Equal(1, ps.GetParticles(one));
        Assert.Equal(1f, one[0].position.y, 4);                 // emitter space: 0.5 s at 2 units a second
        Assert.Equal(0.5f, one[0].Age01, 4);
        // The start colour is multiplied by the colour over life. Halfway from white to
        // transparent white, red stays red and alpha becomes 0.5.
        var colour = ps.ColorOf(one[0]);
        Assert.Equal((1f, 0f, 0f), (colour.r, colour.g, colour.b));
        Assert.Equal(0.5f, colour.a, 4);
        Assert.Equal(1f, ps.SizeOf(one[0]), 4);                  // 0.5 × (1 + (3 - 1) × 0.5)

        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The mesh is in world space: local (0, 1, 0) turned by -90° about z and moved by 5 gives
        // the centre (6, 0, 0).
        var mesh = ps.GetComponent<ParticleSystemRenderer>()!.BuildMesh(cam);
        Assert.Equal(4, mesh.VertexCount);
        // The quad faces the camera around world (6, 0, 0), one unit wide.
        Assert.True(Vector3.Distance(new Vector3(5.5f, -0.5f, 0), mesh.Positions[0]) < 1e-4f, mesh.Positions[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(6.5f, 0.5f, 0), mesh.Positions[2]) < 1e-4f, mesh.Positions[2].ToString());
        Assert.Equal((255, 0, 0), (mesh.Colors[0].r, mesh.Colors[0].g, mesh.Colors[0].b));
        // Half of 255 is 127.5, so rounding either way is accepted.
        Assert.InRange(mesh.Colors[0].a, 127, 128);

        var fall = Still("fall");
        fall.PlayOnAwake = false;
        fall.GravityModifier = 1;
        fall.SimulationSpace = ParticleSystemSimulationSpace.World;
        fall.Emit(1);
        // Simulate advances this system by a second without the driver.
        fall.Simulate(1);
        fall.GetParticles(one);
        Assert.Equal(-9.81f, one[0].velocity.y, 3);
        // Updating the velocity first gives 9.81 × (1 + … + 30) / 900 = 9.81 × 465 / 900 ≈ 5.07
        // down, a little more than the exact 4.905.
        Assert.Equal(-9.81f * 31 / 60, one[0].position.y, 2);    // 30 steps of 1/30 s, the velocity first
        // With these six frames the particle of ps reaches 1.1 s and is gone.
        d.Step(6);
        Assert.Equal(1, fall.ParticleCount);                     // 10 s of life
        Assert.Equal(0, ps.ParticleCount);                       // 1 s of life
    }

    [Fact]
    public void Local_particles_follow_the_emitter_world_ones_stay_and_a_seed_repeats_the_effect()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var local = Still("local");
        var world = Still("world");
        world.SimulationSpace = ParticleSystemSimulationSpace.World;
        foreach (var ps in new[] { local, world }) { ps.PlayOnAwake = false; ps.ShapeType = ParticleSystemShapeType.Sphere; ps.ShapeRadius = 1; }
        d.Step();
        local.Emit(5);
        world.Emit(5);
        var before = new Particle[5];
        world.GetParticles(before);
        // Both emitters move only after emitting. A move before that would shift the world
        // particles as well and hide the difference.
        local.Transform.Position = world.Transform.Position = new Vector3(10, 0, 0);
        d.Step();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var lm = local.GetComponent<ParticleSystemRenderer>()!.BuildMesh(cam);
        var wm = world.GetComponent<ParticleSystemRenderer>()!.BuildMesh(cam);
        // Particles are born within 1 unit of the emitter, so the centres lie near 10 and near 0,
        // and the limits 8 and 2 leave room for the random spread.
        Assert.True(lm.Bounds.center.x > 8, $"local particles moved with the emitter: {lm.Bounds.center}");
        Assert.True(wm.Bounds.center.x < 2, $"world particles stayed: {wm.Bounds.center}");
        var after = new Particle[5];
        world.GetParticles(after);
        // The start speed is 0, so the world positions must match without any tolerance.
        Assert.Equal(before.Select(p => p.position), after.Select(p => p.position));
        // The same seed gives the same particles.
        var again = Still("again");
        again.PlayOnAwake = false; again.ShapeType = ParticleSystemShapeType.Sphere; again.ShapeRadius = 1;
        again.SimulationSpace = ParticleSystemSimulationSpace.World;
        // The comparison holds because this system also emits five as its first particles, with
        // the seed from Still, the same shape and an emitter at the origin.
        again.Emit(5);
        var same = new Particle[5];
        again.GetParticles(same);
        Assert.Equal(before.Select(p => p.position), same.Select(p => p.position));
    }

    [Fact]
    public void An_effect_template_carries_its_particle_system()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var t = ObjectTemplate.Parse("spark", """
        {
          "name": "Spark",
          "components": [
            { "type": "Vantor.Engine.ParticleSystem", "fields": {
                "EmissionRate": 20, "StartLifetime": 0.5, "StartSpeed": 1, "StartSize": 0.2, "RandomSeed": 3,
                "StartColor": [1, 0.5, 0, 1], "ShapeType": "Circle", "ShapeRadius": 0.1 } }
          ]
        }
        """);
        Assert.Empty(t.Warnings);
        var fx = t.Instantiate().GetComponent<ParticleSystem>()!;
        // The template names only the particle system, so the renderer has to come with it.
        Assert.NotNull(fx.GetComponent<ParticleSystemRenderer>());
        d.Step(11);
        // 20 a second × 0.5 s gives 10 alive once births and deaths balance. After 1.1 s that is
        // reached, and one either way allows for births and deaths on a frame boundary.
        Assert.InRange(fx.ParticleCount, 9, 11);      // 20 a second, each living half a second
        Assert.Equal(new Color(1, 0.5f, 0, 1), fx.StartColor);
    }
}
