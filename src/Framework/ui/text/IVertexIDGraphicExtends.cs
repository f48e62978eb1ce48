/*
 * Packs a graphic's vertex id, id type and colour change count into Mask0 and uses them to choose
 * between a mesh build and a cheaper colour update. A colour change adds to the count and may
 * register an id; while an id is held, changes go through VertexIDHelper.SetColor. A material
 * update reads the type from the material, releases the id and restarts the count. A geometry
 * update fills the mesh, runs the modifiers and marks the vertices that follow the id.
 * GraphicRebuild runs material before geometry, so the mesh is built against the id state the
 * material step leaves.
 */
using System.Runtime.CompilerServices;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>The shared implementation of the three graphic bases of the channel.</summary>
public static class IVertexIDGraphicExtends
{
    /// <summary>
    /// Scratch list shared by all geometry updates: a modifier must not start another one from
    /// ModifyMesh, as that would refill the list while the loop walks it.
    /// </summary>
    private static readonly List<IMeshModifier> s_modifiers = new();

    /// <summary>
    /// The low 16 bits hold id + 1, so a zero mask reads as -1, no id; id 4 is stored as 5. The
    /// highest id that fits is 65534, since 65535 wraps to 0.
    /// </summary>
    public static int GetVertexID(this IVertexIDGraphic g) => (int)(g.Mask0 & 0xFFFF) - 1;
    public static void SetVertexID(this IVertexIDGraphic g, int id) => g.Mask0 = (g.Mask0 & 0xFFFF0000u) | ((uint)(id + 1) & 0xFFFFu);
    public static VertexIDType GetVertexIDType(this IVertexIDGraphic g) => (VertexIDType)((g.Mask0 >> 16) & 0xFF);
    public static void SetVertexIDType(this IVertexIDGraphic g, VertexIDType type) => g.Mask0 = (g.Mask0 & 0xFF00FFFFu) | (((uint)type & 0xFFu) << 16);
    public static int GetColorChangedCount(this IVertexIDGraphic g) => (int)(g.Mask0 >> 24);
    /// <summary>
    /// The count has the top 8 bits only, so storing 256 leaves 0.
    /// </summary>
    public static void SetColorChangedCount(this IVertexIDGraphic g, int count) => g.Mask0 = (g.Mask0 & 0x00FFFFFFu) | (((uint)count & 0xFFu) << 24);

    internal static void SetColor(IVertexIDGraphicHost g, Color value)
    {
        if (!VertexIDHelper.TrySetColor(ref g.StoredColor, ref value)) return;
        SetColorDirty(g);
    }

    /// <summary>A colour change (or an animation step): counts it, joins the channel on the 10th, and updates the buffer or the mesh.</summary>
    internal static void SetColorDirty(IVertexIDGraphicHost g)
    {
        // Counted before the test below, so the change that reaches the threshold can itself
        // register the id.
        g.SetColorChangedCount(g.GetColorChangedCount() + 1);
        if (IsUsingVertexID(g)) VertexIDHelper.SetColor(g);
        else g.Graphic.SetVerticesDirty();
    }

    internal static void CheckAnimathionChangeColor(IVertexIDGraphicHost g) => SetColorDirty(g);

    internal static bool IsUsingVertexID(IVertexIDGraphicHost g)
    {
        // Not a plain query: it may register an id. When RegisterID refuses, VertexID stays
        // negative and the caller falls back to a mesh build.
        if (g.VertexID < 0 && (int)g.GetVertexIDType() >= (int)VertexIDType.Uv0 && g.GetColorChangedCount() >= VertexIDHelper.JoinAfterChanges)
        {
            // The mesh must be built again to carry the id.
            if (VertexIDHelper.RegisterID(g)) g.Graphic.SetVerticesDirty();
        }
        return g.VertexID >= 0;
    }

    internal static void OnDisable(IVertexIDGraphicHost g)
    {
        // An id is freed also when the switch is off, so a graphic disabled then does not hold it.
        VertexIDHelper.UnRegisterID(g);
        if (!VertexIDHelper.Enabled) return;
        g.SetVertexIDType(VertexIDType.None);
        g.SetColorChangedCount(0);
    }

    internal static void GraphicRebuild(IVertexIDGraphicHost g, CanvasUpdate update)
    {
        using var _ = LuaProfiler.Scope(VertexIDHelper.SampleRebuild);
        var graphic = g.Graphic;
        var renderer = graphic.CanvasRenderer;
        // Returning here leaves the dirty flags set, so the work waits for a later rebuild.
        if (renderer == null || renderer.Cull) return;
        if (update != CanvasUpdate.PreRender) return;
        // Clears the material flag only; VerticesDirty is read after the material update, so
        // geometry dirtied by it is built on the next line.
        if (graphic.MaterialDirty) { g.RunUpdateMaterial(); g.SetDirtyFlagsRaw(graphic.VerticesDirty, false); }
        if (graphic.VerticesDirty) { g.RunUpdateGeometry(); g.SetDirtyFlagsRaw(false, graphic.MaterialDirty); }
    }

