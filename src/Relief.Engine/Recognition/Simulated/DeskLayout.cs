using System.Numerics;

namespace Relief.Engine.Recognition.Simulated;

/// <summary>
/// Where the pictures lie on the desk: rows of <see cref="Columns"/> along +x, rows going towards −z, in database
/// order, each with its longer side 1 desk unit.
/// </summary>
public static class DeskLayout
{
    public const int Columns = 4;
    public const float Spacing = 1.6f;

    public static DeskPicture[] Lay(TargetDatabase database)
    {
        var pictures = new DeskPicture[database.entries.Count];
        for (var i = 0; i < pictures.Length; i++)
        {
            var e = database.entries[i];
            var centre = new Vector2(i % Columns * Spacing, -(i / Columns) * Spacing);
            pictures[i] = new DeskPicture(e, centre, e.sizeInMarkerUnits);
        }
        return pictures;
    }

    /// <summary>A spot of bare desk beside the pictures, for looking away.</summary>
    public static Vector2 EmptySpot(int pictureCount) =>
        new(Math.Min(Math.Max(pictureCount, 1), Columns) * Spacing + 3f * Spacing, 0f);
}
