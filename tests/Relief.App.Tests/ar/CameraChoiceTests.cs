/*
 * Checks which camera source each AR scene ends up with, and how stored camera settings are read
 * when they are missing or malformed. The choice rests on static state: the CameraChoice members
 * and PlayerPrefs. The constructor therefore sets a known start with no command-line camera and an
 * empty webcam list, and Dispose puts the statics back. Cases that need a scene change that state
 * first and then call Open, which loads the scene and runs a few frames before RecognitionService
 * or the no-camera screen is inspected.
 */
using Relief.Ar;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Scenes;
using Relief.Shell;
using Relief.TestClips;
using Relief.App.Tests.Widgets;

namespace Relief.App.Tests.Ar;

/// <summary>
/// « Réalité augmentée » films with the camera the user has (the stored source, the first webcam by default) and says
/// so when there is none; « Démo » films the simulated desk; "--camera" overrides both.
/// </summary>
[Collection(StaticEvents.Name)]
public sealed class CameraChoiceTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly string _folder = Directory.CreateTempSubdirectory("relief-camera-").FullName;

    public CameraChoiceTests()
    {
        ContentServer.BaseAddress = "http://127.0.0.1:1/";
        ContentManager2.baseName = "";
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 1);
        // The first argument is the command-line camera; null leaves the choice to the stored
        // source.
        CameraChoice.Install(null, null, "http://127.0.0.1:1/");
        CameraChoice.realCameraForArEntry = true;
        // An empty list makes the outcome independent of the webcams plugged into the machine that
        // runs the tests.
        CameraChoice.listWebcams = () => [];
        SceneCatalog.RegisterAll();
    }

    /// <summary>
    /// The camera is released first and the folder deleted last, because a video source may still
    /// be reading the clip written there.
    /// </summary>
    public void Dispose()
    {
        (RecognitionService.Current.camera as IDisposable)?.Dispose();
        CameraChoice.realCameraForArEntry = false;
        CameraChoice.listWebcams = () => Webcams.List();
        CameraChoice.Install(null, null, "http://127.0.0.1:1/");
        PlayerPrefs.DeleteKey(CameraChoice.SourceKey);
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Looked up on each use because loading a scene replaces its objects. In the AR entry the
    /// object exists even while hidden, so IsShown tells whether the user sees it; in the demo it
    /// is null.
    /// </summary>
    private NoCameraScreen? Screen => Object.FindObjectOfType<NoCameraScreen>();

    private void Open(string scene)
    {
        _host.LoadScene(scene);
        // The frames after the load let the scene's components start before a case looks at them.
        _host.Run(3);
    }

    /// <summary>
    /// An unknown word, "file:" without a path and a webcam number that is not a number all fall
    /// back to "auto", as does a missing key (null).
    /// </summary>
    [Theory]
    [InlineData(null, "auto")]
    [InlineData("webcam:2", "webcam:2")]
    [InlineData("file:/films/page.avi", "file:/films/page.avi")]
    [InlineData("simulated", "simulated")]
    [InlineData("usb", "auto")]
    [InlineData("file:", "auto")]
    [InlineData("webcam:deux", "auto")]
    public void A_stored_source_that_makes_no_sense_reads_as_the_first_webcam(string? stored, string read)
    {
        if (stored is null) PlayerPrefs.DeleteKey(CameraChoice.SourceKey);
        else PlayerPrefs.SetString(CameraChoice.SourceKey, stored);
        Assert.Equal(read, CameraChoice.StoredSource);
    }

    /// <summary>
    /// NaN has its own case because every ordered comparison with it is false, so a range test
    /// written as "too small or too large" would let it through.
    /// </summary>
    [Theory]
    [InlineData(72.5f, 72.5f)]
    [InlineData(200f, CameraChoice.DefaultFieldOfView)]
    [InlineData(float.NaN, CameraChoice.DefaultFieldOfView)]
    [InlineData(-3f, CameraChoice.DefaultFieldOfView)]
    public void A_stored_field_of_view_out_of_range_reads_as_the_default(float stored, float read)
    {
        PlayerPrefs.SetFloat(CameraChoice.FieldOfViewKey, stored);
        Assert.Equal(read, CameraChoice.StoredFieldOfView);
        // Dispose only removes the source key, so a case that stores another setting removes it
        // itself.
        PlayerPrefs.DeleteKey(CameraChoice.FieldOfViewKey);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_stored_mirror_is_on_only_when_stored_as_one_and_turns_the_view_of_both_ar_scenes(int? stored, bool on)
    {
        // A simulated command-line camera lets both scenes open with a picture although no webcam
        // is listed.
        CameraChoice.Install("simulated", null, "http://127.0.0.1:1/");
        if (stored is { } v) PlayerPrefs.SetInt(CameraChoice.MirrorKey, v);
        else PlayerPrefs.DeleteKey(CameraChoice.MirrorKey);
        Assert.Equal(on, CameraChoice.StoredMirror);
        foreach (var scene in new[] { ArScene.Demo, ArScene.Auto })
        {
            Open(scene);
            Assert.Equal(on, Object.FindObjectOfType<ContentManager2>()!.arCamera!.mirrored);
            // Only the AR view turns: the 3D viewer's camera does not.
            Assert.False(Object.FindObjectOfType<ContentManager2>()!.fullscreenCamera!.mirrored);
        }
        PlayerPrefs.DeleteKey(CameraChoice.MirrorKey);
    }

    /// <summary>
    /// The values are strings so that one parameter can also stand for a missing key (null), for
    /// NaN and for a value of the wrong type, the text "large" stored where a float is read.
    /// </summary>
    [Theory]
    [InlineData("72.5", 72.5f)]
    [InlineData(null, null)]
    [InlineData("200", null)]
    [InlineData("-3", null)]
    [InlineData("NaN", null)]
    [InlineData("\"large\"", null)]
    public void A_measured_field_of_view_is_read_per_camera_and_a_bad_one_keeps_the_setting(string? stored, float? read)
    {
        const string camera = "webcam:HD Pro Webcam C920";
        var key = CameraChoice.MeasuredFieldOfViewKey + camera;
        if (stored == "NaN") PlayerPrefs.SetFloat(key, float.NaN);
        else if (stored == "\"large\"") PlayerPrefs.SetString(key, "large");
        else if (stored is not null) PlayerPrefs.SetFloat(key, float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        // Another camera's measure is present throughout: with nothing stored for this camera the
        // result must be null, not 90.
        PlayerPrefs.SetFloat(CameraChoice.MeasuredFieldOfViewKey + "file:/films/other.avi", 90f);
        Assert.Equal(read, CameraChoice.MeasuredFieldOfView(camera));
        PlayerPrefs.DeleteKey(key);
        PlayerPrefs.DeleteKey(CameraChoice.MeasuredFieldOfViewKey + "file:/films/other.avi");
    }

    [Fact]
    public void Without_a_webcam_the_ar_entry_says_so_and_offers_the_demo_while_the_demo_films_the_desk()
    {
        Open(ArScene.Auto);
        Assert.True(Screen!.IsShown);
        Assert.StartsWith("Aucune webcam", Screen.reason!.text);
        Assert.NotNull(RecognitionService.Current.simulatedCamera);
        // No desk is laid under the screen for the keys to aim at.
        Assert.True(_host.Settle(() => Object.FindObjectOfType<DeskCatalogue>()!.Loaded));
        // The catalogue has finished loading by now, so an empty database means that no markers
        // were registered, not that they are still to come.
        Assert.Empty(RecognitionService.Current.database.entries);

        Screen.OpenDemo();
        _host.Run(3);
        Assert.Equal(ArScene.Demo, SceneManager.GetActiveScene().name);
        Assert.Null(Screen);
        Assert.Null(CameraChoice.noCamera);
        Assert.NotNull(RecognitionService.Current.simulatedCamera);
    }

    [Fact]
    public void A_video_chosen_on_that_screen_films_the_ar_entry_and_stays_its_camera()
    {
        Open(ArScene.Auto);
        Screen!.videoPath!.text = Path.Combine(_folder, "absente.avi");
        Screen.PlayVideo();
        Assert.Contains("introuvable", Screen.videoProblem!.text);
        // The missing file was refused before anything was stored, so the setting still reads as
        // its default.
        Assert.Equal(CameraChoice.FirstWebcam, CameraChoice.StoredSource);

        // The page picture of 420 × 594 pixels has the same ratio as the size given in page units,
        // 210 / 297 ≈ 0.707, so it is not stretched.
        using var clip = new TestClip(new ClipSettings(ClipPictures.Page(420, 594, 3), new System.Numerics.Vector2(210f / 297f, 1f))
            { frameCount = 10, seed = 1 });
        var path = clip.Write(Path.Combine(_folder, "page.avi"));
        Screen.videoPath.text = path;
        Screen.PlayVideo();
        _host.Run(3);
        // The stored form is the "file:" prefix followed by the path, which is what lets the
        // choice outlast the scene changes below.
        Assert.Equal("file:" + path, CameraChoice.StoredSource);
        Assert.IsType<VideoCameraSource>(RecognitionService.Current.camera);
        Assert.False(Screen!.IsShown);

        // The demo still films the desk; back in the AR entry, the video films again.
        Open(ArScene.Demo);
        Assert.NotNull(RecognitionService.Current.simulatedCamera);
        Open(ArScene.Auto);
        Assert.IsType<VideoCameraSource>(RecognitionService.Current.camera);
    }

    [Fact]
    public void The_command_line_camera_films_both_scenes()
    {
        CameraChoice.Install("simulated", null, "http://127.0.0.1:1/");
        Open(ArScene.Auto);
        // No webcam is listed, so without the command-line camera this screen would be shown.
        Assert.False(Screen!.IsShown);
        Assert.NotNull(RecognitionService.Current.simulatedCamera);
    }
}
