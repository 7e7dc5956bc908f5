using System.Numerics;

namespace Relief.Engine.Recognition;

/// <summary>
/// One target database picture as the camera sees it this frame. The camera's pose is given in the picture's own
/// frame (see <see cref="ImageTargetBehaviour"/>): picture centred on the origin, longer side 1.
/// </summary>
public readonly record struct MarkerSighting(
    TargetEntry entry,
    float visibleFraction,
    float coverage,
    Vector3 cameraPosition,
    Quaternion cameraRotation);
