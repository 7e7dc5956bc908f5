using Relief.Engine.Core;

namespace Relief.Widgets;

/// <summary>Turns a loading indicator about its own z axis while it is shown.</summary>
public sealed class LoadingSpinner : Behaviour
{
    public float degreesPerSecond = -240f;

    protected override void Update() => transform.Rotate(System.Numerics.Vector3.UnitZ, degreesPerSecond * Time.deltaTime);
}
