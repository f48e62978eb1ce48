/*
 * Keeps a registry of scene builders and the list of loaded scenes, one of which is active. A load
 * by index or name first looks up its entry; the direct form then runs Load at once, while the
 * async form queues the entry until RunPending passes it to the same Load. Load creates the scene,
 * makes it active while its builder runs and then raises SceneLoaded.
 */
namespace Vantor.Engine;

/// <summary>Loads scenes by build index or name. Scenes are registered with a builder that creates their objects.</summary>
public static class SceneManager
{
    private sealed record Entry(int Index, string Name, Action<Scene> Build);
    private static readonly List<Entry> s_entries = new();
    private static readonly List<Scene> s_loaded = new();
    /// <summary>
    /// The frame is the one in which the load was queued; RunPending compares it with the current
    /// frame.
    /// </summary>
    private static readonly List<(Entry entry, bool additive, AsyncOperation op, int frame)> s_pending = new();
    private static Scene? s_active;

    /// <summary>Raised after a scene finished loading (scene, additive).</summary>
    public static event Action<Scene, bool>? SceneLoaded;

    /// <summary>
    /// Also creates a fresh "Boot" scene when the last loaded scene has been unloaded, since the
    /// active scene is null then.
    /// </summary>
    public static Scene ActiveScene => s_active ??= CreateDefault();
    internal static Scene? ActiveSceneOrNull => s_active ??= CreateDefault();
    public static IReadOnlyList<Scene> LoadedScenes => s_loaded;
    public static int SceneCountInBuild => s_entries.Count;

    private static Scene CreateDefault()
    {
        var s = new Scene("Boot", 0) { IsLoaded = true };
        s_loaded.Add(s);
        return s;
    }

    /// <summary>Registers a scene for loading by index or name; the builder creates its objects.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        // Either match removes an entry, so indexes and names both stay unique: registering (2,
        // "A") drops an existing (1, "A") as well as (2, "B").
        s_entries.RemoveAll(e => e.Index == buildIndex || e.Name == name);
        s_entries.Add(new Entry(buildIndex, name, build));
    }

    public static void LoadScene(int buildIndex, bool additive = false) => Load(Find(buildIndex), additive);
    public static void LoadScene(string name, bool additive = false) => Load(Find(name), additive);

    public static AsyncOperation LoadSceneAsync(int buildIndex, bool additive = false) => Queue(Find(buildIndex), additive);
    public static AsyncOperation LoadSceneAsync(string name, bool additive = false) => Queue(Find(name), additive);

    /// <summary>Unloads an additive scene: its objects are destroyed.</summary>
    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        var scene = s_loaded.FirstOrDefault(s => s.Name == name);
        if (scene != null)
        {
            foreach (var r in scene.m_roots.ToArray()) World.DestroyNow(r);
            scene.IsLoaded = false;
            s_loaded.Remove(scene);
            // The most recently added remaining scene takes over.
            if (s_active == scene) s_active = s_loaded.LastOrDefault();
        }
        // Finished before it is returned, even for an unknown name, so a Completed handler added
        // by the caller runs immediately.
        op.Finish();
        return op;
    }

    public static bool IsRegistered(string name) => s_entries.Any(e => e.Name == name);

    /// <summary>Forgets a registered scene (a scene bundle unregisters its scenes when unloaded).</summary>
    public static void Unregister(string name) => s_entries.RemoveAll(e => e.Name == name);

    private static Entry Find(int index) => s_entries.FirstOrDefault(e => e.Index == index)
        ?? throw new ArgumentException($"no scene with build index {index} is registered");
    private static Entry Find(string name) => s_entries.FirstOrDefault(e => e.Name == name)
        ?? throw new ArgumentException($"no scene named '{name}' is registered");

    private static AsyncOperation Queue(Entry e, bool additive)
    {
        var op = new SceneLoadOperation();
        // The entry itself is held, so unregistering or replacing the scene afterwards doesn't
        // change this load.
        s_pending.Add((e, additive, op, Time.FrameCount));
        return op;
    }

    private sealed class SceneLoadOperation : AsyncOperation
    {
        public void SetProgress(float p) => Progress = p;
    }

    /// <summary>Finishes queued asynchronous loads: each takes one frame, then loads at the start of the next.</summary>
    internal static void RunPending()
    {
        if (s_pending.Count == 0) return;
        // A load queued in frame 10 reports 0.9 if this runs again in frame 10, and loads in frame
        // 11. The list is a copy because the loop below removes from the queue and a builder may
        // add to it.
        var ready = s_pending.Where(p => p.frame < Time.FrameCount).ToList();
        foreach (var p in s_pending) if (p.frame >= Time.FrameCount) ((SceneLoadOperation)p.op).SetProgress(0.9f);
        foreach (var p in ready)
        {
            s_pending.Remove(p);
            Load(p.entry, p.additive);
            p.op.Finish();
        }
    }

    private static void Load(Entry e, bool additive)
    {
        if (!additive)
        {
            // Every object not marked to survive goes; survivors move to the new scene.
            var survivors = new List<SceneObject>();
            // Copies are walked because destroying a root can change the lists.
            foreach (var s in s_loaded.ToArray())
            {
                foreach (var root in s.m_roots.ToArray())
                {
                    if (root.m_persistent) { survivors.Add(root); continue; }
                    World.DestroyNow(root);
                }
                s.IsLoaded = false;
            }
            s_loaded.Clear();
            var scene = new Scene(e.Name, e.Index) { IsLoaded = true };
            s_loaded.Add(scene);
            s_active = scene;
            Time.s_levelLoadedAt = Time.ScaledTime;
            // Survivors join before the builder runs, so they precede its objects among the roots.
            foreach (var o in survivors) scene.AddRoot(o);
            Build(e, scene);
            SceneLoaded?.Invoke(scene, false);
        }
        else
        {
            var scene = new Scene(e.Name, e.Index) { IsLoaded = true };
            s_loaded.Add(scene);
            var prev = s_active;
            s_active = scene;
            // ActiveScene is the new scene only during the build; SceneLoaded handlers already see
            // the previous one again.
            try { Build(e, scene); }
            finally { s_active = prev; }
            SceneLoaded?.Invoke(scene, true);
        }
    }

    private static void Build(Entry e, Scene scene)
    {
        // A failing builder is reported, not rethrown: the scene stays loaded with whatever was
        // built, and SceneLoaded still follows.
        try { e.Build(scene); }
        catch (Exception ex) { World.ReportException(null, ex); }
    }

    internal static void Reset()
    {
        s_entries.Clear(); s_loaded.Clear(); s_pending.Clear(); s_active = null;
        SceneLoaded = null;
    }
}
