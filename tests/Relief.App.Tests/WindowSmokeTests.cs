using System.Diagnostics;
using StbImageSharp;

namespace Relief.App.Tests;

/// <summary>Starts the real viewer in a window under Xvfb and checks the frame it saved.</summary>
// One virtual display at a time: two display servers starting together can pick the same number.
[Collection("Window")]
public sealed class WindowSmokeTests
{
    /// <summary>Settings of a profile whose terms of use were accepted before: they do not cover the view.</summary>
    private const string PastFirstLaunch = "{\"firstTime\": 1}";

    private static (int exitCode, string output, string log) RunViewer(params string[] args) => RunViewerWith(null, args);

    /// <summary>
    /// Runs the viewer in a profile of its own, whose settings file holds <paramref name="settings"/> when given.
    /// Returns what the terminal showed and the log file.
    /// </summary>
    private static (int exitCode, string output, string log) RunViewerWith(string? settings, params string[] args)
    {
        var dll = typeof(AppOptions).Assembly.Location;
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The viewer keeps settings, cache, log and the embedded server's data in the user's folders: give it its own.
        var home = Path.Combine(Path.GetTempPath(), $"relief-smoke-home-{Guid.NewGuid():N}");
        foreach (var (variable, folder) in new[]
                 {
                     ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache"), ("XDG_DATA_HOME", "data"),
                     ("XDG_STATE_HOME", "state"),
                 })
            psi.Environment[variable] = Path.Combine(home, folder);
        if (settings is not null)
        {
            Directory.CreateDirectory(Path.Combine(home, "config", "Relief"));
            File.WriteAllText(Path.Combine(home, "config", "Relief", "settings.json"), settings);
        }
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the viewer did not quit after its frames");
            }
            var log = Path.Combine(home, "state", "Relief", "relief.log");
            return (p.ExitCode, stdout.Result + stderr.Result, File.Exists(log) ? File.ReadAllText(log) : "");
        }
        finally
        {
            if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
        }
    }

    [Theory]
    [InlineData("", "30")]
    [InlineData("MODE_RA_DEMO", "180", "detected new Marker: ", "JSON = ")]
    public void The_viewer_opens_a_window_and_saves_a_frame_that_is_not_blank_and_logs_to_its_file_not_the_terminal(
        string scene, string frames, params string[] expectedLog)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"relief-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var args = new List<string> { "--frames", frames, "--screenshot", shot };
            if (scene.Length > 0) args.AddRange(["--scene", scene, "--aim", "1"]);
            var (code, output, log) = RunViewer(args.ToArray());
            foreach (var line in expectedLog)
            {
                Assert.Contains(line, log);
                Assert.DoesNotContain(line, output);
            }
            // Nor the embedded server's routine lines (its first preparation of the demo runs in this fresh profile).
            Assert.DoesNotContain("server: info:", output);
            Assert.DoesNotContain("Information:", output);
            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var distinct = new HashSet<int>();
            for (var i = 0; i < image.Data.Length; i += 4 * 97)
                distinct.Add(image.Data[i] | image.Data[i + 1] << 8 | image.Data[i + 2] << 16);
            Assert.True(distinct.Count > 2, "the frame is a flat colour");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void The_video_gallery_plays_its_video_through_the_device_conversion()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"relief-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output, _) = RunViewer("--scene", "video-gallery", "--frames", "90", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("did not compile", output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // The test pattern's first colour bar, red, lies there on the tilted screen.
            var at = (300 * image.Width + 250) * 4;
            var (r, g, b) = (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
            Assert.True(r > 200 && g < 40 && b < 40, $"expected the red bar, got {r},{g},{b}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void The_chroma_page_keys_its_green_out_of_the_converted_video()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"relief-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output, log) = RunViewerWith(PastFirstLaunch, "--scene", "MODE_RA_DEMO", "--aim", "3", "--frames", "600", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.Contains("VideoChroma Prepared", log);
            Assert.DoesNotContain("did not compile", output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            int keyGreen = 0, subject = 0;
            for (var i = 0; i < image.Data.Length; i += 4)
            {
                var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                if (g > 190 && r < 90 && b < 90) keyGreen++;
                // The moving pattern's gold cells: nothing else on the page or the desk has that colour.
                if (r > 200 && g > 170 && b < 70) subject++;
            }
            Assert.True(subject > 200, $"the keyed video does not show ({subject} gold pixels)");
            Assert.True(keyGreen < 50, $"{keyGreen} pixels of the key colour are left");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void A_mirrored_view_draws_the_page_and_its_content_as_the_plain_view_turned_left_to_right()
    {
        ImageResult Shot(string settings)
        {
            var shot = Path.Combine(Path.GetTempPath(), $"relief-smoke-{Guid.NewGuid():N}.png");
            try
            {
                var (code, output, _) = RunViewerWith(settings, "--scene", "MODE_RA_DEMO", "--aim", "1", "--frames", "240", "--screenshot", shot);
                Assert.True(code == 0, output);
                return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            }
            finally
            {
                File.Delete(shot);
            }
        }
        var plain = Shot("{\"firstTime\": 1, \"controlsHelpHidden\": 1}");
        var mirrored = Shot("{\"firstTime\": 1, \"controlsHelpHidden\": 1, \"camera.mirror\": 1}");

        // The middle of the view, clear of the buttons and the status line: the page and the pictures on it. A face
        // culled the wrong way round (a picture gone, a box inside out) shows as a large share of pixels that differ.
        double ShareDiffering(ImageResult a, ImageResult b)
        {
            int differing = 0, all = 0;
            for (var y = 150; y < 600; y += 2)
            for (var x = 320; x < 960; x += 2)
            {
                var p = (y * a.Width + x) * 4;
                var q = (y * b.Width + (b.Width - 1 - x)) * 4;
                all++;
                if (Math.Abs(a.Data[p] - b.Data[q]) + Math.Abs(a.Data[p + 1] - b.Data[q + 1]) + Math.Abs(a.Data[p + 2] - b.Data[q + 2]) > 90)
                    differing++;
            }
            return differing / (double)all;
        }
        Assert.True(ShareDiffering(plain, plain) > 0.1, "the plain view is its own mirror image: the comparison shows nothing");
        var share = ShareDiffering(plain, mirrored);
        Assert.True(share < 0.03, $"{share:P1} of the mirrored view differs from the plain one turned round");
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    [InlineData("--scene", "nowhere", "--frames", "1")]
    public void Bad_options_end_with_a_message_and_a_nonzero_code(params string[] args)
    {
        var (code, output, _) = RunViewer(args);
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(output));
    }
}
