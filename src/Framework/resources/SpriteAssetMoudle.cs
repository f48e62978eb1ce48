using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Where the sprite module gets its atlases, padding table and pictures. The load module serves
/// them (<see cref="LoadModuleSpriteSource"/>); tests and tools may put their own.
/// </summary>
public interface ISpriteAssetSource
{
    /// <summary>Answers the atlas template named atlasName of the bundle path (or nothing), later or at once.</summary>
    void LoadAtlas(string bundlePath, string atlasName, LoadedCallback onLoaded);
    /// <summary>Releases the bundle of a forgotten atlas.</summary>
    void UnloadAtlas(string bundlePath);
    /// <summary>Answers the padding table (or nothing); the module counts as initialised in the answer.</summary>
    void LoadPadding(LoadedCallback onLoaded);
    /// <summary>Answers the picture of a URL as a texture (or nothing), cached at the local path.</summary>
    void LoadTexture(string url, string localPath, LoadedCallback onLoaded);
}

/// <summary>The sprite module's assets through the load module.</summary>
public sealed class LoadModuleSpriteSource : ISpriteAssetSource
{
    public void LoadAtlas(string bundlePath, string atlasName, LoadedCallback onLoaded) =>
        LoadModule.Instance.LoadPrefab(bundlePath, atlasName, onLoaded, true);

    public void UnloadAtlas(string bundlePath) => LoadModule.Instance.UnloadAssetBundle(bundlePath, false);

    public void LoadPadding(LoadedCallback onLoaded)
    {
        LoadModule.Instance.LoadScriptableObject(BaseDef.AtlasTpPaddingPath, BaseDef.AtlasTpPadding, data =>
        {
            try { onLoaded(data); }
            finally { LoadModule.Instance.UnloadAssetBundle(BaseDef.AtlasTpPaddingPath, false); }
        }, false);
    }

    public void LoadTexture(string url, string localPath, LoadedCallback onLoaded) =>
        LoadModule.Instance.LoadTexture(url, localPath, onLoaded, true);
}

/// <summary>
/// Sprite atlases and URL sprites (fifth module): finds the atlas of a sprite name, loads each
/// atlas bundle once for every image waiting on it, records which images use which atlas and
/// forgets atlases no live image uses; makes sprites of downloaded pictures (weakly cached);
/// reads the padding table of the image widget; loads the emoji atlas. Main thread only.
/// </summary>
public class SpriteAssetMoudle : ModuleBase<SpriteAssetMoudle>
{
    /// <summary>A request waiting for an atlas or a picture; answered only while its image exists.</summary>
    public struct STImageLoadedCB
    {
        public VxImage target;
        public LoadedCallback callback;
    }

