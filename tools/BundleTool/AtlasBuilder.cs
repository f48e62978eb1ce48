using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Engine;

namespace Vantor.Tools.BundleTool;

/// <summary>
/// Packs a folder of sprite pictures into one atlas: each picture is trimmed to its opaque part
/// (the trimmed margins are its padding), the trimmed pictures are shelf-packed into the
/// smallest power-of-two texture (with a gap, edges extruded into it), and the atlas is written
/// as the content the sprite module loads: the texture, its sprite sheet, its material, the atlas
/// template (root component <c>Vantor.AtlasHierarchy</c>) and its entry in the padding table.
/// </summary>
public static class AtlasBuilder
{
    /// <summary>One picture to pack: border (left, bottom, right, top) and pivot are in the untrimmed picture.</summary>
    public sealed record Source(string Name, Texture2D Picture, Vector4 Border, Vector2 Pivot);

    /// <summary>One packed sprite: its rectangle in the atlas (pixels from the bottom left), trimmed margins, border and pivot in the trimmed rectangle.</summary>
    public sealed record Packed(string Name, int X, int Y, int Width, int Height, Vector4 Padding, Vector4 Border, Vector2 Pivot);

    public sealed record Atlas(Texture2D Texture, IReadOnlyList<Packed> Sprites);

    public sealed class Options
    {
        public int Gap = 2;
        public int MaxSize = 4096;
        public float PixelsPerUnit = 100;
        public string Shader = "UI/Default";
    }

    public const string PaddingFolder = "ui/atlas_tp_padding", PaddingAsset = "atlas_tp_padding", AtlasFolder = "ui/atlas_tp/";

