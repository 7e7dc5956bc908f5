namespace Relief.Engine.Recognition;

/// <summary>How the camera focuses.</summary>
public enum CameraFocusMode
{
    /// <summary>Focuses again by itself whenever the picture blurs.</summary>
    ContinuousAuto,

    /// <summary>Runs one autofocus now, then holds that focus.</summary>
    TriggerAuto,
}
