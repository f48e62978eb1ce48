using System.Runtime.CompilerServices;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>
/// Which texture-coordinate set (low 3 bits) and which of its components (bits 3 to 5) carry a
/// graphic's colour id. A value below <see cref="Uv0"/> means the material carries no ids.
/// </summary>
public enum VertexIDType
{
    None = 0, DontUse = 1,
    Uv0 = 2, Uv1 = 3, Uv2 = 4, Uv3 = 5,
    x = 8, y = 16, z = 24, w = 32,
    Uv0x = 10, Uv0y = 18, Uv0z = 26, Uv0w = 34,
    Uv1x = 11, Uv1y = 19, Uv1z = 27, Uv1w = 35,
    Uv2x = 12, Uv2y = 20, Uv2z = 28, Uv2w = 36,
    Uv3x = 13, Uv3y = 21, Uv3z = 29, Uv3w = 37,
}

/// <summary>How a vertex uses the colour stored for its id.</summary>
public enum ColorSubmitMode
{
    /// <summary>The vertex shows the stored colour.</summary>
    UseIDColor = 0,
    /// <summary>The vertex keeps its own colour and follows the stored alpha (effect copies).</summary>
    UseIDColorAlpha = 1,
}

/// <summary>
/// A graphic on the vertex-id colour channel. <see cref="Mask0"/> packs id + 1 (bits 0–15, 0 = no
/// id), the material's <see cref="VertexIDType"/> (bits 16–23) and a colour-change counter (24–31).
/// </summary>
public interface IVertexIDGraphic
{
    uint Mask0 { get; set; }
    int VertexID { get; }
}

/// <summary>What the shared channel code needs of the three graphic bases (their protected toolkit steps).</summary>
internal interface IVertexIDGraphicHost : IVertexIDGraphic
{
    Graphic Graphic { get; }
    ref Color StoredColor { get; }
    void SetDirtyFlagsRaw(bool vertices, bool material);
    void RunUpdateMaterial();
    void RunUpdateGeometry();
    void PopulateMeshInto(VertexHelper vh);
    /// <summary>The renderer's material and textures as the toolkit base sends them (an image adds its alpha texture here).</summary>
    void SendMaterial(Material material);
}

/// <summary>The settings of one geometry update of a graphic holding an id.</summary>
public struct VertexColorSettings
{
    public float encodedID;
    public StrongBox<Color>? graphicColor;
    public List<Color32>? colors;
    public List<Vector4>? uvs;
    public VertexIDType chanel;

    public readonly Color GetGraphicColor() => graphicColor?.Value ?? Color.white;

    /// <summary>Writes the id into the chosen component of vertex <paramref name="index"/> unless it already holds data there.</summary>
    public readonly void SubmitVertexId(int index, ColorSubmitMode mode)
    {
        if (encodedID <= 0 || uvs == null) return;
        int comp = chanel switch { VertexIDType.x => 0, VertexIDType.y => 1, VertexIDType.z => 2, VertexIDType.w => 3, _ => -1 };
        if (comp < 0) return;
        var uv = uvs[index];
        if (uv[comp] > 0) return;
        uv[comp] = VertexIDHelper.CombineColorSubmitModeAndEncodedId(mode, encodedID);
        uvs[index] = uv;
    }
}

/// <summary>Puts the copies a mesh modifier made of id-carrying vertices on the channel too.</summary>
public interface IMeshModifierConverter
{
    void Convert(IMeshModifier modifier, VertexHelper vh, ref VertexColorSettings settings);
}

/// <summary>Drop shadow: the copies are the first half of the vertices, the sources the second.</summary>
public sealed class ShadowConverter : IMeshModifierConverter
{
    public void Convert(IMeshModifier modifier, VertexHelper vh, ref VertexColorSettings settings)
    {
        if (modifier is not Shadow shadow || !shadow.IsActive() || !shadow.UseGraphicAlpha || settings.colors == null) return;
        var colors = settings.colors;
        int n = vh.CurrentVertCount;
        if (n < 2) return;
        int half = n / 2;
        Color32 own = settings.GetGraphicColor(), effect = shadow.EffectColor;
        for (int i = 0; i < half; i++)
        {
            if (!VertexIDHelper.ColorEquals(colors[half + i], own)) continue;
            colors[i] = effect;
            settings.SubmitVertexId(i, ColorSubmitMode.UseIDColorAlpha);
        }
    }
}

