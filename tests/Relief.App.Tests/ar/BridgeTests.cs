/*
 * Tests the path from cloud recognition to the static events of TrackingHandlerView, with a
 * two-entry database and a simulated camera. Number keys turn the camera: 1 and 2 select an entry,
 * 0 looks away. A match makes the handler create a target and switch recognition off; once
 * tracking is initialised, the view turns that target's status changes into found and lost events.
 * Events are collected in _events, and messages are read from the host's log. Start brings this
 * path up, while some tests call a handler method directly.
 */
using Relief.Ar;
using Relief.Engine.InputSystem;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;

namespace Relief.App.Tests.Ar;

[Collection(StaticEvents.Name)]
public sealed class BridgeTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly List<string> _events = new();
    private readonly ImageTargetBehaviour _target;
    private readonly CloudRecoBehaviour _cloudReco;
    private readonly CloudRecoEventHandler _cloudHandler;
    private readonly TrackingHandlerView _view;

    /// <summary>
    /// Handlers are attached before the components exist, so that an event raised during their
    /// start is recorded. The camera looks away until a test presses a key, so nothing is
    /// recognised early.
    /// </summary>
    public BridgeTests()
    {
        TrackingHandlerView.targetCreateEvt += OnCreated;
        TrackingHandlerView.trackingFoundEvt += OnFound;
        TrackingHandlerView.trackingLostEvt += OnLost;
        TrackingHandlerView.hideObjectEvt += OnHide;

        var service = RecognitionService.Current;
        service.database = new TargetDatabase([Entry("marker-a", Color.red), Entry("marker-b", Color.blue)]);
        service.simulatedCamera!.LookAway();
        _target = new GameObject("ImageTarget").AddComponent<ImageTargetBehaviour>();
        var cloud = new GameObject("CloudRecognition");
        _cloudReco = cloud.AddComponent<CloudRecoBehaviour>();
        _cloudHandler = cloud.AddComponent<CloudRecoEventHandler>();
        _cloudHandler.ImageTargetTemplate = _target;
        _view = new GameObject("TrackingHandler").AddComponent<TrackingHandlerView>();
        _view.mCloudRecoBehaviour = _cloudReco;
        _view.mTrackableBehaviour = _target;
    }

    /// <summary>
    /// The events are static and outlive this object; handlers left attached would still be called
    /// during later tests.
    /// </summary>
    public void Dispose()
    {
        TrackingHandlerView.targetCreateEvt -= OnCreated;
        TrackingHandlerView.trackingFoundEvt -= OnFound;
        TrackingHandlerView.trackingLostEvt -= OnLost;
        TrackingHandlerView.hideObjectEvt -= OnHide;
        _host.Dispose();
    }

    private void OnCreated(string UTID, string targetMetadata) => _events.Add($"created {UTID} {targetMetadata}");
    private void OnFound() => _events.Add("found");
    private void OnLost() => _events.Add("lost");
    private void OnHide() => _events.Add("hide");

    /// <summary>
    /// The id and metadata come back in the created event, and the title in the log line of a found
    /// target.
    /// </summary>
    private static TargetEntry Entry(string id, Color c)
    {
        var t = new Texture2D(4, 4);
        t.Fill(c);
        return new TargetEntry(id, "meta " + id, id + " title", 4, 3, t);
    }

    /// <summary>
    /// The step lets the new components run a frame before the init event is raised. That event
    /// makes the view report found and lost; "hide" comes without it, as the test without init
    /// shows.
    /// </summary>
    private void Start()
    {
        _host.Step();
        ContentManager2.RaiseInitTrackingManager();
        _host.Run(3);
    }

    private void Press(KeyCode key, int frames = 30)
    {
        _host.Input.PressKey(key);
        _host.Run(frames);
    }

    [Fact]
    public void Aiming_at_a_marker_creates_its_target_once_then_looking_away_loses_it()
    {
        Start();
        Assert.Equal(["hide"], _events);
        Assert.Contains("Cloud Reco initialized successfully.", _host.Log.Lines);

        Press(KeyCode.Alpha1);
        Assert.Equal(["hide", "created marker-a meta marker-a", "found"], _events);
        Assert.False(_cloudReco.cloudRecoEnabled);
        Assert.Contains("newSearchResult", _host.Log.Lines);
        Assert.Contains("Trackable marker-a title found", _host.Log.Lines);

        // Recognition is off after the first match, so moving to the second marker creates
        // nothing. The single "newSearchResult" line confirms that no second result arrived.
        Press(KeyCode.Alpha2);
        Press(KeyCode.Alpha0);
        Assert.Single(_events, e => e.StartsWith("created"));
        Assert.Equal("lost", _events[^1]);
        Assert.Equal(1, _host.Log.Lines.Count(l => l == "newSearchResult"));
    }

    [Fact]
    public void Reco_enable_lets_a_second_marker_be_recognised_and_keeps_the_target_object()
    {
        Start();
        Press(KeyCode.Alpha1);
        Press(KeyCode.Alpha0);
        _events.Clear();

        // Creating a target adds no "hide", as the first test shows, so the one expected below
        // goes with switching recognition on again.
        ContentManager2.RaiseRecoEnable();
        Assert.True(_cloudReco.cloudRecoEnabled);
        Press(KeyCode.Alpha2);
        Assert.Equal(["hide", "created marker-b meta marker-b", "found"], _events);
        Assert.True(Object.Exists(_target.gameObject));
        Assert.Equal("marker-b", _target.uniqueTargetId);
    }

    [Fact]
    public void Without_init_no_status_is_reported_and_without_a_trackable_init_registers_nothing()
    {
        _host.Run(3);
        Press(KeyCode.Alpha1);
        Assert.Equal(["hide", "created marker-a meta marker-a"], _events);

        // Init is now raised with no trackable to register on, so the target's later loss goes
        // unreported.
        _view.mTrackableBehaviour = null;
        ContentManager2.RaiseInitTrackingManager();
        Press(KeyCode.Alpha0);
        Assert.DoesNotContain("lost", _events);
    }

    /// <summary>
    /// The new status decides the event: Detected, Tracked and ExtendedTracked give "found", NoPose
    /// and Limited give "lost". The old status matters for the last column, the lost line in the
    /// log, which is expected just for Tracked to NoPose; Tracked to Limited raises the event
    /// without the line.
    /// </summary>
    public static TheoryData<TrackableStatus, TrackableStatus, string, bool> Changes => new()
    {
        { TrackableStatus.NoPose, TrackableStatus.Detected, "found", false },
        { TrackableStatus.Detected, TrackableStatus.ExtendedTracked, "found", false },
        { TrackableStatus.Limited, TrackableStatus.Tracked, "found", false },
        { TrackableStatus.Tracked, TrackableStatus.NoPose, "lost", true },
        { TrackableStatus.NoPose, TrackableStatus.Limited, "lost", false },
        { TrackableStatus.ExtendedTracked, TrackableStatus.NoPose, "lost", false },
        { TrackableStatus.Tracked, TrackableStatus.Limited, "lost", false },
        { TrackableStatus.NoPose, TrackableStatus.NoPose, "lost", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Status_changes_are_classified_into_found_and_lost(TrackableStatus from, TrackableStatus to, string expected, bool lostLine)
    {
        _target.trackableName = "Affiche";
        // Called directly, with no frame run, so the list holds just this one event and no "hide".
        _view.OnTrackableStateChanged(from, to);
        Assert.Equal([expected], _events);
        var lines = _host.Log.Lines;
        // A second line follows the method's own one for a found status or a logged loss. Tracked
        // to NoPose therefore looks two from the end, while NoPose to Limited finds the method
        // name last.
        Assert.Equal("OnTrackableStateChanged", lines[^(expected == "found" || lostLine ? 2 : 1)]);
        Assert.Equal(expected == "found", lines.Contains("Trackable Affiche found"));
        Assert.Equal(lostLine, lines.Contains("Trackable Affiche lost"));
    }

    public static TheoryData<CloudInitError, string?, string?> InitErrors => new()
    {
        { CloudInitError.NoNetworkConnection, "errorTitle = Network Unavailable", "errorMsg = Please check your Internet connection and try again." },
        { CloudInitError.ServiceNotAvailable, "errorTitle = Service Unavailable", "errorMsg = Failed to initialize app because the service is not available." },
        { CloudInitError.Other, null, null },
    };

    [Theory]
    [MemberData(nameof(InitErrors))]
    public void A_start_up_error_of_the_service_logs_its_title_and_message(CloudInitError error, string? title, string? message)
    {
        // Set before Start, because the service initialises while Start runs its frames. With
        // Other no error lines are expected, yet the success line must still be missing.
        RecognitionService.Current.settings.initError = error;
        Start();
        var lines = _host.Log.Lines.Where(l => l.StartsWith("error")).ToArray();
        Assert.Equal(title is null ? [] : new[] { title, message! }, lines);
        Assert.DoesNotContain("Cloud Reco initialized successfully.", _host.Log.Lines);
    }

    /// <summary>
    /// A null title means that no error lines are expected. That includes ResultsAvailable, which
    /// creates no target when it is given as the error.
    /// </summary>
    public static TheoryData<CloudUpdateState, string?, string?> UpdateErrors => new()
    {
        { CloudUpdateState.RequestTimeout, "errorTitle = Request Timeout", "errorMsg = The network request has timed out, please check your Internet connection and try again." },
        { CloudUpdateState.TimestampOutOfRange, "errorTitle = Clock Sync Error", "errorMsg = Please update the date and time and try again." },
        { CloudUpdateState.UpdateSdk, "errorTitle = Unsupported Version", "errorMsg = The application is using an unsupported version of Relief Cloud Recognition." },
        { CloudUpdateState.BadFrameQuality, "errorTitle = Bad Frame Quality", "errorMsg = Low-frame quality has been continuously observed.\n\nError Event Received on Frame: " },
        { CloudUpdateState.ServiceNotAvailable, "errorTitle = Service Unavailable", "errorMsg = The service is unavailable, please try again later." },
        { CloudUpdateState.NoNetworkConnection, "errorTitle = Network Unavailable", "errorMsg = Please check your Internet connection and try again." },
        { CloudUpdateState.ProjectSuspended, "errorTitle = Authorization Error", "errorMsg = The cloud recognition service has been suspended." },
        { CloudUpdateState.AuthorizationFailed, "errorTitle = Authorization Error", "errorMsg = The cloud recognition service access keys are incorrect or have expired." },
        { CloudUpdateState.NoMatch, null, null },
        { CloudUpdateState.NoRequest, null, null },
        { CloudUpdateState.ResultsAvailable, null, null },
    };

    [Theory]
    [MemberData(nameof(UpdateErrors))]
    public void A_failed_query_logs_its_title_and_message_and_recognises_nothing(CloudUpdateState error, string? title, string? message)
    {
        RecognitionService.Current.settings.updateError = error;
        Start();
        Press(KeyCode.Alpha1, 40);
        var lines = _host.Log.Lines.Where(l => l.StartsWith("error")).ToArray();
        if (title is null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Equal(title, lines[0]);
            // This message ends in a frame number that the test does not know in advance, so the
            // fixed text is escaped and only digits may follow it.
            if (error == CloudUpdateState.BadFrameQuality)
                Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(message!) + @"\d+$", lines[1]);
            else Assert.Equal(message, lines[1]);
            Assert.Equal(2, lines.Length);
        }
        Assert.DoesNotContain(_events, e => e.StartsWith("created"));
    }

    [Fact]
    public void The_bad_frame_message_names_the_current_frame()
    {
        Start();
        // No frame runs between this call and the check, so Time.frameCount still holds the number
        // that was logged.
        _cloudHandler.OnUpdateError(CloudUpdateState.BadFrameQuality);
        Assert.EndsWith("Error Event Received on Frame: " + Time.frameCount, _host.Log.Lines[^1]);
    }

    [Fact]
    public void A_result_that_yields_no_image_target_keeps_recognition_on()
    {
        Start();
        // This id is in neither database entry, so no target comes back and the handler leaves
        // recognition on for further searches.
        _cloudHandler.OnNewSearchResult(new CloudRecoSearchResult("unknown-id", "x", "m"));
        Assert.True(_cloudReco.cloudRecoEnabled);
        Assert.DoesNotContain(_events, e => e.StartsWith("created"));

        _cloudHandler.OnNewSearchResult(new CloudRecoSearchResult("marker-b", "x", "meta"));
        Assert.False(_cloudReco.cloudRecoEnabled);
        // The metadata is that of the search result, "meta", not the entry's "meta marker-b". No
        // frame has run since the call, so no "found" follows it yet.
        Assert.Equal("created marker-b meta", _events[^1]);
    }
}
