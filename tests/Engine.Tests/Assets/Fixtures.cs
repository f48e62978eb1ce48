/*
 * Supplies the asset tests with content folders, media files, packages and component types for
 * templates to fill. Content writes a folder using the byte makers and PanelTemplate, Package
 * packs it, and Unpack gunzips one bundle of that package into a file that can be opened. The Tpl
 * types are named inside the template and asset texts, so renaming a type or member means changing
 * those texts too. Folders come from TempDir, and Finish completes async loads.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Engine.Tests;

public enum TplMode { A, B, C }

public class TplSettings
{
    public string title = "";
    public float[] weights = Array.Empty<float>();
}

/// <summary>A component with one stored member of every sort, which records what it saw at Awake.</summary>
public class TplWidget : Behaviour
{
    /// <summary>
    /// Static, so the lines of different widgets land in one list in the order the calls happened.
    /// Nothing in this class empties it, so entries from earlier objects stay until a test clears
    /// them.
    /// </summary>
    public static readonly List<string> Log = new();
    public Sprite? sprite;
    public Material? material;
    public Color color = Color.white;
    public TplWidget? target;
    public Transform? anchor;
    public SceneObject? other;
    public List<Sprite> icons = new();
    public TplMode mode;
    public Vector3 offset;
    public TplSettings settings = new();
#pragma warning disable CS0649 // set by templates
    /// <summary>
    /// Private, so it shows that SerializeField lets a template set a member that is not public;
    /// Count only reads it back.
    /// </summary>
    [SerializeField] private int m_count;
#pragma warning restore CS0649
    public int Count => m_count;
    public string Label { get; set; } = "";

    /// <summary>
    /// Logs the references as they are at this moment, so a test can see whether the template's
    /// fields and links were filled in before Awake ran.
    /// </summary>
    protected override void Awake() =>
        Log.Add($"Awake {Name} active={SceneObject.ActiveInHierarchy} sprite={sprite?.Name} target={(target == null ? "-" : target.Name)} count={m_count}");
    protected override void OnEnable() => Log.Add($"OnEnable {Name}");
    protected override void Start() => Log.Add($"Start {Name}");
}

/// <summary>
/// Named by the "$type" of common/padding.asset; its list of nested Entry objects tests stored data
/// that is more than one level deep.
/// </summary>
public class TplPadding : DataAsset
{
    public class Entry { public string name = ""; public List<string> sprites = new(); public Vector4 padding; }
    public List<Entry> atlas = new();
    public Sprite? icon;
}

/// <summary>Builds small content folders and packages for the asset tests.</summary>
internal static class Fixtures
{
    /// <summary>
    /// The tag only makes the folder name recognisable. The folder exists on return, so callers can
    /// write into it or check that it is still empty.
    /// </summary>
    public static string TempDir(string tag)
    {
        var d = TestDirs.Make($"vantor-{tag}-");
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A 4 x 4 PNG: bottom-left 2 x 2 red, top-right 2 x 2 blue, the rest green (rows written top first).</summary>
    public static byte[] Png()
    {
        var px = new byte[4 * 4 * 4];
        for (int row = 0; row < 4; row++) // row 0 is the top of the image file
            for (int x = 0; x < 4; x++)
            {
                // The file's rows run from the top while the colours are described from the
                // bottom. Row 3 gives y 0, so its left half is red; row 0 gives y 3, so its right
                // half is blue.
                int y = 3 - row; // y from the bottom
                var c = x < 2 && y < 2 ? (255, 0, 0) : x >= 2 && y >= 2 ? (0, 0, 255) : (0, 255, 0);
                // Four bytes a pixel: row 3, x 0 starts at byte 48.
                int i = (row * 4 + x) * 4;
                px[i] = (byte)c.Item1; px[i + 1] = (byte)c.Item2; px[i + 2] = (byte)c.Item3; px[i + 3] = 255;
            }
        var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, 4, 4, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Jpeg(int w = 8, int h = 6)
    {
        var px = new byte[w * h * 3];
        // One flat grey, because JPEG is lossy and a picture with edges would not decode to exact
        // values.
        Array.Fill(px, (byte)200);
        var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    /// <summary>A 16-bit PCM WAV of the given length.</summary>
    public static byte[] Wav(double seconds, int rate = 22050, int channels = 1)
    {
        // Counts samples per channel and drops a fraction. Wav(0.5) gives 11025 samples and, in
        // 16-bit mono, 22050 data bytes.
        int samples = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int dataBytes = samples * channels * 2;
        // The RIFF size leaves out the first 8 bytes of the file, hence 36 for the rest of the
        // 44-byte header plus the data. The u8 literals are written raw; a string would get a
        // length in front and break the format.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        // Bytes per second, bytes per sample frame, then bits per sample: 44100, 2 and 16 for the
        // default mono.
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < samples * channels; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        return ms.ToArray();
    }

    /// <summary>An OGG Vorbis file made by Debian's oggenc (vorbis-tools, installed by scripts/setup.sh).</summary>
    public static byte[] Ogg(double seconds)
    {
        var dir = TempDir("ogg");
        var wav = Path.Combine(dir, "in.wav");
        var ogg = Path.Combine(dir, "out.ogg");
        // The encoder works on files, so the WAV is made first, in stereo.
        File.WriteAllBytes(wav, Wav(seconds, 22050, 2));
        var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-Q", "-o", ogg, wav }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("oggenc (vorbis-tools) is needed: run scripts/setup.sh");
        // If the encoder is still running after 30 seconds, reading ExitCode throws, so a hanging
        // tool fails the test instead of blocking it.
        p.WaitForExit(30_000);
        if (p.ExitCode != 0) throw new InvalidOperationException("oggenc failed: " + p.StandardError.ReadToEnd());
        return File.ReadAllBytes(ogg);
    }

    /// <summary>Waits for the pool-thread part of an operation, then runs the frame that finishes it.</summary>
    public static void Finish(HeadlessDriver driver, params Task[] work)
    {
        // Waiting comes first, as a step taken while the work is still running would not finish
        // the operation. A task that failed makes WaitAll throw here.
        Assert.True(Task.WaitAll(work, TimeSpan.FromSeconds(30)), "background load did not end");
        driver.Step();
    }

    public static void Write(string root, string relPath, string text) => Write(root, relPath, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which lets tests plant stale
    /// bundles or a build record in a package folder.
    /// </summary>
    public static void Write(string root, string relPath, byte[] bytes)
    {
        var full = Path.Combine(root, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Covers the kinds of value a template can hold. Its "$asset" paths start at the content root,
    /// and "$object" paths at the template's own root. Two children are called Item, so the
    /// reference to one of them carries an index. The component type is written once with its
    /// namespace and once without, so both forms have to resolve.
    /// </summary>
    public const string PanelTemplate = """
    {
      "name": "Panel", "layer": 5, "tag": "UI", "position": [10, 20, 0],
      "components": [
        { "type": "Vantor.Engine.Tests.TplWidget", "fields": {
            "sprite": { "$asset": "common/icons.sheet#ok" },
            "material": { "$asset": "common/ui.mat" },
            "color": "#ff000080",
            "target": { "$object": "Body/Button" },
            "anchor": { "$object": "Body" },
            "other": { "$object": "Body/Item[1]" },
            "icons": [ { "$asset": "common/icons.sheet#ok" }, { "$asset": "common/icons.sheet#cancel" }, { "$asset": "common/icons.png" } ],
            "mode": "C", "offset": [1, 2, 3], "count": 7, "Label": "hello",
            "settings": { "title": "t", "weights": [0.5, 1.5] } } }
      ],
      "children": [
        { "name": "Body", "scale": [2, 2, 2], "children": [
            { "name": "Button", "components": [ { "type": "TplWidget", "fields": { "sprite": { "$asset": "common/icons.sheet#cancel" } } } ] },
            { "name": "Item", "active": false },
            { "name": "Item", "components": [ { "type": "TplWidget", "enabled": false } ] }
        ] }
      ]
    }
    """;

    /// <summary>A content folder with every asset kind: "common" (textures, sheet, material, shader, font, audio, text, data), "ui/main" (a template that depends on common) and "scenes/battle".</summary>
    public static string Content(bool withOgg = true)
    {
        var root = TempDir("content");
        Write(root, "common/icons.png", Png());
        // "./icons.png" is relative to the sheet's own folder, unlike the root-based paths in the
        // template.
        Write(root, "common/icons.sheet", """
            { "texture": "./icons.png", "pixelsPerUnit": 50,
              "sprites": [ { "name": "ok", "rect": [0, 0, 2, 2], "pivot": [0, 0] },
                           { "name": "cancel", "rect": [2, 2, 2, 2], "border": [1, 0, 1, 0] } ] }
            """);
        Write(root, "common/photo.jpg", Jpeg());
        Write(root, "common/ui.mat", """
            { "shader": "UI/Default", "renderQueue": 3000, "colors": { "_Color": [1, 0.5, 0, 1] }, "floats": { "_Stencil": 2 },
              "vectors": { "_ClipRect": [0, 0, 10, 10] }, "textures": { "_MainTex": "./icons.png" }, "keywords": [ "UNITY_UI_CLIP_RECT" ] }
            """);
        Write(root, "common/blur.shader", """{ "name": "Test/Blur", "fragment": "#version 330\nout vec4 c; void main(){ c = vec4(1); }" }""");
        // Only 16 bytes, so it serves for packing and loading the raw data and cannot be used to
        // draw text.
        Write(root, "common/dejavu.ttf", new byte[] { 0, 1, 0, 0, 0, 4, 0, 0x80, 0, 3, 0, 0x70, 1, 2, 3, 4 });
        Write(root, "common/click.wav", Wav(0.5));
        // Needs the external oggenc program; tests that pass withOgg: false run without it.
        if (withOgg) Write(root, "common/theme.ogg", Ogg(1.0));
        // The leading byte order mark is deliberate content: it ends up as the bytes EF BB BF at
        // the start of the file.
        Write(root, "common/readme.txt", "\uFEFFhello bundle");
        Write(root, "common/Main.lua.bytes", "print('main')");
        Write(root, "common/padding.asset", """
            { "$type": "Vantor.Engine.Tests.TplPadding",
              "atlas": [ { "name": "a", "sprites": [ "x", "y" ], "padding": [1, 2, 3, 4] } ],
              "icon": { "$asset": "common/icons.sheet#ok" } }
            """);
        Write(root, "ui/main/panel.template", PanelTemplate);
        Write(root, "scenes/battle/battle.scene", """
            { "buildIndex": 42, "roots": [ { "name": "BattleRoot", "children": [ { "name": "Hero" } ] }, { "name": "Sky" } ] }
            """);
        return root;
    }

    /// <summary>Packs a content folder into a package and answers the streaming-assets folder.</summary>
    public static string Package(string content, string version = "1.0.0.5")
    {
        var sa = TempDir("sa");
        // The full name is needed because Package alone would mean this method here, not the
        // tool's class.
        Vantor.Tools.BundleTool.Package.Write(sa, ContentPacker.Pack(content), version);
        return sa;
    }

    /// <summary>Gunzips a packaged bundle to a file, as the first-run unpack does, and answers its path.</summary>
    public static string Unpack(string streamingAssets, string bundleName)
    {
        // The output goes beside the package folder, "x" giving "x-unpacked", so the package's own
        // files stay as they were packed.
        var outDir = Path.Combine(streamingAssets, "..", Path.GetFileName(streamingAssets) + "-unpacked");
        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, bundleName);
        // The unzipped file still begins with the 8-byte prefix, so it has to be opened at offset
        // 8. Unpacking the same bundle again replaces the earlier file.
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(streamingAssets, "data", bundleName)), CompressionMode.Decompress))
        using (var fs = File.Create(path)) gz.CopyTo(fs);
        return path;
    }
}
