using Vantor.Engine;

namespace Vantor;

/// <summary>The component that keeps the instanced drawing tasks by name and draws them all every frame.</summary>
public sealed class DrawInstancedTool : Behaviour
{
    public const string ObjectName = "~DrawInstancedTool";

    public static DrawInstancedTool? Instance { get; private set; }

    public readonly Dictionary<string, DrawInstancedTask> m_TastDic = new(StringComparer.Ordinal);

    static DrawInstancedTool() => EngineLoop.Resetting += static () => Instance = null;

    /// <summary>Creates the tool on its own object (kept across scene loads) unless it exists.</summary>
    public static void Init()
    {
        if (Instance != null) return;
        var so = new SceneObject(ObjectName);
        DontDestroyOnLoad(so);
        Instance = so.AddComponent<DrawInstancedTool>();
    }

    private static DrawInstancedTool Tool =>
        Instance ?? throw new InvalidOperationException("DrawInstancedTool.Init has not run");

    /// <summary>The task of that name, created when missing, (re)initialised with the mesh, material and property names.</summary>
    public static DrawInstancedTask AddTask(string taskName, Mesh? mesh, Material? material, string[]? MatPB_Float, string[]? MatPB_Vec4)
    {
        ArgumentNullException.ThrowIfNull(taskName);
        var tasks = Tool.m_TastDic;
        if (!tasks.TryGetValue(taskName, out var task))
        {
            task = new DrawInstancedTask(taskName);
            task.Init(mesh, material, MatPB_Float, MatPB_Vec4);
            tasks.Add(taskName, task);
            return task;
        }
        task.Init(mesh, material, MatPB_Float, MatPB_Vec4);
        return task;
    }

    /// <summary>An unknown name throws <see cref="KeyNotFoundException"/>.</summary>
    public static DrawInstancedTask GetTask(string taskName) => Tool.m_TastDic[taskName];

    public static void RemoveTask(string taskName) => Tool.m_TastDic.Remove(taskName);

    public static void RemoveAllTask() => Tool.m_TastDic.Clear();

    protected override void Update()
    {
        foreach (var task in m_TastDic.Values) task.Draw();
    }

    protected override void OnDestroy()
    {
        m_TastDic.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
