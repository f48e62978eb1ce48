using Vantor.Engine;

namespace Vantor;

/// <summary>
/// One loaded atlas: its material, its sprites (by name once <see cref="InitMap"/> ran) and the
/// user records of the images that show one of its sprites. The atlas template carries one in
/// its <see cref="AtlasHierarchy"/>.
/// </summary>
[Serializable]
public class AtlasData
{
    /// <summary>Which image shows which sprite of the atlas.</summary>
    public struct SpriteUser
    {
        public string name;
        public VxImage user;
    }

    public Material? material;
    public List<Sprite> sprites = new();
    private Dictionary<string, Sprite>? m_spriteMap;
    private List<SpriteUser>? m_spriteUsers;
    private int m_referenceCount;

    public int ReferenceCount { get => m_referenceCount; set => m_referenceCount = value; }
    public string AtlasName { get; set; } = "";

    /// <summary>The user records (none until the first image shows a sprite).</summary>
    public IReadOnlyList<SpriteUser>? SpriteUsers => m_spriteUsers;

    /// <summary>Builds the name map once; a repeated name is an error and the first sprite keeps it.</summary>
    public void InitMap()
    {
        if (m_spriteMap != null) return;
        m_spriteMap = new Dictionary<string, Sprite>(sprites.Count, StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (s == null) continue;
            if (!m_spriteMap.TryAdd(s.Name, s)) Debugger.LogError("图集{0}中有重复的图片名字:{1}", AtlasName, s.Name);
        }
    }

    public int SpriteCount { get { InitMap(); return m_spriteMap!.Count; } }
    public IEnumerable<string> SpriteNames { get { InitMap(); return m_spriteMap!.Keys; } }

    /// <summary>The sprite of that name, or nothing.</summary>
    public Sprite? GetSpriteData(string name)
    {
        InitMap();
        return name != null && m_spriteMap!.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>As <see cref="GetSpriteData"/>; a found sprite adds one reference.</summary>
    public Sprite? GetSprite(string name)
    {
        var s = GetSpriteData(name);
        if (s != null) m_referenceCount++;
        return s;
    }

    /// <summary>Shows the sprite of that name on the image; without one the image's sprite and material are cleared.</summary>
    public void SetToImage(VxImage image, string name)
    {
        var s = GetSpriteData(name);
        if (s != null) { SetImage(image, this, s); return; }
        image.Sprite = null;
        image.material = null!;
    }

    public void SetImage(VxImage image, AtlasData atlas, Sprite sprite)
    {
        image.Sprite = sprite;
        image.m_SpriteName = sprite.Name;
        image.material = atlas.material!;
        (m_spriteUsers ??= new()).Add(new SpriteUser { name = sprite.Name, user = image });
    }

    /// <summary>Removes every user record of that sprite name and image.</summary>
    public void RemoveFromImage(VxImage image, string name)
    {
        m_spriteUsers?.RemoveAll(u => ReferenceEquals(u.user, image) && u.name == name);
    }

    /// <summary>True when no image that still exists uses the atlas; the records of destroyed images are dropped on the way.</summary>
    public bool CheckCanUnload()
    {
        if (m_spriteUsers == null) return true;
        m_spriteUsers.RemoveAll(u => u.user == null);
        return m_spriteUsers.Count == 0;
    }

    public void Dispose() => m_spriteMap = null;
}

/// <summary>The root component of an atlas template: the atlas it carries.</summary>
public class AtlasHierarchy : Component
{
    public AtlasData? atlas;

    /// <summary>A new atlas record of a copy of the sprite list and the material (for the build tool).</summary>
    public void SetAtlasData(List<Sprite> sprites, Material material) =>
        atlas = new AtlasData { sprites = new List<Sprite>(sprites), material = material };

    public List<string> GetSpriteDataName() => atlas?.sprites.Where(s => s != null).Select(s => s.Name).ToList() ?? new List<string>();
}

/// <summary>Counts one atlas reference per image; moves it when an image changes atlas, drops all when destroyed.</summary>
public class AtlasReference : Behaviour
{
    private readonly Dictionary<VxImage, AtlasData> m_refences = new();

    public int Count => m_refences.Count;

    public void AddRef(VxImage image, AtlasData atlas)
    {
        if (m_refences.TryGetValue(image, out var old)) old.ReferenceCount--;
        m_refences[image] = atlas;
        atlas.ReferenceCount++;
    }

    protected override void OnDestroy()
    {
        foreach (var a in m_refences.Values) a.ReferenceCount--;
        m_refences.Clear();
    }
}

/// <summary>Per-atlas alpha scales.</summary>
public static class AtlasConfig
{
    private static Dictionary<string, int>? s_scales;

    public static Dictionary<string, int> AtlasAphlaScale => s_scales ??= new Dictionary<string, int>(StringComparer.Ordinal) { ["alliance_n_flag"] = 2 };

    public static int GetAtlasAphlaScale(string atlasName) => atlasName != null && AtlasAphlaScale.TryGetValue(atlasName, out int v) ? v : 1;
}