/// <summary>Outline: four copies of q vertices each, then the q source vertices.</summary>
public sealed class OutlineConverter : IMeshModifierConverter
{
    public void Convert(IMeshModifier modifier, VertexHelper vh, ref VertexColorSettings settings)
    {
        if (modifier is not Outline outline || !outline.IsActive() || !outline.UseGraphicAlpha || settings.colors == null) return;
        var colors = settings.colors;
        int n = colors.Count;
        if (n <= 4) return;
        int q = n / 5;
        Color32 own = settings.GetGraphicColor(), effect = outline.EffectColor;
        for (int p = 0; p < 4; p++)
            for (int k = 0; k < q; k++)
            {
                if (!VertexIDHelper.ColorEquals(colors[4 * q + k], own)) continue;
                colors[p * q + k] = effect;
                settings.SubmitVertexId(p * q + k, ColorSubmitMode.UseIDColorAlpha);
            }
    }
}

/// <summary>
/// The vertex-id colour channel: graphics whose colour changes often take an id, their vertices
/// carry id + 1 in a texture-coordinate component, and their colour lives in element id of one
/// shared colour texture ("_GlobalDynamicColorsTex"), uploaded at most once a frame before the
/// canvases render. A colour change then writes one element instead of rebuilding the mesh.
/// Off at start (<see cref="Enabled"/>); main thread only.
/// </summary>
public sealed class VertexIDHelper : IDisposable
{
    public const string VertexIDTypeTagID = "VertexIDType";
    public static readonly int ColorBufferID = ShaderGlobals.PropertyToID("_GlobalDynamicColorsTex");
    /// <summary>Colour changes (since the last material update) after which a graphic joins the channel.</summary>
    public const int JoinAfterChanges = 10;

    public static readonly IReadOnlyDictionary<string, VertexIDType> VertexIDTypes = BuildTypeTable();

    // The profiler's scopes around the channel's steps.
    public const string SampleUpdate = "VertexID.Update";
    public const string SampleSendColors = "VertexID.Update.SendColors";
    /// <summary>Named for a clearing pass of the colour buffer, which the channel does not run.</summary>
    public const string SampleClear = "VertexID.Update.Clear";
    public const string SampleSetColor = "VertexID.SetColor";
    public const string SampleRegisterID = "VertexID.RegisterID";
    public const string SampleUnRegisterID = "VertexID.UnRegisterID";
    public const string SampleRebuild = "VertexID.Rebuild";
    public const string SampleUpdateMaterial = "VertexID.Rebuild.UpdateMaterial";
    public const string SampleUpdateGeometry = "VertexID.Rebuild.UpdateGeometry";
    public const string SampleSolveVertex = "VertexID.Rebuild.UpdateGeometry.SolveVertex";
    public const string SampleModifierSolveVertex = "VertexID.Rebuild.UpdateGeometry.IMeshModifierSolveVertex";

    private static VertexIDHelper? s_instacne;

    private bool m_enabled;
    private TextureBuffer<int>? m_dynamicColors;
    private VertexIDPool? m_vertexIDPool;
    private Dictionary<Type, IMeshModifierConverter>? m_meshModifierConverters;
    private bool m_disposedValue;

    static VertexIDHelper()
    {
        // An engine reset (a new game session, or the next test) starts the channel afresh.
        EngineLoop.Resetting += static () => { s_instacne?.Dispose(); s_instacne = null; };
    }

    private VertexIDHelper()
    {
        m_dynamicColors = new TextureBuffer<int>(TextureFormat.RGBA32);
        m_vertexIDPool = new VertexIDPool();
        m_meshModifierConverters = new Dictionary<Type, IMeshModifierConverter>
        {
            [typeof(Shadow)] = new ShadowConverter(),
            [typeof(Outline)] = new OutlineConverter(),
        };
        Canvas.WillRenderCanvases -= Update;
        Canvas.WillRenderCanvases += Update;
    }

    ~VertexIDHelper() => Dispose();

    public static VertexIDHelper Instacne => s_instacne ??= new VertexIDHelper();

    public static bool Enabled { get => Instacne.m_enabled; set => Instacne.m_enabled = value; }

    /// <summary>The colour buffer (element id = colour of the graphic with that id).</summary>
    public static TextureBuffer<int> DynamicColors => Instacne.m_dynamicColors!;

