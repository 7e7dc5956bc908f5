/*
 * Yields a box's corners lazily: bits 0, 1 and 2 of the index choose max over min on X, Y and Z,
 * so index 5 gives (max, min, max).
 */
namespace Relief.App.Tests;

internal static class BoundsCorners
{
    /// <summary>The box's eight corners.</summary>
    public static IEnumerable<Vector3> Corners(this Bounds b)
    {
        for (var i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
    }
}
