/*
 * Drives cloud picture recognition from start to finish on a headless engine host and checks what
 * its handlers are told. Each test builds a Rig, which wires a simulated phone camera over a
 * three-picture desk to a cloud recogniser, an image target and a tracking camera. The test then
 * aims or moves the simulated phone and steps the host. The Recorder on the cloud object writes
 * each callback into a list of strings, and the assertions read that list together with the
 * target's state. Nothing advances between steps, so settings and aim have to be in place before
 * the frames that should see them.
 */
using Relief.Engine.Recognition;

namespace Relief.Engine.Tests.Recognition;

public class RecognitionServiceTests
{
    /// <summary>
    /// Stands in for an app's handler: it logs each callback as text and also reacts, tracking a
    /// result and then switching recognition off. The tests compare these strings literally, so
    /// rewording one here breaks assertions further down.
    /// </summary>
    private sealed class Recorder : Behaviour, ICloudRecoEventHandler, ITrackableEventHandler
    {
        public readonly List<string> calls = new();
        public ImageTargetBehaviour? template;
        /// <summary>
        /// When false, results are only logged, so recognition stays on and the same picture can be
        /// reported again.
        /// </summary>
        public bool trackResults = true;
        public TargetFinder? finder;

        /// <summary>
        /// Finds the recogniser on its own object, so both must sit on the same GameObject. On an
        /// object without one the null check makes this do nothing, and a test must then register
        /// the handler itself.
        /// </summary>
        protected override void Start() => GetComponent<CloudRecoBehaviour>()?.RegisterEventHandler(this);

        public void OnInitialized(TargetFinder targetFinder)
        {
            finder = targetFinder;
            calls.Add("initialised");
        }

        public void OnInitError(CloudInitError initError) => calls.Add("init error " + initError);
        public void OnUpdateError(CloudUpdateState updateError) => calls.Add("update error " + updateError);
        /// <summary>
        /// Each return to scanning drops the tracked targets; passing false leaves their
        /// GameObjects alive, so the same template can take the next result.
        /// </summary>
        public void OnStateChanged(bool scanning)
        {
            calls.Add("scanning " + scanning);
            if (scanning) finder?.ClearTrackables(false);
        }

        /// <summary>
        /// Logs first, so even a result that is not tracked leaves a trace. Tracking attaches the
        /// result to the template object, and only then is recognition switched off, which stops
        /// further results until a test turns it on again.
        /// </summary>
        public void OnNewSearchResult(TargetSearchResult r)
        {
            calls.Add($"result {r.uniqueTargetId} {((CloudRecoSearchResult)r).metaData} at {Time.unscaledTime:0.00}");
            if (!trackResults) return;
            finder!.EnableTracking(r, template!.gameObject);
            GetComponent<CloudRecoBehaviour>()!.cloudRecoEnabled = false;
        }

