namespace Vantor;

/// <summary>
/// One record of the md5 list of bundles: eight fields in line order. A new record has version
/// "new" (resource number 0) and no patch.
/// </summary>
public class ABFileInfo
{
    /// <summary>Bundle file name under the persistent "data" folder; the record's key.</summary>
    public string filename = "";
    /// <summary>MD5 of the unpacked bundle file, lower-case hex without leading zeros per byte.</summary>
    public string md5 = "";
    /// <summary>Bytes of the unpacked bundle file.</summary>
    public long rawSize;
    /// <summary>Bytes of the gzip file shipped or downloaded.</summary>
    public long compressSize;
    /// <summary>Dotted version; its last number is the bundle's resource number.</summary>
    public string version = "new";
    /// <summary>Dotted version of the base a patch applies to; empty without a patch.</summary>
    public string PatchBaseVer = "";
    /// <summary>Bytes of the gzip base bundle.</summary>
    public long PatchBaseSize;
    /// <summary>Bytes of the bsdiff patch; 0 means no patch.</summary>
    public long PatchSize;

    public ABFileInfo() { }

    /// <summary>Copies the eight fields of another record.</summary>
    public ABFileInfo(ABFileInfo other)
    {
        filename = other.filename;
        md5 = other.md5;
        rawSize = other.rawSize;
        compressSize = other.compressSize;
        version = other.version;
        PatchBaseVer = other.PatchBaseVer;
        PatchBaseSize = other.PatchBaseSize;
        PatchSize = other.PatchSize;
    }

    /// <summary>The bundle is delivered as a base plus a bsdiff patch.</summary>
    public bool HavePatch() => PatchSize > 0;

    /// <summary>
    /// Whether <paramref name="text"/> is a version as the update host names its folders: one to
    /// four groups of decimal digits joined by "." (the version fields go into download URLs, so
    /// nothing else may pass).
    /// </summary>
    public static bool IsVersionForm(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        int groups = 1, digits = 0;
        foreach (char c in text)
        {
            if (c == '.')
            {
                if (digits == 0 || ++groups > 4) return false;
                digits = 0;
            }
            else if (c is >= '0' and <= '9') { if (++digits > 9) return false; }
            else return false;
        }
        return digits > 0;
    }

    /// <summary>The record's version (and its patch base's, for a patched bundle) in the version form; throws <see cref="InvalidDataException"/> naming the field otherwise.</summary>
    public void CheckVersionFields()
    {
        if (!IsVersionForm(version))
            throw new InvalidDataException($"md5 record {filename}: version '{version}' is not a version");
        if (HavePatch() && !IsVersionForm(PatchBaseVer))
            throw new InvalidDataException($"md5 record {filename}: PatchBaseVer '{PatchBaseVer}' is not a version");
    }
}

/// <summary>A record as the bundle-list manager keeps it, with the facts worked out at load.</summary>
public class ABFileRTInfo : ABFileInfo
{
    /// <summary>The bundle is in the remote list: not shipped, downloaded in game.</summary>
    public bool IsRemoteAB;
    /// <summary>Last number of <see cref="ABFileInfo.version"/>.</summary>
    public int UpdateVer;
    /// <summary>Last number of <see cref="ABFileInfo.PatchBaseVer"/>.</summary>
    public int UpdVerOfBase;

    public ABFileRTInfo() { }
    public ABFileRTInfo(ABFileInfo other) : base(other) { }
}

/// <summary>Load state of the md5 list.</summary>
public enum InitSate
{
    None = 0,
    Initing = 1,
    Done = 2,
}
