using OpenCvSharp;

namespace Relief.Server.Recognition;

/// <summary>A recognised picture: its marker, how many matches agreed, and its corners in the frame's pixels.</summary>
internal sealed record RecognitionMatch(string MarkerId, int Inliers, Point2f[] Corners);
