using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Viewer3D;

/// <summary>
/// Keeps its object at <see cref="scale"/> as measured in <see cref="reference"/>'s space, whatever the scale of
/// the holders in between: a label or an indicator under a holder stretched to a layer's shape stays undistorted.
/// </summary>
public sealed class ConstantScale : Behaviour
{
    public Transform? reference;
    public Vector3 scale = Vector3.One;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var parent = transform.parent;
        if (parent is null || !Exists(reference)) return;
        var between = parent.lossyScale / reference!.lossyScale;
        if (between.X == 0f || between.Y == 0f || between.Z == 0f) return;
        transform.localScale = scale / between;
    }
}
