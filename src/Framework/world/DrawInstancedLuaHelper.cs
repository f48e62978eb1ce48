using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The world map's instanced decorations over <see cref="DrawInstancedTool"/>: one task of route
/// strips lying on the ground (placed by start, heading and length, each with its colour, scroll
/// speed, texture scale and alpha switch) and one task of upright grid-item quads per item kind,
/// named by its material. Materials are assets "lworld/instanced/NAME.mat" loaded through the load
/// module; a task exists at once and takes its material when the load answers. The tool must be
/// set up (<see cref="DrawInstancedTool.Init"/>) first. Main thread only.
/// </summary>
public static class DrawInstancedLuaHelper
{
    public const string RouteTaskName = "LArmyRoute";
    public const string RouteColorName = "_Color";
    public const string RouteUVScaleName = "_UV_Scale";
    public const string RouteUVSpeedName = "_Speed";
    public const string RouteAlphaEnableName = "_AlphaEnable";
    public const float Route_Scale = 0.4f;
    public const string MaterialFolder = "lworld/instanced/";
    public const string RouteMaterialPath = MaterialFolder + "path_instanced.mat";

    public static Mesh? RouteMesh;
    public static Material? RouteMat;
    public static DrawInstancedTask? RouteTask;
    public static Mesh? GridItemMesh;
    public static readonly List<DrawInstancedTask> GridItemTasks = new();
    public static readonly Dictionary<string, Material?> GridItemMatDic = new(StringComparer.Ordinal);

    private static Vector3 s_v3_s, s_v3_s_2;
    private static Vector4 s_v4_s;
    private static bool s_routeMatLoading;
    // Bumped when a kind is removed, so a load that answers after it no longer lands.
    private static readonly Dictionary<string, int> s_gridItemGeneration = new(StringComparer.Ordinal);

    static DrawInstancedLuaHelper() => EngineLoop.Resetting += Reset;

    private static void Reset()
    {
        RouteMesh = null;
        RouteMat = null;
        RouteTask = null;
        GridItemMesh = null;
        GridItemTasks.Clear();
        GridItemMatDic.Clear();
        s_gridItemGeneration.Clear();
        s_routeMatLoading = false;
        s_v3_s = s_v3_s_2 = Vector3.zero;
        s_v4_s = Vector4.zero;
    }

    // ---- routes ----

    /// <summary>Creates or re-initialises the route task; its names must hold "_UV_Scale", "_Speed", "_AlphaEnable" and "_Color".</summary>
    public static void AddTask_Route(string[]? MatPB_Float, string[]? MatPB_Vec4)
    {
        RouteMesh ??= BuildQuad(new Vector3(0, -0.5f, 0), new Vector3(1, -0.5f, 0), new Vector3(0, 0.5f, 0), new Vector3(1, 0.5f, 0));
        RouteTask = DrawInstancedTool.AddTask(RouteTaskName, RouteMesh, RouteMat, MatPB_Float, MatPB_Vec4);
        if (RouteMat == null && !s_routeMatLoading)
        {
            s_routeMatLoading = true;
            LoadMaterial(RouteMaterialPath, mat =>
            {
                s_routeMatLoading = false;
                RouteMat = mat;
                if (mat != null) RouteTask?.SetMaterial(mat);
            });
        }
    }

    public static void RemoveTask_Route() => DrawInstancedTool.RemoveTask(RouteTaskName);

    public static uint AddRenderToTask_Route() => Route.Add();

    public static void RemoveRenderFromTask_Route(uint id) => Route.Remove(id);

    public static void SetMatPB_FloatToTask_Route(uint id, string pbName, float value) => Route.SetMatPB_Float(id, pbName, value);

    public static void SetMatPB_Vec4ToTask_Route(uint id, string pbName, float x, float y, float z, float w)
    {
        s_v4_s.x = x; s_v4_s.y = y; s_v4_s.z = z; s_v4_s.w = w;
        Route.SetMatPB_Vec4(id, pbName, s_v4_s);
    }

