namespace Vantor.Engine;

/// <summary>
/// Base of every loadable asset (texts, textures, sprites, materials, fonts, clips, templates...).
/// An asset has a name and a destroyed state; destroying it destroys the sub-assets it owns
/// (a sprite sheet's sprites, a texture made for a font, ...).
/// </summary>
public abstract class Asset : EngineObject
{
    private List<Asset>? m_subAssets;

    protected Asset() { }
    protected Asset(string name) { Name = name ?? ""; }

    /// <summary>The assets owned by this one; they are destroyed with it.</summary>
    public IReadOnlyList<Asset> SubAssets => (IReadOnlyList<Asset>?)m_subAssets ?? Array.Empty<Asset>();

    /// <summary>
    /// Where the asset came from, as templates refer to it: the content path ("ui/common/icons.png",
    /// "ui/common/icons.sheet#ok") for assets loaded from bundles; null for assets made in code.
    /// </summary>
    public string? ContentPath { get; internal set; }

    /// <summary>The asset this one belongs to, when it is a sub-asset.</summary>
    public Asset? Owner { get; private set; }

    /// <summary>Makes <paramref name="sub"/> owned by this asset: it is destroyed when this one is.</summary>
    public void AddSubAsset(Asset sub)
    {
        ArgumentNullException.ThrowIfNull(sub);
        if (ReferenceEquals(sub, this)) throw new ArgumentException("an asset cannot own itself", nameof(sub));
        if (sub.Owner != null && !ReferenceEquals(sub.Owner, this))
            throw new InvalidOperationException($"asset '{sub.Name}' already belongs to '{sub.Owner.Name}'");
        if (sub.Owner != null) return;
        sub.Owner = this;
        (m_subAssets ??= new List<Asset>()).Add(sub);
    }

    protected internal sealed override void OnObjectDestroyed()
    {
        if (m_subAssets != null)
        {
            foreach (var s in m_subAssets) DestroyImmediate(s);
            m_subAssets = null;
        }
        ReleaseResources();
    }

    /// <summary>Frees what the asset holds (GPU objects, large buffers). Called once, when destroyed.</summary>
    protected virtual void ReleaseResources() { }
}
