/*
 * Describes one picture by id, size and texture, checked once in the constructor and not
 * reassigned afterwards, so that desk layout and tracking can use its proportions without checking
 * them again.
 */
using System.Numerics;
using Relief.Engine.Rendering;

namespace Relief.Engine.Recognition;

/// <summary>A printed picture known to the recognition service.</summary>
public sealed class TargetEntry
{
    public TargetEntry(string id, string metadata, string title, float width, float height, Texture2D picture,
        string pictureUrl = "")
    {
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("a target needs an identifier", nameof(id));
        // The negated comparison also rejects NaN, for which width > 0 is false, along with zero
        // and negative sizes.
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
            throw new ArgumentOutOfRangeException(nameof(width), $"target '{id}' has size {width}x{height}");
        this.id = id;
        this.metadata = metadata;
        this.title = title;
        this.width = width;
        this.height = height;
        this.picture = picture ?? throw new ArgumentNullException(nameof(picture));
        this.pictureUrl = pictureUrl;
    }

    public string id { get; }
    public string metadata { get; }
    public string title { get; }

    /// <summary>Printed size in the catalogue's units; only the ratio matters.</summary>
    public float width { get; }
    public float height { get; }

    public Texture2D picture { get; }
    public string pictureUrl { get; }

    /// <summary>The size with the longer side 1.</summary>
    public Vector2 sizeInMarkerUnits
    {
        get
        {
            // A 20 by 10 picture gives (1, 0.5). The constructor's size check keeps this divisor
            // above zero.
            var longer = MathF.Max(width, height);
            return new Vector2(width / longer, height / longer);
        }
    }
}
