using System.Numerics;

namespace Relief.Engine.Recognition.Simulated;

/// <summary>A printed picture lying on the simulated desk (y = 0), its top edge towards +z.</summary>
public readonly record struct DeskPicture(TargetEntry entry, Vector2 centre, Vector2 size)
{
    public float minX => centre.X - size.X * 0.5f;
    public float maxX => centre.X + size.X * 0.5f;
    public float minZ => centre.Y - size.Y * 0.5f;
    public float maxZ => centre.Y + size.Y * 0.5f;

    public Vector3 centre3 => new(centre.X, 0f, centre.Y);

    /// <summary>The desk length of the picture's longer side: one unit of the picture's own frame.</summary>
    public float unit => MathF.Max(size.X, size.Y);
}
