/*
 * Drives a VideoPlayer through sources it cannot play, a file that breaks off, a decoder process
 * that is killed and several ways of ending playback, then checks errors, play state and leftover
 * processes. Each test builds its own PlayerHarness, whose Step waits for the decoders before the
 * host advances, so frame numbers follow from the step count. The media come from the shared
 * MediaFixture, over HTTP or from its folder. IsRunning asks the operating system about a process,
 * apart from the player's own bookkeeping.
 */
using System.Diagnostics;
using Relief.Engine.Media;
using Relief.Engine.Media.Decoding;

namespace Relief.Engine.Tests.Media;

[Collection("media")]
public sealed class VideoPlayerFailureTests(MediaFixture media)
{
    /// <summary>
    /// {http} and {file} are placeholders, because theory data is static and cannot read the
    /// fixture instance; the test swaps in the real base URL or folder.
    /// </summary>
    public static TheoryData<string> Unplayable => new()
    {
        "http://127.0.0.1:1/nowhere.mp4",
        "{http}missing.mp4",
        "{http}text.mp4",
        "{http}truncated.mp4",
        "{file}text.mp4",
        "{file}does-not-exist.mp4",
        "ftp://127.0.0.1/video.mp4",
        "",
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_source_is_reported_and_leaves_the_player_unprepared(string source)
    {
        using var h = new PlayerHarness();
        h.Player.url = source.Replace("{http}", media.BaseUrl).Replace("{file}", media.Folder + "/");
        h.Player.Play();
        Assert.True(h.StepUntil(() => h.Errors.Count > 0), "no error reported");
        // Stepping on after the first error shows that the failure is reported once and not again
        // on later steps.
        h.Steps(3, 0.1f);
        Assert.Single(h.Errors);
        Assert.False(h.Player.isPrepared);
        Assert.False(h.Player.isPlaying);
        Assert.Contains(h.Host.Log.Lines, l => l.StartsWith("VideoPlayer: ", StringComparison.Ordinal));
        Assert.Empty(h.Player.DecoderProcessIds);
    }

    [Fact]
    public void A_cut_off_file_plays_what_it_has_and_stops_on_its_last_good_picture()
    {
        using var h = new PlayerHarness();
        h.PrepareOk(media.Url("cut.mp4"));
        h.Player.Play();
        h.Steps(30, 0.1f);
        Assert.False(h.Player.isPlaying);
        Assert.InRange(h.Player.frame, 5, 48);
        Assert.Equal(h.Player.frame, h.ShownFrame());
    }

    [Fact]
    public void A_decoder_that_dies_stops_the_player_on_the_last_good_picture()
    {
        using var h = new PlayerHarness();
        h.PrepareOk(media.Url("silent.mp4"));
        h.Player.Play();
        h.Steps(3, 0.1f);
        // The file has no sound to decode, so the single process is the picture decoder.
        var pid = Assert.Single(h.Player.DecoderProcessIds);
        Process.GetProcessById(pid).Kill();
        Assert.True(h.StepUntil(() => !h.Player.isPlaying, 0.1f));
        Assert.Single(h.Errors);
        // Three steps of 0.1 s at 10 frames a second had reached frame 3, and 19 is the last of
        // the 20 frames.
        Assert.InRange(h.Player.frame, 3, 19);
        Assert.Equal(h.Player.frame, h.ShownFrame());
    }

    public static TheoryData<string> Endings => new() { "stop", "destroy", "destroy object", "dispose host", "disable" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void No_decoder_outlives_the_player(string ending)
    {
        var h = new PlayerHarness();
        int[] pids;
        try
        {
            h.Player.SetTargetAudioSource(0, new FrameClockAudioOutput());
            // Looping keeps the video from reaching its end, so only the chosen ending stops it.
            h.Player.isLooping = true;
            h.PrepareOk(media.Url("sound.mp4"));
            h.Player.Play();
            h.Steps(3, 0.1f);
            // The ids are copied before the ending runs, so they can be checked once the player is
            // gone. Sound and picture have a process each, hence two.
            pids = [.. h.Player.DecoderProcessIds];
            Assert.Equal(2, pids.Length);
            switch (ending)
            {
                case "stop": h.Player.Stop(); break;
                case "destroy": Object.Destroy(h.Player); h.Step(0.1f); break;
                case "destroy object": Object.Destroy(h.Player.gameObject); h.Step(0.1f); break;
                case "disable": h.Player.enabled = false; break;
                case "dispose host": h.Dispose(); break;
            }
        }
        finally
        {
            h.Dispose();
        }
        foreach (var pid in pids)
        {
            Assert.DoesNotContain(pid, ChildProcess.LiveIds);
            Assert.False(IsRunning(pid), $"decoder {pid} still runs");
        }
    }

    private static bool IsRunning(int pid)
    {
        var stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat)) return false;
        try
        {
            var text = File.ReadAllText(stat);
            // The state letter follows the process name, which stands in brackets and may itself
            // hold spaces or brackets, so the search is for the last one. In "42 (a b) S 1" that
            // is index 7, and index 9 gives S. Z and X mean the process has exited though its
            // entry remains.
            var state = text[(text.LastIndexOf(')') + 2)..][0];
            return state != 'Z' && state != 'X';
        }
        catch (IOException)
        {
            return false;
        }
    }
}
