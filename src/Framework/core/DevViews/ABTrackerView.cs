/*
 * Draws two immediate-mode windows on each GUI pass, reading the live bundle pool directly and
 * keeping no copy of its rows. Awake registers OnGUI, which draws the list through WindowFunction0
 * and, once a bundle is chosen, the detail through WindowFunction1. The two windows share curCache
 * and openWin1, which ShowDetail and CloseDetail set together. Live views are also tracked in a
 * static list, which the list window's "Close" button uses.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Developer window over the bundle cache: one row per loaded bundle with its reference count,
/// and, for the bundle chosen with "Detail", the names of the assets loaded from it. A developer
/// attaches it to a scene object. Main thread only.
/// </summary>
public sealed class ABTrackerView : Behaviour
{
    /// <summary>
    /// Held as a direct reference: the detail window reads this entry without looking it up in the
    /// pool again.
    /// </summary>
    public AssetBundleCache? curCache;
    private Vector2 m_scrollPosition0, m_scrollPosition1;
    public bool openWin1;
    public float abNameWidth = 400;
    public float refNumWidth = 100;
    public float assetNameWidht = 400;
    public float rowHeight = 26;
    public int fontSize = 20;
    public Rect winRect0 = new(0, 0, 800, 600);
    public Rect winRect1 = new(800, 0, 530, 600);
    private Rect m_scrollView0Rect, m_scrollView1Rect;
    private readonly GuiStyle m_labelStyle = new(DevGui.Skin.Label);
    private readonly GuiStyle m_fieldStyle = new(DevGui.Skin.TextField);

    // Live views in creation order: "Close" destroys the first one's object.
    private static readonly List<ABTrackerView> s_views = new();

    /// <summary>
    /// Statics can outlive an engine reset, so the list is emptied then; otherwise "Close" could
    /// pick a view from before it.
    /// </summary>
    static ABTrackerView() => EngineLoop.Resetting += static () => s_views.Clear();

    protected override void Awake()
    {
        s_views.Add(this);
        DevGui.Register(this, OnGUI);
    }

    protected override void OnDestroy() => s_views.Remove(this);

    protected override void Start()
    {
        // Computed once, so later changes to rowHeight or the window sizes do not reach the scroll
        // areas. With the defaults the first is (0, 36, 770, 570).
        m_scrollView0Rect = new Rect(0, rowHeight + 10, winRect0.width - 30, winRect0.height - 30);
        m_scrollView1Rect = new Rect(0, rowHeight + 10, winRect1.width - 15, winRect1.height - 30);
        DontDestroyOnLoad(SceneObject);
    }

    private void OnGUI()
    {
        var color = DevGui.Color;
        DevGui.Color = Color.black;
        // Set on every pass, so a changed fontSize shows on the next one.
        m_labelStyle.FontSize = m_fieldStyle.FontSize = fontSize;
        try
        {
            winRect0 = DevGui.Window(0, winRect0, WindowFunction0);
            // Both fields are public and can be set separately; the null test is what lets
            // WindowFunction1 use curCache! without checking.
            if (openWin1 && curCache != null) winRect1 = DevGui.Window(1, winRect1, WindowFunction1);
        }
        finally { DevGui.Color = color; }
    }

    /// <summary>Chooses the bundle shown in the detail window and opens it.</summary>
    public void ShowDetail(AssetBundleCache entry)
    {
        curCache = entry;
        openWin1 = true;
    }

    /// <summary>Closes the detail window.</summary>
    public void CloseDetail()
    {
        curCache = null;
        openWin1 = false;
    }

    private void WindowFunction0(int windowID)
    {
        DevGui.Label(new Rect(0, 0, abNameWidth, rowHeight + 10), "BundleName", m_labelStyle);
        DevGui.Label(new Rect(abNameWidth, 0, refNumWidth, rowHeight + 10), "RefCount", m_labelStyle);
        var caches = ABCachePool.Instance.AssetBundleCaches;
        m_scrollPosition0 = DevGui.BeginScrollView(m_scrollView0Rect, m_scrollPosition0, new Rect(0, rowHeight, 800, rowHeight * caches.Count));
        int n = 0;
        // A click is only remembered inside the loop and applied after EndScrollView, so all rows
        // are drawn before the selection changes.
        AssetBundleCache? chosen = null;
        foreach (var entry in caches.Values)
        {
            float y = rowHeight * n;
            DevGui.Label(new Rect(0, y, abNameWidth, rowHeight), entry.BundleName, m_labelStyle);
            DevGui.Label(new Rect(abNameWidth, y, refNumWidth, rowHeight), entry.ReferencedCount.ToString(), m_labelStyle);
            if (DevGui.Button(new Rect(abNameWidth + refNumWidth, y, 80, rowHeight), "Detail")) chosen = entry;
            n++;
        }
        DevGui.EndScrollView();
        if (chosen != null) ShowDetail(chosen);
        if (DevGui.Button(new Rect(600, 100, 150, 80), "Close"))
        {
            // OnDestroy takes the destroyed view off the list, so the next oldest becomes first.
            if (s_views.Count > 0) Destroy(s_views[0].SceneObject);
        }
    }

    private void WindowFunction1(int windowID)
    {
        var entry = curCache!;
        DevGui.Label(new Rect(0, 0, 600, rowHeight + 10), "AssetRef: " + entry.BundleName, m_labelStyle);
        // Handled before BeginScrollView, so the early return leaves no scroll view open.
        if (DevGui.Button(new Rect(assetNameWidht, 100, 100, 40), "Close"))
        {
            CloseDetail();
            return;
        }
        var assets = entry.DicAssetCache;
        // A null asset table counts as zero rows; the scroll view is still begun and ended as a
        // pair.
        int count = assets?.Count ?? 0;
        m_scrollPosition1 = DevGui.BeginScrollView(m_scrollView1Rect, m_scrollPosition1, new Rect(0, rowHeight, assetNameWidht + 20, rowHeight * count));
        if (assets != null)
        {
            int v = 0;
            // The returned text is discarded, so typing never changes an asset name. With
            // rowHeight 26 the third name sits at y = 52.
            foreach (var name in assets.Keys)
                DevGui.TextField(new Rect(0, rowHeight * v++, assetNameWidht, rowHeight), name, m_fieldStyle);
        }
        DevGui.EndScrollView();
    }
}
