using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Sets shader parameters of the sprite renderer on its object through the renderer's own
/// property block, so the shared material is never copied.
/// </summary>
public sealed class ShaderBlockParamsSetter : ScriptBehaviour
{
    private SpriteRenderer? m_render;
    private MaterialPropertyBlock? m_prop;

    public bool IsInit { get; private set; }

    /// <summary>On the first call: finds the sprite renderer and reads its current block. Later calls do nothing.</summary>
    public void Init()
    {
        if (IsInit) return;
        m_render = GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"ShaderBlockParamsSetter on '{SceneObject.Name}' has no sprite renderer");
        m_prop = new MaterialPropertyBlock();
        m_render.GetPropertyBlock(m_prop);
        IsInit = true;
    }

    /// <summary>Sets one float of the block and writes the block back; answers the property's id. Initialises first when needed.</summary>
    public int SetFloat(string name, float value)
    {
        Init();
        int id = ShaderGlobals.PropertyToID(name);
        m_prop!.SetFloat(name, value);
        m_render!.SetPropertyBlock(m_prop);
        return id;
    }
}
