using OpenCvSharp;

namespace Relief.Vision;

/// <summary>The threads OpenCV shares its own work out to, for the whole process.</summary>
public static class VisionThreads
{
    public static void Set(int count) => Cv2.SetNumThreads(count);

    public static int count => Cv2.GetNumThreads();
}
