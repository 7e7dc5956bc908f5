using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Shell;

/// <summary>Turns its object clockwise on the screen: the busy indicator of the start-up screens.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 240f;

    protected override void Update() => transform.Rotate(new Vector3(0, 0, -degreesPerSecond * Time.deltaTime));
}
