/*
 * Runs the AR scene on rendered video clips whose page position is known for each frame, against a
 * demo content server. A test fetches a page picture from the catalogue, renders it into a clip in
 * a temporary folder, opens the scene and makes the clip the camera, then steps frames and
 * compares the pose, trace or snapshot with the clip's truth. The last tests cover cameras that
 * are slow to open or cannot be opened. Recognition and tracking run outside the frame loop, so
 * the stepping helpers mix engine time with short real waits. The recognition service, preferences
 * and camera choice are static, and Dispose puts the simulated camera back.
 */
using System.Text.Json.Nodes;
using OpenCvSharp;
using Relief.Ar;
using Relief.App.Tests.Widgets;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Scenes;
using Relief.TestClips;

namespace Relief.App.Tests.Ar;

/// <summary>The AR scene filmed by a recorded video: recognition by the content server, tracking on the viewer.</summary>
[Collection(StaticEvents.Name)]
public sealed class RealCameraEndToEndTests : IClassFixture<DemoServerFixture>, IDisposable
{
    /// <summary>
    /// Width and height of an A4 page, scaled so that the height is 1 and the width about 0.707.
    /// </summary>
    private static readonly System.Numerics.Vector2 PageSize = new(210f / 297f, 1f);
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly string _address;
    private readonly string _folder = Directory.CreateTempSubdirectory("relief-clip-").FullName;

    public RealCameraEndToEndTests(DemoServerFixture fixture)
    {
        _address = fixture.Server.BaseAddress.ToString();
        ContentServer.BaseAddress = _address;
        ContentManager2.baseName = "";
        // A fixed identifier is stored before a scene is loaded.
        PlayerPrefs.SetString("UserGUID", "user-cam");
        SceneCatalog.RegisterAll();
    }

    public void Dispose()
    {
        (RecognitionService.Current.camera as IDisposable)?.Dispose();
        // The recognition service outlives the test, so the video camera is closed and the
        // simulated one put back before the clips' folder is deleted.
        CameraChoice.Install("simulated", 60f, _address);
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Looked up anew at each use, because loading a scene replaces the controller.
    /// </summary>
    private ContentManager2 Controller => Object.FindObjectOfType<ContentManager2>()!;

    // Off the test thread: the engine's synchronisation context there runs continuations only when a frame is stepped.
    private (string id, Mat page) DemoPage(int index) => Task.Run(() => FetchPage(index)).GetAwaiter().GetResult();

    /// <summary>
    /// Takes the page at this position in the catalogue; its picture address is resolved against
    /// the server's. The caller owns the returned image and must dispose of it.
    /// </summary>
    private async Task<(string id, Mat page)> FetchPage(int index)
    {
        using var http = new HttpClient { BaseAddress = new Uri(_address) };
        var entry = JsonNode.Parse(await http.GetStringAsync("catalogue"))!.AsArray()[index]!;
        var bytes = await http.GetByteArrayAsync(entry["picture"]!.ToString());
        return (entry["id"]!.ToString(), Cv2.ImDecode(bytes, ImreadModes.Color));
    }

    /// <summary>Opens the AR scene on the demo desk, then swaps in <paramref name="spec"/> as the camera.</summary>
    private VideoCameraSource? OpenScene(string spec, out string? error, CameraTrace? trace = null)
    {
        // The scene is loaded and its desk catalogue complete before the camera is swapped, so the
        // scene's own start-up does not run on the clip. A source that fails to open returns null
        // with the reason in error and leaves the current camera in place.
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        Assert.True(_host.Settle(() => Object.FindObjectOfType<DeskCatalogue>()!.Loaded));
        var source = VideoCameraSource.Open(spec, 60f, out error, trace);
        if (source is null) return null;
        RecognitionService.Current.camera = source;
        RecognitionService.Current.cloudRecognizer = new HttpCloudRecognizer(_address);
        return source;
    }

    [Fact]
    public void A_filmed_page_is_recognised_followed_where_the_camera_filmed_it_from_and_lost_when_it_leaves()
    {
        var (id, page) = DemoPage(1);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.EntersAndLeaves, frameCount = 120, seed = 5 });
        page.Dispose();
        var path = clip.Write(Path.Combine(_folder, "page.avi"));
        var tracePath = Path.Combine(_folder, "trace.csv");
        var source = OpenScene("file:" + path, out var error, CameraTrace.Create(tracePath, out _)!);
        Assert.Null(error);

