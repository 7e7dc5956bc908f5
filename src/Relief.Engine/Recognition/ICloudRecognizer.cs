namespace Relief.Engine.Recognition;

/// <summary>The cloud side of recognition: names the catalogue picture a camera frame shows, if any.</summary>
public interface ICloudRecognizer
{
    Task<CloudFrameAnswer?> RecognizeAsync(byte[] frame, CancellationToken cancellation);
}

/// <summary>A picture the cloud recognised in a frame.</summary>
public sealed record CloudFrameAnswer(string id, string title, string metadata);