    public static void SetAlphaEnableToTask_Route(uint id, bool isEnable) => Route.SetMatPB_Float(id, RouteAlphaEnableName, isEnable ? 1 : 0);

    public static void SetSpeedToTask_Route(uint id, float speed) => Route.SetMatPB_Float(id, RouteUVSpeedName, speed);

    public static void SetColorToTask_Route(uint id, float r, float g, float b) => SetMatPB_Vec4ToTask_Route(id, RouteColorName, r, g, b, 1);

    public static void SetTRSToTask_Route(uint id, float pos_x, float pos_z, float angle, float scale)
    {
        SetPosToTask_Route(id, pos_x, pos_z);
        SetRotAndScaleToTask_Route(id, angle, scale);
    }

    /// <summary>The strip starts at (x, 0.1, z): strips lie just above the ground.</summary>
    public static void SetPosToTask_Route(uint id, float x, float z)
    {
        s_v3_s.x = x; s_v3_s.y = 0.1f; s_v3_s.z = z;
        Route.SetPos(id, s_v3_s);
    }

    /// <summary>Lays the strip flat, heading <paramref name="angle"/> degrees about the vertical, s long and 0.4 wide.</summary>
    public static void SetRotAndScaleToTask_Route(uint id, float angle, float s)
    {
        var task = Route;
        s_v3_s.x = 90; s_v3_s.y = angle; s_v3_s.z = 0;
        s_v3_s_2.x = s; s_v3_s_2.y = Route_Scale; s_v3_s_2.z = Route_Scale;
        task.SetRotAndScale(id, s_v3_s, s_v3_s_2);
        task.SetMatPB_Float(id, RouteUVScaleName, s / Route_Scale);
    }

    /// <summary>A new length s; the heading is kept.</summary>
    public static void SetScaleToTask_Route(uint id, float s)
    {
        var task = Route;
        s_v3_s_2.x = s; s_v3_s_2.y = Route_Scale; s_v3_s_2.z = Route_Scale;
        task.SetScale(id, s_v3_s_2);
        task.SetMatPB_Float(id, RouteUVScaleName, s / Route_Scale);
    }

    private static DrawInstancedTask Route =>
        RouteTask ?? throw new InvalidOperationException("the route task does not exist: call AddTask_Route first");

    // ---- grid items ----