        int? recognisedAt = null;
        string? created = null;
        var lastEvent = "";
        // Only the first identifier is kept, so a later recognition cannot hide a wrong first one.
        void Created(string utid, string metadata) => created ??= utid;
        void Found() => lastEvent = "found";
        void Lost() => lastEvent = "lost";
        // These events are static: without the removal in the finally block, the handlers would
        // stay attached after the test.
        TrackingHandlerView.targetCreateEvt += Created;
        TrackingHandlerView.trackingFoundEvt += Found;
        TrackingHandlerView.trackingLostEvt += Lost;
        var poseErrors = new List<float>();
        try
        {
        // Frame 0 was shown when the source opened.
        for (var i = 1; i < clip.frameCount; i++)
        {
            StepTo(source!, i);
            var truth = clip.truth[i];
            if (recognisedAt is null && Controller.CurrentMarker == id) recognisedAt = i;
            var target = RecognitionService.Current.trackedTarget;
            // Poses are compared only while a target is followed and the page is wholly in view.
            if (target is null || truth.pageVisibleFraction < 1f) continue;
            // The clip gives the camera's position relative to the page, so it is carried into the
            // scene through the target's transform. The error is divided by the distance to the
            // page: 0.08 below means 8 % of that distance.
            var expected = target.transform.TransformPoint(truth.cameraPosition);
            var seen = Relief.Engine.Rendering.Camera.main!.transform.position;
            poseErrors.Add(Vector3.Distance(expected, seen) / Vector3.Distance(expected, target.transform.position));
        }
        }
        finally
        {
            TrackingHandlerView.targetCreateEvt -= Created;
            TrackingHandlerView.trackingFoundEvt -= Found;
            TrackingHandlerView.trackingLostEvt -= Lost;
        }

        Assert.NotNull(recognisedAt);
        // Recognition must not come from a sliver of the page: more than half of it has to be in
        // view at that frame.
        Assert.True(clip.truth[recognisedAt!.Value].pageVisibleFraction > 0.5f, $"recognised at frame {recognisedAt}");
        Assert.Equal(id, created);
        Assert.True(poseErrors.Count > 20, $"{poseErrors.Count} frames with a pose");
        Assert.True(poseErrors.Max() < 0.08f, $"the AR camera strayed {poseErrors.Max():P1} of its distance from where the clip was filmed");
        // The clip ends on bare desk: the page is lost.
        Assert.Null(RecognitionService.Current.trackedTarget);
        Assert.Equal("lost", lastEvent);
        Assert.Equal(source, RecognitionService.Current.camera);

