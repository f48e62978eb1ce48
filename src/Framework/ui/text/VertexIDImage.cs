using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The toolkit's image on the vertex-id colour channel. With the channel's switch off
/// it draws, rebuilds and follows colour changes exactly as its toolkit base.
/// </summary>
public class VertexIDImage : Image, IVertexIDGraphicHost
{
    private uint m_mask0;

    public uint Mask0 { get => m_mask0; set => m_mask0 = value; }
    /// <summary>The graphic's element in the colour buffer; −1 without one.</summary>
    public int VertexID => (int)(m_mask0 & 0xFFFF) - 1;

    /// <summary>The graphic's colour (the scripts' name).</summary>
    public Color color { get => Color; set => Color = value; }

    public override Color Color
    {
        get => base.Color;
        set { if (VertexIDHelper.Enabled) IVertexIDGraphicExtends.SetColor(this, value); else base.Color = value; }
    }

    protected override void OnDisable()
    {
        IVertexIDGraphicExtends.OnDisable(this);
        base.OnDisable();
    }

    public override void OnDidApplyAnimationProperties()
    {
        if (VertexIDHelper.Enabled) IVertexIDGraphicExtends.CheckAnimathionChangeColor(this);
        else base.OnDidApplyAnimationProperties();
    }

    public override void SetMaterialDirty()
    {
        base.SetMaterialDirty();
        // A new material needs its geometry solved again.
        if (VertexIDHelper.Enabled && IsActive()) SetVerticesDirty();
    }

    public override void Rebuild(CanvasUpdate update)
    {
        if (VertexIDHelper.Enabled) IVertexIDGraphicExtends.GraphicRebuild(this, update);
        else base.Rebuild(update);
    }

    protected override void UpdateMaterial()
    {
        if (VertexIDHelper.Enabled) IVertexIDGraphicExtends.GraphicUpdateMaterial(this);
        else base.UpdateMaterial();
    }

    protected override void UpdateGeometry()
    {
        if (!VertexIDHelper.Enabled) { base.UpdateGeometry(); return; }
        IVertexIDGraphicExtends.GraphicUpdateGeometry(this, SharedVertexHelper, WorkerMesh);
    }

    Graphic IVertexIDGraphicHost.Graphic => this;
    ref Color IVertexIDGraphicHost.StoredColor => ref ColorField;
    void IVertexIDGraphicHost.SetDirtyFlagsRaw(bool vertices, bool material) => SetDirtyFlags(vertices, material);
    void IVertexIDGraphicHost.RunUpdateMaterial() => UpdateMaterial();
    void IVertexIDGraphicHost.RunUpdateGeometry() => UpdateGeometry();
    void IVertexIDGraphicHost.PopulateMeshInto(VertexHelper vh) => OnPopulateMesh(vh);
    void IVertexIDGraphicHost.SendMaterial(Material material)
    {
        CanvasRenderer.SetMaterial(material, MainTexture);
        ApplyAlphaTexture();
    }
}
