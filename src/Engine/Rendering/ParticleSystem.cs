namespace Vantor.Engine;

/// <summary>Where particles live: moving with the emitter, or left behind in the world.</summary>
public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> across local x and z, up local +y within <see cref="ParticleSystem.ShapeAngle"/> degrees.</summary>
    Cone = 0,
    /// <summary>From inside a sphere of the radius, outwards.</summary>
    Sphere = 1,
    /// <summary>From inside a circle of the radius in local x and y, outwards in that plane.</summary>
    Circle = 2,
}

/// <summary>One live particle (world or emitter space, by the system's simulation space).</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public Color startColor;
    public float startSize, rotation, angularVelocity;
    /// <summary>Seconds it lives in all, and seconds it has left.</summary>
    public float startLifetime, remainingLifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Age01 => startLifetime > 0 ? 1 - remainingLifetime / startLifetime : 1;
}

/// <summary>
/// A particle emitter simulated on the CPU in every update (scaled time): emission over time and
/// one burst, a start shape, start lifetime, speed, size, rotation and colour (each between a
/// value and its "Max" when that is larger), gravity, and colour and size over life (from start
/// to end, or a size curve). Its <see cref="ParticleSystemRenderer"/> draws the particles as
/// camera-facing quads of its texture. Every member is a plain property, so object templates
/// carry whole effects. Random draws come from <see cref="RandomSeed"/> (0: a seed of its own).
/// </summary>
[RequireComponent(typeof(ParticleSystemRenderer))]
public sealed class ParticleSystem : Behaviour
{
    private static int s_seeds;
    private Particle[] m_particles = new Particle[16];
    private int m_count;
    private System.Random? m_random;
    private double m_time, m_emitCarry;
    private bool m_playing, m_emitting, m_paused, m_burstDone;
    private Bounds m_bounds;

    static ParticleSystem() => EngineLoop.Resetting += () => s_seeds = 0;

    // ---- main ----
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public ParticleSystemSimulationSpace SimulationSpace { get; set; }
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Speed of the simulation (1 normal).</summary>
    public float SimulationSpeed { get; set; } = 1;
    public uint RandomSeed { get; set; }

    public float StartLifetime { get; set; } = 5;
    public float StartLifetimeMax { get; set; }
    public float StartSpeed { get; set; } = 5;
    public float StartSpeedMax { get; set; }
    public float StartSize { get; set; } = 1;
    public float StartSizeMax { get; set; }
    /// <summary>Degrees.</summary>
    public float StartRotation { get; set; }
    public float StartRotationMax { get; set; }
    /// <summary>Degrees a second.</summary>
    public float RotationSpeed { get; set; }
    public Color StartColor { get; set; } = Color.white;
    /// <summary>With <see cref="RandomStartColor"/>, the start colour lies between the two.</summary>
    public Color StartColorMax { get; set; } = Color.white;
    public bool RandomStartColor { get; set; }
    /// <summary>Units a second squared pulling along world -y, times 9.81.</summary>
    public float GravityModifier { get; set; }

    // ---- emission ----
    /// <summary>Particles a second while emitting (0 by default: set a rate or a burst).</summary>
    public float EmissionRate { get; set; }
    /// <summary>Particles emitted at once at <see cref="BurstTime"/> of each cycle.</summary>
    public int BurstCount { get; set; }
    public float BurstTime { get; set; }

    // ---- shape ----
    public ParticleSystemShapeType ShapeType { get; set; }
    public float ShapeRadius { get; set; }
    public float ShapeAngle { get; set; } = 25;

    // ---- over life ----
    /// <summary>Colour multiplied in over life, from the first at birth to the second at death.</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.white;
    public Color ColorOverLifetimeEnd { get; set; } = Color.white;
    /// <summary>Size multiplier over life, from the first at birth to the second at death (unless a curve is set).</summary>
    public float SizeOverLifetimeStart { get; set; } = 1;
    public float SizeOverLifetimeEnd { get; set; } = 1;
    /// <summary>Size multiplier by age 0..1; overrides the start and end values.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Particles alive now. Setting it clears the system and emits that many (tools and tests use it).</summary>
    public int ParticleCount
    {
        get => m_count;
        set { Clear(); Emit(Math.Max(0, value)); }
    }

