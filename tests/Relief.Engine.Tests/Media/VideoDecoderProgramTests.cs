/*
 * Starts the decoder program as a child process and speaks to it over its pipes, without the
 * player in between. The program first writes one line describing the video, which
 * MediaProbe.Parse reads; a request line on its input then makes it put pictures in a shared
 * PictureRing and send a record on its output. Closing its input is the signal to end, both before
 * a request and in the middle of one.
 */
using System.Diagnostics;
using Relief.Engine.Media.Decoding;

namespace Relief.Engine.Tests.Media;

/// <summary>The video decoder program on its own: it describes the video, and never outlives the viewer's end.</summary>
[Collection("media")]
public sealed class VideoDecoderProgramTests(MediaFixture media)
{
    private static Process Start(string target)
    {
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, VideoFrameDecoder.ProgramName))
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        foreach (var a in new[] { "file", "0", target }) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public void It_describes_the_video_then_ends_when_the_viewer_closes_its_end()
    {
        using var program = Start("file:" + media.Path("silent.mp4"));
        var video = MediaProbe.Parse(program.StandardOutput.ReadLine()!, "silent.mp4");
        Assert.Equal((MediaFixture.Width, MediaFixture.Height), (video.Width, video.Height));
        Assert.False(video.HasAudio);
        program.StandardInput.Close();
        Assert.True(program.WaitForExit(5000), "the decoder outlived its viewer's end of the pipe");
    }

    [Fact]
    public void It_ends_when_the_viewer_stops_taking_pictures_and_closes_its_end()
    {
        using var program = Start("file:" + media.Path("silent.mp4"));
        var video = MediaProbe.Parse(program.StandardOutput.ReadLine()!, "silent.mp4");
        using var ring = PictureRing.Create(video.FrameBytes, 1);
        // The program gets the ring by its path, so the ring must exist before this line is sent;
        // the newline ends the request and the flush sends it off.
        program.StandardInput.Write($"1 {video.FrameCount} {video.FrameRate} 0 {ring.Path}\n");
        program.StandardInput.Flush();
        var record = new byte[8];
        // Blocks until a whole record has come, which shows that decoding began. It reads beneath
        // the StreamReader that took the first line, which works only because the record follows
        // the request and cannot already sit in that reader's buffer.
        program.StandardOutput.BaseStream.ReadExactly(record);
        // The slot is never given back: the decoder waits on the viewer, and its end of the pipe closing ends it.
        Assert.False(File.Exists(ring.Path), "the ring's name stayed in the file system");
        program.StandardInput.Close();
        Assert.True(program.WaitForExit(5000), "the decoder waited on for a viewer that was gone");
    }

    [Fact]
    public void A_file_that_is_not_a_video_is_refused_with_a_reason()
    {
        using var program = Start("file:" + media.Path("text.mp4"));
        // Null means the output closed without a description, so the reason has to come from the
        // exit code and the error stream.
        Assert.Null(program.StandardOutput.ReadLine());
        Assert.True(program.WaitForExit(5000));
        Assert.NotEqual(0, program.ExitCode);
        Assert.Contains("cannot open the video", program.StandardError.ReadToEnd());
    }
}
