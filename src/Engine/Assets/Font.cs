namespace Vantor.Engine;

/// <summary>A TrueType (or OpenType) font file as an asset. The text system rasterises it.</summary>
public sealed class Font : Asset
{
    public Font(string name, byte[] data, string? sourcePath = null) : base(name)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        SourcePath = sourcePath;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data { get; }

    /// <summary>The file the font was read from, when it came from disk.</summary>
    public string? SourcePath { get; }

    /// <summary>Reads a font file; the name is the file name without extension.</summary>
    public static Font FromFile(string path)
    {
        var full = Path.GetFullPath(path);
        return new Font(Path.GetFileNameWithoutExtension(full), File.ReadAllBytes(full), full);
    }
}
