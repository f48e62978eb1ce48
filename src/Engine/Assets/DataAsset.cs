namespace Vantor.Engine;

/// <summary>
/// Base of data assets: plain data read from JSON into a declared subclass. The JSON names the
/// type under "$type" and gives the stored members (see <see cref="SerializeFieldAttribute"/>).
/// </summary>
public class DataAsset : Asset
{
    /// <summary>Makes an empty instance of a data-asset type, as the loader does before filling it.</summary>
    public static T Create<T>() where T : DataAsset, new() => new();
}
