/*
 * Groups sprites cut from one texture and finds them by exact, case-sensitive name; the
 * constructor does the checking, the indexing and the taking of ownership in one pass.
 */
namespace Vantor.Engine;

/// <summary>Named sprites over one texture (an atlas). The sprites belong to the sheet and are destroyed with it.</summary>
public sealed class SpriteSheet : Asset
{
    private readonly Sprite[] m_sprites;
    private readonly Dictionary<string, Sprite> m_byName;

    public SpriteSheet(string name, Texture2D texture, IEnumerable<Sprite> sprites) : base(name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        // Copied first, so a lazy sequence runs only once and later changes to the caller's
        // collection do not reach the sheet.
        m_sprites = sprites.ToArray();
        m_byName = new Dictionary<string, Sprite>(m_sprites.Length, StringComparer.Ordinal);
        foreach (var s in m_sprites)
        {
            if (!ReferenceEquals(s.Texture, texture)) throw new ArgumentException($"sprite '{s.Name}' is not over the sheet's texture");
            if (!m_byName.TryAdd(s.Name, s)) throw new ArgumentException($"sprite sheet '{name}': sprite name '{s.Name}' is used twice");
            AddSubAsset(s);
        }
    }

    public Texture2D Texture { get; }
    public IReadOnlyList<Sprite> Sprites => m_sprites;
    /// <summary>
    /// Gives null for an unknown name.
    /// </summary>
    public Sprite? GetSprite(string name) => m_byName.TryGetValue(name, out var s) ? s : null;
}