    public static float EncodeID(int id) => id + 1;

    public static float CombineColorSubmitModeAndEncodedId(ColorSubmitMode mode, float encodeId) => encodeId + (int)mode * 0.1f;

    public static bool TrySetColor(ref Color current, ref Color newValue)
    {
        if (current.r == newValue.r && current.g == newValue.g && current.b == newValue.b && current.a == newValue.a) return false;
        current = newValue;
        return true;
    }

    public static bool ColorEquals(Color32 lhs, Color32 rhs) => lhs.r == rhs.r && lhs.g == rhs.g && lhs.b == rhs.b && lhs.a == rhs.a;

    public static VertexIDType GetVertexIDType(Material? material)
    {
        var tag = material?.Shader?.FindPassTagValue(0, VertexIDTypeTagID);
        return tag != null && VertexIDTypes.TryGetValue(tag, out var t) ? t : VertexIDType.DontUse;
    }

    public static bool RegisterID(IVertexIDGraphic graphic) => Instacne.InternalRegisterID(graphic);
    public static void SetColor(IVertexIDGraphic graphic) => Instacne.InternalSetColor(graphic);
    public static void UnRegisterID(IVertexIDGraphic graphic) => Instacne.InternalUnRegisterID(graphic);

    public static void RegisterMeshModifierConverter(Type type, IMeshModifierConverter converter) =>
        Instacne.m_meshModifierConverters!.TryAdd(type, converter);

    public static IMeshModifierConverter? GetMeshModifierConverter(Type type) =>
        Instacne.m_meshModifierConverters!.GetValueOrDefault(type);

    public static int GetDynamicCount() => Instacne.m_vertexIDPool!.Count;

    /// <summary>Packs a colour the way the buffer's RGBA texel stores it.</summary>
    public static int PackColor(Color32 c) => c.r | c.g << 8 | c.b << 16 | c.a << 24;

    private bool InternalRegisterID(IVertexIDGraphic graphic)
    {
        using var _ = LuaProfiler.Scope(SampleRegisterID);
        if (graphic.VertexID >= 0) return false;
        int id = m_vertexIDPool!.Require();
        if (id < 0) return false;
        graphic.SetVertexID(id);
        WriteColor(graphic, id);
        return true;
    }

    private void InternalSetColor(IVertexIDGraphic graphic)
    {
        using var _ = LuaProfiler.Scope(SampleSetColor);
        int id = graphic.VertexID;
        if (id >= 0) WriteColor(graphic, id);
    }

    private void InternalUnRegisterID(IVertexIDGraphic graphic)
    {
        using var _ = LuaProfiler.Scope(SampleUnRegisterID);
        int id = graphic.VertexID;
        if (id < 0) return;
        graphic.SetVertexID(-1);
        m_vertexIDPool!.PutBack(id);
    }

    private void WriteColor(IVertexIDGraphic graphic, int id)
    {
        if (graphic is IVertexIDGraphicHost host) m_dynamicColors!.EnsureSet(id, PackColor(host.StoredColor));
    }

    private void Update()
    {
        using var _ = LuaProfiler.Scope(SampleUpdate);
        SendColors();
    }

    private void SendColors()
    {
        using var _ = LuaProfiler.Scope(SampleSendColors);
        var buffer = m_dynamicColors;
        if (buffer is { IsValid: true } && buffer.IsPixelDirty()) buffer.Submit(ColorBufferID, null, null);
    }

    public void Dispose()
    {
        if (m_disposedValue) return;
        m_disposedValue = true;
        m_meshModifierConverters?.Clear();
        m_meshModifierConverters = null;
        Canvas.WillRenderCanvases -= Update;
        m_dynamicColors?.Dispose();
        m_vertexIDPool?.Dispose();
        GC.SuppressFinalize(this);
    }

    private static Dictionary<string, VertexIDType> BuildTypeTable()
    {
        var table = new Dictionary<string, VertexIDType>(StringComparer.Ordinal)
        {
            ["DontUse"] = VertexIDType.DontUse, ["None"] = VertexIDType.DontUse,
        };
        for (int set = 0; set < 4; set++)
            foreach (var comp in "xyzw")
            {
                string name = $"Uv{set}{comp}";
                table[name] = Enum.Parse<VertexIDType>(name);
            }
        return table;
    }
}
