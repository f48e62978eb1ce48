using Vantor.Engine;

namespace Vantor;

/// <summary>The base of actor effects: an actor pauses and continues its effects.</summary>
public abstract class ActorEffectBase : ScriptBehaviour
{
    public virtual void Pause() { }
    public virtual void Continue() { }
}

/// <summary>Effect detail levels.</summary>
public enum FXLevel { None = 0, Low = 1, Middle = 2, High = 3 }

/// <summary>Makes copies of effects under targets when created.</summary>
public sealed class AutoGenerateEffect : ScriptBehaviour
{
    [Serializable]
    public sealed class GenerateEffect
    {
        public Transform? target;
        public SceneObject? effect;
    }

    public List<GenerateEffect> generateList = new();

    protected override void Awake()
    {
        foreach (var g in generateList)
            if (g?.target != null && g.effect != null) ObjectTemplate.Clone(g.effect, g.target, false);
    }
}

/// <summary>Hides an effect and restores it later.</summary>
public sealed class FxExportItem : ScriptBehaviour
{
    private bool m_needRestore;

    public void HideCover()
    {
        m_needRestore = SceneObject.ActiveInHierarchy;
        SceneObject.SetActive(false);
    }

    public void Restore()
    {
        if (m_needRestore) SceneObject.SetActive(true);
    }

    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);
}

/// <summary>Trims or extends a skinned mesh's material list, keeping the materials it first had.</summary>
public sealed class UpdateMeshMaterias : ScriptBehaviour
{
    public SkinnedMeshRenderer? mr;
    private Material?[]? m_oldMats;

    public void UpdateMateriasCount(int count)
    {
        if (mr == null) return;
        m_oldMats ??= mr.SharedMaterials.ToArray();
        count = Math.Max(0, count);
        var mats = new Material?[count];
        for (int i = 0; i < Math.Min(count, m_oldMats.Length); i++) mats[i] = m_oldMats[i];
        mr.SharedMaterials = mats!;
    }
}

/// <summary>Sets a texture's tiling on its own material from the object's width.</summary>
public sealed class AutoMatTilling : ScriptBehaviour
{
    public string TextureName = "_MainTex";
    public float unit_x = 1f, unit_y = 1f;

    protected override void Start()
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        float a = unit_x * Transform.LossyScale.x, b = unit_y;
        float sx = a > b ? a / b : 1f;
        float sy = sx < b ? b / sx : 1f;
        r.Material?.SetTextureScale(TextureName, new Vector2(sx, sy));
    }
}
