using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>Keeps at most one of its toggles on. Toggles join it while they are enabled.</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>Whether a click may switch off the toggle that is on, leaving none on.</summary>
    public bool allowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsRegistered(Toggle t) => _toggles.Contains(t);

    internal bool AnyOtherOn(Toggle t) => _toggles.Any(o => !ReferenceEquals(o, t) && o.isOn);

    /// <summary>Switches off every other toggle of the group, each notifying its listeners when asked to.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.isOn) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(static t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(static t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            allowSwitchOff = keep;
        }
    }
}
