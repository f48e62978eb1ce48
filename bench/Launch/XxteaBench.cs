using BenchmarkDotNet.Attributes;

namespace Vantor.Bench.Launch;

/// <summary>
/// XXTEA through the byte interface (packing, encrypting, unpacking) against the word core alone
/// on the same data (the baseline): the packing should cost little next to the cipher.
/// </summary>
public class XxteaBench
{
    private readonly byte[] m_key = "0123456789abcdef"u8.ToArray();
    private byte[] m_data = Array.Empty<byte>();
    private uint[] m_words = Array.Empty<uint>(), m_keyWords = Array.Empty<uint>();

    [Params(1 << 10, 1 << 20)]
    public int Bytes;

    [GlobalSetup]
    public void Setup()
    {
        m_data = new byte[Bytes];
        new Random(5).NextBytes(m_data);
        m_words = XxteaHelper.ToUInt32Array(m_data, true);
        m_keyWords = XxteaHelper.ToUInt32Array(m_key, false);
    }

    [Benchmark(Baseline = true)]
    public uint[] WordCore() => XxteaHelper.Encrypt(m_words, m_keyWords);

    [Benchmark]
    public byte[] ByteInterface() => XxteaHelper.Encrypt(m_data, m_key);
}
