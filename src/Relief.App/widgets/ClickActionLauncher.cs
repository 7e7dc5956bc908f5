using Relief.Engine.Core;

namespace Relief.Widgets;

/// <summary>A tappable 3D element (a control menu's item) that raises its launch event on every accepted tap.</summary>
public class ClickActionLauncher : ClickActionElement
{
    [SerializeField] private LaunchActionEvent m_OnLaunchAction = new();

    public LaunchActionEvent onLaunchActionEvent
    {
        get => m_OnLaunchAction;
        set => m_OnLaunchAction = value;
    }

    public override void TriggerAction() => m_OnLaunchAction?.Invoke();
}
