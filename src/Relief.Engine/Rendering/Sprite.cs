using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>A rectangle of a texture shown flat in the world, <see cref="pixelsPerUnit"/> texture pixels per world unit.</summary>
public sealed class Sprite : Object
{
    private Mesh? _mesh;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    public Texture2D texture { get; }
    /// <summary>The part of the texture shown, in texture pixels (origin bottom-left).</summary>
    public Rect rect { get; }
    /// <summary>The sprite's origin, in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>The sprite's box in its own space (world units, z = 0).</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector2(rect.width, rect.height) / pixelsPerUnit;
            var center = (new Vector2(rect.width, rect.height) / 2f - pivot) / pixelsPerUnit;
            return new Bounds(new Vector3(center, 0f), new Vector3(size, 0f));
        }
    }

    /// <summary>
    /// A sprite of <paramref name="rect"/> of <paramref name="texture"/>; <paramref name="normalizedPivot"/> is its
    /// origin as a fraction of the rectangle ((0.5, 0.5) = centre).
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width ||
            rect.yMax > texture.height)
            throw new ArgumentException($"sprite rectangle {rect} is outside the texture ({texture.width}x{texture.height})");
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "must be positive");
        return new Sprite(texture, rect, normalizedPivot * new Vector2(rect.width, rect.height), pixelsPerUnit);
    }

    /// <summary>The quad this sprite is drawn with, facing −z like the built-in quad.</summary>
    internal Mesh Mesh => _mesh ??= BuildMesh();

    private Mesh BuildMesh()
    {
        var b = bounds;
        Vector3 lo = b.min, hi = b.max;
        float u0 = rect.xMin / texture.width, u1 = rect.xMax / texture.width;
        float v0 = rect.yMin / texture.height, v1 = rect.yMax / texture.height;
        var m = new Mesh { name = name + " (Sprite)" };
        m.vertices = [new(lo.X, lo.Y, 0), new(hi.X, lo.Y, 0), new(lo.X, hi.Y, 0), new(hi.X, hi.Y, 0)];
        m.uv = [new(u0, v0), new(u1, v0), new(u0, v1), new(u1, v1)];
        m.normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.triangles = [0, 3, 1, 3, 0, 2];
        return m;
    }

    protected internal override void ReleaseResources()
    {
        if (_mesh is not null) DestroyImmediate(_mesh);
        _mesh = null;
    }
}
