using System.Collections.Concurrent;
using System.Diagnostics;

namespace Relief.App.Tests;

/// <summary>
/// Drives the real viewer's window on a virtual X display with synthetic devices (xdotool, through the X test
/// extension), as a touchpad tap and a fast typist produce them: each press and its release go out in one request
/// batch, microseconds apart, so the window system hands both to the viewer within one frame.
/// </summary>
// One virtual display at a time: two display servers starting together can pick the same number.
[Collection("Window")]
public sealed class WindowInputTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), $"relief-input-home-{Guid.NewGuid():N}");
    private readonly Process _display;
    private readonly string _displayName;
    private readonly ConcurrentQueue<string> _log = new();
    private Process? _viewer;

    public WindowInputTests()
    {
        // -displayfd picks a free display and writes its number once the server accepts connections.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        _display = Process.Start(psi)!;
        _display.StandardError.ReadToEndAsync();
        var number = _display.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).Result;
        _displayName = ":" + (number ?? throw new InvalidOperationException("Xvfb did not start")).Trim();
    }

    private void StartViewer(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _displayName;
        foreach (var (variable, folder) in new[]
                 {
                     ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache"), ("XDG_DATA_HOME", "data"),
                     ("XDG_STATE_HOME", "state"),
                 })
            psi.Environment[variable] = Path.Combine(_home, folder);
        psi.ArgumentList.Add(typeof(AppOptions).Assembly.Location);
        // These tests read the viewer's routine lines as they come.
        psi.ArgumentList.Add("--verbose");
        foreach (var a in args) psi.ArgumentList.Add(a);
        _viewer = Process.Start(psi)!;
        _viewer.OutputDataReceived += (_, e) => { if (e.Data is not null) _log.Enqueue(e.Data); };
        _viewer.ErrorDataReceived += (_, e) => { if (e.Data is not null) _log.Enqueue(e.Data); };
        _viewer.BeginOutputReadLine();
        _viewer.BeginErrorReadLine();
        Xdotool("search", "--sync", "--name", "Relief");
    }

    private void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _displayName;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
    }

    /// <summary>Repeats <paramref name="act"/> once a second until a log line contains <paramref name="expected"/>:
    /// the viewer may still be loading the first times, but every quick press it loses is lost for good.</summary>
    private bool Until(string expected, Action act, int tries = 20)
    {
        for (var i = 0; i < tries; i++)
        {
            act();
            for (var wait = 0; wait < 10; wait++)
            {
                if (_log.Any(l => l.Contains(expected, StringComparison.Ordinal))) return true;
                Thread.Sleep(100);
            }
        }
        return false;
    }

    [Fact]
    public void A_click_and_a_key_tap_each_within_one_frame_reach_the_viewer()
    {
        StartViewer("--scene", "Main_Selection", "--frames", "6000");
        Xdotool("mousemove", "--sync", "640", "340");
        // « Démo » in the main menu: the tap opens the demo AR scene, whose recognition then starts.
        Assert.True(Until("Cloud Reco initialized successfully.", () => Xdotool("click", "1")), Log());
        // "1" aims the simulated camera at the first printed picture.
        Assert.True(Until("detected new Marker: ", () => Xdotool("key", "1")), Log());
    }

    // SIGTERM only: a shell without job control starts background commands with SIGINT ignored, and an ignored
    // signal stays ignored in the children, so a Ctrl+C test would depend on how the test command was started.
    [Fact]
    public void A_termination_signal_closes_the_viewer_with_its_embedded_server()
    {
        StartViewer("--scene", "MODE_RA_DEMO", "--aim", "1", "--frames", "6000");
        Assert.True(Until("detected new Marker: ", () => { }), Log());
        using (var kill = Process.Start("kill", ["-TERM", _viewer!.Id.ToString()])) kill.WaitForExit();
        Assert.True(_viewer.WaitForExit(TimeSpan.FromSeconds(20)), "the viewer is still running\n" + Log());
        Assert.Equal(0, _viewer.ExitCode);
    }

    private string Log() => "the viewer's log:\n" + string.Join('\n', _log);

    public void Dispose()
    {
        // The viewer alone: its importer and decoders end themselves when it is gone. Killing the whole tree
        // stops each process before killing it, and a process that exits meanwhile can leave a child stopped.
        if (_viewer is { HasExited: false }) _viewer.Kill();
        _viewer?.WaitForExit();
        _viewer?.Dispose();
        _display.Kill();
        _display.WaitForExit();
        _display.Dispose();
        if (Directory.Exists(_home)) Directory.Delete(_home, recursive: true);
    }
}
