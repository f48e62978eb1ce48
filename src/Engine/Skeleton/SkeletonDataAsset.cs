namespace Vantor.Engine;

/// <summary>
/// A skeleton as a bundle asset (".asset" with "$type": "Vantor.Engine.SkeletonDataAsset"): the
/// skeleton JSON as a text asset and its atlas as a sprite sheet, both asset references. The
/// skeleton is read on first use and kept; renderers that name this asset share it.
/// </summary>
public sealed class SkeletonDataAsset : DataAsset
{
    /// <summary>The skeleton file (docs/skeleton-format.md), e.g. {"$asset": "./knight.skel.json"}.</summary>
    public TextAsset? skeletonJSON;
    /// <summary>The sprite sheet whose sprites the attachments name as regions.</summary>
    public SpriteSheet? atlas;

    private SkeletonData? m_data;

    /// <summary>
    /// The skeleton, read once. A missing reference or a fault in the file is an
    /// <see cref="InvalidDataException"/> naming this asset; it is raised again on the next call.
    /// </summary>
    public SkeletonData GetSkeletonData()
    {
        if (m_data != null) return m_data;
        if (skeletonJSON == null) throw new InvalidDataException($"skeleton data asset '{Name}': no skeleton JSON (skeletonJSON is not set or its asset did not load)");
        if (atlas == null) throw new InvalidDataException($"skeleton data asset '{Name}': no atlas (atlas is not set or its sprite sheet did not load)");
        string name = skeletonJSON.Name;
        int dot = name.IndexOf('.');
        try { m_data = SkeletonData.FromJson(skeletonJSON.Text, atlas, dot > 0 ? name[..dot] : name); }
        catch (InvalidDataException e) { throw new InvalidDataException($"skeleton data asset '{Name}': {e.Message}", e); }
        return m_data;
    }

    /// <summary>
    /// The skeleton of <paramref name="asset"/> for a renderer on <paramref name="owner"/>, or null
    /// with the error logged (the renderer then draws nothing).
    /// </summary>
    internal static SkeletonData? Resolve(SkeletonDataAsset asset, SceneObject owner)
    {
        try { return asset.GetSkeletonData(); }
        catch (InvalidDataException e)
        {
            EngineLog.LogError($"{owner.Name}: {e.Message}");
            return null;
        }
    }
}
