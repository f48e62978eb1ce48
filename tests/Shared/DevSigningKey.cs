using System.Security.Cryptography;
using Vantor.Engine.Patch;

// Linked into both test projects, so it takes the namespace of the one compiling it.
#if ENGINE_TESTS
namespace Vantor.Engine.Tests;
#else
namespace Vantor.Tests;
#endif

/// <summary>The sample's development signing key pair (content/keys), as the tools and the build record use it.</summary>
internal static class DevSigningKey
{
    private static readonly string s_repo = FindRepo();

    /// <summary>The private key's PEM file, for BundleTool's --key.</summary>
    public static string PrivatePath => Path.Combine(s_repo, "content", "keys", "dev-update-signing.key");
    public static string PublicPath => Path.Combine(s_repo, "content", "keys", "dev-update-signing.pub");

    /// <summary>The public key as a build record holds it ("UpdatePublicKey").</summary>
    public static readonly string PublicKey = ReadPublic();

    /// <summary>A fresh instance of the private key (the caller disposes it).</summary>
    public static ECDsa Load() => ListSignature.ReadPrivateKey(File.ReadAllText(PrivatePath), PrivatePath);

    private static string ReadPublic()
    {
        using var key = ListSignature.ReadPublicKey(File.ReadAllText(PublicPath), out string? error) ?? throw new InvalidOperationException(error);
        return ListSignature.PublicKeyText(key);
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Vantor.slnx) is not above " + AppContext.BaseDirectory);
    }
}
