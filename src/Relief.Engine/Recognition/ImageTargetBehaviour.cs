using System.Numerics;

namespace Relief.Engine.Recognition;

/// <summary>
/// A printed picture followed by the tracker. While it is tracked, its object is the centre of the world: it stays
/// where the scene put it and the AR camera moves around it. In its own frame the picture lies in the x–z plane,
/// centred on the origin, facing +y, its top edge towards +z and its longer side 1 unit long.
/// </summary>
public sealed class ImageTargetBehaviour : TrackableBehaviour
{
    /// <summary>The target database's identifier of the picture being tracked; empty on a template.</summary>
    public string uniqueTargetId { get; internal set; } = "";

    /// <summary>The picture's size in its own units (longer side 1); zero on a template.</summary>
    public Vector2 size { get; internal set; }
}
