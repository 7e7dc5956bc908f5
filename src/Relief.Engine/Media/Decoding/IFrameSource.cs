namespace Relief.Engine.Media.Decoding;

/// <summary>Decoded pictures in timeline order, as the frame scheduler sees them.</summary>
internal interface IFrameSource
{
    bool TryPeek(out DecodedFrame frame);
    bool TryTake(out DecodedFrame frame);
    void Recycle(DecodedFrame frame);

    /// <summary>The time the clock must not pass because the picture due then is still being decoded (buffering),
    /// or null when every picture still to come is queued. <paramref name="expected"/> is when the picture after
    /// the one shown is due.</summary>
    double? HoldTime(double expected);
}
