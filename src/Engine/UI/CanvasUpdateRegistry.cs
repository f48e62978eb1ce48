namespace Vantor.Engine;

/// <summary>The stages of a canvas rebuild, in the order they run.</summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4 }

/// <summary>Something on a canvas that rebuilds its layout or its graphic when marked.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform Transform { get; }
    void LayoutComplete();
    void GraphicUpdateComplete();
    bool IsDestroyed { get; }
}

/// <summary>
/// Collects canvas elements marked for a layout or graphic rebuild and rebuilds them once per
/// frame after late update: canvas scaling, then layout (parents before children), then clipping,
/// then graphics. A frame with nothing marked does no work.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly List<ICanvasElement> s_layoutQueue = new(), s_graphicQueue = new();
    private static readonly HashSet<ICanvasElement> s_layoutSet = new(ReferenceEqualityComparer.Instance),
        s_graphicSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<ICanvasElement> s_running = new(), s_deferred = new();
    private static readonly HashSet<ICanvasElement> s_deferredSet = new(ReferenceEqualityComparer.Instance);
    private static readonly Comparison<ICanvasElement> s_byDepth = (a, b) => Depth(a).CompareTo(Depth(b));
    private static bool s_layoutRunning, s_graphicRunning;
    private static IDisposable? s_hook;

    /// <summary>Number of element rebuild calls in the last update (diagnostics and tests).</summary>
    public static int LastRebuildCount { get; private set; }
    public static bool IsRebuildingLayout => s_layoutRunning;
    public static bool IsRebuildingGraphics => s_graphicRunning;

    static CanvasUpdateRegistry()
    {
        EngineLoop.Resetting += () =>
        {
            s_layoutQueue.Clear(); s_layoutSet.Clear(); s_graphicQueue.Clear(); s_graphicSet.Clear();
            s_layoutRunning = s_graphicRunning = false;
            s_deferred.Clear(); s_deferredSet.Clear();
            LastRebuildCount = 0;
        };
    }

    /// <summary>Installs the per-frame hook (once per process).</summary>
    internal static void EnsureInstalled()
    {
        s_hook ??= EngineLoop.AddHook(FramePhase.PostLateUpdate, PerformUpdate, 1000);
        UIRenderer.EnsureInstalled();
    }

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        EnsureInstalled();
        if (s_layoutRunning) return false;
        if (s_layoutSet.Add(element)) s_layoutQueue.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        EnsureInstalled();
        if (s_graphicRunning)
        {
            // Marked again while graphics rebuild (a font atlas grew under a text): one more pass this frame.
            if (s_deferredSet.Add(element)) s_deferred.Add(element);
            return false;
        }
        if (s_graphicSet.Add(element)) s_graphicQueue.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (s_layoutSet.Remove(element)) s_layoutQueue.Remove(element);
        if (s_graphicSet.Remove(element)) s_graphicQueue.Remove(element);
    }

    public static bool IsQueuedForLayout(ICanvasElement element) => s_layoutSet.Contains(element);
    public static bool IsQueuedForGraphic(ICanvasElement element) => s_graphicSet.Contains(element);

    /// <summary>Runs the whole rebuild now (a forced update; also what the frame hook calls).</summary>
    public static void ForceRebuild() => PerformUpdate();

    private static void PerformUpdate()
    {
        if (s_layoutRunning || s_graphicRunning) return;
        Canvas.UpdateRootCanvases();
        int count = 0;
        if (s_layoutQueue.Count > 0)
        {
            s_layoutRunning = true;
            try
            {
                Take(s_layoutQueue, s_layoutSet);
                s_running.Sort(s_byDepth);
                for (int stage = (int)CanvasUpdate.Prelayout; stage <= (int)CanvasUpdate.PostLayout; stage++)
                    foreach (var e in s_running) { count++; Run(e, (CanvasUpdate)stage); }
                foreach (var e in s_running) if (!e.IsDestroyed || e is LayoutRebuilder) e.LayoutComplete();
            }
            finally { s_running.Clear(); s_layoutRunning = false; }
        }
        RectMask2D.ClipAll();
        for (int pass = 0; pass < 3 && s_graphicQueue.Count > 0; pass++)
        {
            s_graphicRunning = true;
            try
            {
                Take(s_graphicQueue, s_graphicSet);
                for (int stage = (int)CanvasUpdate.PreRender; stage <= (int)CanvasUpdate.LatePreRender; stage++)
                    foreach (var e in s_running) { count++; Run(e, (CanvasUpdate)stage); }
                foreach (var e in s_running) if (!e.IsDestroyed) e.GraphicUpdateComplete();
            }
            finally { s_running.Clear(); s_graphicRunning = false; }
            foreach (var e in s_deferred) if (s_graphicSet.Add(e)) s_graphicQueue.Add(e);
            s_deferred.Clear(); s_deferredSet.Clear();
        }
        LastRebuildCount = count;
        FontAtlas.FlushAll();
        Canvas.RaiseWillRender();
    }

    private static void Take(List<ICanvasElement> queue, HashSet<ICanvasElement> set)
    {
        foreach (var e in queue)
        {
            if (!e.IsDestroyed) s_running.Add(e);
            // a layout root destroyed before its rebuild still ends its pending mark, or the
            // rebuilder's table would keep the destroyed tree alive for good
            else if (e is LayoutRebuilder rb) rb.LayoutComplete();
        }
        queue.Clear(); set.Clear();
    }

    private static void Run(ICanvasElement e, CanvasUpdate stage)
    {
        if (e.IsDestroyed) return;
        try { e.Rebuild(stage); }
        catch (Exception ex) { World.ReportException(e as EngineObject, ex); }
    }

    private static int Depth(ICanvasElement e)
    {
        int d = 0;
        for (var t = e.Transform.Parent; t != null; t = t.Parent) d++;
        return d;
    }
}
