/*
 * Plays a test clip that is made with ffmpeg when the temporary cache lacks it, and lets the
 * keyboard drive it. Bind supplies the player, speaker and overlay; Start launches the making and
 * Wait resumes when it ends, either to play the file or to keep the reason it can't. Update
 * handles keys and rewrites the overlay each frame. The two paths meet in _status: while it holds
 * text, Describe shows that instead of the playback state.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Relief.Engine.Media;
using Relief.Engine.Platform;
using Relief.Engine.Rendering;
using Keys = Relief.Engine.InputSystem.Input;

namespace Relief.Scenes;

/// <summary>
/// Makes the scene's video if need be, then plays it: Space play/pause, M mute, ←/→ seek two seconds, L loop.
/// The overlay shows the keys and the player's state, or why there is nothing to play.
/// </summary>
public sealed class VideoGalleryControls : Behaviour
{
    private const string FileName = "video-gallery-testsrc2.mp4";
    private const float SeekSeconds = 2f;
    private VideoPlayer? _player;
    private AudioSource? _speaker;
    private DebugOverlay? _help;
    /// <summary>
    /// Its result is null when the file is there, otherwise the French sentence to display.
    /// </summary>
    private Task<string?>? _making;
    private string _status = "Préparation de la vidéo…";

    public void Bind(VideoPlayer player, AudioSource speaker, DebugOverlay help)
    {
        _player = player;
        _speaker = speaker;
        _help = help;
        _player.errorReceived += (_, message) => _status = $"Lecture impossible : {message}";
    }

    protected override void Start()
    {
        var path = Path.Combine(Application.temporaryCachePath, FileName);
        // A file already under this name is reused as it is, which is why MakeVideo gives it that
        // name only after ffmpeg has succeeded.
        _making = File.Exists(path) ? Task.FromResult<string?>(null) : MakeVideo(path, destroyCancellationToken);
        // Reading t.Result on a cancelled task throws an AggregateException inside the
        // continuation, hence the two exception types that Wait catches.
        _making = _making.ContinueWith(t => t.Result ?? (File.Exists(path) ? null : "la vidéo n'a pas été créée"),
            TaskScheduler.Default);
        Wait(path);
    }

    private async void Wait(string path)
    {
        string? problem;
        try
        {
            problem = await _making!;
        }
        catch (Exception e) when (e is OperationCanceledException or AggregateException)
        {
            return;
        }
        // The component may have been destroyed during the await, so it is checked again before
        // the player is touched.
        if (!Exists(this) || _player is null) return;
        if (problem is not null)
        {
            _status = problem;
            return;
        }
        // Cleared before Play, so that an error raised by the new playback isn't wiped.
        _status = "";
        _player.url = path;
        _player.Play();
    }

    /// <summary>A 6 s test pattern with a 440 Hz tone; null when made, else what went wrong, in French.</summary>
    private static async Task<string?> MakeVideo(string path, CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The name still ends in .mp4 because ffmpeg picks the container from the extension.
        var partial = path + ".part.mp4";
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "-nostdin", "-v", "error", "-y",
                     "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=30:duration=6",
                     "-f", "lavfi", "-i", "sine=frequency=440:duration=6:sample_rate=48000",
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest",
                     partial,
                 })
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (Win32Exception)
        {
            return "ffmpeg est introuvable : installez-le (scripts/setup) pour voir la vidéo";
        }
        using (process)
        {
            // Reading starts before the wait: with nobody emptying the pipe, ffmpeg could block on
            // a full one and not exit.
            var errors = process.StandardError.ReadToEndAsync(cancel);
            try
            {
                await process.WaitForExitAsync(cancel);
            }
            catch (OperationCanceledException)
            {
                // Cancelling only ends the wait, not the process, so ffmpeg is killed here before
                // the exception goes on to Wait.
                process.Kill(entireProcessTree: true);
                throw;
            }
            if (process.ExitCode != 0) return $"ffmpeg a échoué : {(await errors).Trim()}";
        }
        File.Move(partial, path, overwrite: true);
        return null;
    }

    protected override void Update()
    {
        if (_player is null || _speaker is null || _help is null) return;
        // Keys wait for a prepared player, but the overlay below is refreshed regardless, so
        // progress and errors show early.
        if (_player.isPrepared) HandleKeys(_player, _speaker);
        _help.text = Describe(_player, _speaker);
    }

    private static void HandleKeys(VideoPlayer player, AudioSource speaker)
    {
        if (Keys.GetKeyDown(KeyCode.Space))
        {
            if (player.isPlaying) player.Pause();
            else player.Play();
        }
        if (Keys.GetKeyDown(KeyCode.M)) speaker.mute = !speaker.mute;
        if (Keys.GetKeyDown(KeyCode.L)) player.isLooping = !player.isLooping;
        // Both arrows pressed in the same frame cancel out to 0 and no seek happens.
        var step = (Keys.GetKeyDown(KeyCode.RightArrow) ? 1 : 0) - (Keys.GetKeyDown(KeyCode.LeftArrow) ? 1 : 0);
        // Seconds become frames: at 30 frames a second one press is 60 frames, so 100 goes to 160
        // or 40.
        if (step != 0) player.frame = player.frame + (long)Math.Round(step * SeekSeconds * player.frameRate);
    }

    private string Describe(VideoPlayer player, AudioSource speaker)
    {
        const string keys = "Espace lecture/pause · M muet · flèches gauche/droite ±2 s · L boucle";
        if (_status.Length > 0) return $"Galerie vidéo — {_status}\n{keys}";
        var state = player.isPlaying ? "lecture" : player.isPrepared ? "pause" : "chargement";
        // French formatting gives a decimal comma, as in 2,5 s.
        var c = CultureInfo.GetCultureInfo("fr-FR");
        return string.Format(c, "Galerie vidéo — {0} {1:0.0} s / {2:0.0} s · image {3}/{4} · son {5} · boucle {6}\n{7}",
            state, player.time, player.length, player.frame, player.frameCount, speaker.mute ? "coupé" : "actif",
            player.isLooping ? "oui" : "non", keys);
    }
}
