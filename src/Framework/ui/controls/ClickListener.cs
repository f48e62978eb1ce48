using Vantor.Engine;

namespace Vantor;

/// <summary>Click handlers on a scene object.</summary>
public sealed class ClickListener : Behaviour
{
    private Action? m_onClick;

    /// <summary>Registers a click handler on the component's scene object.</summary>
    public static ClickListener AddClick(Component target, Action handler)
    {
        var l = target.GetComponent<ClickListener>() ?? target.SceneObject.AddComponent<ClickListener>();
        l.m_onClick += handler;
        return l;
    }

    /// <summary>Delivers one click to the handlers.</summary>
    public void Click() => m_onClick?.Invoke();
}