        public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus) =>
            calls.Add($"status {previousStatus} -> {newStatus}");
    }

    /// <summary>
    /// The scene shared by the tests. Disposing it disposes the host, so each test holds it in a
    /// using declaration.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// As a field initialiser this runs before the constructor body, so the host exists before
        /// the service is fetched and the first GameObject is made.
        /// </summary>
        public readonly EngineHost host = EngineHost.CreateHeadless(1280, 720);
        public readonly RecognitionService service;
        public readonly CloudRecoBehaviour cloud;
        public readonly Recorder recorder;
        public readonly ImageTargetBehaviour target;
        public readonly TrackingCamera arCamera;

        /// <summary>
        /// The configure callback runs before the behaviours are added, so a start-up error set
        /// there is already in the settings when the recogniser starts. The phone looks away at
        /// first, so no picture is seen until a test aims at one.
        /// </summary>
        public Rig(Action<RecognitionSettings>? configure = null)
        {
            service = RecognitionService.Current;
            configure?.Invoke(service.settings);
            service.database = Desks.Three();
            service.simulatedCamera!.LookAway();
            target = new GameObject("ImageTarget").AddComponent<ImageTargetBehaviour>();
            var go = new GameObject("Cloud");
            cloud = go.AddComponent<CloudRecoBehaviour>();
            recorder = go.AddComponent<Recorder>();
            recorder.template = target;
            // The same recorder listens to the target too, so status changes and recognition
            // callbacks share one list and their order can be checked.
            target.RegisterTrackableEventHandler(recorder);
            arCamera = new GameObject("ARCamera").AddComponent<TrackingCamera>();
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Recognises_the_aimed_picture_after_the_round_trip_then_tracks_it_and_loses_it_when_looking_away()
    {
        using var rig = new Rig();
        rig.host.Run(3);
        Assert.Equal(["initialised", "scanning True"], rig.recorder.calls);

        rig.service.simulatedCamera!.AimAt(1);
        // Two steps of 0.1 s make 0.2 s, too short for the simulated round trip. Three more bring
        // the total to 0.5 s, by which time exactly one result must have arrived.
        rig.host.Step(0.1f);
        rig.host.Step(0.1f);
        Assert.DoesNotContain(rig.recorder.calls, c => c.StartsWith("result"));
        rig.host.Run(3, 0.1f);
        // The prefix stops before the time stamp, so the exact moment of the result is not pinned
        // down.
        Assert.Single(rig.recorder.calls, c => c.StartsWith("result m-green meta:m-green"));
        Assert.Equal("m-green", rig.target.uniqueTargetId);
        Assert.Equal("Title m-green", rig.target.trackableName);

        rig.host.Run(2);
        Assert.Contains("scanning False", rig.recorder.calls);
        Assert.Equal(TrackableStatus.Tracked, rig.target.currentStatus);
        Assert.Contains("status NoPose -> Tracked", rig.recorder.calls);
        Assert.Single(rig.recorder.calls, c => c.StartsWith("result"));

        rig.service.simulatedCamera.LookAway();
        rig.host.Step();
        Assert.Equal(TrackableStatus.NoPose, rig.target.currentStatus);
        Assert.Equal("status Tracked -> NoPose", rig.recorder.calls[^1]);
    }

    [Fact]
    public void The_tracked_picture_stays_put_and_the_ar_camera_takes_the_phone_pose_relative_to_it()
    {
        using var rig = new Rig();
        rig.target.transform.position = new Vector3(5f, 0f, 2f);
        rig.host.Run(3);
        var cam = rig.service.simulatedCamera!;
        cam.AimAt(0);
        rig.host.Run(30);
        Assert.Equal(TrackableStatus.Tracked, rig.target.currentStatus);
        var sighting = cam.sightings.Single(s => s.entry.id == "m-red");
        Assert.Equal(new Vector3(5f, 0f, 2f), rig.target.transform.position);
        // The target is moved but not turned, so the phone's position relative to the picture can
        // simply be added to the target's position. With a rotated target this sum would no longer
        // hold.
        var expected = new Vector3(5f, 0f, 2f) + sighting.cameraPosition;
        Assert.True(Vector3.Distance(expected, rig.arCamera.transform.position) < 1e-4f);
        Assert.True(QuaternionUtil.Angle(cam.phoneRotation, rig.arCamera.transform.rotation) < 0.01f);

        // Without a pose the camera stays where it was last seen.
        var last = rig.arCamera.transform.position;
        cam.LookAway();
        rig.host.Run(3);
        Assert.Equal(last, rig.arCamera.transform.position);
    }

    /// <summary>
    /// Rows are visible fraction, share of the frame covered, and expected status. Both numbers
    /// count: a picture wholly visible (1) but covering only 0.005 of the frame is Limited, while
    /// one half visible (0.5) and covering 0.3 is still Tracked.
    /// </summary>
    public static TheoryData<float, float, TrackableStatus> Coverages => new()
    {
        { 1f, 0.3f, TrackableStatus.Tracked },
        { 0.5f, 0.3f, TrackableStatus.Tracked },
        { 0.3f, 0.1f, TrackableStatus.ExtendedTracked },
        { 0.1f, 0.05f, TrackableStatus.Limited },
        { 1f, 0.005f, TrackableStatus.Limited },
        { 0f, 0f, TrackableStatus.NoPose },
    };

    [Theory]
    [MemberData(nameof(Coverages))]
    public void Status_follows_how_much_of_the_picture_is_in_view(float visible, float coverage, TrackableStatus expected)
    {
        using var rig = new Rig();
        var entry = rig.service.database.entries[0];
        // Classify is called directly with a made-up sighting whose pose is the same in each row,
        // so only the two fractions differ.
        Assert.Equal(expected, rig.service.Classify(new MarkerSighting(entry, visible, coverage, Vector3.One, Quaternion.Identity)));
    }

    [Fact]
    public void Moving_the_phone_off_the_picture_passes_through_extended_and_limited_tracking()
    {
        using var rig = new Rig();
        rig.host.Run(3);
        var cam = rig.service.simulatedCamera!;
        cam.AimAt(0);
        rig.host.Run(30);
        var seen = new List<TrackableStatus>();
        // Slides the phone by 0.05 along negative z per frame, at most 60 times or 3 units in all,
        // and stops early once the pose is lost.
        for (var i = 0; i < 60 && rig.target.currentStatus != TrackableStatus.NoPose; i++)
        {
            cam.SetPose(cam.phonePosition + new Vector3(0f, 0f, -0.05f), cam.phoneRotation);
            rig.host.Step();
            // Adds a status only when it differs from the last one, so the list holds transitions
            // and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != rig.target.currentStatus) seen.Add(rig.target.currentStatus);
        }
        // The first move may already have left Tracked, so that status is put in front; if it was
        // recorded as well, Distinct removes the repeat.
        Assert.Equal([TrackableStatus.Tracked, TrackableStatus.ExtendedTracked, TrackableStatus.Limited, TrackableStatus.NoPose],
            seen.Prepend(TrackableStatus.Tracked).Distinct());
    }

    [Fact]
    public void Switching_recognition_back_on_clears_the_target_keeping_its_object_and_finds_the_next_picture()
    {
        using var rig = new Rig();
        rig.recorder.trackResults = true;
        rig.host.Run(3);
        rig.service.simulatedCamera!.AimAt(0);
        rig.host.Run(30);
        Assert.Equal("m-red", rig.target.uniqueTargetId);

        // The first result switched recognition off, so aiming at another picture must not bring a
        // second result.
        rig.service.simulatedCamera.AimAt(2);
        rig.host.Run(30);
        Assert.Single(rig.recorder.calls, c => c.StartsWith("result"));

        // Switching back on leads to the scanning callback, where the recorder clears the
        // trackables: the finder forgets m-red but the template object lives on to receive m-blue.
        rig.cloud.cloudRecoEnabled = true;
        rig.host.Step();
        Assert.True(Object.Exists(rig.target.gameObject));
        Assert.DoesNotContain(rig.service.targetFinder.trackedTargets, t => t.uniqueTargetId == "m-red");
        rig.host.Run(30);
        Assert.Contains(rig.recorder.calls, c => c.StartsWith("result m-blue"));
        Assert.Equal("m-blue", rig.target.uniqueTargetId);
    }

    [Fact]
    public void Switching_recognition_back_on_the_very_next_frame_after_a_result_still_restarts_scanning()
    {
        using var rig = new Rig();
        rig.host.Run(3);
        rig.service.simulatedCamera!.AimAt(0);
        // Stops on the very frame the target gets its id, so recognition is switched on again
        // before another frame can pass. The False must still be reported between the two Trues;
        // otherwise the recorder would not clear its targets.
        Assert.True(rig.host.StepUntil(() => rig.target.uniqueTargetId == "m-red"));

        rig.cloud.cloudRecoEnabled = true;
        rig.host.Step();
        Assert.Equal(["scanning True", "scanning False", "scanning True"], rig.recorder.calls.Where(c => c.StartsWith("scanning")));
        Assert.Empty(rig.service.targetFinder.trackedTargets);
    }

    [Fact]
    public void An_untracked_result_is_reported_again_while_recognition_stays_on()
    {
        using var rig = new Rig();
        // With tracking off the recorder returns before it disables recognition, which is what
        // lets the result repeat.
        rig.recorder.trackResults = false;
        rig.host.Run(3);
        rig.service.simulatedCamera!.AimAt(0);
        rig.host.Run(60);
        Assert.True(rig.recorder.calls.Count(c => c.StartsWith("result m-red")) >= 2);
        Assert.Empty(rig.service.targetFinder.trackedTargets);
    }

    [Theory]
    [InlineData(CloudInitError.NoNetworkConnection)]
    [InlineData(CloudInitError.ServiceNotAvailable)]
    [InlineData(CloudInitError.Other)]
    public void A_start_up_error_is_reported_instead_of_initialised_and_nothing_is_scanned(CloudInitError error)
    {
        using var rig = new Rig(s => s.initError = error);
        rig.service.simulatedCamera!.AimAt(0);
        rig.host.Run(60);
        // Comparing the whole list shows that neither initialised, nor scanning, nor a result
        // slipped in, although a picture was in view for 60 frames.
        Assert.Equal(["init error " + error], rig.recorder.calls);

        // The error must be cleared before the restart. The old entry stays at index 0, so the new
        // callback is expected at index 1.
        rig.service.settings.initError = null;
        rig.cloud.Reinitialize();
        rig.host.Run(2);
        Assert.Equal("initialised", rig.recorder.calls[1]);
    }

    [Fact]
    public void A_query_error_setting_reports_that_error_once_per_retry_period_and_no_result()
    {
        using var rig = new Rig(s => s.updateError = CloudUpdateState.BadFrameQuality);
        rig.service.simulatedCamera!.AimAt(0);
        rig.host.Run(150, 1f / 30); // five seconds
        var errors = rig.recorder.calls.Count(c => c == "update error BadFrameQuality");
        // A report per frame would give up to 150 entries; two or three in five seconds show that
        // failed queries wait before the next try.
        Assert.InRange(errors, 2, 3);
        Assert.DoesNotContain(rig.recorder.calls, c => c.StartsWith("result"));

        // The setting is changed while running, without a restart, and 60 frames of 1/30 s leave
        // two seconds for the next query to succeed.
        rig.service.settings.updateError = null;
        rig.host.Run(60, 1f / 30);
        Assert.Contains(rig.recorder.calls, c => c.StartsWith("result m-red"));
    }

    [Fact]
    public void A_handler_registering_after_start_up_hears_at_once()
    {
        using var rig = new Rig();
        rig.host.Run(3);
        var late = new GameObject("Late").AddComponent<Recorder>();
        rig.cloud.RegisterEventHandler(late);
        // The host is not stepped after this object is made, so the entry comes from the
        // registration call itself. Only initialisation is passed on at that point, not the
        // scanning state.
        Assert.Equal(["initialised"], late.calls);
    }
}
