using System.Numerics;

namespace Relief.Vision;

/// <summary>A recognised picture: its marker, how many matches agreed, and its corners in the frame's pixels.</summary>
public sealed record RecognitionMatch(string MarkerId, int Inliers, Vector2[] Corners);
