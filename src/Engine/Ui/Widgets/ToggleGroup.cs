using Engine.Scene;

namespace Engine.Ui.Widgets;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off, each with its notification.
/// Unless <see cref="allowSwitchOff"/>, the toggle that is on cannot be switched off by the user, and a group
/// with none on turns its first toggle on.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var other in _toggles.ToArray())
            if (other != toggle && other.isOn) other.Set(false, sendCallback);
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.isOn) return true;
        return false;
    }

    internal bool AnyOtherTogglesOn(Toggle toggle)
    {
        foreach (var t in _toggles)
            if (t != toggle && t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allowed = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray()) t.Set(false, sendCallback);
        }
        finally
        {
            allowSwitchOff = allowed;
        }
    }

    /// <summary>A group that must keep one on, with none on, turns its first toggle on.</summary>
    public void EnsureValidState()
    {
        if (allowSwitchOff || AnyTogglesOn() || _toggles.Count == 0) return;
        _toggles[0].isOn = true;
    }

    protected internal override void OnEnable() => EnsureValidState();
}
