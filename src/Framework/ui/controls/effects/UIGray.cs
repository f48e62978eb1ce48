using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Greys out a UI subtree and restores it. Grey is the colour (0, 0, 0, 1): every image below the
/// object is recoloured so, and an image that draws with the plain UI material is switched to the grey
/// variant of the UI shader ("UI/Grey"), which draws a black graphic's texture in greyscale. The
/// colours (and materials) are remembered per image and put back by <see cref="SetNormal"/>. The
/// subtree's images are collected into one static scratch list, again only when the direct child count
/// changed; the per-image records go back to a shared pool on restore, so greying again allocates
/// nothing. SetNormal restores every recorded colour (a black one too) and material.
/// </summary>
public sealed class UIGray : ScriptBehaviour
{
    /// <summary>What an image looked like before it was greyed.</summary>
    public sealed class ImageInfo
    {
        public Image? image;
        public Color color;
        public int hasCode;
        internal bool materialSwapped;
    }

    public static readonly Color GRAYCOLOR = new(0f, 0f, 0f, 1f);

    // Shared scratch list: empty between calls, so collecting allocates nothing.
    private static readonly List<Image> s_lstImags = new();
    // Records of restored images, reused by the next greying so it allocates nothing per image.
    private static readonly Stack<ImageInfo> s_infoPool = new();
    private static Material? s_greyMaterial;

    private readonly Dictionary<int, ImageInfo> m_imagesDic = new();
    private bool m_isGray;
    private int m_lastChildCount;

    public bool IsGray => m_isGray;

    /// <summary>The one grey UI material every greyed image shares.</summary>
    public static Material GreyMaterial => s_greyMaterial ??= new Material(UIRenderer.GreyShaderName) { Name = "UI Grey Material" };

    static UIGray() => EngineLoop.Resetting += static () => { s_greyMaterial = null; s_lstImags.Clear(); s_infoPool.Clear(); };

    public void SetGray(bool includeInactive)
    {
        try
        {
            if (!m_isGray)
            {
                m_isGray = true;
                ReleaseRecords();
                SceneObject.GetComponentsInChildren(includeInactive, s_lstImags);
                foreach (var img in s_lstImags) Grey(img);
                m_lastChildCount = Transform.ChildCount;
                return;
            }
            if (Transform.ChildCount == m_lastChildCount) return;
            SceneObject.GetComponentsInChildren(includeInactive, s_lstImags);
            foreach (var img in s_lstImags)
                if (!m_imagesDic.ContainsKey(img.GetHashCode())) Grey(img);
        }
        finally { s_lstImags.Clear(); }
    }

    private void Grey(Image img)
    {
        int hash = img.GetHashCode();
        var info = s_infoPool.Count > 0 ? s_infoPool.Pop() : new ImageInfo();
        info.image = img;
        info.color = img.Color;
        info.hasCode = hash;
        info.materialSwapped = false;
        // Only the plain UI material is swapped: a graphic with a material of its own keeps it.
        // (The vertex-id and grey shaders already draw black in greyscale.)
        if (ReferenceEquals(img.Material, Graphic.DefaultGraphicMaterial))
        {
            info.materialSwapped = true;
            img.Material = GreyMaterial;
        }
        m_imagesDic[hash] = info;
        img.Color = GRAYCOLOR;
    }

    public void SetNormal()
    {
        if (!m_isGray) return;
        m_isGray = false;
        foreach (var info in m_imagesDic.Values)
        {
            var img = info.image;
            if (img == null || img.IsDestroyed) continue;
            if (info.materialSwapped && ReferenceEquals(img.Material, GreyMaterial)) img.Material = null!;
            // Every recorded colour comes back, a black one too (its alpha would be lost otherwise).
            img.Color = info.color;
        }
        ReleaseRecords();
    }

    private void ReleaseRecords()
    {
        foreach (var info in m_imagesDic.Values)
        {
            info.image = null;
            s_infoPool.Push(info);
        }
        m_imagesDic.Clear();
    }
}
