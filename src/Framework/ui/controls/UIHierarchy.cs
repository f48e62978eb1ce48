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

/// <summary>Hides and shows an object by deactivating it, moving it away or scaling it to zero.</summary>
public sealed class UIEffectItem : ScriptBehaviour
{
    public enum HideMode { None = 0, Active = 1, Pos = 2, Scale = 3 }

    public HideMode hideMode = HideMode.None;
    public float duration = -1f;
    public int qualityLv;
    public bool bActive = true;
    public bool lastActive = true;
    public Vector3 lastPos;
    [NotSerialized] public Vector3 posOffset = new(9999, 9999, 0);
    public Vector3 lastScale;

    public int hideModeInt => (int)hideMode;

    protected override void Awake()
    {
        if (hideMode == HideMode.Scale) lastScale = Transform.LocalScale;
    }

    /// <summary>Hides or shows by <see cref="hideMode"/>; a call for the state already set does nothing unless forced.</summary>
    public void SetActive(bool active, bool force)
    {
        if (active == bActive && !force) return;
        switch (hideMode)
        {
            case HideMode.Scale:
                if (active) Transform.LocalScale = lastScale;
                else { lastScale = Transform.LocalScale; Transform.LocalScale = Vector3.zero; }
                break;
            case HideMode.Pos:
                if (active) Transform.LocalPosition = lastPos;
                else { lastPos = Transform.LocalPosition; Transform.LocalPosition = lastPos + posOffset; }
                break;
            case HideMode.Active:
                if (active)
                {
                    if (SceneObject.ActiveSelf != lastActive) lastActive = true;
                    SceneObject.SetActive(lastActive);
                }
                else
                {
                    lastActive = SceneObject.ActiveSelf;
                    SceneObject.SetActive(false);
                }
                break;
        }
        bActive = active;
    }
}

/// <summary>Names a field for template export tools; nothing reads it at run time.</summary>
public sealed class UIExportItem : Behaviour
{
    public string FieldName = "";
}
