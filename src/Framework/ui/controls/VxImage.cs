using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The image widget of every screen: it shows the sprite named by <see cref="SetSpriteName"/>,
/// asking the sprite module for the atlas that holds it, or a remote picture by URL with an
/// atlas sprite as the default until the download arrives. With nothing to show it hides
/// itself through the canvas renderer's cull flag.
/// </summary>
public class VxImage : VxImageBase
{
    public bool m_UsePolyRaycastTarget;
    public bool m_UsePolyMesh = true;
    private string m_dynSpriteName = "";
    private string m_spriteUrl = "";
    private bool m_bLoadingURL;
    private string? m_strHdResName = "";
    private UIMirror? m_mirror;
    private LoadedCallback? m_onAtlas, m_onUrl;

    public bool usePolyRaycastTarget { get => m_UsePolyRaycastTarget; set { if (m_UsePolyRaycastTarget == value) return; m_UsePolyRaycastTarget = value; SetVerticesDirty(); } }
    public bool usePolyMesh { get => m_UsePolyMesh; set { if (m_UsePolyMesh == value) return; m_UsePolyMesh = value; SetVerticesDirty(); } }

    /// <summary>The sprite name last asked for (the sprite module holds this image as its user).</summary>
    public string DynSpriteName => m_dynSpriteName;
    /// <summary>The remote picture's URL while one is shown or loading.</summary>
    public string SpriteUrl => m_spriteUrl;
    public bool IsLoadingUrl => m_bLoadingURL;

    // One callback object each, so that a withdrawal finds the request it made.
    private LoadedCallback AtlasCallback => m_onAtlas ??= OnLoadedAtlasData;
    private LoadedCallback UrlCallback => m_onUrl ??= onLoadedSpriteByUrl;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (string.IsNullOrEmpty(m_SpriteName) && m_IsDynamic) m_Cull = true;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (string.IsNullOrEmpty(m_SpriteName) && m_IsDynamic) { MarkPopulated(); vh.Clear(); return; }
        base.OnPopulateMesh(vh);
    }

    /// <summary>
    /// Shows the sprite of that name; an empty name shows nothing. An image with no sprite yet hides
    /// (cull flag) until the atlas arrives; a shown one keeps its sprite meanwhile. The atlas applies
    /// sprite, name and material and records the image as a user. The same name again does nothing; a
    /// new name releases the old one; a name missing from the loaded atlas hides the image. Any name
    /// leaves a URL picture on screen.
    /// </summary>
    public void SetSpriteName(string spName)
    {
        spName ??= "";
        // A URL picture on screen is left by any name, its default's included.
        bool showedUrl = m_IsUrl;
        StopCurrLoadingUrl();
        if (string.IsNullOrEmpty(m_SpriteName)) m_Cull = true;
        if (!showedUrl && Sprite != null && (spName == m_SpriteName || spName == m_dynSpriteName)) return;
        if (!string.IsNullOrEmpty(m_dynSpriteName)) UnloadSpriteByName(m_dynSpriteName);
        m_dynSpriteName = spName;
        if (spName.Length == 0) { CleanSprite(); return; }
        SpriteAssetMoudle.Instance?.GetAtlasData(spName, AtlasCallback, this);
    }

    public void SetSpriteUrl(string url, string defaultSpName, string strLocalFileName) => LoadSpriteUrl(url, defaultSpName, strLocalFileName, true);

    /// <summary>
    /// Shows a remote picture, with the sprite defaultSpName until it arrives. The picture then
    /// replaces the default (released at that moment). A failed URL keeps the default and is forgotten,
    /// so asking again retries.
    /// </summary>
    public void LoadSpriteUrl(string url, string defaultSpName, string strLocalFileName, bool cacheSprite)
    {
        if ((url ?? "") == m_spriteUrl) return;
        StopCurrLoadingUrl();
        SetSpriteName(defaultSpName);
        m_spriteUrl = url ?? "";
        m_bLoadingURL = true;
        SpriteAssetMoudle.Instance?.LoadSpriteByUrl(this, m_spriteUrl, strLocalFileName, UrlCallback, cacheSprite);
    }

    /// <summary>Abandons the URL picture: a pending request is withdrawn (the download goes on).</summary>
    public void StopCurrLoadingUrl()
    {
        if (!string.IsNullOrEmpty(m_spriteUrl) && m_bLoadingURL)
        {
            SpriteAssetMoudle.Instance?.StopLoadingUrlSprite(m_spriteUrl, UrlCallback);
            m_bLoadingURL = false;
        }
        m_spriteUrl = "";
        m_IsUrl = false;
    }

    /// <summary>Shows nothing.</summary>
    public void CleanSprite()
    {
        m_SpriteName = "";
        Sprite = null;
        material = null!;
        m_dynSpriteName = "";
        m_Cull = true;
    }

    /// <summary>Tells the sprite module this image no longer shows the name.</summary>
    public void UnloadSpriteByName(string strName)
    {
        SpriteAssetMoudle.Instance?.UnloadSpriteByName(strName, this);
        m_dynSpriteName = "";
    }

    public void OnLoadedAtlasData(object? data)
    {
        m_Cull = false;
        if (data is not AtlasData atlas || m_IsUrl) return;
        atlas.SetToImage(this, m_dynSpriteName);
        // A name the atlas does not hold leaves nothing to show: hidden, not a plain rectangle.
        if (Sprite == null) { m_Cull = true; return; }
        if (m_isNativeSize) SetNativeSizeEx();
    }

    public void onLoadedSpriteByUrl(object? obj)
    {
        m_bLoadingURL = false;
        if (obj is not Sprite sprite)
        {
            Debugger.LogWarning("图片下载失败，m_strHdResName = {0},  m_SpriteUrl = {1}", m_strHdResName, m_spriteUrl);
            m_strHdResName = null;
            // Forget the failed address, so asking for it again tries again.
            m_spriteUrl = "";
            return;
        }
        if (!string.IsNullOrEmpty(m_dynSpriteName)) UnloadSpriteByName(m_dynSpriteName);
        m_Cull = false;
        Sprite = sprite;
        m_IsUrl = true;
    }

    /// <summary>Native size, doubled along the mirrored axes when the object has a mirror.</summary>
    public void SetNativeSizeEx()
    {
        if (GetUIMirror() is { } mirror) mirror.SetNativeSize();
        else SetNativeSize();
    }

    public void SetMirror(bool b)
    {
        if (GetUIMirror() is { } mirror) mirror.Enabled = b;
    }

    public UIMirror? GetUIMirror() => m_mirror ??= GetComponent<UIMirror>();

    public void SetImageColor(Color color)
    {
        if (this == null) return;
        this.color = color;
    }
}
