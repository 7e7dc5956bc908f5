using Relief.Engine.Core;
using Relief.Engine.Recognition;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Shell;

/// <summary>
/// The camera's focus: continuous autofocus from the start, then one autofocus run on each press of the screen
/// (the primary button). After the first press continuous focus is not restored.
/// </summary>
public sealed class FocusManager : Behaviour
{
    protected override void Start() => RecognitionService.Current.camera.SetFocusMode(CameraFocusMode.ContinuousAuto);

    protected override void Update()
    {
        if (Touches.GetButtonDown("Fire1")) RecognitionService.Current.camera.SetFocusMode(CameraFocusMode.TriggerAuto);
    }
}
