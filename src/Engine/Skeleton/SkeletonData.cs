namespace Vantor.Engine;

/// <summary>A bone of the setup pose: local placement relative to its parent (pixels, degrees).</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent) { Index = index; Name = name; Parent = parent; }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float Length { get; internal set; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
}

/// <summary>A slot of the setup pose: where an attachment is drawn, on which bone, in draw order.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone) { Index = index; Name = name; Bone = bone; }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; internal set; } = Color.white;
    /// <summary>The attachment shown in the setup pose, or null.</summary>
    public string? AttachmentName { get; internal set; }
}

/// <summary>
/// A textured quad on a slot: an atlas region placed in the bone's space (centre, rotation,
/// scale, size in pixels). Its four corners in bone space are computed once.
/// </summary>
public sealed class RegionAttachment
{
    internal RegionAttachment(string name, Sprite region) { Name = name; Region = region; }

    public string Name { get; }
    public Sprite Region { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public Color Color { get; internal set; } = Color.white;

    /// <summary>Corners in bone space: bottom left, top left, top right, bottom right (x, y pairs).</summary>
    internal readonly float[] Offsets = new float[8];
    /// <summary>Texture coordinates in the same order.</summary>
    internal readonly Vector2[] Uvs = new Vector2[4];

    internal void UpdateOffsets()
    {
        float hw = Width * 0.5f * ScaleX, hh = Height * 0.5f * ScaleY;
        float r = Rotation * Mathf.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        ReadOnlySpan<float> lx = stackalloc float[] { -hw, -hw, hw, hw };
        ReadOnlySpan<float> ly = stackalloc float[] { -hh, hh, hh, -hh };
        for (int i = 0; i < 4; i++)
        {
            Offsets[2 * i] = X + lx[i] * cos - ly[i] * sin;
            Offsets[2 * i + 1] = Y + lx[i] * sin + ly[i] * cos;
        }
        var uv = Region.OuterUV;
        Uvs[0] = new Vector2(uv.x, uv.y); Uvs[1] = new Vector2(uv.x, uv.w);
        Uvs[2] = new Vector2(uv.z, uv.w); Uvs[3] = new Vector2(uv.z, uv.y);
    }
}

/// <summary>A named set of attachments per slot; a skeleton looks attachments up in its skin, then in the default skin.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int slot, string name), RegionAttachment> m_attachments = new();

    internal Skin(string name) => Name = name;

    public string Name { get; }
    public int Count => m_attachments.Count;

    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        m_attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    internal void Add(int slotIndex, RegionAttachment a) => m_attachments[(slotIndex, a.Name)] = a;
}

/// <summary>An event a clip can fire, with its default values.</summary>
public sealed class SkeletonEventData
{
    internal SkeletonEventData(string name) => Name = name;
    public string Name { get; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; } = "";
}

/// <summary>An event a key fires: its data, the clip time, and the values the key gave (the same object at every firing of that key).</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(SkeletonEventData data, float time) { Data = data; Time = time; Int = data.Int; Float = data.Float; String = data.String; }
    public SkeletonEventData Data { get; }
    public float Time { get; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; }
}

/// <summary>The skeleton as authored: bones (parents first), slots in draw order, skins, events and clips.</summary>
public sealed class SkeletonData
{
    internal SkeletonData() { }

    public string Name { get; internal set; } = "";
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public SpriteSheet? Atlas { get; internal set; }
    public List<BoneData> Bones { get; } = new();
    public List<SlotData> Slots { get; } = new();
    public List<Skin> Skins { get; } = new();
    public Skin? DefaultSkin { get; internal set; }
    public List<SkeletonEventData> Events { get; } = new();
    public List<SkeletonClip> Animations { get; } = new();

    public BoneData? FindBone(string name) { foreach (var b in Bones) if (b.Name == name) return b; return null; }
    public SlotData? FindSlot(string name) { foreach (var s in Slots) if (s.Name == name) return s; return null; }
    public Skin? FindSkin(string name) { foreach (var s in Skins) if (s.Name == name) return s; return null; }
    public SkeletonClip? FindAnimation(string name) { foreach (var a in Animations) if (a.Name == name) return a; return null; }
    public SkeletonEventData? FindEvent(string name) { foreach (var e in Events) if (e.Name == name) return e; return null; }

    /// <summary>Reads skeleton JSON (docs/skeleton-format.md); regions come from <paramref name="atlas"/>.</summary>
    public static SkeletonData FromJson(string json, SpriteSheet atlas, string name = "skeleton") => SkeletonJson.Read(json, atlas, name);

    /// <summary>
    /// Reads a skeleton file and its atlas, a sprite sheet file (".sheet") whose texture path is
    /// relative to the sheet's folder. The skeleton is named after its file ("knight.skel.json": "knight").
    /// </summary>
    public static SkeletonData FromFiles(string skeletonPath, string sheetPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(sheetPath))!;
        AssetResolver textures = (path, wanted) =>
        {
            var file = Path.GetFullPath(Path.Combine(dir, path));
            if (!File.Exists(file)) return (null, $"texture '{path}' not found beside '{sheetPath}'");
            return (Texture2D.FromFile(file), null);
        };
        var sheetName = Path.GetFileNameWithoutExtension(sheetPath);
        var sheet = (SpriteSheet)AssetDecoder.Decode(AssetKind.SpriteSheet, sheetName, File.ReadAllBytes(sheetPath), textures);
        var name = Path.GetFileName(skeletonPath);
        int dot = name.IndexOf('.');
        return SkeletonJson.Read(File.ReadAllText(skeletonPath), sheet, dot > 0 ? name[..dot] : name);
    }
}
