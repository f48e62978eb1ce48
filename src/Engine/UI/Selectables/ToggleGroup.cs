namespace Vantor.Engine;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> m_toggles = new();

    /// <summary>Clicking the toggle that is on turns it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    protected override void Start() => EnsureValidState();
    protected override void OnEnable() => EnsureValidState();

    public void RegisterToggle(Toggle toggle) { if (!m_toggles.Contains(toggle)) m_toggles.Add(toggle); }
    public void UnregisterToggle(Toggle toggle) => m_toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!m_toggles.Contains(toggle)) throw new ArgumentException($"toggle '{toggle.Name}' is not in group '{Name}'", nameof(toggle));
        foreach (var t in m_toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>Without switch-off, turns the first toggle on when none is; with several on, keeps the first.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && m_toggles.Count > 0)
        {
            m_toggles[0].IsOn = true;
            NotifyToggleOn(m_toggles[0]);
        }
        Toggle? first = null;
        foreach (var t in m_toggles.ToArray())
        {
            if (!t.IsOn) continue;
            if (first == null) first = t; else t.IsOn = false;
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => m_toggles.Where(t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => m_toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in m_toggles.ToArray())
                if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { AllowSwitchOff = old; }
    }
}