    /// <summary>Trims and packs the pictures.</summary>
    /// <exception cref="InvalidDataException">No pictures, a repeated name, or pictures that do not fit the largest texture.</exception>
    public static Atlas Pack(IReadOnlyList<Source> sources, Options options)
    {
        if (sources.Count == 0) throw new InvalidDataException("an atlas needs at least one picture");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sources)
            if (!names.Add(s.Name)) throw new InvalidDataException($"sprite name '{s.Name}' is used twice");
        var trims = sources.Select(Trim).ToList();
        // Tallest first, then widest: shelves fill evenly.
        var order = Enumerable.Range(0, trims.Count).OrderByDescending(i => trims[i].H).ThenByDescending(i => trims[i].W)
            .ThenBy(i => sources[i].Name, StringComparer.Ordinal).ToArray();
        int gap = Math.Max(0, options.Gap);
        (int W, int H, (int X, int Y)[] At)? best = null;
        int widest = trims.Max(t => t.W) + gap;
        for (int w = 16; w <= options.MaxSize; w *= 2)
        {
            if (w < widest) continue;
            var at = new (int X, int Y)[trims.Count];
            int x = 0, y = 0, row = 0;
            foreach (int i in order)
            {
                var t = trims[i];
                if (x + t.W + gap > w) { x = 0; y += row; row = 0; }
                at[i] = (x + gap / 2, y + gap / 2);
                x += t.W + gap;
                row = Math.Max(row, t.H + gap);
            }
            int h = NextPow2(y + row);
            if (h > options.MaxSize) continue;
            if (best == null || (long)w * h < (long)best.Value.W * best.Value.H) best = (w, h, at);
        }
        if (best == null) throw new InvalidDataException($"the pictures do not fit a {options.MaxSize} × {options.MaxSize} atlas");
        var (aw, ah, place) = best.Value;
        var tex = new Texture2D("atlas", aw, ah);
        var packed = new List<Packed>();
        for (int i = 0; i < trims.Count; i++)
        {
            var (src, t) = (sources[i], trims[i]);
            var (px, py) = place[i];
            // Rows are kept bottom first, as in the pictures: place py counts from the bottom.
            Blit(src.Picture, t, tex, px, py, gap / 2);
            var pad = new Vector4(t.X, t.Y, src.Picture.Width - t.X - t.W, src.Picture.Height - t.Y - t.H);
            var border = new Vector4(Math.Max(0, src.Border.x - pad.x), Math.Max(0, src.Border.y - pad.y), Math.Max(0, src.Border.z - pad.z), Math.Max(0, src.Border.w - pad.w));
            if (border.x + border.z > t.W) border.x = border.z = 0;
            if (border.y + border.w > t.H) border.y = border.w = 0;
            var pivot = new Vector2((src.Pivot.x * src.Picture.Width - pad.x) / t.W, (src.Pivot.y * src.Picture.Height - pad.y) / t.H);
            packed.Add(new Packed(src.Name, px, py, t.W, t.H, pad, border, pivot));
        }
        tex.Apply();
        return new Atlas(tex, packed.OrderBy(p => p.Name, StringComparer.Ordinal).ToList());
    }

    private readonly record struct TrimRect(int X, int Y, int W, int H);

    /// <summary>The smallest rectangle holding every pixel with alpha; a fully clear picture keeps one pixel.</summary>
    private static TrimRect Trim(Source s)
    {
        var p = s.Picture;
        int x0 = p.Width, y0 = p.Height, x1 = -1, y1 = -1;
        var px = p.RawPixels;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                if (px[(y * p.Width + x) * 4 + 3] != 0) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        return x1 < 0 ? new TrimRect(0, 0, 1, 1) : new TrimRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>Copies the trimmed picture to (dx, dy) and repeats its edge pixels into the gap around it.</summary>
    private static void Blit(Texture2D src, TrimRect t, Texture2D dst, int dx, int dy, int extrude)
    {
        for (int y = -extrude; y < t.H + extrude; y++)
            for (int x = -extrude; x < t.W + extrude; x++)
            {
                int tx = dx + x, ty = dy + y;
                if (tx < 0 || ty < 0 || tx >= dst.Width || ty >= dst.Height) continue;
                int sx = t.X + Math.Clamp(x, 0, t.W - 1), sy = t.Y + Math.Clamp(y, 0, t.H - 1);
                dst.SetPixel32(tx, ty, src.GetPixel32(sx, sy));
            }
    }

    private static int NextPow2(int v) { int p = 16; while (p < v) p *= 2; return p; }

    /// <summary>
    /// Writes the atlas into the content folder: ui/atlas_tp/NAME/ (NAME.png, NAME.sheet, NAME.mat,
    /// NAME.template) and its entry of ui/atlas_tp_padding/atlas_tp_padding.asset (other atlases kept).
    /// Every file is written under a temporary name and renamed into place.
    /// </summary>
    public static void Write(string contentRoot, string atlasName, Atlas atlas, Options options)
    {
        if (atlasName.IndexOfAny(new[] { '/', '\\', '.' }) >= 0 || atlasName.Length == 0) throw new ArgumentException($"atlas name '{atlasName}' must be a plain name");
        BundleNames.Validate(BundleNames.FromPath(AtlasFolder + atlasName));
        string dir = Path.Combine(contentRoot, AtlasFolder + atlasName);
        Directory.CreateDirectory(dir);
        string F(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);
        Save(Path.Combine(dir, atlasName + ".png"), atlas.Texture.EncodeToPNG());

        var sheet = new StringBuilder();
        sheet.Append("{\n  \"texture\": \"./").Append(atlasName).Append(".png\",\n  \"pixelsPerUnit\": ").Append(F(options.PixelsPerUnit)).Append(",\n  \"sprites\": [\n");
        for (int i = 0; i < atlas.Sprites.Count; i++)
        {
            var s = atlas.Sprites[i];
            sheet.Append("    {\"name\": ").Append(JsonSerializer.Serialize(s.Name))
                .Append($", \"rect\": [{s.X}, {s.Y}, {s.Width}, {s.Height}], \"pivot\": [{F(s.Pivot.x)}, {F(s.Pivot.y)}], \"border\": [{F(s.Border.x)}, {F(s.Border.y)}, {F(s.Border.z)}, {F(s.Border.w)}]}}")
                .Append(i + 1 < atlas.Sprites.Count ? ",\n" : "\n");
        }
        sheet.Append("  ]\n}\n");
        Save(Path.Combine(dir, atlasName + ".sheet"), Encoding.UTF8.GetBytes(sheet.ToString()));

        var textures = new JsonObject { ["_MainTex"] = $"./{atlasName}.png" };
        if (options.Shader == "UI/Text Emoji") textures["_EmojiTex"] = $"./{atlasName}.png";
        var mat = new JsonObject { ["shader"] = options.Shader, ["textures"] = textures };
        Save(Path.Combine(dir, atlasName + ".mat"), Encoding.UTF8.GetBytes(mat.ToJsonString(s_indented) + "\n"));

        var sprites = new JsonArray(atlas.Sprites.Select(s => (JsonNode)new JsonObject { ["$asset"] = $"./{atlasName}.sheet#{s.Name}" }).ToArray());
        var template = new JsonObject
        {
            ["name"] = atlasName,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Vantor.AtlasHierarchy",
                ["fields"] = new JsonObject
                {
                    ["atlas"] = new JsonObject { ["material"] = new JsonObject { ["$asset"] = $"./{atlasName}.mat" }, ["sprites"] = sprites },
                },
            }),
        };
        Save(Path.Combine(dir, atlasName + ".template"), Encoding.UTF8.GetBytes(template.ToJsonString(s_indented) + "\n"));

        WritePadding(contentRoot, atlasName, atlas);
    }

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private static void WritePadding(string contentRoot, string atlasName, Atlas atlas)
    {
        string dir = Path.Combine(contentRoot, PaddingFolder);
        string path = Path.Combine(dir, PaddingAsset + ".asset");
        var entries = new SortedDictionary<string, JsonNode>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            JsonNode? old;
            try { old = JsonNode.Parse(File.ReadAllText(path)); }
            catch (JsonException e) { throw new InvalidDataException($"'{path}': not valid JSON ({e.Message})"); }
            if (old?["atlas"] is JsonArray list)
                foreach (var a in list)
                    if (a?["name"]?.GetValue<string>() is { } n && n != atlasName) entries[n] = a.DeepClone();
        }
        var none = new JsonArray(atlas.Sprites.Where(s => s.Padding == Vector4.zero).Select(s => (JsonNode)JsonValue.Create(s.Name)!).ToArray());
        var with = new JsonArray(atlas.Sprites.Where(s => s.Padding != Vector4.zero).Select(s => (JsonNode)new JsonObject
        {
            ["name"] = s.Name,
            ["padding"] = new JsonArray(s.Padding.x, s.Padding.y, s.Padding.z, s.Padding.w),
        }).ToArray());
        entries[atlasName] = new JsonObject { ["name"] = atlasName, ["spritesNoPadding"] = none, ["spritesHavePadding"] = with };
        var root = new JsonObject { ["$type"] = "Vantor.PaddingData", ["atlas"] = new JsonArray(entries.Values.ToArray()) };
        Directory.CreateDirectory(dir);
        Save(path, Encoding.UTF8.GetBytes(root.ToJsonString(s_indented) + "\n"));
    }

    private static void Save(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }

    /// <summary>
    /// The pictures of a folder (*.png, names without extension) with the optional "atlas.json":
    /// {"pixelsPerUnit": 100, "shader": "UI/Default", "gap": 2, "sprites": {"name": {"border": [l, b, r, t], "pivot": [x, y]}}}.
    /// </summary>
    public static (List<Source> Sources, Options Options) ReadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"sprite folder '{folder}' does not exist");
        var options = new Options();
        JsonElement meta = default;
        string metaPath = Path.Combine(folder, "atlas.json");
        JsonDocument? doc = null;
        if (File.Exists(metaPath))
        {
            try { doc = JsonDocument.Parse(File.ReadAllBytes(metaPath)); }
            catch (JsonException e) { throw new InvalidDataException($"'{metaPath}': not valid JSON ({e.Message})"); }
            var r = doc.RootElement;
            if (r.TryGetProperty("pixelsPerUnit", out var ppu)) options.PixelsPerUnit = ppu.GetSingle();
            if (r.TryGetProperty("shader", out var sh)) options.Shader = sh.GetString() ?? options.Shader;
            if (r.TryGetProperty("gap", out var g)) options.Gap = g.GetInt32();
            if (r.TryGetProperty("sprites", out var sp)) meta = sp;
        }
        using (doc)
        {
            var sources = new List<Source>();
            foreach (var file in Directory.GetFiles(folder, "*.png").OrderBy(f => f, StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                Texture2D pic;
                try { pic = Texture2D.FromFile(file); }
                catch (InvalidDataException e) { throw new InvalidDataException($"'{file}': {e.Message}"); }
                var border = Vector4.zero;
                var pivot = new Vector2(0.5f, 0.5f);
                if (meta.ValueKind == JsonValueKind.Object && meta.TryGetProperty(name, out var m))
                {
                    if (m.TryGetProperty("border", out var b)) { var v = b.EnumerateArray().Select(e => e.GetSingle()).ToArray(); border = new Vector4(v[0], v[1], v[2], v[3]); }
                    if (m.TryGetProperty("pivot", out var pv)) { var v = pv.EnumerateArray().Select(e => e.GetSingle()).ToArray(); pivot = new Vector2(v[0], v[1]); }
                }
                sources.Add(new Source(name, pic, border, pivot));
            }
            return (sources, options);
        }
    }
}