    public float RECYCLE_INTERVAL = 10f;
    private float m_flastRecycleTime;
    private readonly Dictionary<string, Vector4> m_spritePaddingMap = new(2400, StringComparer.Ordinal);
    // Sprite name → its atlas's slot (the atlas name and, while loaded, its record), so that the
    // lookup of a shown sprite's atlas costs one dictionary probe.
    private readonly Dictionary<string, AtlasSlot> m_spriteAtlasMap = new(4400, StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasSlot> m_slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasData> m_atlas = new(StringComparer.Ordinal);

    private sealed class AtlasSlot
    {
        public AtlasSlot(string name) => Name = name;
        public readonly string Name;
        public AtlasData? Loaded;
    }
    private readonly Dictionary<string, List<STImageLoadedCB>> m_atlasLoadedCallback = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WeakReference<Sprite>> m_dicCustomSprite = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<STImageLoadedCB>> m_dicCallbackCustomSprite = new(StringComparer.Ordinal);
    // Whether the first request of a pending URL asked for caching.
    private readonly Dictionary<string, bool> m_urlCacheFlag = new(StringComparer.Ordinal);
    private readonly List<string> m_lstRMTmp = new();
    private readonly List<Sprite> m_emojiSprites = new();

    /// <summary>The emoji atlas's material, for the rich-text widget.</summary>
    public Material? emojiMat;

    /// <summary>Where atlases, the padding table and pictures come from.</summary>
    public ISpriteAssetSource Source { get; set; } = new LoadModuleSpriteSource();

    /// <summary>The emoji sprites of the "emoji" atlas, in its order (the rich-text widget's emoji table).</summary>
    public IReadOnlyList<Sprite> EmojiSprites => m_emojiSprites;

    /// <summary>The loaded atlases by name.</summary>
    public IReadOnlyDictionary<string, AtlasData> LoadedAtlases => m_atlas;
    public bool IsAtlasLoading(string atlasName) => m_atlasLoadedCallback.ContainsKey(atlasName);
    public int PendingUrlCount(string url) => m_dicCallbackCustomSprite.TryGetValue(url, out var l) ? l.Count : 0;

    public override void Init()
    {
        if (Config.Instance is { UseTexturePacker: true })
        {
            Source.LoadPadding(data =>
            {
                InitDataFromPaddingData(data as PaddingData);
                m_bInit = true;
                InitEmoji();
            });
            return;
        }
        InitEmoji();
        m_bInit = true;
    }

    public override void UnInit()
    {
        base.UnInit();
        if (Config.Instance is { UseTexturePacker: true })
        {
            foreach (var slot in m_slots.Values) slot.Loaded = null;
            m_atlas.Clear();
            m_atlasLoadedCallback.Clear();
            m_spritePaddingMap.Clear();
        }
        m_dicCustomSprite.Clear();
        m_dicCallbackCustomSprite.Clear();
        m_urlCacheFlag.Clear();
        m_emojiSprites.Clear();
        VexelText.ClearEmojiDic();
    }

    /// <summary>Every recycle interval of real time (bundle builds only): forgets atlases that no living image uses.</summary>
    public override void Update(float dt)
    {
        if (Config.Instance is not { UseAssetBundle: true }) return;
        float now = Time.RealtimeSinceStartup;
        if (now - m_flastRecycleTime <= RECYCLE_INTERVAL) return;
        m_flastRecycleTime = now;
        Sweep();
    }

    /// <summary>Forgets every loaded atlas whose users are all gone and releases its bundle.</summary>
    public void Sweep()
    {
        foreach (var (name, atlas) in m_atlas)
            if (atlas.CheckCanUnload()) m_lstRMTmp.Add(name);
        foreach (var name in m_lstRMTmp)
        {
            Source.UnloadAtlas(BaseDef.AtlasTPHead + name);
            m_atlas.Remove(name);
            if (m_slots.TryGetValue(name, out var slot)) slot.Loaded = null;
        }
        m_lstRMTmp.Clear();
    }

    public bool HasSprite(string spriteName) => spriteName != null && m_spriteAtlasMap.ContainsKey(spriteName);

    /// <summary>The atlas holding the sprite; "" (and an error) for a sprite without one.</summary>
    public string GetAtlasName(string spriteName)
    {
        if (spriteName != null && m_spriteAtlasMap.TryGetValue(spriteName, out var slot)) return slot.Name;
        Debugger.LogError("根据图片名字，没有找到图集信息，spriteName:{0}", spriteName);
        return "";
    }

    public AtlasData? FindAtlasData(string atlasName) => atlasName != null && m_atlas.TryGetValue(atlasName, out var a) ? a : null;

    public void AddSpriteAtlasInfo(string spriteName, string atlasName) => m_spriteAtlasMap[spriteName] = Slot(atlasName);

    private AtlasSlot Slot(string atlasName)
    {
        if (!m_slots.TryGetValue(atlasName, out var slot))
        {
            m_slots[atlasName] = slot = new AtlasSlot(atlasName);
            if (m_atlas.TryGetValue(atlasName, out var loaded)) slot.Loaded = loaded;
        }
        return slot;
    }

    /// <summary>The loaded atlas that holds the sprite, found with one probe; false when it is not loaded (or the name unlisted).</summary>
    public bool TryGetLoadedAtlas(string spriteName, out AtlasData atlas)
    {
        if (spriteName != null && m_spriteAtlasMap.TryGetValue(spriteName, out var slot) && slot.Loaded is { } a) { atlas = a; return true; }
        atlas = null!;
        return false;
    }

    public void AddPaddingInfo(string spriteName, Vector4 padding) => m_spritePaddingMap[spriteName] = padding;

    /// <summary>
    /// Answers the sprite's atlas: at once when loaded (or unlisted: nothing), else when its bundle
    /// arrives. A name the padding table does not list logs "根据图片名字，没有找到图集信息，spriteName:{0}" and
    /// answers nothing at once.
    /// </summary>
    public void GetAtlasData(string spriteName, LoadedCallback? onLoaded, VxImage? target)
    {
        try
        {
            if (TryGetLoadedAtlas(spriteName, out var loaded)) { Answer(onLoaded, loaded); return; }
            string atlas = GetAtlasName(spriteName);
            if (atlas.Length == 0) { Answer(onLoaded, null); return; }
            LoadAtlasData(atlas, onLoaded, target);
        }
        catch (Exception e)
        {
            Debugger.LogError("GetAtlasData Exception,msg:{0},stack:{1}", e.Message, e.StackTrace);
        }
    }

    public void LoadAtlasData(string atlasName, LoadedCallback? onLoaded, VxImage? target)
    {
        if (m_atlas.TryGetValue(atlasName, out var loaded)) { Answer(onLoaded, loaded); return; }
        if (m_atlasLoadedCallback.TryGetValue(atlasName, out var waiting))
        {
            waiting.Add(new STImageLoadedCB { target = target!, callback = onLoaded! });
            return;
        }
        m_atlasLoadedCallback[atlasName] = new List<STImageLoadedCB> { new() { target = target!, callback = onLoaded! } };
        string path = BaseDef.AtlasTPHead + atlasName;
        Debugger.Log("加载图集ab:{0}", path);
        Source.LoadAtlas(path, atlasName, obj =>
        {
            var data = AddSprites(atlasName, obj);
            if (!m_atlasLoadedCallback.Remove(atlasName, out var list)) return;
            CallbackLoadedList(list, data);
        });
    }

    /// <summary>The atlas record of a loaded atlas template, registered under its name (the registered one when it already is).</summary>
    public AtlasData? AddSprites(string atlasName, object? obj)
    {
        if (obj == null) return null;
        if (m_atlas.TryGetValue(atlasName, out var known)) return known;
        AtlasData? atlas = obj switch
        {
            AtlasData a => a,
            AtlasHierarchy h => h.atlas,
            SceneObject so => so.GetComponent<AtlasHierarchy>()?.atlas,
            ObjectTemplate t => ReadAtlas(t),
            _ => null,
        };
        if (atlas == null) return null;
        atlas.AtlasName = atlasName;
        atlas.InitMap();
        m_atlas[atlasName] = atlas;
        Slot(atlasName).Loaded = atlas;
        return atlas;
    }

    // The atlas record stored on the template's root: a copy is made, read and dropped at once.
    private static AtlasData? ReadAtlas(ObjectTemplate template)
    {
        var copy = template.Instantiate();
        try { return copy.GetComponent<AtlasHierarchy>()?.atlas; }
        finally { EngineObject.DestroyImmediate(copy); }
    }

    /// <summary>The image no longer shows the sprite: its user record goes, or its waiting request is withdrawn.</summary>
    public void UnloadSpriteByName(string name, VxImage target)
    {
        string atlas = GetAtlasName(name);
        if (m_atlas.TryGetValue(atlas, out var data))
        {
            if (m_atlasLoadedCallback.ContainsKey(atlas)) Debugger.LogError("图集已加载却仍有等待中的请求, spriteName:{0}", name);
            data.RemoveFromImage(target, name);
            return;
        }
        if (m_atlasLoadedCallback.TryGetValue(atlas, out var waiting))
        {
            for (int i = waiting.Count - 1; i >= 0; i--)
                if (ReferenceEquals(waiting[i].target, target)) { waiting.RemoveAt(i); break; }
            return;
        }
        if (m_bInit)
            Debugger.LogError("UnloadSpriteByName: 图集未加载, spriteName:{0}, atlas:{1}, path:{2}", name, atlas, Util.GetTransformNamePath(target == null ? null : target.SceneObject));
    }

    /// <summary>
    /// A picture by URL: a cached sprite is answered at once; otherwise the request waits and the
    /// first one starts the download. The picture becomes a sprite less its one-pixel border.
    /// </summary>
    public void LoadSpriteByUrl(VxImage target, string url, string strLocalPath, LoadedCallback callback, bool cacheSprite)
    {
        url ??= "";
        if (m_dicCustomSprite.TryGetValue(url, out var weak))
        {
            if (weak.TryGetTarget(out var cached) && cached != null && !cached.IsDestroyed) { Answer(callback, cached); return; }
            m_dicCustomSprite.Remove(url);
        }
        if (m_dicCallbackCustomSprite.TryGetValue(url, out var waiting))
        {
            waiting.Add(new STImageLoadedCB { target = target, callback = callback });
            return;
        }
        NewUrlSpriteLoadedCB(url, target, callback);
        m_urlCacheFlag[url] = cacheSprite;
        Source.LoadTexture(url, strLocalPath, obj => OnUrlTexture(url, obj));
    }

    private void OnUrlTexture(string url, object? obj)
    {
        if (!m_dicCallbackCustomSprite.Remove(url, out var list)) return;
        m_urlCacheFlag.Remove(url, out bool cache);
        // The picture must be a real texture with room for the border it loses.
        if (obj is not Texture2D tex || tex.IsDestroyed || tex.Width < 3 || tex.Height < 3)
        {
            if (obj is Texture2D small && !small.IsDestroyed) Debugger.LogWarning("图片太小, url:{0}", url);
            CallbackLoadedList(list, null);
            return;
        }
        if (list.Count == 0) return;
        try
        {
            var sprite = Sprite.Create(tex, new Rect(1, 1, tex.Width - 2, tex.Height - 2), new Vector2(0.5f, 0.5f), 100f, default, url);
            if (cache) m_dicCustomSprite[url] = new WeakReference<Sprite>(sprite);
            CallbackLoadedList(list, sprite);
        }
        catch (Exception)
        {
            Debugger.LogWarning("警告警告，url加载完成的时候对象被destroy了，url:{0}", url);
        }
    }

    /// <summary>Withdraws the last waiting request of the URL with that callback; the download goes on.</summary>
    public void StopLoadingUrlSprite(string url, LoadedCallback callback)
    {
        if (url == null || !m_dicCallbackCustomSprite.TryGetValue(url, out var waiting)) return;
        for (int i = waiting.Count - 1; i >= 0; i--)
            if (Equals(waiting[i].callback, callback)) { waiting.RemoveAt(i); return; }
    }

    public void NewUrlSpriteLoadedCB(string url, VxImage target, LoadedCallback callback) =>
        m_dicCallbackCustomSprite[url] = new List<STImageLoadedCB> { new() { target = target, callback = callback } };

    /// <summary>Answers every request whose image still exists, in order; a callback that throws is logged and the rest still run.</summary>
    public void CallbackLoadedList(List<STImageLoadedCB> list, object? obj)
    {
        foreach (var cb in list)
            if (cb.target != null) Answer(cb.callback, obj);
    }

    // Both the immediate and the deferred answers go through here, so a throwing callback is
    // handled the same way on either path.
    private static void Answer(LoadedCallback? callback, object? data)
    {
        if (callback == null) return;
        try { callback(data); }
        catch (Exception e) { Debugger.LogError("SpriteAssetMoudle callback exception:{0}\n{1}", e.Message, e.StackTrace); }
    }

    /// <summary>Fills the sprite-to-atlas and padding tables from the atlas build's records (a later atlas wins) and shares the padding table with the image widget.</summary>
    public void InitDataFromPaddingData(PaddingData? data)
    {
        if (data == null) return;
        foreach (var info in data.atlas)
        {
            foreach (var name in info.spritesNoPadding) AddSpriteAtlasInfo(name, info.name);
            foreach (var s in info.spritesHavePadding)
            {
                AddSpriteAtlasInfo(s.name, info.name);
                AddPaddingInfo(s.name, s.padding);
            }
        }
        VxImageBase.m_spritePaddings = m_spritePaddingMap;
    }

    /// <summary>Loads the "emoji" atlas for a temporary image and keeps its material and sprites.</summary>
    public void InitEmoji()
    {
        var holder = new SceneObject("emoji");
        var target = holder.AddComponent<VxImage>();
        LoadAtlasData("emoji", data =>
        {
            if (data is AtlasData atlas)
            {
                emojiMat = atlas.material;
                m_emojiSprites.Clear();
                foreach (var s in atlas.sprites)
                {
                    if (s == null) continue;
                    m_emojiSprites.Add(s);
                    VexelText.AddEmoji(s.Name, s);
                }
            }
            EngineObject.Destroy(holder);
        }, target);
    }
}
