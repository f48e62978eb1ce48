/*
 * Checks and packs source folders into in-memory bundles; nothing here writes to disk. Pack maps
 * bundle names to folders, runs PackFolder on each of them in parallel, then joins the results
 * with bundles handed in by the caller, such as those PackScripts makes, and builds the manifest
 * from the joined list. PackFolder gathers the references of each JSON file and passes them to
 * CheckReference, which both validates them and collects the bundle's direct dependencies. The
 * name-to-folder map must be complete before any folder is packed, because references are resolved
 * through its inverse. The parallel work shares only that read-only inverse and two concurrent
 * collections.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>One bundle made by <see cref="ContentPacker"/>.</summary>
public sealed record PackedBundle(string Name, string Folder, byte[] Bytes, string[] Dependencies);

/// <summary>
/// Turns a content folder into bundles: every folder holding files becomes one bundle named by
/// <see cref="BundleNames.FromPath"/>, plus the manifest bundle "data". Dependencies come from
/// the asset references ({"$asset": path}) of templates, scenes, materials, sheets and data
/// assets. The output depends only on the input: entries and bundles are sorted.
/// </summary>
public static class ContentPacker
{
    /// <summary>
    /// Packs every bundle of the folder (or only the named ones), in parallel, with any further
    /// bundles made elsewhere (script bundles) listed in the same manifest; sorted by name, the
    /// manifest last.
    /// </summary>
    /// <exception cref="InvalidDataException">Bad content: a broken reference, a bad name, two files with one name.</exception>
    public static IReadOnlyList<PackedBundle> Pack(string contentRoot, IReadOnlyCollection<string>? only = null, IReadOnlyList<PackedBundle>? extra = null)
    {
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder '{contentRoot}' does not exist");
        var folders = new SortedDictionary<string, string>(StringComparer.Ordinal); // bundle name -> relative folder
        foreach (var dir in Directory.GetDirectories(root, "*", SearchOption.AllDirectories).Append(root))
        {
            // A folder that holds only subfolders, or only files that ContentFiles skips, makes no
            // bundle and raises no error.
            var files = ContentFiles(dir);
            if (files.Length == 0) continue;
            var rel = Path.GetRelativePath(root, dir).Replace('\\', '/');
            // The root itself is appended to the scan so that loose files in it are reported here
            // instead of being silently left out.
            if (rel == ".") throw new InvalidDataException($"content folder '{contentRoot}': files directly in the root belong to no bundle ({Path.GetFileName(files[0])}); put them in a folder");
            var name = BundleNames.FromPath(rel);
            BundleNames.Validate(name);
            if (name == AssetBundleManifest.BundleName) throw new InvalidDataException($"folder '{rel}': the name \"data\" is kept for the manifest bundle");
            if (!folders.TryAdd(name, rel)) throw new InvalidDataException($"folders '{folders[name]}' and '{rel}' both make bundle '{name}'");
        }
        extra ??= Array.Empty<PackedBundle>();
        foreach (var b in extra)
            if (folders.ContainsKey(b.Name)) throw new InvalidDataException($"bundle '{b.Name}' is made both by folder '{folders[b.Name]}' and by the scripts");
        // A requested name must come from a content folder, from the extra bundles or be the
        // manifest itself, so a mistyped name fails before any packing starts.
        if (only != null)
            foreach (var n in only)
            {
                BundleNames.Validate(n);
                if (!folders.ContainsKey(n) && n != AssetBundleManifest.BundleName && extra.All(b => b.Name != n)) throw new InvalidDataException($"no content folder makes bundle '{n}'");
            }
        // The inverse map, relative folder to bundle name, ignores case so that a reference
        // written with other casing still finds its folder.
        var byFolder = folders.ToDictionary(kv => kv.Value, kv => kv.Key, StringComparer.OrdinalIgnoreCase);
        var results = new ConcurrentDictionary<string, PackedBundle>(StringComparer.Ordinal);
        var errors = new ConcurrentBag<string>();
        // Every folder is packed even when only a few names are asked for, since the manifest
        // needs the dependencies of them all. Content errors are collected rather than thrown, so
        // one run reports the bad folders together; any other exception type leaves the loop as an
        // AggregateException.
        Parallel.ForEach(folders, kv =>
        {
            try { results[kv.Key] = PackFolder(root, kv.Value, kv.Key, byFolder); }
            catch (InvalidDataException ex) { errors.Add(ex.Message); }
        });
        // Sorted because the threads add errors in no fixed order; the same bad content thus gives
        // the same message.
        if (!errors.IsEmpty) throw new InvalidDataException(string.Join("\n", errors.OrderBy(e => e, StringComparer.Ordinal)));
        var list = results.Values.Concat(extra).OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        // Must run before the filter below: a partial pack still gets a manifest that describes
        // the full set of bundles.
        var manifest = BuildManifest(list.ToDictionary(b => b.Name, b => b.Dependencies));
        if (only != null) list = list.Where(b => only.Contains(b.Name)).ToList();
        // Appended after sorting and filtering, which keeps the manifest last and out of its own
        // dependency map.
        if (only == null || only.Contains(AssetBundleManifest.BundleName)) list.Add(manifest);
        return list;
    }

    /// <summary>
    /// A script bundle: every ".lua" file under the folder (subfolders included) as a text asset
    /// "NAME.lua.bytes", NAME being the file's bare name in lower case, so that the asset's name
    /// without its last extension is "NAME.lua". Bare names must be unique in the bundle. Every
    /// file must compile (LuaJIT's own loader): one that does not is refused with its path and line.
    /// </summary>
    public static PackedBundle PackScripts(string bundleName, string folder)
    {
        string name = BundleNames.FromPath(bundleName);
        BundleNames.Validate(name);
        var dir = Path.GetFullPath(folder);
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"script folder '{folder}' does not exist");
        var entries = new SortedDictionary<string, (BundleEntry, byte[])>(StringComparer.Ordinal);
        // Bare script name to the relative path that claimed it, kept only so that a clash can
        // name both files.
        var from = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(dir, "*.lua", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            // The subfolder is dropped from the name: "ui/Main.lua" becomes "main.lua", stored at
            // path "main.lua.bytes". A second "net/main.lua" in the same script folder would
            // therefore clash with it.
            var bare = Path.GetFileNameWithoutExtension(file).ToLowerInvariant() + ".lua";
            var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            if (!from.TryAdd(bare, rel)) throw new InvalidDataException($"script folder '{folder}': '{from[bare]}' and '{rel}' are both script '{bare}'");
            var code = File.ReadAllBytes(file);
            // A script that does not compile would only fail on the players' machines.
            // LuaJIT shortens long chunk names, so the message names the file by its place in the folder.
            if (Lua.LuaState.CheckSyntax(code, rel) is { } error)
            {
                // An error that already starts with the relative path has it cut off, so the path
                // is not printed twice: "ui/main.lua:3: msg" leaves "3: msg", which then follows
                // the full path and a colon. An error in any other form is kept whole after a
                // space.
                string at = error.StartsWith(rel + ":", StringComparison.Ordinal) ? error[(rel.Length + 1)..] : " " + error;
                throw new InvalidDataException($"{Path.Combine(folder, rel)}:{at} (the script does not compile)");
            }
            // Keyed by bare name, so the entries are written in name order, whatever subfolders
            // the files came from.
            entries[bare] = (new BundleEntry { Path = bare + ".bytes", Name = bare, Kind = AssetKind.Text }, code);
        }
        if (entries.Count == 0) throw new InvalidDataException($"script folder '{folder}' holds no .lua file");
        return new PackedBundle(name, folder, BundleFormat.Write(name, "", false, entries.Values.ToList()), Array.Empty<string>());
    }

    /// <summary>The manifest bundle "data" for bundles and their direct dependencies.</summary>
    public static PackedBundle BuildManifest(IReadOnlyDictionary<string, string[]> dependencies)
    {
        // The map is encoded as the payload of a single entry; the bundle has no source folder and
        // no dependencies of its own.
        var entry = new BundleEntry { Path = "assetbundlemanifest.json", Name = AssetBundleManifest.AssetName, Kind = AssetKind.Manifest };
        var bytes = BundleFormat.Write(AssetBundleManifest.BundleName, "", false, new[] { (entry, AssetDecoder.EncodeManifest(dependencies)) });
        return new PackedBundle(AssetBundleManifest.BundleName, "", bytes, Array.Empty<string>());
    }

    /// <summary>
    /// Sorting by name is needed for repeatable output, as the file system promises no order.
    /// CheckReference uses this same filter, so a reference to a dot file or a ".meta" file is
    /// refused just like one to a missing file.
    /// </summary>
    private static string[] ContentFiles(string dir) =>
        Directory.GetFiles(dir)
            .Where(f => !Path.GetFileName(f).StartsWith('.') && !f.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Runs on several threads at once: it may read byFolder but must not change it, and everything
    /// it fills is local.
    /// </summary>
    private static PackedBundle PackFolder(string root, string rel, string bundleName, Dictionary<string, string> byFolder)
    {
        var dir = Path.Combine(root, rel);
        var files = ContentFiles(dir);
        var entries = new List<(BundleEntry, byte[])>();
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        var paths = new HashSet<string>(StringComparer.Ordinal);
        bool scenes = false;
        foreach (var file in files)
        {
            var fileName = Path.GetFileName(file);
            var path = fileName.ToLowerInvariant();
            // Entry paths are lower case, so "Icon.png" and "icon.png", which can coexist on a
            // case-sensitive file system, would get the same path.
            if (!paths.Add(path)) throw new InvalidDataException($"'{rel}': two files are named '{path}' once lower-cased");
            var kind = AssetDecoder.KindOf(fileName);
            var bytes = File.ReadAllBytes(file);
            string where = $"'{rel}/{fileName}'";
            string typeName = kind == AssetKind.Data ? AssetDecoder.DataTypeName(bytes) : "";
            if (kind == AssetKind.Data && typeName.Length == 0) throw new InvalidDataException($"{where}: a data asset needs a \"$type\"");
            int sceneIndex = -1;
            JsonDocument? doc = null;
            if (kind is AssetKind.Template or AssetKind.Scene or AssetKind.Material or AssetKind.SpriteSheet or AssetKind.Data or AssetKind.Shader)
            {
                // Parsing serves only checks and lookups. The bytes go into the bundle as read,
                // comments and trailing commas included, so whatever decodes them must accept
                // both.
                try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
                catch (JsonException ex) { throw new InvalidDataException($"{where}: not valid JSON ({ex.Message})"); }
            }
            // For kinds that are not parsed doc is null, which using permits. Elements are valid
            // only until the document is disposed, so all work on them stays inside this block.
            using (doc)
            {
                // A single scene is enough to set the scene flag for the whole bundle.
                if (kind == AssetKind.Scene) { scenes = true; sceneIndex = SceneAsset.ReadBuildIndex(doc!.RootElement); }
                var name = Path.GetFileNameWithoutExtension(fileName);
                entries.Add((new BundleEntry { Path = path, Name = name, Kind = kind, TypeName = typeName, SceneIndex = sceneIndex }, bytes));
                if (doc == null) continue;
                foreach (var reference in References(kind, doc.RootElement))
                    CheckReference(root, rel, where, reference, byFolder, bundleName, deps);
                if (kind == AssetKind.SpriteSheet && doc.RootElement.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Array)
                {
                    // The sheet was the last entry added, so its index is Count - 1. With the
                    // sheet at index 2, its sprites land at 3, 4 and so on, all with parent 2;
                    // adding anything between the sheet and this line would break the link.
                    int parent = entries.Count - 1;
                    var names = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var s in sprites.EnumerateArray())
                    {
                        if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var sn) || sn.ValueKind != JsonValueKind.String)
                            throw new InvalidDataException($"{where}: every sprite needs a \"name\"");
                        var sname = sn.GetString()!;
                        if (!names.Add(sname)) throw new InvalidDataException($"{where}: sprite name '{sname}' is used twice");
                        // A sprite entry only names a part of its sheet, so its payload is empty.
                        // Sprite "Sword" of a sheet file "icons.json" gets path "icons.json#sword"
                        // and keeps "Sword" as its name.
                        entries.Add((new BundleEntry { Path = path + "#" + sname.ToLowerInvariant(), Name = sname, Kind = AssetKind.Sprite, Parent = parent }, Array.Empty<byte>()));
                    }
                }
            }
        }
        var bundle = BundleFormat.Write(bundleName, rel, scenes, entries);
        return new PackedBundle(bundleName, rel, bundle, deps.ToArray());
    }

    /// <summary>
    /// Besides "$asset" values at any depth, sheets and materials name their textures as plain
    /// strings, which the walk does not see, so those are added by kind. The list may hold repeats;
    /// the caller's set of dependencies absorbs them.
    /// </summary>
    private static IEnumerable<string> References(AssetKind kind, JsonElement root)
    {
        var found = new List<string>();
        Walk(root, found);
        if (root.ValueKind == JsonValueKind.Object)
        {
            if (kind == AssetKind.SpriteSheet && root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String) found.Add(t.GetString()!);
            if (kind == AssetKind.Material && root.TryGetProperty("textures", out var ts) && ts.ValueKind == JsonValueKind.Object)
                foreach (var p in ts.EnumerateObject()) if (p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
        }
        return found;

        static void Walk(JsonElement el, List<string> into)
        {
            if (el.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in el.EnumerateObject())
                {
                    // A "$asset" whose value is not a string is treated as an ordinary property
                    // and searched further.
                    if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
                    else Walk(p.Value, into);
                }
            }
            else if (el.ValueKind == JsonValueKind.Array) foreach (var x in el.EnumerateArray()) Walk(x, into);
        }
    }

    private static void CheckReference(string root, string rel, string where, string reference, Dictionary<string, string> byFolder, string self, SortedSet<string> deps)
    {
        // An empty reference, or one starting with "#", is passed over: it is neither checked nor
        // counted as a dependency.
        if (reference.Length == 0 || reference[0] == '#') return;
        var ap = AssetPath.Parse(reference, rel);
        if (!ap.IsSafe) throw new InvalidDataException($"{where}: reference '{reference}' must be a content path without '..'");
        string folder = ap.Folder, file = ap.File;
        if (!byFolder.TryGetValue(folder, out var bundle))
            throw new InvalidDataException($"{where}: reference '{reference}' points into '{folder}', which is no bundle folder");
        var full = Path.Combine(root, folder);
        // Compared without case, in line with the lower-cased paths that entries get in the
        // bundle.
        if (!ContentFiles(full).Any(f => string.Equals(Path.GetFileName(f), file, StringComparison.OrdinalIgnoreCase)))
            throw new InvalidDataException($"{where}: reference '{reference}' names a file that does not exist");
        // References within the same bundle are checked like the others but add no dependency, so
        // a bundle never lists itself.
        if (bundle != self) deps.Add(bundle);
    }
}
