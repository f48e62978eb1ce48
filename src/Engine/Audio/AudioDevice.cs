using Raylib_cs;

namespace Vantor.Engine;

/// <summary>
/// Where audio sources are heard: raylib's audio device when a window is open and the device
/// starts, a silent device otherwise (headless, or no sound card). Sources keep their own
/// clocks either way, so playing, looping and the end of a clip behave alike on both.
/// Main thread only.
/// </summary>
public static class AudioDevice
{
    private static bool s_tried, s_open;

    static AudioDevice()
    {
        EngineLoop.Resetting += Close;
    }

    /// <summary>True when sound really goes to a device.</summary>
    public static bool IsAudible { get { EnsureOpen(); return s_open; } }

    internal static bool EnsureOpen()
    {
        if (s_tried) return s_open;
        s_tried = true;
        if (EngineLoop.Backend?.HasWindow != true || Environment.GetEnvironmentVariable("VANTOR_NO_AUDIO") == "1") return false;
        try
        {
            Raylib.InitAudioDevice();
            s_open = Raylib.IsAudioDeviceReady();
            if (!s_open) EngineLog.LogWarning("no audio device: sound is silent");
        }
        catch (Exception ex)
        {
            EngineLog.LogWarning("no audio device: sound is silent (" + ex.Message + ")");
            s_open = false;
        }
        return s_open;
    }

    /// <summary>Uploads decoded samples as a playable sound; null on the silent device.</summary>
    internal static unsafe Sound? CreateSound(DecodedAudio pcm)
    {
        if (!EnsureOpen() || pcm.Frames == 0) return null;
        fixed (short* p = pcm.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Frames, SampleRate = (uint)pcm.Frequency, SampleSize = 16,
                Channels = (uint)pcm.Channels, Data = p,
            };
            // raylib copies the samples into its own buffer; its count field holds frames.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    internal static void Release(Sound s)
    {
        if (s_open) Raylib.UnloadSound(s);
    }

    private static void Close()
    {
        AudioSource.ReleaseAll();
        if (s_open)
        {
            try { Raylib.CloseAudioDevice(); } catch { }
        }
        s_open = false;
        s_tried = false;
    }
}
