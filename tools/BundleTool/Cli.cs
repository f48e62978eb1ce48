/*
 * Turns the command line into one run of the bundle packer, the release writer, the key generator
 * or the atlas builder. Run picks a handler by the first word and hands it the remaining
 * arguments. Each handler collects its positional words, reads any options in whatever order they
 * come, checks them and then calls the classes that do the work. Handlers report bad input by
 * throwing, and Run turns the expected exceptions into a message and an exit code. No state is
 * kept between calls; everything a handler needs lives in its locals.
 */
using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.Tools.BundleTool;

public static class Cli
{
    /// <summary>
    /// Nothing ties this text to the option switches below, so a new or renamed option must be
    /// changed in both places. It is printed for help and also serves as the exception message when
    /// the positional words are wrong.
    /// </summary>
    private const string Usage =
        "usage: BundleTool pack <content-folder> <streaming-assets-folder> [--version V] [--only NAME,...] [--mini NAME,...] [--raw FOLDER]\n" +
        "                       [--scripts BUNDLE=FOLDER]... [--remote NAME,... --remote-out FOLDER] (--key PRIVATE | --unsigned)\n" +
        "  Packs every folder of the content into one bundle (its path, '/' -> '_', lower case, + .vantor3d) plus the manifest\n" +
        "  bundle \"data\", and writes data/NAME (gzip), the md5 list \"md5\" and the unpack lists into the streaming-assets folder.\n" +
        "  --scripts makes a script bundle of every .lua file under FOLDER (text assets \"name.lua\"), e.g. luaout0=content/lua/game.\n" +
        "  --remote names bundles downloaded in game (in download order): listed in the md5 list and in \"remoteablist.txt\",\n" +
        "  not shipped; their gzip files go to --remote-out as VERSION/NAME for the update host.\n" +
        "  --key signs the md5 list (md5.sig) and puts the public key into the package's build record (\"UpdatePublicKey\").\n" +
        "usage: BundleTool release <old-content|old-package> <new-content> <out-root> --old-version V --new-version V\n" +
        "       [--scripts BUNDLE=FOLDER]... [--old-scripts BUNDLE=FOLDER]... [--package-version V]\n" +
        "       [--tree updatePackage|updateWhite] [--no-patches] [--url BASE] [--burl BASE] (--key PRIVATE | --unsigned)\n" +
        "  Writes the update tree of the new content (gzip bundles, BSDIFF40 patches against the old content, the gzip\n" +
        "  md5 list) under out-root/TREE and the version reply out-root/version.json. --scripts packs script bundles as\n" +
        "  pack does; the old content takes the same unless --old-scripts is given. The old side may instead be a package\n" +
        "  folder (streaming assets: md5 list and data/), whose records and script bundles are used as they are.\n" +
        "  The md5 list is signed (md5_C.sig beside it) with the private key of --key, else of $VANTOR_UPDATE_SIGNING_KEY\n" +
        "  (its PEM text); without either the command is refused unless --unsigned is given.\n" +
        "usage: BundleTool keygen <private-key-file> <public-key-file>\n" +
        "  Makes a new ECDSA P-256 signing key pair (PEM); neither file may exist.\n" +
        "usage: BundleTool atlas <sprite-folder> <content-folder> [--name NAME]\n" +
        "  Packs the folder's PNG pictures (trimmed; optional atlas.json for borders, pivots, shader) into the atlas NAME\n" +
        "  (default: the folder's name): content ui/atlas_tp/NAME/ and its entry of ui/atlas_tp_padding/atlas_tp_padding.asset.";

