using Raylib_cs;

namespace Vantor.Engine;

/// <summary>
/// Plays a clip on a scene object: volume, mute, loop, pitch, play, stop, pause, unpause, the
/// play time. Its clock runs on real (unscaled) frame time times the pitch, so "is playing" ends
/// once the clip's length has passed, whether or not a sound device is present. Disabling the
/// component pauses it; enabling it again goes on where it was.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static readonly List<AudioSource> s_playing = new();
    private static readonly HashSet<AudioSource> s_withSound = new();
    private static bool s_hooked;

    private AudioClip? m_clip;
    private float m_volume = 1f, m_pitch = 1f;
    private bool m_mute, m_playing, m_paused;
    private double m_time;
    private Sound? m_sound;
    private AudioClip? m_soundClip;

    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value)) return;
            if (m_playing) Stop();
            m_clip = value;
            m_time = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => m_volume; set { m_volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); } }
    public bool Mute { get => m_mute; set { m_mute = value; ApplyVolume(); } }
    public bool Loop { get; set; }
    /// <summary>Play speed (0..3); 2 plays a clip in half its length.</summary>
    public float Pitch
    {
        get => m_pitch;
        set
        {
            m_pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
            if (m_sound is { } s) Raylib.SetSoundPitch(s, Math.Max(0.01f, m_pitch));
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping), a stop or a pause.</summary>
    public bool IsPlaying => m_playing && !m_paused && IsActiveAndEnabled;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)m_time;
        set => m_time = m_clip == null ? 0 : Math.Clamp(value, 0, m_clip.Length);
    }

    /// <summary>Plays the clip from the start (again, if it was playing).</summary>
    public void Play()
    {
        if (m_clip == null || m_clip.IsDestroyed) return;
        if (!IsActiveAndEnabled) { EngineLog.LogWarning($"cannot play a disabled audio source on '{Name}'"); return; }
        m_time = 0;
        m_playing = true; m_paused = false;
        Track();
        StartDevice();
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        m_playing = false; m_paused = false;
        m_time = 0;
        if (m_sound is { } s) Raylib.StopSound(s);
    }

    public void Pause()
    {
        if (!m_playing || m_paused) return;
        m_paused = true;
        if (m_sound is { } s) Raylib.PauseSound(s);
    }

    public void UnPause()
    {
        if (!m_playing || !m_paused) return;
        m_paused = false;
        if (m_sound is { } s) Raylib.ResumeSound(s);
    }

    protected override void OnEnable()
    {
        if (m_playing && !m_paused && m_sound is { } s) Raylib.ResumeSound(s);
    }

    protected override void OnDisable()
    {
        if (m_sound is { } s) Raylib.PauseSound(s);
    }

    protected override void OnDestroy()
    {
        m_playing = false;
        ReleaseSound();
        s_playing.Remove(this);
    }

    private void Track()
    {
        if (!s_hooked)
        {
            s_hooked = true;
            EngineLoop.AddHook(FramePhase.EarlyUpdate, AdvanceAll, -50);
        }
        if (!s_playing.Contains(this)) s_playing.Add(this);
    }

    private void StartDevice()
    {
        if (!ReferenceEquals(m_soundClip, m_clip)) ReleaseSound();
        if (m_sound == null && m_clip != null && AudioDevice.EnsureOpen())
        {
            try
            {
                m_sound = AudioDevice.CreateSound(AudioDecoder.Decode(m_clip));
                m_soundClip = m_clip;
                if (m_sound != null) s_withSound.Add(this);
            }
            catch (InvalidDataException ex) { EngineLog.LogError(ex.Message); }
        }
        if (m_sound is { } s)
        {
            ApplyVolume();
            Raylib.SetSoundPitch(s, Math.Max(0.01f, m_pitch));
            Raylib.PlaySound(s);
        }
    }

    private void ApplyVolume()
    {
        if (m_sound is { } s) Raylib.SetSoundVolume(s, m_mute || AudioListener.Pause ? 0f : m_volume * AudioListener.Volume);
    }

    private void ReleaseSound()
    {
        if (m_sound is { } s) AudioDevice.Release(s);
        m_sound = null; m_soundClip = null;
        s_withSound.Remove(this);
    }

    /// <summary>Advances the clocks of the playing sources by the frame's real time.</summary>
    private static void AdvanceAll()
    {
        double dt = Vantor.Engine.Time.UnscaledDeltaTime;
        bool paused = AudioListener.Pause;
        for (int i = s_playing.Count - 1; i >= 0; i--)
        {
            var a = s_playing[i];
            if (!a.m_playing || a.IsDestroyed) { s_playing.RemoveAt(i); continue; }
            if (a.m_paused || paused || !a.IsActiveAndEnabled) continue;
            a.ApplyVolume();
            a.m_time += dt * a.m_pitch;
            double len = a.m_clip?.Length ?? 0;
            if (a.m_time < len) continue;
            if (a.Loop && len > 0)
            {
                a.m_time %= len;
                if (a.m_sound is { } s) Raylib.PlaySound(s);
            }
            else
            {
                a.m_playing = false;
                a.m_time = 0;
                s_playing.RemoveAt(i);
            }
        }
    }

    internal static void ReleaseAll()
    {
        foreach (var a in s_playing) a.m_playing = false;
        foreach (var a in s_withSound.ToArray()) a.ReleaseSound();
        s_playing.Clear();
    }
}

/// <summary>The ear of the scene: master volume and a global pause for every audio source.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume { get => s_volume; set => s_volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>While true no source advances or is heard.</summary>
    public static bool Pause { get; set; }
}
