/*
 * Turns a clip's encoded bytes into interleaved 16-bit samples, which AudioSource asks for when it
 * starts a sound and AudioDevice uploads. Decode looks in the per-clip cache first, then takes the
 * OGG or the WAV path. The WAV path walks the chunks, remembers the format fields and hands the
 * sample bytes to ConvertPcm. Unsupported or missing data is reported as InvalidDataException, the
 * type AudioSource catches around decoding.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vantor.Engine;

/// <summary>A clip decoded to interleaved signed 16-bit samples.</summary>
public sealed class DecodedAudio
{
    internal DecodedAudio(short[] samples, int channels, int frequency) { Samples = samples; Channels = channels; Frequency = frequency; }
    /// <summary>
    /// The array itself, not a copy: the cache gives the same object to later callers, so a write
    /// here changes what they get.
    /// </summary>
    public short[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int Frames => Channels > 0 ? Samples.Length / Channels : 0;
}

/// <summary>
/// Decodes clips (OGG Vorbis through NVorbis, WAV with 8/16/24/32-bit integer or 32-bit float
/// PCM) to 16-bit samples, once per clip; the result is kept with the clip.
/// </summary>
public static class AudioDecoder
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its clip alive.
    /// </summary>
    private static readonly ConditionalWeakTable<AudioClip, DecodedAudio> s_cache = new();

    /// <exception cref="InvalidDataException">The clip's bytes do not decode.</exception>
    public static DecodedAudio Decode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (s_cache.TryGetValue(clip, out var d)) return d;
        // Any format other than Ogg is read as WAV. A throw here stores nothing, so the next call
        // decodes again.
        d = clip.Format == AudioFormat.Ogg ? DecodeOgg(clip) : DecodeWav(clip);
        s_cache.AddOrUpdate(clip, d);
        return d;
    }

    private static DecodedAudio DecodeOgg(AudioClip clip)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(clip.Data, false), true);
            int ch = reader.Channels;
            // TotalSamples counts per channel, hence the factor; the result is only a starting
            // capacity.
            var output = new List<short>((int)Math.Min(int.MaxValue / 2, Math.Max(0, reader.TotalSamples) * ch));
            var buf = new float[4096 * ch];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
                for (int i = 0; i < n; i++) output.Add(ToShort(buf[i]));
            return new DecodedAudio(output.ToArray(), ch, reader.SampleRate);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"audio clip '{clip.Name}': OGG Vorbis data does not decode ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// Clamps before narrowing, so loud input saturates instead of wrapping: 1.5 gives 49151, then
    /// 32767.
    /// </summary>
    private static short ToShort(float f) => (short)Math.Clamp((int)MathF.Round(f * 32767f), short.MinValue, short.MaxValue);

    private static DecodedAudio DecodeWav(AudioClip clip)
    {
        var span = clip.Data.AsSpan();
        int format = 0, channels = 0, rate = 0, bits = 0;
        // Chunks start after the 12-byte RIFF header, whose content is not checked.
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            uint id = BinaryPrimitives.ReadUInt32BigEndian(span[pos..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            if (id == 0x666D7420 && size >= 16 && body + 16 <= span.Length) // "fmt "
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                // The extensible format keeps its real code in the first two bytes of the
                // sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26 && body + 26 <= span.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 24)..]);
            }
            else if (id == 0x64617461) // "data"
            {
                // A size that runs past the end of the file is cut to the bytes present. The
                // format chunk must come first, or channels is still 0 and ConvertPcm throws.
                int len = (int)Math.Min(size, span.Length - body);
                return ConvertPcm(clip.Name, span.Slice(body, len), format, channels, rate, bits);
            }
            // Chunks are padded to an even length: a body at 20 with size 5 puts the next chunk at
            // 26.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new InvalidDataException($"audio clip '{clip.Name}': WAV without a data chunk");
    }

    private static DecodedAudio ConvertPcm(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"audio clip '{name}': broken WAV format chunk");
        int bytes = bits / 8;
        bool isFloat = format == 3;
        if (!(format == 1 && bytes is 1 or 2 or 3 or 4) && !(isFloat && bytes == 4))
            throw new InvalidDataException($"audio clip '{name}': WAV encoding {format} with {bits} bits is not supported");
        int count = data.Length / bytes;
        // Drops an incomplete last frame: 11 bytes of 16-bit stereo make 5 samples, of which 4 are
        // kept.
        count -= count % channels;
        var s = new short[count];
        for (int i = 0, o = 0; i < count; i++, o += bytes)
        {
            // 8-bit samples are unsigned around 128, so 128 becomes 0 and 0 becomes -32768. Wider
            // integers keep their top 16 bits.
            s[i] = (bytes, isFloat) switch
            {
                (1, _) => (short)((data[o] - 128) << 8),
                (2, _) => BinaryPrimitives.ReadInt16LittleEndian(data[o..]),
                (3, _) => (short)((data[o + 1]) | (data[o + 2] << 8)),
                (4, true) => ToShort(BinaryPrimitives.ReadSingleLittleEndian(data[o..])),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(data[o..]) >> 16),
            };
        }
        return new DecodedAudio(s, channels, rate);
    }
}
