using System.Buffers.Binary;

namespace Vantor.Engine;

public enum AudioFormat { Ogg, Wav }

/// <summary>
/// A sound as an asset: the encoded OGG Vorbis or WAV bytes, with the facts read from their
/// header (channels, frequency, samples, length). Playback decodes the bytes.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Fills a buffer of samples of a streamed clip.</summary>
    public delegate void PCMReaderCallback(float[] data);
    /// <summary>Tells a streamed clip the sample position it continues from.</summary>
    public delegate void PCMSetPositionCallback(int position);

    private AudioClip(string name, byte[] data, AudioFormat format, int channels, int frequency, long samples) : base(name)
    {
        Data = data; Format = format; Channels = channels; Frequency = frequency; Samples = samples;
    }

    /// <summary>The encoded file's bytes.</summary>
    public byte[] Data { get; }
    public AudioFormat Format { get; }
    public int Channels { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    /// <summary>Samples per channel.</summary>
    public long Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>Reads a clip from OGG Vorbis or WAV bytes (recognised by their magic).</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or their header is broken.</exception>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return FromOgg(name, data);
        if (data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F'
            && data[8] == 'W' && data[9] == 'A' && data[10] == 'V' && data[11] == 'E') return FromWav(name, data);
        throw new InvalidDataException($"audio clip '{name}': not an OGG Vorbis or WAV file");
    }

    /// <summary>Reads a clip from a file; the name is the file name without extension.</summary>
    public static AudioClip FromFile(string path) =>
        FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    private static AudioClip FromOgg(string name, byte[] data)
    {
        int channels, rate;
        long samples;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, false), true);
            channels = reader.Channels; rate = reader.SampleRate; samples = reader.TotalSamples;
        }
        catch (Exception ex)
        {
            throw new InvalidDataException($"audio clip '{name}': broken OGG Vorbis data ({ex.Message})", ex);
        }
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"audio clip '{name}': OGG file without a Vorbis stream");
        return new AudioClip(name, data, AudioFormat.Ogg, channels, rate, Math.Max(0, samples));
    }

    private static AudioClip FromWav(string name, byte[] data)
    {
        var span = data.AsSpan();
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        long dataBytes = -1;
        long next = 12; // a chunk size can point far past the end: kept wide so it cannot wrap
        while (next + 8 <= span.Length)
        {
            int pos = (int)next;
            uint id = BinaryPrimitives.ReadUInt32BigEndian(span[pos..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            if (id == 0x666D7420) // "fmt "
            {
                if (size < 16 || body + 16 > span.Length) break;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
            }
            else if (id == 0x64617461) // "data"
            {
                // A streamed file may carry a placeholder size; the bytes present are what counts.
                dataBytes = Math.Min(size, span.Length - body);
                break;
            }
            next = body + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0 || dataBytes < 0)
            throw new InvalidDataException($"audio clip '{name}': broken WAV header");
        if (blockAlign <= 0) blockAlign = channels * Math.Max(1, bits / 8);
        return new AudioClip(name, data, AudioFormat.Wav, channels, rate, dataBytes / blockAlign);
    }
}