    /// <summary>A new item kind's task index, or −1 when a kind of that name exists.</summary>
    public static int AddTask_GridItem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        GridItemMesh ??= BuildQuad(new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 1, 0), new Vector3(0.5f, 1, 0));
        if (GridItemMatDic.ContainsKey(name)) return -1;
        GridItemMatDic[name] = null;
        var task = DrawInstancedTool.AddTask(name, GridItemMesh, null, null, null);
        GridItemTasks.Add(task);
        int generation = s_gridItemGeneration.TryGetValue(name, out int g) ? g : 0;
        LoadMaterial(MaterialFolder + name + ".mat", mat =>
        {
            if ((s_gridItemGeneration.TryGetValue(name, out int now) ? now : 0) != generation) return;
            GridItemMatDic[name] = mat;
            task.SetMaterial(mat);
        });
        return GridItemTasks.Count - 1;
    }

    public static void RemoveTask_GridItem(string name)
    {
        DrawInstancedTool.RemoveTask(name);
        if (GridItemMatDic.Remove(name)) Forget(name);
    }

    public static void RemoveAllTask_GridItem()
    {
        foreach (var name in GridItemMatDic.Keys)
        {
            DrawInstancedTool.RemoveTask(name);
            Forget(name);
        }
        GridItemMatDic.Clear();
    }

    private static void Forget(string name) =>
        s_gridItemGeneration[name] = (s_gridItemGeneration.TryGetValue(name, out int g) ? g : 0) + 1;

    /// <summary>A new item at the position, tilted by the Euler angles (45, 45, 0), scale 1.</summary>
    public static uint AddRenderToTask_GridItem(int taskIndex, float pos_x, float pos_y, float pos_z)
    {
        var task = GridItemTasks[taskIndex];
        s_v3_s.x = pos_x; s_v3_s.y = pos_y; s_v3_s.z = pos_z;
        s_v3_s_2.x = 45; s_v3_s_2.y = 45; s_v3_s_2.z = 0;
        return task.Add(s_v3_s, s_v3_s_2, Vector3.one);
    }

    public static void RemoveRenderFromTask_GridItem(int taskIndex, uint id) => GridItemTasks[taskIndex].Remove(id);

    public static void SetTRSToTask_GridItem(int taskIndex, uint id, float pos_x, float pos_y, float pos_z,
        float rot_x, float rot_y, float rot_z, float scale_x, float scale_y, float scale_z)
    {
        SetPosToTask_GridItem(taskIndex, id, pos_x, pos_y, pos_z);
        SetRotAndScaleToTask_GridItem(taskIndex, id, rot_x, rot_y, rot_z, scale_x, scale_y, scale_z);
    }

    public static void SetPosToTask_GridItem(int taskIndex, uint id, float x, float y, float z)
    {
        s_v3_s.x = x; s_v3_s.y = y; s_v3_s.z = z;
        GridItemTasks[taskIndex].SetPos(id, s_v3_s);
    }

    public static void SetRotAndScaleToTask_GridItem(int taskIndex, uint id, float x, float y, float z, float scale_x, float scale_y, float scale_z)
    {
        s_v3_s.x = x; s_v3_s.y = y; s_v3_s.z = z;
        s_v3_s_2.x = scale_x; s_v3_s_2.y = scale_y; s_v3_s_2.z = scale_z;
        GridItemTasks[taskIndex].SetRotAndScale(id, s_v3_s, s_v3_s_2);
    }

    /// <summary>A new scale; the item's tilt and position are kept.</summary>
    public static void SetScaleToTask_GridItem(int taskIndex, uint id, float x, float y, float z)
    {
        s_v3_s_2.x = x; s_v3_s_2.y = y; s_v3_s_2.z = z;
        GridItemTasks[taskIndex].SetScale(id, s_v3_s_2);
    }

    // ---- meshes and materials ----

    /// <summary>A quad of four corners (bottom left, bottom right, top left, top right), UVs 0..1, triangles (0, 2, 1) and (2, 3, 1).</summary>
    private static Mesh BuildQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var mesh = new Mesh();
        mesh.Positions.AddRange(new[] { a, b, c, d });
        mesh.Uv0.AddRange(new[] { new Vector4(0, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 1, 0, 0) });
        mesh.Indices.AddRange(new[] { 0, 2, 1, 2, 3, 1 });
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Loads "folder/name.mat" as the asset "name" of the folder's bundle (synchronously when the
    /// bundle is at hand, else when it arrives). A load that yields no material is reported and
    /// answers null.
    /// </summary>
    private static void LoadMaterial(string assetPath, Action<Material?> done)
    {
        int slash = assetPath.LastIndexOf('/');
        string folder = assetPath[..slash];
        string file = assetPath[(slash + 1)..];
        string name = file.EndsWith(".mat", StringComparison.OrdinalIgnoreCase) ? file[..^4] : file;
        var module = LoadModule.Instance;
        if (!module.IsInit)
        {
            Debugger.LogError("DrawInstancedLuaHelper: material {0} cannot load, the load module is not initialised", assetPath);
            done(null);
            return;
        }
        module.LoadAssetFromBundle(folder, name, typeof(Material), data =>
        {
            if (data is Material mat)
            {
                done(mat);
                return;
            }
            Debugger.LogError("DrawInstancedLuaHelper: material {0} failed to load, its instances are not drawn", assetPath);
            done(null);
        }, false);
    }
}