    /// <summary>Seconds into the present cycle.</summary>
    public float Time => (float)m_time;
    /// <summary>True while emitting or while particles are alive after a stop.</summary>
    public bool IsPlaying => m_playing && !m_paused;
    public bool IsEmitting => m_playing && m_emitting && !m_paused;
    public bool IsPaused => m_paused;
    public bool IsStopped => !m_playing && m_count == 0;
    public bool IsAlive() => m_playing && m_emitting || m_count > 0;

    /// <summary>Bounds of the live particles, sizes included, in simulation space.</summary>
    public Bounds ParticleBounds => m_bounds;

    private System.Random Random => m_random ??= new System.Random(RandomSeed != 0 ? (int)RandomSeed : 7919 * ++s_seeds);

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (m_paused) { m_paused = false; return; }
        if (m_playing && m_emitting) return;
        m_playing = m_emitting = true;
        m_time = -StartDelay;
        m_emitCarry = 0;
        m_burstDone = false;
    }

    /// <summary>Stops emitting; particles alive live on (or are removed too with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        m_emitting = false;
        m_paused = false;
        if (clear) Clear();
        if (m_count == 0) m_playing = false;
    }

    public void Pause() { if (m_playing) m_paused = true; }

    public void Clear() { m_count = 0; m_bounds = default; }

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && m_count < MaxParticles; i++) Spawn(0);
        UpdateBounds();
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, m_count);
        Array.Copy(m_particles, into, n);
        return n;
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> at once (in steps of at most 1/30 s).</summary>
    public void Simulate(float seconds)
    {
        while (seconds > 0)
        {
            float dt = Math.Min(seconds, 1 / 30f);
            Step(dt);
            seconds -= dt;
        }
    }

    protected internal override void Update()
    {
        if (!m_paused) Step(global::Vantor.Engine.Time.DeltaTime * SimulationSpeed);
    }

    private void Step(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (m_playing && m_emitting)
        {
            double before = m_time;
            m_time += dt;
            if (m_time > 0)
            {
                double from = Math.Max(0, before);
                if (BurstCount > 0 && !m_burstDone && m_time >= BurstTime)
                {
                    for (int i = 0; i < BurstCount && m_count < MaxParticles; i++) Spawn((float)(m_time - Math.Max(BurstTime, from)));
                    m_burstDone = true;
                }
                double emitTo = Math.Min(m_time, Duration);
                if (EmissionRate > 0 && emitTo > from)
                {
                    m_emitCarry += (emitTo - from) * EmissionRate;
                    while (m_emitCarry >= 1)
                    {
                        m_emitCarry -= 1;
                        // Spread the particles of this step over it: the older ones have moved on a little.
                        float age = (float)(m_emitCarry / EmissionRate);
                        if (m_count < MaxParticles) Spawn(Math.Min(age, dt));
                    }
                }
                if (m_time >= Duration)
                {
                    if (Looping) { m_time -= Duration; m_burstDone = false; }
                    else m_emitting = false;
                }
            }
        }
        if (!m_emitting && m_count == 0) m_playing = false;
        UpdateBounds();
    }

    private void Age(float dt)
    {
        float gravity = -9.81f * GravityModifier * dt;
        var p = m_particles;
        bool world = SimulationSpace == ParticleSystemSimulationSpace.World;
        // In emitter space, gravity pulls along the world's -y as seen from the emitter.
        var g = world ? new Vector3(0, gravity, 0) : Transform.InverseTransformDirection(new Vector3(0, gravity, 0));
        for (int i = 0; i < m_count; i++)
        {
            ref var q = ref p[i];
            q.remainingLifetime -= dt;
            if (q.remainingLifetime <= 0)
            {
                p[i] = p[--m_count];
                i--;
                continue;
            }
            q.velocity += g;
            q.position += q.velocity * dt;
            q.rotation += q.angularVelocity * dt;
        }
    }

    private float Range(float min, float max) => max > min ? min + (float)Random.NextDouble() * (max - min) : min;

    private void Spawn(float age)
    {
        if (m_count == m_particles.Length) Array.Resize(ref m_particles, Math.Min(Math.Max(16, m_count * 2), Math.Max(MaxParticles, 16)));
        if (m_count >= m_particles.Length) return;
        var rnd = Random;
        Vector3 pos, dir;
        switch (ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
                dir = RandomDirection(rnd);
                pos = dir * (ShapeRadius * MathF.Cbrt((float)rnd.NextDouble()));
                break;
            case ParticleSystemShapeType.Circle:
            {
                float a = (float)(rnd.NextDouble() * Math.PI * 2);
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = dir * (ShapeRadius * MathF.Sqrt((float)rnd.NextDouble()));
                break;
            }
            default:
            {
                float a = (float)(rnd.NextDouble() * Math.PI * 2), r = ShapeRadius * MathF.Sqrt((float)rnd.NextDouble());
                pos = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                // Uniform over the cone's cap: cos θ between 1 and cos(angle).
                float cosMax = MathF.Cos(Math.Clamp(ShapeAngle, 0, 180) * Mathf.Deg2Rad);
                float cos = 1 - (float)rnd.NextDouble() * (1 - cosMax), sin = MathF.Sqrt(Math.Max(0, 1 - cos * cos));
                float b = (float)(rnd.NextDouble() * Math.PI * 2);
                dir = new Vector3(sin * MathF.Cos(b), cos, sin * MathF.Sin(b));
                break;
            }
        }
        var vel = dir * Range(StartSpeed, StartSpeedMax);
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        float life = Range(StartLifetime, StartLifetimeMax);
        var color = RandomStartColor ? Color.Lerp(StartColor, StartColorMax, (float)rnd.NextDouble()) : StartColor;
        ref var p = ref m_particles[m_count++];
        p = new Particle
        {
            position = pos + vel * age, velocity = vel, startColor = color, startSize = Range(StartSize, StartSizeMax),
            rotation = Range(StartRotation, StartRotationMax), angularVelocity = RotationSpeed,
            startLifetime = life, remainingLifetime = life - age,
        };
        if (p.remainingLifetime <= 0) m_count--;
    }

    private static Vector3 RandomDirection(System.Random rnd)
    {
        float z = (float)(rnd.NextDouble() * 2 - 1), a = (float)(rnd.NextDouble() * Math.PI * 2), r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>The colour a particle shows now: its start colour times the colour over life.</summary>
    public Color ColorOf(in Particle p) => p.startColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, p.Age01);

    /// <summary>The size a particle shows now: its start size times the size over life.</summary>
    public float SizeOf(in Particle p) =>
        p.startSize * (SizeOverLifetime?.Evaluate(p.Age01) ?? SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * p.Age01);

    internal ReadOnlySpan<Particle> Live => m_particles.AsSpan(0, m_count);

    private void UpdateBounds()
    {
        if (m_count == 0) { m_bounds = default; return; }
        Vector3 mn = m_particles[0].position, mx = mn;
        float size = 0;
        for (int i = 0; i < m_count; i++)
        {
            ref readonly var p = ref m_particles[i];
            mn = Vector3.Min(mn, p.position); mx = Vector3.Max(mx, p.position);
            size = Math.Max(size, p.startSize);
        }
        float grow = Math.Max(SizeOverLifetimeStart, SizeOverLifetimeEnd);
        if (SizeOverLifetime != null) foreach (var k in SizeOverLifetime.Keys) grow = Math.Max(grow, k.value);
        var pad = Vector3.one * (size * Math.Max(1, grow) * 0.75f);
        var b = new Bounds();
        b.SetMinMax(mn - pad, mx + pad);
        m_bounds = b;
    }
}
