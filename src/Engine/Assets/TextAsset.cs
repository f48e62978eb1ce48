using System.Text;

namespace Vantor.Engine;

/// <summary>A text or binary file as an asset: its bytes, and those bytes read as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] m_bytes;
    private string? m_text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        m_bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : base(name)
    {
        ArgumentNullException.ThrowIfNull(text);
        m_bytes = Encoding.UTF8.GetBytes(text);
        m_text = text;
    }

    /// <summary>The raw bytes (shared, do not modify).</summary>
    public byte[] Bytes => m_bytes;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => m_text ??= Decode(m_bytes);

    internal static string Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) b = b[3..];
        return Encoding.UTF8.GetString(b);
    }

    public override string ToString() => Text;
}