    /// <summary>
    /// Returns the exit code: 0 when the command finished, 1 when it failed, 2 for help, no command
    /// or an unknown command. A wrong option inside a known command throws ArgumentException and so
    /// ends with 1, not 2.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help") { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            return args[0] switch
            {
                "pack" => Pack(args[1..]),
                "release" => ReleaseCommand(args[1..]),
                "keygen" => KeyGen(args[1..]),
                "atlas" => PackAtlas(args[1..]),
                _ => Fail($"unknown command '{args[0]}'\n{Usage}", 2),
            };
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only the message is shown, since these types stand for bad input or file trouble.
            // Other exception types pass the filter by and surface with their stack trace.
            return Fail(ex.Message, 1);
        }
    }

    /// <summary>
    /// Hands the code back so that a failure can be written as a single expression, as in the
    /// default arm of Run's switch.
    /// </summary>
    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine("BundleTool: " + message);
        return code;
    }

    private static int Pack(string[] args)
    {
        var positional = new List<string>();
        string version = "1.0.0.0";
        string? raw = null, remoteOut = null;
        // Null means the option was not given, which differs from an empty set: a null "only" is
        // what makes the later write remove stale bundles.
        HashSet<string>? only = null, mini = null;
        var remote = new List<string>();
        var scripts = new List<(string bundle, string folder)>();
        string? keyFile = null;
        bool unsigned = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: with "--version
            // 2.0 src", i goes from 0 to 1 here and the next round reads "src" at 2. The value is
            // taken as it is, even if it starts with dashes. When nothing follows, i has not moved
            // and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--key": keyFile = Next(); break;
                case "--unsigned": unsigned = true; break;
                case "--version": version = Next(); break;
                case "--only": only = Names(Next()); break;
                case "--mini": mini = Names(Next()); break;
                case "--raw": raw = Next(); break;
                // Repeated --remote options add up in the order given, which is the download
                // order; a repeated --only or --mini replaces the earlier one.
                case "--remote": remote.AddRange(NameList(Next())); break;
                case "--remote-out": remoteOut = Next(); break;
                case "--scripts": scripts.Add(ScriptSpec(Next())); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2) throw new ArgumentException(Usage);
        if (version.Contains(':') || version.Contains('\n')) throw new ArgumentException($"version '{version}' may not hold ':' or line breaks");
        // Resolved before any packing, so a run without a usable key choice stops early. A null
        // key stands for an unsigned run.
        using var key = Signing.ResolveKey("pack", keyFile, unsigned, Environment.GetEnvironmentVariable);
        var sw = Stopwatch.StartNew();
        var bundles = ContentPacker.Pack(positional[0], only, PackScripts(scripts));
        if (remoteOut != null && remote.Count == 0) throw new ArgumentException("--remote-out needs --remote NAME,...");
        // With --only, the bundles left out are missing from this run but may still belong to the
        // package, so stale ones are removed only on a full pack.
        var records = Package.Write(positional[1], bundles, version, mini, raw, removeStale: only == null, remote, remoteOut, key);
        if (key == null) Console.WriteLine("note: the md5 list is unsigned; a client whose build record holds a public key refuses it");
        // The casts make the sums run in 64 bits; an int sum would overflow past 2,147,483,647
        // bytes.
        Console.WriteLine($"packed {records.Count} bundles ({records.Sum(r => (long)r.RawSize)} bytes, {records.Sum(r => (long)r.CompressSize)} gzip) into {positional[1]} in {sw.ElapsedMilliseconds} ms");
        if (remote.Count > 0)
        {
            Console.WriteLine($"{remote.Count} remote bundles into {Path.Combine(remoteOut!, version)}");
            if (!File.Exists(Path.Combine(positional[1], Package.BuildConfigName)))
                Console.WriteLine($"note: the package has no {Package.BuildConfigName}; its build record needs \"RemoteRes\": true");
        }
        return 0;
    }

    /// <summary>
    /// Brings the old and the new side into lists of bundles in memory, then has Release write the
    /// update tree from the two. Unlike pack, it has no default version: both must be given.
    /// </summary>
    private static int ReleaseCommand(string[] args)
    {
        var positional = new List<string>();
        string? oldVersion = null, newVersion = null, packageVersion = null, url = null, burl = null;
        string tree = Release.PackageTree;
        bool patches = true;
        var scripts = new List<(string bundle, string folder)>();
        // Stays null until --old-scripts appears, so that "not given" can fall back to the scripts
        // of the new side.
        List<(string bundle, string folder)>? oldScripts = null;
        string? keyFile = null;
        bool unsigned = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--key": keyFile = Next(); break;
                case "--unsigned": unsigned = true; break;
                case "--old-version": oldVersion = Next(); break;
                case "--new-version": newVersion = Next(); break;
                case "--package-version": packageVersion = Next(); break;
                case "--tree": tree = Next(); break;
                case "--no-patches": patches = false; break;
                case "--url": url = Next(); break;
                case "--burl": burl = Next(); break;
                case "--scripts": scripts.Add(ScriptSpec(Next())); break;
                case "--old-scripts": (oldScripts ??= new()).Add(ScriptSpec(Next())); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 3 || oldVersion == null || newVersion == null) throw new ArgumentException(Usage);
        using var key = Signing.ResolveKey("release", keyFile, unsigned, Environment.GetEnvironmentVariable);
        var sw = Stopwatch.StartNew();
        // Unsigned is derived from the key, so the two cannot disagree. Without --url or --burl
        // the tokens defined by Release take the place of the base addresses.
        var opts = new ReleaseOptions(oldVersion, newVersion)
        {
            PackageVersion = packageVersion, Tree = tree, Patches = patches,
            MainBase = url ?? Release.MainToken, BackupBase = burl ?? Release.BackupToken,
            SigningKey = key, Unsigned = key == null,
        };
        IReadOnlyList<ReleaseBase> oldSide;
        if (Release.IsPackage(positional[0]))
        {
            // The script bundles already lie in the package, so packing others for the old side
            // would contradict it.
            if (oldScripts != null) throw new ArgumentException("--old-scripts is for old content folders; a package holds its script bundles");
            oldSide = Release.ReadPackage(positional[0]);
        }
        else
        {
            var packed = ContentPacker.Pack(positional[0], null, PackScripts(oldScripts ?? scripts));
            // The hash must be made the same way as the Md5 of the written records, or the count
            // of changed bundles below would be wrong.
            oldSide = packed.Select(b => new ReleaseBase(b.Name, Package.Md5Unpadded(b.Bytes), oldVersion, b.Bytes)).ToList();
        }
        var newSide = ContentPacker.Pack(positional[1], null, PackScripts(scripts));
        Release.CheckInputs(oldSide, newSide);
        var records = Release.Write(positional[2], oldSide, newSide, opts);
        var was = oldSide.ToDictionary(b => b.Name, b => b.Md5, StringComparer.Ordinal);
        // A bundle counts as changed if the old side lacks it or has another hash. With old A=1,
        // B=2 and new A=1, B=3, C=4 the result is 2 (B and C). Bundles found only on the old side
        // are not counted.
        int changed = records.Count(r => !was.TryGetValue(r.FileName, out var md5) || md5 != r.Md5), patched = records.Count(r => r.PatchSize > 0);
        Console.WriteLine($"release {newVersion}: {records.Count} bundles, {changed} changed ({patched} as patches) into {positional[2]} in {sw.ElapsedMilliseconds} ms" +
            (key == null ? " (unsigned)" : ""));
        return 0;
    }

    /// <summary>
    /// Takes exactly two paths and no options; a word starting with "--" is refused instead of
    /// becoming a file name. The returned public key is printed as the entry to paste into the
    /// build record.
    /// </summary>
    private static int KeyGen(string[] args)
    {
        if (args.Length != 2 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal))) throw new ArgumentException(Usage);
        string pub = Signing.KeyGen(args[0], args[1]);
        Console.WriteLine($"signing key pair: private {args[0]}, public {args[1]}");
        Console.WriteLine($"build record: \"UpdatePublicKey\": \"{pub}\"");
        return 0;
    }

    /// <summary>
    /// Reads the folder, packs the pictures and writes the atlas. The same options object goes
    /// through all three steps: Pack uses its gap and size limit, Write its pixels per unit and
    /// shader.
    /// </summary>
    private static int PackAtlas(string[] args)
    {
        var positional = new List<string>();
        string? name = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--name") { name = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--name needs a value"); continue; }
            if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
            positional.Add(args[i]);
        }
        if (positional.Count != 2) throw new ArgumentException(Usage);
        // The full path turns "." into a real folder name, and the trailing separator must go
        // because GetFileName of "art/icons/" is empty; this way it gives "icons".
        // AtlasBuilder.Write refuses a name holding a dot, so a folder such as "icons.v2" needs
        // --name.
        name ??= Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(positional[0])));
        var (sources, options) = AtlasBuilder.ReadFolder(positional[0]);
        var atlas = AtlasBuilder.Pack(sources, options);
        AtlasBuilder.Write(positional[1], name, atlas, options);
        Console.WriteLine($"atlas {name}: {atlas.Sprites.Count} sprites in {atlas.Texture.Width} × {atlas.Texture.Height}");
        return 0;
    }

    /// <summary>"BUNDLE=FOLDER" of --scripts.</summary>
    private static (string bundle, string folder) ScriptSpec(string spec)
    {
        // Splits at the first '=', so the folder may hold more of them: "a=b=c" gives "a" and
        // "b=c". An index of -1 (no '=') or 0 (no bundle) is refused, as is an '=' at the very end
        // (no folder).
        int eq = spec.IndexOf('=');
        if (eq <= 0 || eq == spec.Length - 1) throw new ArgumentException($"--scripts wants BUNDLE=FOLDER, not '{spec}'");
        return (spec[..eq], spec[(eq + 1)..]);
    }

    /// <summary>The script bundles of --scripts; each script must compile.</summary>
    private static List<PackedBundle> PackScripts(IEnumerable<(string bundle, string folder)> scripts) =>
        scripts.Select(x => ContentPacker.PackScripts(x.bundle, x.folder)).ToList();

    /// <summary>
    /// Names match by exact case and repeats collapse. A list without names gives an empty set, not
    /// null, so the option still counts as given.
    /// </summary>
    private static HashSet<string> Names(string list) => new(NameList(list), StringComparer.Ordinal);

    /// <summary>Bundle names of a comma-separated list, in order; each must be a plain bundle file name.</summary>
    private static List<string> NameList(string list)
    {
        var names = new List<string>();
        // Blanks around names and empty items are dropped, so "a, b,,c" gives a, b, c. Repeats are
        // kept.
        foreach (var n in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            BundleNames.Validate(n);
            names.Add(n);
        }
        return names;
    }
}
