/*
 * Tests audio playback on the silent device and the decoding of WAV data. Wav builds a clip in
 * memory, and Setup attaches it to a source under a driver that advances 0.1 s per frame, so
 * positions in the clip follow from the number of steps. Playing, pausing, looping and pitch are
 * then checked against that arithmetic, and the decoder against the known sample ramp.
 */
using System.Buffers.Binary;
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class AudioSourceTests
{
    /// <summary>A mono 16-bit WAV of <paramref name="seconds"/> at 8000 Hz with a ramp of samples.</summary>
    internal static byte[] Wav(double seconds, int rate = 8000, int bits = 16)
    {
        // For half a second of 16-bit sound at 8000 Hz this gives 4000 frames and 8000 data bytes
        // behind a 44-byte header. One channel, so a frame is a single sample.
        int frames = (int)(seconds * rate), bytes = bits / 8, data = frames * bytes;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 1 is uncompressed PCM; the second value is the channel count.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * bytes);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)bytes); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < frames; i++)
        {
            // Sixteen-bit samples are signed and rise by 10, so frame 5 holds 50. Eight-bit WAV
            // samples are unsigned around 128, so frame 3 is stored as 131.
            if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(i * 10));
            else b[44 + i] = (byte)(128 + i % 100);
        }
        return b;
    }

    private static (HeadlessDriver, AudioSource) Setup(double clipSeconds)
    {
        var d = HeadlessDriver.Start();
        d.FrameSeconds = 0.1;
        var src = new SceneObject("audio").AddComponent<AudioSource>();
        src.Clip = AudioClip.FromBytes("beep", Wav(clipSeconds));
        return (d, src);
    }

    [Fact]
    public void Is_playing_ends_after_the_clip_length_on_the_silent_device()
    {
        var (d, src) = Setup(0.5);
        Assert.False(AudioDevice.IsAudible);
        src.Play();
        Assert.True(src.IsPlaying);
        // Four steps reach 0.4 s of a 0.5 s clip; the fifth reaches its end.
        d.Step(4);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 4);
        d.Step();
        Assert.False(src.IsPlaying);
        Time.TimeScale = 0;                 // the audio clock is real time
        src.Play();
        d.Step(5);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Loop_pitch_pause_stop_and_disable()
    {
        var (d, src) = Setup(0.5);
        src.Loop = true;
        src.Play();
        // Seven steps make 0.7 s, which is 0.2 s into the second round.
        d.Step(7);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 4);     // wrapped after 0.5 s

        src.Loop = false;
        src.Pause();
        Assert.False(src.IsPlaying);
        d.Step(10);
        Assert.Equal(0.2f, src.Time, 4);     // no time passes while paused
        src.UnPause();
        src.Enabled = false;                 // disabling pauses too
        d.Step(10);
        Assert.Equal(0.2f, src.Time, 4);
        // Enabling resumes from the kept position without another Play.
        src.Enabled = true;
        Assert.True(src.IsPlaying);
        src.Pitch = 2f;
        // At pitch 2 the remaining 0.3 s takes 0.15 s, so the clip ends within the second step.
        d.Step(2);
        Assert.False(src.IsPlaying);         // 0.3 s left at double speed

        src.Play();
        d.Step();
        // Unlike Pause, Stop puts the position back to the start.
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Wav_clips_decode_to_16_bit_samples()
    {
        var clip16 = AudioClip.FromBytes("a", Wav(0.01));
        var pcm = AudioDecoder.Decode(clip16);
        Assert.Equal((1, 8000, 80), (pcm.Channels, pcm.Frequency, pcm.Frames));
        Assert.Equal(50, pcm.Samples[5]);
        // The decoded samples are kept for the clip, so decoding again returns the same object.
        Assert.Same(pcm, AudioDecoder.Decode(clip16));
        var pcm8 = AudioDecoder.Decode(AudioClip.FromBytes("b", Wav(0.01, bits: 8)));
        // The stored 131 becomes 3 once centred on zero, and is scaled to the 16-bit range by a
        // shift of eight bits.
        Assert.Equal(3 << 8, pcm8.Samples[3]);
    }
}
