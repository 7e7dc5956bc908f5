namespace Relief.Shell;

/// <summary>The property a <see cref="TweenAnim"/> animates.</summary>
public enum AnimType
{
    FADE = 0,
    ROTATEX = 1,
    ROTATEY = 2,
    ROTATEZ = 3,
    SCALE = 4,
}
