using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Keys = Relief.Engine.InputSystem.Input;
using Relief.Engine.Platform;

namespace Relief.Shell;

/// <summary>A title screen: Return (or the first joystick button) starts the AR view, Escape quits.</summary>
public sealed class AboutScreen : Behaviour
{
    protected override void Update()
    {
        if (Keys.GetKeyUp(KeyCode.Return) || Keys.GetKeyUp(KeyCode.JoystickButton0)) OnStartAR();
        else if (Keys.GetKeyUp(KeyCode.Escape)) Application.Quit();
    }

    public void OnStartAR() => SceneManager.LoadScene(SceneNames.Loading);
}
