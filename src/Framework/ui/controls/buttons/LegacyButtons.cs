using Vantor.Engine;

namespace Vantor;

/// <summary>Plays a click sound when the UI object it sits on is clicked.</summary>
[DisallowMultipleComponent]
public class UISound : UIBehaviour, IPointerClickHandler
{
    public string m_soundName = "city_click";

    public void OnPointerClick(PointerEventData eventData) => ExButton.s_playSound(m_soundName);
}
