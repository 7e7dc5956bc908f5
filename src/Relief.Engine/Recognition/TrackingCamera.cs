using Relief.Engine.Core;

namespace Relief.Engine.Recognition;

/// <summary>
/// Put on the AR camera's object: while a picture is tracked, the service moves this object each frame to the
/// phone's pose relative to the picture, the picture's object staying where it is. Without a pose it stays put.
/// </summary>
public sealed class TrackingCamera : Behaviour
{
    protected override void OnEnable() => RecognitionService.Current.Add(this);
    protected override void OnDisable() => RecognitionService.Current.Remove(this);
}
