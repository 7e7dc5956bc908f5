/*
 * Checks how FrameScheduler picks the picture to show and moves its clock. Each Step takes the
 * elapsed time, an optional sound clock and a source, and returns the new picture or null when
 * none is due. Frames is a source whose decoded pictures are all queued at the start, so a test
 * sets how far decoding has come by one number. The scheduler keeps its clock and last picture
 * between steps, so the steps of a test build on each other.
 */
using Relief.Engine.Media.Decoding;

namespace Relief.Engine.Tests.Media;

public sealed class FrameSchedulerTests
{
    private const double Frame = 0.1;
    private static readonly Relief.Engine.Rendering.Yuv420Picture Picture = new(2, 2, Relief.Engine.Rendering.YuvMatrix.Bt601);

    /// <summary>Frames 0..count-1 at 10 per second, of which the first <c>available</c> are decoded.</summary>
    private sealed class Frames(int count, int available, bool finished = false) : IFrameSource
    {
        private readonly Queue<DecodedFrame> _queue =
            new(Enumerable.Range(0, available).Select(i => new DecodedFrame(i, i * Frame, Picture)));
        public bool TryPeek(out DecodedFrame frame) => _queue.TryPeek(out frame!);
        public bool TryTake(out DecodedFrame frame) => _queue.TryDequeue(out frame!);
        /// <summary>
        /// Nothing to give back, as the frames all share one Picture.
        /// </summary>
        public void Recycle(DecodedFrame frame) { }
        /// <summary>
        /// The clock may run up to the time of the first picture not yet decoded: with 2 available,
        /// 0.2. Null means no limit, once decoding has finished or all pictures are there.
        /// </summary>
        public double? HoldTime(double expected) =>
            finished || available >= count ? null : Math.Max(expected, available * Frame);
    }

    [Fact]
    public void Skip_on_drop_shows_the_latest_due_picture_and_counts_the_dropped_ones()
    {
        var s = new FrameScheduler(Frame);
        var src = new Frames(10, 10);
        Assert.Equal(0, s.Step(0, null, src)!.Index);
        // At 0.35 the pictures 1, 2 and 3 are due; 3 is shown, and 1 and 2 count as dropped.
        Assert.Equal(3, s.Step(0.35, null, src)!.Index);
        Assert.Equal(2, s.Dropped);
        Assert.Null(s.Step(0.01, null, src));
    }

    [Fact]
    public void Without_skip_on_drop_every_picture_is_shown_and_the_clock_slows_down()
    {
        var s = new FrameScheduler(Frame) { SkipOnDrop = false };
        var src = new Frames(10, 10);
        s.Step(0, null, src);
        // Each step has time for three pictures but shows just the next one.
        var shown = Enumerable.Range(0, 3).Select(_ => s.Step(0.35, null, src)!.Index).ToArray();
        Assert.Equal([1, 2, 3], shown);
        Assert.Equal(0, s.Dropped);
    }

    [Fact]
    public void The_clock_waits_for_a_picture_still_being_decoded()
    {
        var s = new FrameScheduler(Frame);
        var src = new Frames(10, 2);
        s.Step(0, null, src);
        // Picture 1 is shown, and the clock stops at 0.2, where picture 2 is due, though 1.0
        // passed. The finished source below sets no such limit and reaches 1.0.
        s.Step(1.0, null, src);
        Assert.Equal(1, s.Shown!.Index);
        Assert.Equal(0.2, s.Clock, 6);
        Assert.Null(s.Step(1.0, null, src));
        Assert.Equal(0.2, s.Clock, 6);
        var ended = new Frames(10, 2, finished: true);
        var t = new FrameScheduler(Frame);
        t.Step(0, null, ended);
        t.Step(1.0, null, ended);
        Assert.Equal(1.0, t.Clock, 6);
    }

    [Fact]
    public void A_sound_clock_sets_the_time_and_never_goes_back()
    {
        var s = new FrameScheduler(Frame);
        var src = new Frames(10, 10);
        // The sound clock replaces the elapsed time: 0.42 makes picture 4 due, whatever the 0.01
        // says. The later reading of 0.30 is behind the clock, so nothing changes.
        Assert.Equal(4, s.Step(0.01, 0.42, src)!.Index);
        Assert.Null(s.Step(0.01, 0.30, src));
        Assert.Equal(0.42, s.Clock, 6);
    }
}
