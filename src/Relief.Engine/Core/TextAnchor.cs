namespace Relief.Engine.Core;

/// <summary>Where text sits relative to its position: the 3D label's anchor and the UI text's alignment.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
