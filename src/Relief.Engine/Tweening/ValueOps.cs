/*
 * Supplies the per-type arithmetic with which a Tweener computes its values: Add turns a relative
 * offset into an end value, Lerp blends start and end by the eased fraction, and Round serves
 * snapping. The implementations hold no state, so one shared Instance of each is enough.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Tweening;

/// <summary>The arithmetic a tweened value type needs.</summary>
internal interface IValueOps<T>
{
    /// <summary>
    /// Does not clamp t, so a value outside 0..1 passes the ends: from 10 to 20, t = 1.1 gives 21.
    /// </summary>
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
    T Round(T v);
}

internal sealed class FloatOps : IValueOps<float>
{
    public static readonly FloatOps Instance = new();
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    /// <summary>
    /// Halves go to the nearest even number: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public float Round(float v) => MathF.Round(v);
}

internal sealed class Vector2Ops : IValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

internal sealed class Vector3Ops : IValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

internal sealed class ColorOps : IValueOps<Color>
{
    public static readonly ColorOps Instance = new();

    public Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    /// <summary>
    /// Returns the colour unchanged, so snapping has no effect on colour tweens.
    /// </summary>
    public Color Round(Color v) => v;
}