    internal static void GraphicUpdateMaterial(IVertexIDGraphicHost g)
    {
        using var _ = LuaProfiler.Scope(VertexIDHelper.SampleUpdateMaterial);
        var graphic = g.Graphic;
        if (!graphic.IsActive()) return;
        var material = graphic.MaterialForRendering;
        g.SetVertexIDType(VertexIDHelper.GetVertexIDType(material));
        VertexIDHelper.UnRegisterID(g);
        // With the id released, the graphic must again collect JoinAfterChanges colour changes
        // before it joins.
        g.SetColorChangedCount(0);
        g.SendMaterial(material);
    }

    internal static void GraphicUpdateGeometry(IVertexIDGraphicHost g, VertexHelper vh, Mesh workerMesh)
    {
        using var _ = LuaProfiler.Scope(VertexIDHelper.SampleUpdateGeometry);
        var graphic = g.Graphic;
        var r = graphic.RectTransform.Rect;
        // A negative width or height gives an empty mesh, yet the modifiers still run on it.
        if (r.width >= 0 && r.height >= 0) g.PopulateMeshInto(vh);
        else vh.Clear();
        bool solve = GetVertexColorSettings(g, vh, out var settings);
        var modifiers = s_modifiers;
        graphic.SceneObject.GetComponents(modifiers);
        foreach (var mod in modifiers)
        {
            if (mod is Behaviour { IsActiveAndEnabled: false }) continue;
            mod.ModifyMesh(vh);
            // Each converter runs straight after its own modifier, before the next one alters the
            // vertices.
            if (solve) SolveVertex(mod, vh, ref settings);
        }
        if (solve) SolveVertex(vh, ref settings);
        vh.FillMesh(workerMesh);
        var renderer = graphic.CanvasRenderer;
        renderer.SetMesh(workerMesh);
        vh.Clear();
        // The material went first; a text whose layout grew its font atlas draws from the new texture.
        if (renderer.Material != null && !ReferenceEquals(renderer.Texture, graphic.MainTexture)) renderer.SetTexture(graphic.MainTexture);
    }

    internal static bool GetVertexColorSettings(IVertexIDGraphicHost g, VertexHelper vh, out VertexColorSettings settings)
    {
        settings = default;
        int id = g.VertexID;
        if (id < 0) return false;
        int type = (int)g.GetVertexIDType();
        // The low three bits select the uv set: 2 to 5 give sets 0 to 3. Type 0x0B gives 3 - 2 =
        // set 1, and its 0x38 bits give chanel 8.
        int set = (type & 7) - 2;
        if (set is < 0 or > 3) return false;
        settings = new VertexColorSettings
        {
            encodedID = VertexIDHelper.EncodeID(id),
            graphicColor = new StrongBox<Color>(g.StoredColor),
            colors = vh.Colors,
            uvs = vh.GetUvs(set),
            chanel = (VertexIDType)(type & 0x38),
        };
        return true;
    }

    /// <summary>Puts every vertex in the graphic's own colour on the channel; other colours keep theirs.</summary>
    public static void SolveVertex(VertexHelper vh, ref VertexColorSettings settings)
    {
        using var _ = LuaProfiler.Scope(VertexIDHelper.SampleSolveVertex);
        var colors = settings.colors;
        if (colors == null) return;
        Color32 own = settings.GetGraphicColor();
        for (int i = 0; i < colors.Count; i++)
        {
            var c = colors[i];
            if (!VertexIDHelper.ColorEquals(c, own)) continue;
            settings.SubmitVertexId(i, ColorSubmitMode.UseIDColor);
            // A fully transparent colour still leaves a trace of alpha on the vertex.
            if (c.a == 0) { c.a = 1; colors[i] = c; }
        }
    }

    public static void SolveVertex(IMeshModifier modifier, VertexHelper vh, ref VertexColorSettings settings)
    {
        using var _ = LuaProfiler.Scope(VertexIDHelper.SampleModifierSolveVertex);
        // A modifier type without a converter is skipped here; its vertices can still match in the
        // final colour pass.
        VertexIDHelper.GetMeshModifierConverter(modifier.GetType())?.Convert(modifier, vh, ref settings);
    }
}
