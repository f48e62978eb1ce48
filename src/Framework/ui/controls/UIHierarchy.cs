using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The root component of every screen template: its named widgets, effects and externals. When
/// created with <see cref="NeedReverse"/> set it adds a <see cref="UIReverse"/> over its subtree
/// (right-to-left mirroring), before a view reads the widget list.
/// </summary>
public sealed partial class UIHierarchy : ScriptBehaviour
{
    /// <summary>One named widget.</summary>
    public sealed partial class ItemInfo
    {
        public string name = "";
        public EngineObject? item;
        public ItemInfo() { }
        public ItemInfo(string name, EngineObject? item) { this.name = name; this.item = item; }
    }

    /// <summary>One named effect and the object it belongs under.</summary>
    public sealed partial class EffectItemInfo
    {
        public string name = "";
        public EngineObject? item;
        public EngineObject? parent;
        public EffectItemInfo() { }
        public EffectItemInfo(string name, EngineObject? item, EngineObject? parent) { this.name = name; this.item = item; this.parent = parent; }
    }

    public bool NeedReverse = true;
    public List<ItemInfo>? widgets = new();
    public List<EffectItemInfo>? effects = new();
    public List<ItemInfo>? externals = new();

    protected override void Awake()
    {
        if (NeedReverse && GetComponent<UIReverse>() == null)
        {
            var r = SceneObject.AddComponent<UIReverse>();
            r.includeChild = true;
        }
    }

    /// <summary>Replaces the widgets with a copy of <paramref name="data"/>; an empty list changes nothing.</summary>
    public void SetWidgets(List<ItemInfo>? data)
    {
        if (data == null || data.Count == 0) return;
        widgets ??= new List<ItemInfo>();
        widgets.Clear();
        widgets.AddRange(data);
    }

    /// <summary>Replaces the effects with a copy of <paramref name="data"/>; an empty list changes nothing.</summary>
    public void SetEffects(List<EffectItemInfo>? data)
    {
        if (data == null || data.Count == 0) return;
        effects ??= new List<EffectItemInfo>();
        effects.Clear();
        effects.AddRange(data);
    }
}

/// <summary>Names a field for template export tools; nothing reads it at run time.</summary>
public sealed class UIExportItem : Behaviour
{
    public string FieldName = "";
}
