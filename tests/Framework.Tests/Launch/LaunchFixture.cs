/*
 * Does all its work in the constructor, where each step feeds the next: script sources are written
 * before the pack command reads them, the server tree before UpdateService serves it, and the
 * service starts before the package's configuration is written, because that file carries its
 * URLs. The static Application settings are pointed at the result last. Dispose ends the service.
 */
using Vantor.Engine;
using Vantor.Tools.BundleTool;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

/// <summary>
/// What a player's first start needs beside the data folder <paramref name="data"/>: a package packed
/// by BundleTool (the built-in views and texts, the binding, game and language script bundles, a
/// build record pointing at the loopback version service) and DevServer's version service on
/// loopback. The package becomes the application's package folder.
/// </summary>
internal sealed class LaunchFixture : IDisposable
{
    public const string Version = "1.0.0.3";

    public UpdateService Service { get; }
    public string Package { get; }

    /// <summary>
    /// The data path serves only as a prefix: "x" yields the siblings "x-pkg", "x-src" and
    /// "x-server", so nothing is written into the data folder itself.
    /// </summary>
    public LaunchFixture(string data, string mainLua)
    {
        Package = data + "-pkg";
        string sources = data + "-src";
        string builtIn = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        foreach (var folder in new[] { "ui", "language" })
            FileHelper.CopyDirectory(Path.Combine(builtIn, folder), Path.Combine(Package, folder), "", null);
        Write(Path.Combine(sources, "bind"), new() { ["bootstrap.lua"] = ScriptHostFixture.Bootstrap() });
        Write(Path.Combine(sources, "game"), new() { ["main.lua"] = mainLua });
        Write(Path.Combine(sources, "lang_en"), new() { ["lang_text.lua"] = "return { hello = 'hello' }" });
        // Pack takes this folder as its content source, and it stays empty: the package gets its
        // scripts from the --scripts arguments.
        Directory.CreateDirectory(Path.Combine(sources, "content"));
        Assert.Equal(0, Cli.Run(new[]
        {
            "pack", Path.Combine(sources, "content"), Package, "--version", Version, "--key", DevSigningKey.PrivatePath,
            "--scripts", "bindout0=" + Path.Combine(sources, "bind"),
            "--scripts", "luaout0=" + Path.Combine(sources, "game"),
            "--scripts", "luaout0lan_en=" + Path.Combine(sources, "lang_en"),
        }));
        string tree = data + "-server";
        var served = new[] { new PackedBundle("b0.vantor3d", "b0.vantor3d", new byte[] { 1, 2, 3 }, Array.Empty<string>()) };
        // The release has the same version as the package and is signed with the key pair whose
        // public half goes into the configuration below.
        using (var key = DevSigningKey.Load())
            Release.Write(tree, served, served, new ReleaseOptions(Version, Version) { PackageVersion = Version, SigningKey = key });
        Service = new UpdateService(tree);
        // With two dollar signs, single braces are plain JSON and only double braces insert
        // values.
        File.WriteAllText(Path.Combine(Package, ConfigData.FILE_NAME), $$"""
            { "Version": "{{Version}}", "BuildNo": 2, "CheckUpdate": true, "HaveExpansion": true, "Release": "TEST", "Language": "English",
              "UpdatePublicKey": "{{DevSigningKey.PublicKey}}",
              "Services": { "TestVersionHost": "{{Service.Main.Url}}", "TestVersionHostBak": "{{Service.Backup.Url}}" } }
            """);
        Application.StreamingAssetsPath = Package;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose() => Service.Dispose();

    private static void Write(string folder, Dictionary<string, string> files)
    {
        foreach (var (name, text) in files)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, name), text);
        }
    }
}
