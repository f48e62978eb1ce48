/*
 * Runs BundleTool as a separate process and checks exit codes, messages and the files left behind.
 * The constructor builds a small content folder and has keygen make a key pair, so keygen must
 * work before the other checks mean anything. Command supplies the arguments for pack or release,
 * Tool runs them, and ListOf finds the md5 list whose signature file is then looked for. The state
 * shared by the helpers is the temporary folder under m_root, which Dispose deletes.
 */
using Vantor.Engine.Patch;

namespace Vantor.Engine.Tests;

/// <summary>
/// BundleTool's signing as a team runs it (the tool as a process): keygen makes a pair, pack and
/// release sign the md5 list they write with a key from a file or the environment, and refuse to
/// write anything without one unless told --unsigned.
/// </summary>
public sealed class BundleToolSigningTests : IDisposable
{
    private readonly string m_root = Fixtures.TempDir("signing");
    private readonly string m_content, m_key, m_pub;

    /// <summary>
    /// xUnit makes a new instance for each test case, so a test may overwrite or add files under
    /// m_root without disturbing another one.
    /// </summary>
    public BundleToolSigningTests()
    {
        m_content = Path.Combine(m_root, "content");
        Fixtures.Write(m_content, "ui/home/title.txt", "Home");
        m_key = Path.Combine(m_root, "keys", "team.key");
        m_pub = Path.Combine(m_root, "keys", "team.pub");
        Directory.CreateDirectory(Path.GetDirectoryName(m_key)!);
        var (code, output) = Tool(null, "keygen", m_key, m_pub);
        Assert.True(code == 0, output);
    }

    public void Dispose() => Directory.Delete(m_root, true);

    /// <summary>
    /// envKey is the text of the private key, not a path to it; runs that should find no key in the
    /// environment pass null.
    /// </summary>
    private static (int Code, string Output) Tool(string? envKey, params string[] args) => BundleToolProcess.Run(envKey, args);

    /// <summary>
    /// Gives the public key in the text form ListSignature writes, which is what Verify and the
    /// build record are compared with, rather than the PEM text in the file. An unreadable file
    /// ends the test with the reader's own reason.
    /// </summary>
    private string PublicKey()
    {
        using var key = ListSignature.ReadPublicKey(File.ReadAllText(m_pub), out string? error) ?? throw new InvalidOperationException(error);
        return ListSignature.PublicKeyText(key);
    }

    [Fact]
    public void KeygenMakesAPairOnlyItsOwnerReadsAndNeverOverwritesOne()
    {
        Assert.Contains("BEGIN PRIVATE KEY", File.ReadAllText(m_key));
        Assert.Contains("BEGIN PUBLIC KEY", File.ReadAllText(m_pub));
        // Unix file modes do not exist on Windows, so owner-only read and write is checked
        // elsewhere only.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(m_key));
        string before = File.ReadAllText(m_key);
        // The private key path is taken but the public one is new, so the missing other.pub shows
        // that the refusal comes before either half is written.
        var (code, output) = Tool(null, "keygen", m_key, Path.Combine(m_root, "other.pub"));
        Assert.Equal(1, code);
        Assert.Contains("never overwrites", output);
        Assert.Equal(before, File.ReadAllText(m_key));
        Assert.False(File.Exists(Path.Combine(m_root, "other.pub")));
    }

    public static TheoryData<string> Commands => new() { "pack", "release" };

    /// <summary>
    /// Release gets the same folder as old and new content: these tests look at the signing of the
    /// list, not at what changed between versions.
    /// </summary>
    private string[] Command(string command, string output) => command == "pack"
        ? new[] { "pack", m_content, output, "--version", "1.0.0.0" }
        : new[] { "release", m_content, m_content, output, "--old-version", "1.0.0.0", "--new-version", "1.0.0.1" };

    /// <summary>The md5 list the command wrote: the package's "md5", or the release's gzip "md5_0".</summary>
    private static string ListOf(string command, string output) =>
        command == "pack" ? Path.Combine(output, "md5") : Path.Combine(output, "updatePackage", "1.0.0.1", "md5_0");

    [Theory]
    [MemberData(nameof(Commands))]
    public void WithoutAKeyTheCommandIsRefusedBeforeItWritesAnythingUnlessToldUnsigned(string command)
    {
        string output = Path.Combine(m_root, "out");
        var (code, text) = Tool(null, Command(command, output));
        Assert.Equal(1, code);
        Assert.Contains("--key FILE or " + ListSignature.PrivateKeyVariable, text);
        Assert.Contains("--unsigned", text);
        // The test never creates this folder itself, so its absence proves the tool stopped before
        // making its output.
        Assert.False(Directory.Exists(output));

        (code, text) = Tool(null, Command(command, output).Append("--unsigned").ToArray());
        Assert.True(code == 0, text);
        Assert.True(File.Exists(ListOf(command, output)));
        Assert.False(File.Exists(ListOf(command, output) + ListSignature.Suffix));
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void TheListIsSignedWithTheKeyOfTheFileOrOfTheEnvironment(string command)
    {
        foreach (var from in new[] { "file", "environment" })
        {
            string output = Path.Combine(m_root, "out-" + from);
            var (code, text) = from == "file"
                ? Tool(null, Command(command, output).Concat(new[] { "--key", m_key }).ToArray())
                : Tool(File.ReadAllText(m_key), Command(command, output));
            Assert.True(code == 0, text);
            string list = ListOf(command, output);
            // Verify answers null when the signature holds for the exact bytes of the list. For
            // release those are the gzip bytes of md5_0, not the text inside.
            Assert.Null(ListSignature.Verify(File.ReadAllBytes(list), File.ReadAllBytes(list + ListSignature.Suffix), PublicKey()));
            // An unsigned run over the same output leaves no signature that no longer belongs to the list.
            (code, text) = Tool(null, Command(command, output).Append("--unsigned").ToArray());
            Assert.True(code == 0, text);
            Assert.False(File.Exists(list + ListSignature.Suffix));
        }
    }

    [Fact]
    public void PackPutsThePublicKeyIntoThePackagesBuildRecordAndKeepsItsOtherMembers()
    {
        string output = Path.Combine(m_root, "pkg");
        // The record exists before the pack, so CheckUpdate surviving shows that the key is merged
        // into the file instead of replacing it.
        Fixtures.Write(output, "buildconfig.json", "{ \"Version\": \"1.0.0.0\", \"CheckUpdate\": true }");
        var (code, text) = Tool(null, Command("pack", output).Concat(new[] { "--key", m_key }).ToArray());
        Assert.True(code == 0, text);
        var record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(output, "buildconfig.json")))!;
        Assert.Equal(PublicKey(), (string?)record["UpdatePublicKey"]);
        Assert.True((bool)record["CheckUpdate"]!);
    }

    [Fact]
    public void AKeyThatIsNotAPrivateP256KeyIsRefused()
    {
        string output = Path.Combine(m_root, "out");
        // The first file is well-formed PEM but holds the public half, the second is no key at
        // all. Both rounds can share one output path because a refused run leaves it absent.
        foreach (var (file, text) in new[] { ("public.pem", File.ReadAllText(m_pub)), ("garbage.pem", "not a key") })
        {
            string path = Path.Combine(m_root, file);
            File.WriteAllText(path, text);
            var (code, message) = Tool(null, Command("release", output).Concat(new[] { "--key", path }).ToArray());
            Assert.Equal(1, code);
            Assert.Contains(path, message);
            Assert.False(Directory.Exists(output));
        }
    }
}
