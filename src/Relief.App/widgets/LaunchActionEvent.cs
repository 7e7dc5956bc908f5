using Relief.Engine.UI;

namespace Relief.Widgets;

/// <summary>
/// An action list without arguments: the launchers' events and the panels' start and done actions. Its listeners
/// are wired where the scene is built and can be added at run time; each runs guarded (see the UI events).
/// </summary>
public sealed class LaunchActionEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeEach(static l => l());
    protected override UIEventBase<Action> CreateEmpty() => new LaunchActionEvent();
}
