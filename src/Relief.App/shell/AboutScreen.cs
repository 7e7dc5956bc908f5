using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Keys = Relief.Engine.InputSystem.Input;

namespace Relief.Shell;

/// <summary>
/// A title screen: Return (or the first joystick button) starts the AR view. Escape is the back key, as on every
/// screen (the scene's way back to the menu); only the window's close button quits.
/// </summary>
public sealed class AboutScreen : Behaviour
{
    protected override void Update()
    {
        if (Keys.GetKeyUp(KeyCode.Return) || Keys.GetKeyUp(KeyCode.JoystickButton0)) OnStartAR();
    }

    public void OnStartAR() => SceneManager.LoadScene(SceneNames.Loading);
}
