using Relief.Engine.Core;

namespace Relief.Widgets;

/// <summary>Holds a launch event for a subclass to raise when it decides (an animated view when its animation ends).</summary>
public class ActionLauncher : Behaviour
{
    [SerializeField] private LaunchActionEvent m_OnLaunchAction = new();

    public LaunchActionEvent onLaunchActionEvent
    {
        get => m_OnLaunchAction;
        set => m_OnLaunchAction = value;
    }
}
