using Relief.Engine.Core;

namespace Relief.Widgets;

/// <summary>Turns a loading indicator about one of its own axes (z unless set) while it is shown.</summary>
public sealed class LoadingSpinner : Behaviour
{
    public float degreesPerSecond = -240f;
    public System.Numerics.Vector3 axis = System.Numerics.Vector3.UnitZ;

    protected override void Update() => transform.Rotate(axis, degreesPerSecond * Time.deltaTime);
}
