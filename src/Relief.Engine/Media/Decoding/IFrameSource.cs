namespace Relief.Engine.Media.Decoding;

/// <summary>Decoded pictures in timeline order, as the frame scheduler sees them.</summary>
internal interface IFrameSource
{
    bool TryPeek(out DecodedFrame frame);
    bool TryTake(out DecodedFrame frame);
    void Recycle(DecodedFrame frame);

    /// <summary>With nothing queued: the time the clock must not pass because a picture for it is still being
    /// decoded (buffering), or null when no picture is coming.</summary>
    double? HoldTime(double expected);
}
