/*
 * Maps file extensions to asset kinds and kinds to asset types, and builds an asset from its bytes
 * once the kind is known. Decode is the hub: it passes plain payloads to their own classes and
 * sends the JSON-based kinds to private methods here. Those open a JSON document that lives only
 * for the call, check its shape and read typed values through ValueCodec. References to other
 * assets go out through the AssetResolver callback, which may be null. The class keeps no state of
 * its own, but decoding a shader reads the shared Shader registry and may add to it.
 */
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>Resolves an asset path (see docs/BUNDLES.md) to an asset of a wanted type, or gives an error text.</summary>
public delegate (Asset? asset, string? error) AssetResolver(string path, Type wanted);

/// <summary>Turns stored bytes into assets, by kind. Shared by bundles and built-in resources.</summary>
public static class AssetDecoder
{
    /// <summary>The kind a file holds, by its extension.</summary>
    public static AssetKind KindOf(string fileName)
    {
        // The last extension decides, in any letter case: "Hero.PNG" gives Texture and "a.mat.txt"
        // gives Text. A name without an extension also falls through to Text.
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        return ext switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".sheet" => AssetKind.SpriteSheet,
            ".mat" => AssetKind.Material,
            ".shader" => AssetKind.Shader,
            ".ttf" or ".otf" => AssetKind.Font,
            ".ogg" or ".wav" => AssetKind.Audio,
            ".asset" => AssetKind.Data,
            ".template" => AssetKind.Template,
            ".scene" => AssetKind.Scene,
            _ => AssetKind.Text,
        };
    }

    /// <summary>The asset type a kind gives.</summary>
    public static Type TypeOf(AssetKind kind, string typeName = "") => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.SpriteSheet => typeof(SpriteSheet),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Font => typeof(Font),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Data => EngineTypes.Find<DataAsset>(typeName) ?? typeof(DataAsset),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => typeof(Asset),
    };

    /// <summary>Whether an entry of the kind can answer a request for <paramref name="wanted"/> (a texture also answers for a sprite).</summary>
    public static bool CanGive(AssetKind kind, string typeName, Type wanted) =>
        wanted.IsAssignableFrom(TypeOf(kind, typeName)) || kind == AssetKind.Texture && wanted == typeof(Sprite);

    /// <summary>The "$type" named by a data asset's JSON ("" when absent or not JSON).</summary>
    public static string DataTypeName(ReadOnlySpan<byte> json)
    {
        // Reads forward only as far as the type name, without building a document, so broken JSON
        // after that point goes unnoticed here.
        try
        {
            var r = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return "";
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                // The name must be compared before the next Read, which moves the reader on to the
                // value.
                bool isType = r.ValueTextEquals("$type");
                if (!r.Read()) return "";
                if (isType) return r.TokenType == JsonTokenType.String ? r.GetString() ?? "" : "";
                // Jumps over a nested object or array whole, so only a top-level "$type" counts:
                // {"a":{"$type":"X"},"$type":"Y"} gives "Y". On a simple value it does nothing.
                r.Skip();
            }
        }
        catch (JsonException) { }
        return "";
    }

    /// <summary>Decodes one asset. Throws <see cref="InvalidDataException"/> with the reason when the bytes do not make one.</summary>
    public static Asset Decode(AssetKind kind, string name, byte[] data, AssetResolver? resolve, int sceneIndex = -1)
    {
        switch (kind)
        {
            case AssetKind.Text: return new TextAsset(name, data);
            case AssetKind.Texture: return Texture2D.Decode(name, data);
            case AssetKind.Font:
                // Only the length is checked here: 11 bytes throw, 12 go on to Font whatever they
                // contain.
                if (data.Length < 12) throw new InvalidDataException($"font '{name}': too short to be a font file");
                return new Font(name, data);
            case AssetKind.Audio: return AudioClip.FromBytes(name, data);
            case AssetKind.Template: return ObjectTemplate.Parse(name, TextAsset.Decode(data), resolve);
            case AssetKind.Scene: return SceneAsset.Parse(name, TextAsset.Decode(data), sceneIndex, resolve);
            case AssetKind.SpriteSheet: return DecodeSheet(name, data, resolve);
            case AssetKind.Material: return DecodeMaterial(name, data, resolve);
            case AssetKind.Shader: return DecodeShader(name, data);
            case AssetKind.Data: return DecodeData(name, data, resolve);
            case AssetKind.Manifest: return DecodeManifest(name, data);
            // Sprite ends up here: TypeOf knows the kind, but a sprite is cut from a texture and
            // has no bytes to decode.
            default: throw new InvalidDataException($"asset '{name}': kind {kind} has no payload of its own");
        }
    }

    /// <summary>
    /// The caller owns the document and must dispose it. Elements taken from it are unusable
    /// afterwards, so values have to be read out before the method returns.
    /// </summary>
    private static JsonDocument Json(byte[] data, string what) => ObjectTemplate.ParseJson(TextAsset.Decode(data), what);

    /// <summary>
    /// The cast unboxes, so for a value type ParsePlain must return exactly T; a boxed double would
    /// not cast to float.
    /// </summary>
    private static T Plain<T>(JsonElement el, string where) => (T)ValueCodec.ParsePlain(el, typeof(T), where);

    /// <summary>
    /// The texture is resolved before any sprite is read, because each sprite is created on it. One
    /// bad sprite fails the whole sheet.
    /// </summary>
    private static Asset DecodeSheet(string name, byte[] data, AssetResolver? resolve)
    {
        string what = $"sprite sheet '{name}'";
        using var doc = Json(data, what);
        var root = doc.RootElement;
        // The object check comes first because TryGetProperty throws InvalidOperationException on
        // any other kind of element.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texture", out var tp) || tp.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{what}: needs a \"texture\" path");
        if (resolve == null) throw new InvalidDataException($"{what}: its texture cannot be resolved here");
        var (asset, error) = resolve(tp.GetString()!, typeof(Texture2D));
        // Catches both a missing asset and one of the wrong type; the resolver's own error text is
        // preferred when there is one.
        if (asset is not Texture2D tex) throw new InvalidDataException($"{what}: {error ?? "texture not found"}");
        // The sheet's value is the fallback for each sprite. With 32 here, a sprite that states 16
        // gets 16 and one that states nothing gets 32; if neither states it, 100 is used.
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? Plain<float>(p, what + ".pixelsPerUnit") : 100f;
        var sprites = new List<Sprite>();
        if (root.TryGetProperty("sprites", out var arr))
        {
            if (arr.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what}: 'sprites' must be an array");
            foreach (var s in arr.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var sn) || !s.TryGetProperty("rect", out var sr))
                    throw new InvalidDataException($"{what}: every sprite needs a \"name\" and a \"rect\"");
                string sname = Plain<string>(sn, what + ".name");
                string where = $"{what}, sprite '{sname}'";
                var rect = Plain<Rect>(sr, where + ".rect");
                var pivot = s.TryGetProperty("pivot", out var pv) ? Plain<Vector2>(pv, where + ".pivot") : new Vector2(0.5f, 0.5f);
                var border = s.TryGetProperty("border", out var bv) ? Plain<Vector4>(bv, where + ".border") : default;
                float sppu = s.TryGetProperty("pixelsPerUnit", out var sp) ? Plain<float>(sp, where + ".pixelsPerUnit") : ppu;
                // Argument errors are rethrown as InvalidDataException, the type Decode promises,
                // with the sprite's name added and the cause kept inside.
                try { sprites.Add(Sprite.Create(tex, rect, pivot, sppu, border, sname)); }
                catch (ArgumentException ex) { throw new InvalidDataException($"{where}: {ex.Message}", ex); }
            }
        }
        try { return new SpriteSheet(name, tex, sprites); }
        catch (ArgumentException ex) { throw new InvalidDataException(ex.Message, ex); }
    }

    private static Asset DecodeMaterial(string name, byte[] data, AssetResolver? resolve)
    {
        string what = $"material '{name}'";
        using var doc = Json(data, what);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var sh))
            throw new InvalidDataException($"{what}: needs a \"shader\" name");
        // The shader is given by name straight to the Material constructor, not as a path through
        // the resolver.
        var m = new Material(Plain<string>(sh, what + ".shader")) { Name = name };
        if (root.TryGetProperty("renderQueue", out var rq)) m.RenderQueue = Plain<int>(rq, what + ".renderQueue");
        // A group that is absent sets nothing. A malformed later group throws after earlier ones
        // were applied, which is harmless because the material is still local.
        foreach (var (key, el) in Props(root, "floats", what)) m.SetFloat(key, Plain<float>(el, $"{what}.floats.{key}"));
        foreach (var (key, el) in Props(root, "colors", what)) m.SetColor(key, Plain<Color>(el, $"{what}.colors.{key}"));
        foreach (var (key, el) in Props(root, "vectors", what)) m.SetVector(key, Plain<Vector4>(el, $"{what}.vectors.{key}"));
        foreach (var (key, el) in Props(root, "textures", what))
        {
            // An explicit null sets the texture to null and needs no resolver, unlike leaving the
            // key out, which makes no call at all.
            if (el.ValueKind == JsonValueKind.Null) { m.SetTexture(key, null); continue; }
            var path = Plain<string>(el, $"{what}.textures.{key}");
            if (resolve == null) throw new InvalidDataException($"{what}: texture '{path}' cannot be resolved here");
            // Asks for the general Texture type, where a sprite sheet insists on Texture2D.
            var (asset, error) = resolve(path, typeof(Texture));
            if (asset is not Texture tex) throw new InvalidDataException($"{what}.textures.{key}: {error ?? $"texture '{path}' not found"}");
            m.SetTexture(key, tex);
        }
        // A "keywords" value that is not an array is skipped silently, while the groups read
        // through Props throw on a wrong kind.
        if (root.TryGetProperty("keywords", out var kw) && kw.ValueKind == JsonValueKind.Array)
            foreach (var k in kw.EnumerateArray()) m.EnableKeyword(Plain<string>(k, what + ".keywords"));
        return m;
    }

    /// <summary>
    /// Runs lazily, so its checks fire when the caller's loop starts and the document must still be
    /// open then. A missing key yields nothing; a present non-object, null included, throws.
    /// </summary>
    private static IEnumerable<(string, JsonElement)> Props(JsonElement root, string key, string what)
    {
        if (!root.TryGetProperty(key, out var obj)) yield break;
        if (obj.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}: '{key}' must be an object");
        foreach (var p in obj.EnumerateObject()) yield return (p.Name, p.Value);
    }

    private static Asset DecodeShader(string name, byte[] data)
    {
        string what = $"shader '{name}'";
        using var doc = Json(data, what);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}: the root must be an object");
        // The name inside the JSON wins over the asset's name and is the one used for the
        // registry.
        string shaderName = root.TryGetProperty("name", out var n) ? Plain<string>(n, what + ".name") : name;
        // A missing or non-string source becomes null and is passed on as such, not rejected here.
        string? vs = root.TryGetProperty("vertex", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        string? fs = root.TryGetProperty("fragment", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, el) in Props(root, "tags", what)) tags[key] = Plain<string>(el, $"{what}.tags.{key}");
        var keywords = new List<string>();
        if (root.TryGetProperty("keywords", out var kw) && kw.ValueKind == JsonValueKind.Array)
            foreach (var k in kw.EnumerateArray()) keywords.Add(Plain<string>(k, what + ".keywords"));
        // A built-in shader of the same name takes precedence: it is returned as it is, and the
        // sources, tags and keywords just read are dropped. Otherwise Register is called, even if
        // a shader of that name exists.
        var existing = Shader.Find(shaderName);
        if (existing is { IsBuiltIn: true }) return existing;
        return Shader.Register(shaderName, vs, fs, tags, keywords);
    }

    private static Asset DecodeData(string name, byte[] data, AssetResolver? resolve)
    {
        string what = $"data asset '{name}'";
        using var doc = Json(data, what);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("$type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{what}: needs a \"$type\"");
        // The search is limited to DataAsset types, so the JSON cannot name an arbitrary class.
        var type = EngineTypes.Find<DataAsset>(tn.GetString()!)
            ?? throw new InvalidDataException($"{what}: unknown data-asset type '{tn.GetString()}'");
        var shape = TypeShape.Of(type);
        if (shape.Factory == null) throw new InvalidDataException($"{what}: type {type.Name} has no parameterless constructor");
        var ctx = new ParseContext { Assets = resolve, Where = what };
        // All members are parsed before the instance is created, so a parse failure leaves no
        // half-filled asset behind.
        var values = ValueCodec.ParseMembers(root, shape, ctx);
        var asset = (DataAsset)shape.Factory();
        foreach (var (m, v) in values) m.Set(asset, v.Create(InstanceContext.Empty));
        // Set after the members, so the asset's name wins over anything they wrote to it.
        asset.Name = name;
        // Reached only on success; if parsing throws, the warnings gathered so far are not logged.
        foreach (var w in ctx.Warnings) EngineLog.LogWarning(w);
        return asset;
    }

    /// <summary>
    /// The name serves only error texts, since AssetBundleManifest always takes its own constant
    /// name.
    /// </summary>
    private static Asset DecodeManifest(string name, byte[] data) => new AssetBundleManifest(DecodeManifestDependencies(name, data));

    /// <summary>The bundles and their direct dependencies of a manifest's JSON form.</summary>
    internal static Dictionary<string, string[]> DecodeManifestDependencies(string name, byte[] data)
    {
        string what = $"manifest '{name}'";
        using var doc = Json(data, what);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var b) || b.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{what}: needs a \"bundles\" object");
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var p in b.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what}: dependencies of '{p.Name}' must be an array");
            // ToArray reads the strings while the document is open; a lazy query would fail after
            // disposal. If a bundle is listed twice, the last entry wins.
            deps[p.Name] = p.Value.EnumerateArray().Select(x => Plain<string>(x, $"{what}.{p.Name}")).ToArray();
        }
        return deps;
    }

    /// <summary>The manifest's JSON form.</summary>
    public static byte[] EncodeManifest(IReadOnlyDictionary<string, string[]> dependencies)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            // Ordinal sorting of bundles and their dependencies makes the bytes independent of
            // dictionary order: "ui" and "data" are always written as "data", "ui".
            foreach (var kv in dependencies.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(kv.Key);
                foreach (var d in kv.Value.OrderBy(x => x, StringComparer.Ordinal)) w.WriteStringValue(d);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Must stay after the using block, because disposing the writer flushes its remaining
        // output into the buffer.
        return buffer.ToArray();
    }
}
