using Vantor.Engine;

namespace Vantor;

/// <summary>Click handlers on a scene object; pointer clicks from the event system reach them.</summary>
public sealed class ClickListener : Behaviour, IPointerClickHandler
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

    public void OnPointerClick(PointerEventData eventData) => Click();
}
