/*
 * Turns a sprite into at most one queued draw item, then into one mesh draw. CollectDraws drops
 * what would not show and records the depth; Draw reads the sprite, flips and tint again from the
 * fields. Both localBounds and Draw apply Flip, so the box matches the mirrored quad.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>Draws a <see cref="Sprite"/> tinted by <see cref="color"/>; sprites sort by <see cref="Renderer.sortingOrder"/>, then by distance.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? _sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    public Sprite? sprite
    {
        // A destroyed sprite reads as null here, so callers need only a null check.
        get => Exists(_sprite) ? _sprite : null;
        set => _sprite = value;
    }

    protected override void Awake()
    {
        if (sharedMaterial is null) sharedMaterial = DefaultMaterials.For(EngineContext.Current).Sprite;
    }

    public override Bounds localBounds
    {
        get
        {
            if (sprite is not { } s) return new Bounds(Vector3.Zero, Vector3.Zero);
            var b = s.bounds;
            // Flipping mirrors about the pivot, not the middle: a centre at x = 0.5 moves to -0.5,
            // while the size stays.
            b.center *= Flip;
            return b;
        }
    }

    private Vector3 Flip => new(flipX ? -1f : 1f, flipY ? -1f : 1f, 1f);

    internal override void CollectDraws(List<DrawItem> into, Vector3 cameraPosition, Vector3 cameraForward)
    {
        if (sprite is null || sharedMaterial is not { } m || color.a <= 0f) return;
        var depth = Vector3.Dot(bounds.center - cameraPosition, cameraForward);
        into.Add(new DrawItem(this, 0, m, m.renderQueue, true, depth, sortingOrder));
    }

    internal override void Draw(Backend.IGraphicsBackend graphics, in DrawItem item)
    {
        // Relies on CollectDraws having queued only a renderer whose sprite exists.
        var s = sprite!;
        // The sprite's texture replaces the material's, so that one shared material serves every sprite.
        var world = Matrix4x4.CreateScale(Flip) * transform.localToWorldMatrix;
        graphics.DrawMesh(new Backend.MeshDraw(s.Mesh, 0, item.material, world, color, s.texture, name));
    }
}
