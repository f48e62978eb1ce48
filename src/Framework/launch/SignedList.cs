using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor;

/// <summary>
/// The one check of an md5 list's signature before any of its records is trusted: the
/// packaged list before the first-run unpack, a downloaded list before anything of its update is
/// fetched, patched or unpacked. Everything else that reads records (the diff, the in-game remote
/// download, the bundle loader's md5 checks) reads "data"/md5, which only ever receives a list
/// that passed here.
/// </summary>
public static class SignedList
{
    /// <summary>The key in force: the build record's <see cref="ConfigData.UpdatePublicKey"/>.</summary>
    public static string PublicKey => ConfigData.Current.UpdatePublicKey ?? "";

    /// <summary>True when the build record holds a key, so lists must come with a signature.</summary>
    public static bool Required => PublicKey.Trim().Length > 0;

    /// <summary>
    /// Checks <paramref name="list"/> (its exact bytes) against the content of its signature
    /// file, null when there is none. Null when the list may be used; otherwise the reason, which
    /// has already been logged as an error naming <paramref name="what"/>. A build without a key
    /// takes any list, logging that it is not verified.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> list, byte[]? signature, string what)
    {
        if (!Required)
        {
            Debugger.LogError("md5 list not verified, the build record holds no UpdatePublicKey: {0}", what);
            return null;
        }
        string? error = signature == null ? "the signature (" + ListSignature.Suffix + ") is missing" : ListSignature.Verify(list, signature, PublicKey);
        if (error != null) Debugger.LogError("md5 list refused, {0}: {1}", error, what);
        return error;
    }
}