        // The trace: a line per frame, numbered as in the file (which loops), with the followed page's corners where it was found.
        using var reader = new StreamReader(new FileStream(tracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(CameraTrace.Header, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        // Eighteen columns: the frame number, the page's identifier, then four raw corners and
        // four shown corners as x and y pairs. The last raw corner is in columns 8 and 9, the last
        // shown one in 16 and 17.
        Assert.All(rows, r => Assert.Equal(18, r.Length));
        // Numbers must follow without gaps and start again with the clip: with 120 frames, row 119
        // carries 119 and row 120 carries 0.
        Assert.Equal(Enumerable.Range(0, rows.Count).Select(i => i % clip.frameCount), rows.Select(r => int.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(rows.Count >= clip.frameCount, $"{rows.Count} lines for {clip.frameCount} frames");
        var traced = rows.Where(r => r[2] != "").ToList();
        Assert.True(traced.Count > 20, $"{traced.Count} lines with corners");
        Assert.All(traced, r => Assert.Equal(id, r[1]));
        // A row without a page has empty corner fields, so an old position is not mistaken for a
        // current one.
        Assert.All(rows.Where(r => r[1] == ""), r => Assert.All(r.Skip(2), f => Assert.Equal("", f)));
        // Raw corners: nearly all within a few pixels, none far off (a re-detection may land a few pixels away).
        var rawErrors = new List<float>();
        var shownErrors = new List<float>();
        foreach (var r in traced)
        {
            var truth = clip.truth[int.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)];
            if (truth.pageVisibleFraction < 1f) continue;
            for (var k = 0; k < 4; k++)
            {
                // The trace is read with the invariant culture, so a decimal comma on the test
                // machine does not change the numbers.
                float F(int column) => float.Parse(r[column], System.Globalization.CultureInfo.InvariantCulture);
                var raw = new System.Numerics.Vector2(F(2 + 2 * k), F(3 + 2 * k));
                var shown = new System.Numerics.Vector2(F(10 + 2 * k), F(11 + 2 * k));
                var expected = new System.Numerics.Vector2(truth.corners[k].X, truth.corners[k].Y);
                rawErrors.Add(System.Numerics.Vector2.Distance(raw, expected));
                // Two limits work together: no raw corner may be 15 px off, and the check after
                // the loop wants 95 % of them within 6 px, which tolerates a few jumps but not a
                // general drift.
                Assert.True(rawErrors[^1] < 15f, $"frame {r[0]}: raw corner {k} at {raw}, truth {expected}");
                // The shown pose is smoothed: near the truth, not on it, while the page sweeps in.
                shownErrors.Add(System.Numerics.Vector2.Distance(shown, expected));
                Assert.True(shownErrors[^1] < 40f, $"frame {r[0]}: shown corner {k} at {shown}, truth {expected}");
            }
        }
        Assert.True(rawErrors.Count(e => e < 6f) >= 0.95 * rawErrors.Count,
            $"{rawErrors.Count(e => e >= 6f)} of {rawErrors.Count} raw corners 6 px or more from the truth");
        Assert.True(shownErrors.Count(e => e < 15f) >= 0.9 * shownErrors.Count,
            $"{shownErrors.Count(e => e >= 15f)} of {shownErrors.Count} shown corners 15 px or more from the truth");
    }

    // Told 60° for a 75° lens, the pose fitted the page's points with the wrong camera: the content stood up to tens of
    // pixels off the page's corners whenever it was seen at a slant.
    [Fact]
    public void A_lens_wider_than_the_setting_is_measured_on_the_filmed_page_and_the_content_stays_on_its_corners()
    {
        var (id, page) = DemoPage(2);
        const float lens = 75f;
        // The distance keeps the page the same size in the picture as a 60° lens would at 1.5.
        // Half the view is 1.5 × tan 30° ≈ 0.866 wide, and with a 75° lens that width is reached
        // at 0.866 / tan 37.5° ≈ 1.13. What differs is the perspective.
        using var clip = new TestClip(new ClipSettings(page, PageSize)
        {
            motion = ClipMotion.Sway, frameCount = 150, seed = 12, fieldOfView = lens,
            distance = 1.5f * MathF.Tan(MathF.PI / 6) / MathF.Tan(lens / 2 * MathF.PI / 180),
        });
        page.Dispose();
        var path = clip.Write(Path.Combine(_folder, "wide.avi"));
        var tracePath = Path.Combine(_folder, "wide.csv");
        var source = OpenScene("file:" + path, out var error, CameraTrace.Create(tracePath, out _)!)!;
        Assert.Null(error);
        // The source starts from the 60° setting it was opened with, not from the clip's 75°.
        Assert.Equal(60f, source.longSideFieldOfView);
        for (var i = 1; i < clip.frameCount; i++) StepTo(source, i);

        using var reader = new StreamReader(new FileStream(tracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var rows = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.Split(',')).ToList();
        var shownErrors = new List<float>();
        foreach (var r in rows.Where(r => r[1] == id))
        {
            var truth = clip.truth[int.Parse(r[0], System.Globalization.CultureInfo.InvariantCulture)];
            for (var k = 0; k < 4; k++)
            {
                float F(int column) => float.Parse(r[column], System.Globalization.CultureInfo.InvariantCulture);
                shownErrors.Add(System.Numerics.Vector2.Distance(new(F(10 + 2 * k), F(11 + 2 * k)), new(truth.corners[k].X, truth.corners[k].Y)));
            }
        }
        // Each followed frame adds four corners, so 400 errors mean at least 100 of the 150 frames
        // were followed.
        Assert.True(shownErrors.Count >= 4 * 100, $"{shownErrors.Count / 4} frames followed");
        // The errors are sorted and the one 95 % of the way along is taken: with 400 of them,
        // index 379.
        var p95 = shownErrors.Order().ElementAt((int)(0.95 * (shownErrors.Count - 1)));
        Assert.True(p95 <= 8f, $"shown corners: 95th percentile {p95:F1} px from the page's");
        Assert.True(shownErrors.Max() <= 30f, $"a shown corner {shownErrors.Max():F1} px from the page's");
        // The measure must fall between 70° and 80°. A missing measure becomes 0 and fails.
        Assert.InRange(source.measuredFieldOfView ?? 0f, lens - 5f, lens + 5f);
        // The source in use keeps its opening value; the measured one takes effect when the camera
        // is opened again, as checked below.
        Assert.Equal(60f, source.longSideFieldOfView);

        // Kept for this camera: the status says it, and the camera opened again starts from it.
        var key = CameraChoice.MeasuredFieldOfViewKey + "file:" + path;
        Assert.InRange(PlayerPrefs.GetFloat(key, 0f), lens - 5f, lens + 5f);
        Assert.Contains("(champ de vision mesuré : ", Object.FindObjectOfType<Relief.Scenes.DeskStatusLine>()!.text);
        // The first source is closed before the same file is opened again.
        source.Dispose();
        var again = VideoCameraSource.Open("file:" + path, 60f, out _)!;
        RecognitionService.Current.camera = again;
        _host.Step(1f / 30);
        // The camera was asked for 60° once more, yet the stored measure wins over the setting.
        Assert.Equal(PlayerPrefs.GetFloat(key, 0f), again.longSideFieldOfView);
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("camera: field of view measured at ", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_filmed_page_replaces_a_lost_one_through_the_servers_recognition()
    {
        var (first, page) = DemoPage(0);
        using var leaving = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.EntersAndLeaves, frameCount = 90, seed = 3 });
        page.Dispose();
        var (second, other) = DemoPage(3);
        using var still = new TestClip(new ClipSettings(other, PageSize) { motion = ClipMotion.HeldStill, frameCount = 30, seed = 4 });
        other.Dispose();
        var source = OpenScene("file:" + leaving.Write(Path.Combine(_folder, "first.avi")), out _);
        Assert.NotNull(source);
        // Stops as soon as the page is recognised; the clip's length bounds the loop, so a failure
        // ends in the assertion instead of hanging.
        for (var i = 0; i < leaving.frameCount && Controller.CurrentMarker != first; i++) StepFilmed();
        Assert.Equal(first, Controller.CurrentMarker);
        // Tracking may drop before the controller has shown its re-frame control, so both are
        // awaited, for at most two clip lengths (180 steps).
        for (var i = 0; i < 2 * leaving.frameCount && (Controller.IsTracking3D || !Controller.reframeButton!.activeSelf); i++) StepFilmed();
        Assert.False(Controller.IsTracking3D);

        // The phone now films the second page.
        source!.Dispose();
        var next = VideoCameraSource.Open("file:" + still.Write(Path.Combine(_folder, "second.avi")), 60f, out var error);
        Assert.Null(error);
        RecognitionService.Current.camera = next!;
        // Both conditions count: the identifier alone could change before the new page is being
        // followed.
        for (var i = 0; i < 300 && !(Controller.CurrentMarker == second && Controller.IsTracking3D); i++) StepFilmed();
        Assert.Equal(second, Controller.CurrentMarker);
        Assert.True(Controller.IsTracking3D);
        // One document address is logged for each of the two pages; a repeated request for the
        // same page would raise the count.
        Assert.Equal(2, _host.Log.Lines.Count(l => l.StartsWith("URL = ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_picture_sent_for_recognition_is_the_frame_shown_reduced_to_the_snapshot_side()
    {
        var (_, page) = DemoPage(2);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.Moving, frameCount = 60, seed = 6 });
        page.Dispose();
        var source = OpenScene("file:" + clip.Write(Path.Combine(_folder, "moving.avi")), out _)!;
        byte[]? jpeg = null;
        for (var i = 1; i < 40 && jpeg is null; i++)
        {
            StepTo(source, i);
            // Snapshots are tried from frame 20 on, when the clip has neighbours on both sides to
            // compare with. One may come back null, and the next frame then tries again.
            if (i >= 20) jpeg = source.Snapshot();
        }
        Assert.NotNull(jpeg);
        using var sent = Cv2.ImDecode(jpeg!, ImreadModes.Unchanged);
        // The picture is reduced to the snapshot side in width, keeps the 4:3 shape and has one
        // channel, so it is grey.
        Assert.Equal((VideoCameraSource.SnapshotSide, VideoCameraSource.SnapshotSide * 3 / 4, 1), (sent.Width, sent.Height, sent.Channels()));
        // The frame on screen, not one before or after it: the camera moves between them.
        double Difference(int index)
        {
            using var colour = clip.Render(index);
            using var grey = colour.CvtColor(ColorConversionCodes.BGR2GRAY);
            using var small = grey.Resize(new OpenCvSharp.Size(sent.Width, sent.Height), 0, 0, InterpolationFlags.Area);
            using var difference = new Mat();
            Cv2.Absdiff(small, sent, difference);
            return Cv2.Mean(difference).Val0;
        }
        var shown = source.frameIndex;
        // The shown frame must differ by less than half of what its nearer neighbour does: if
        // frames three before and after differ by 8 and 10, its own difference has to stay below
        // 4.
        Assert.True(Difference(shown) < 0.5 * Math.Min(Difference(shown - 3), Difference(shown + 3)),
            $"frame {shown}: {Difference(shown):F1} against {Difference(shown - 3):F1} and {Difference(shown + 3):F1} for its neighbours");
    }

    /// <summary>
    /// A frame of the clip's time, then frames of none until frame <paramref name="index"/> of the clip is shown: it is
    /// tracked off the frame loop, which a test steps faster than real time.
    /// </summary>
    private void StepTo(VideoCameraSource source, int index)
    {
        StepFilmed();
        // The limit is five seconds of real time, and the zero-length steps let finished tracking
        // be taken up without moving the clip on.
        var deadline = Environment.TickCount64 + 5000;
        while (source.frameIndex < index && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(1);
            _host.Step(0f);
        }
        // Equality catches both a timeout and a source that has run past the frame wanted.
        Assert.Equal(index, source.frameIndex);
    }

    /// <summary>
    /// Advances the scene by one frame at 30 per second, the pace at which the tests count clip
    /// frames.
    /// </summary>
    private void StepFilmed()
    {
        _host.Step(1f / 30);
        // The recognition request is a real one over loopback: let its answer come in real time.
        Thread.Sleep(4);
    }

    [Fact]
    public void A_desk_of_other_pictures_is_never_recognised()
    {
        using var page = new Mat(1754, 1240, MatType.CV_8UC3, new Scalar(200, 210, 220));
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.Away, frameCount = 45, seed = 8 });
        var path = clip.Write(Path.Combine(_folder, "away.avi"));
        OpenScene("file:" + path, out _);
        // Three passes over the clip give recognition repeated chances to answer wrongly.
        for (var i = 0; i < 3 * clip.frameCount; i++)
        {
            _host.Step(1f / 30);
            Thread.Sleep(2);
        }
        // An empty marker and a null one both mean that none was recognised, so the pattern folds
        // them together.
        Assert.Null(Controller.CurrentMarker is { Length: > 0 } m ? m : null);
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("detected new Marker", StringComparison.Ordinal));
    }

    [Fact]
    public void The_view_runs_while_a_camera_opens_says_so_and_then_films_or_says_why_not()
    {
        // A link to a pipe with no writer: opening it hangs (the link has a length of its own, so it gets that far).
        var fifo = Path.Combine(_folder, "camera.fifo");
        // Needs a system with the mkfifo command. Waiting for it to exit ensures that the pipe
        // exists before it is opened.
        System.Diagnostics.Process.Start("mkfifo", [fifo]).WaitForExit();
        var hanging = Path.Combine(_folder, "hanging.avi");
        // The link's target is relative and is resolved from the folder that holds the link.
        File.CreateSymbolicLink(hanging, "camera.fifo");
        CameraChoice.Install("file:" + hanging, 60f, _address);
        _host.LoadScene(ArScene.Demo);
        Assert.True(_host.Settle(() => Object.FindObjectOfType<DeskCatalogue>()!.Loaded));
        var status = Object.FindObjectOfType<Relief.Scenes.DeskStatusLine>()!;
        try
        {
            // Checked straight after the desk has loaded: the camera is in place and still
            // opening, which proves that loading the scene did not wait for it.
            Assert.True(RecognitionService.Current.camera is VideoCameraSource { opening: true }, "the frame loop waited for the camera");
            Assert.StartsWith("Ouverture de la caméra… (vidéo hanging.avi)", status.text);
            // Until a first frame gives the real size, the view assumes a 4:3 picture.
            Assert.Equal(640f / 480f, RecognitionService.Current.camera.aspect);
            // The opening is given up without a writer ever coming, and the simulated camera takes
            // its place; the status then names the reason instead of the opening.
            Assert.True(_host.Settle(() => RecognitionService.Current.simulatedCamera is not null));
            Assert.StartsWith("La vidéo « hanging.avi » ne peut pas être lue", status.text);
            Assert.DoesNotContain("Ouverture", status.text);
        }
        finally
        {
            // The abandoned opening still waits for a writer, holding the video library's lock on opening files:
            // a writer that comes and goes lets it end.
            var writer = new Thread(() => new FileStream(fifo, FileMode.Open, FileAccess.Write).Dispose()) { IsBackground = true };
            writer.Start();
            // Opening a pipe for writing blocks until it has a reader. The limit on the join and
            // the background thread keep the test run from hanging if none is there.
            writer.Join(5000);
        }

        // A camera that opens is filmed with, once its first frame is in.
        var (_, page) = DemoPage(0);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { frameCount = 10, seed = 2 });
        page.Dispose();
        var path = clip.Write(Path.Combine(_folder, "page.avi"));
        // Installed while the scene is already running: the camera can be changed without loading
        // the scene again.
        CameraChoice.Install("file:" + path, 60f, _address);
        // The status line changes only when the camera is ready, so it is what the test waits for
        // before looking at the source.
        Assert.True(_host.Settle(() => status.text.StartsWith("Caméra : vidéo page.avi.", StringComparison.Ordinal)));
        var source = Assert.IsType<VideoCameraSource>(RecognitionService.Current.camera);
        Assert.True(source.frameCount > 0);
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("camera: vidéo page.avi, ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs a camera specification with a part of the message expected. "corrupt" and "pipe" are
    /// not specifications: the data is static and cannot know the test's folder, so the test
    /// replaces them with a real path.
    /// </summary>
    public static TheoryData<string, string> Unopenable() => new()
    {
        { "file:/nonexistent/clip.avi", "est introuvable" },
        { "corrupt", "ne peut pas être lue" },
        { "webcam:57", "introuvable ou déjà utilisée" },
        // Opening a pipe with no writer never returns.
        { "pipe", "n'est pas un fichier vidéo" },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_camera_that_cannot_be_opened_leaves_the_simulated_camera_and_says_why_on_screen(string spec, string message)
    {
        if (spec == "corrupt")
        {
            var path = Path.Combine(_folder, "corrupt.avi");
            // The file begins like an AVI container, but zeros follow where its contents should
            // be, so it exists and has a length yet cannot be read as a video.
            File.WriteAllBytes(path, [.. "RIFF\0\0\0\0AVI LIST"u8.ToArray(), .. new byte[4096]]);
            spec = "file:" + path;
        }
        if (spec == "pipe")
        {
            var path = Path.Combine(_folder, "camera.fifo");
            System.Diagnostics.Process.Start("mkfifo", [path]).WaitForExit();
            spec = "file:" + path;
        }
        // Failure is not reported to the caller here: it shows later as the simulated camera's
        // return and the notice.
        CameraChoice.Install(spec, 60f, _address);
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        Assert.True(_host.Settle(() => Object.FindObjectOfType<DeskCatalogue>()!.Loaded));
        var status = Object.FindObjectOfType<Relief.Scenes.DeskStatusLine>()!;

        Assert.True(_host.Settle(() => RecognitionService.Current.simulatedCamera is not null));
        Assert.Contains(message, CameraChoice.notice);
        // The reason must reach the log as well as the screen, where the status line begins with
        // the notice.
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("camera: ", StringComparison.Ordinal) && l.Contains(message));
        Assert.StartsWith(CameraChoice.notice!, status.text);
        // Still usable: the simulated camera finds a page.
        RecognitionService.Current.simulatedCamera!.AimAt(0);
        // Aiming at page 0 must lead to the first entry of the recognition database, which shows
        // that the whole path from camera to controller still works.
        Assert.True(_host.Settle(() => Controller.CurrentMarker == RecognitionService.Current.database.entries[0].id));
    }
}
