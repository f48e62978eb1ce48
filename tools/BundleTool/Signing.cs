using System.Security.Cryptography;
using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor.Tools.BundleTool;

/// <summary>
/// How the tool signs md5 lists: every list it writes goes through <see cref="WriteList"/>, which
/// writes the list and, with a key, its detached signature (<see cref="ListSignature"/>) over the
/// list's exact bytes; without one a stale signature of an earlier run is removed.
/// </summary>
public static class Signing
{
    /// <summary>
    /// The signing key of a command: the PEM file of --key, else the PEM text of the environment
    /// variable <see cref="ListSignature.PrivateKeyVariable"/>. Null only when the command said
    /// --unsigned (a key given as well is an error); with neither the command is refused.
    /// </summary>
    public static ECDsa? ResolveKey(string command, string? keyFile, bool unsigned, Func<string, string?> environment)
    {
        string? env = environment(ListSignature.PrivateKeyVariable);
        if (unsigned)
        {
            if (keyFile != null) throw new ArgumentException($"{command}: --unsigned and --key exclude each other");
            return null;
        }
        if (keyFile != null)
        {
            if (!File.Exists(keyFile)) throw new ArgumentException($"{command}: the key file {keyFile} does not exist");
            return ListSignature.ReadPrivateKey(File.ReadAllText(keyFile), keyFile);
        }
        if (!string.IsNullOrWhiteSpace(env)) return ListSignature.ReadPrivateKey(env, ListSignature.PrivateKeyVariable);
        throw new ArgumentException($"{command} signs its md5 list: give the private key with --key FILE or {ListSignature.PrivateKeyVariable}, " +
            "or say --unsigned (clients whose build record holds a public key refuse an unsigned list)");
    }

    /// <summary>Writes an md5 list (through a temporary name) and its signature beside it; with no key, removes any signature there.</summary>
    public static void WriteList(string path, byte[] list, ECDsa? key)
    {
        string sig = path + ListSignature.Suffix;
        // The old signature goes first: a kill between the two writes leaves a list without one, never a mismatched pair that looks signed.
        if (File.Exists(sig)) File.Delete(sig);
        AtomicFile.WriteAllBytes(path, list);
        if (key != null) AtomicFile.WriteAllBytes(sig, ListSignature.Sign(list, key));
    }

    /// <summary>Writes a new key pair: the private key (PKCS#8 PEM, readable by the owner only) and the public key (PEM). Neither file may exist.</summary>
    public static string KeyGen(string privatePath, string publicPath)
    {
        foreach (var p in new[] { privatePath, publicPath })
            if (File.Exists(p)) throw new ArgumentException($"{p} exists; keygen never overwrites a key");
        var (priv, pub) = ListSignature.NewKeyPair();
        AtomicFile.WriteAllText(privatePath, priv);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        AtomicFile.WriteAllText(publicPath, pub + "\n");
        using var key = ListSignature.ReadPrivateKey(priv, privatePath);
        return ListSignature.PublicKeyText(key);
    }
}
