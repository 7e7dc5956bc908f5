using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Keys = Relief.Engine.InputSystem.Input;

namespace Relief.Shell;

/// <summary>The phone's back key (Escape) on a screen of its own: it does what the screen's way back does.</summary>
public sealed class BackKey : Behaviour
{
    public Action? onBack;

    protected override void Update()
    {
        if (Keys.GetKeyDown(KeyCode.Escape)) onBack?.Invoke();
    }
}
