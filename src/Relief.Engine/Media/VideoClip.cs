namespace Relief.Engine.Media;

/// <summary>A video to play, named by its file path or http(s) address (the menu's transition videos).</summary>
public sealed class VideoClip : Core.Object
{
    public VideoClip(string originalPath)
    {
        this.originalPath = originalPath ?? throw new ArgumentNullException(nameof(originalPath));
        name = Path.GetFileNameWithoutExtension(originalPath);
    }

    /// <summary>The file path or address the clip plays from.</summary>
    public string originalPath { get; }
}
