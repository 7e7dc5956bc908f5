/*
 * Runs SplashTimer alone between two bare registered scenes, so that its timing can be checked
 * frame by frame. Start makes a host on a private folder and registers the scenes; a test then
 * loads "Splash", adds the timer with Splash, and steps the host until InNextScene tells that it
 * moved on. The _online field is the simulated network, read by the host's delegate at each query,
 * so a test can change it in mid-run. Dispose ends the hosts before it deletes their folder.
 */
using System.Text.RegularExpressions;
using Relief.Ar;
using Relief.Engine.Platform;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

/// <summary>The splash on its own: identity, reachability and retry, delay, cache clean-up.</summary>
[Collection(StaticEvents.Name)]
public sealed partial class SplashTimerTests : IDisposable
{
    /// <summary>
    /// Unique for each test, so no stored identifier or cache leaks in from another, yet shared by
    /// the hosts of one test, which is how a second start finds what the first one stored.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "relief-splash-" + Guid.NewGuid().ToString("N"));
    private readonly List<EngineHost> _hosts = new();
    private bool _online = true;

    /// <summary>
    /// The third group must begin with 4, the version, and the fourth with 8, 9, a or b, the
    /// variant. Upper-case digits do not match.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex LowerCaseV4();

    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
        ContentManager2.baseName = "";
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>A fresh start of the app on the same install folders; only the first host stays current.</summary>
    private EngineHost Start()
    {
        var host = EngineHost.CreateHeadless(1280, 720, new EngineOptions { Paths = EnginePaths.Under(_root) });
        host.Platform.Reachability = () =>
            _online ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
        // The splash scene is registered empty, so the one timer in it is the one a test adds
        // after loading.
        SceneManager.Register("Splash", 0, () => { });
        SceneManager.Register("Next", 1, () => new GameObject("next scene"));
        _hosts.Add(host);
        return host;
    }

    /// <summary>
    /// Call it after LoadScene and before the next step, so that the fields are set by the timer's
    /// first frame. The panel starts hidden, so finding it active means that the timer showed it.
    /// </summary>
    private static SplashTimer Splash(float delay = 2f)
    {
        var panel = new GameObject("notice");
        panel.SetActive(false);
        var splash = new GameObject("splash").AddComponent<SplashTimer>();
        splash.appName = "relief-app";
        splash.delay = delay;
        splash.scene = "Next";
        splash.panel = panel;
        return splash;
    }

    private static bool InNextScene => SceneManager.GetActiveScene().name == "Next";

    [Fact]
    public void The_first_start_stores_a_lower_case_v4_identifier_at_once_and_a_second_start_keeps_it()
    {
        var first = Start();
        first.LoadScene("Splash");
        Splash();
        first.Step();
        var id = PlayerPrefs.GetString(UserIdentity.Key);
        Assert.Matches(LowerCaseV4(), id);
        Assert.Equal(36, id.Length);
        Assert.Contains("UserGUID: " + id, first.Log.Lines);
        // Flushed to storage before anything else happens, not only when the app quits.
        Assert.Contains(id, File.ReadAllText(Path.Combine(_root, "config", "settings.json")));
        Assert.Equal("relief-app", ContentManager2.baseName);
        // The first host must end before another can become the current one. Clearing the list
        // keeps Dispose from ending it a second time.
        first.Dispose();
        _hosts.Clear();

        var second = Start();
        second.LoadScene("Splash");
        Splash();
        second.Step();
        Assert.Equal(id, PlayerPrefs.GetString(UserIdentity.Key));
        Assert.Contains("UserGUID: " + id, second.Log.Lines);
    }

    [Fact]
    public void The_default_is_only_what_a_read_of_an_unreadable_value_gives_and_is_never_stored()
    {
        var host = Start();
        host.LoadScene("Splash");
        // A number under the identifier's key: the key exists, so no new identifier is made, but
        // reading it as text gives the default. The log shows that default while the stored 7
        // stays as it was.
        PlayerPrefs.SetInt(UserIdentity.Key, 7);
        Splash();
        host.Step();
        Assert.Contains("UserGUID: kelmarUser", host.Log.Lines);
        Assert.Equal(7, PlayerPrefs.GetInt(UserIdentity.Key));
        Assert.Equal("", PlayerPrefs.GetString(UserIdentity.Key, ""));
    }

    [Fact]
    public void Online_the_next_scene_loads_after_the_delay_and_with_no_delay_at_once()
    {
        var host = Start();
        host.LoadScene("Splash");
        var splash = Splash(delay: 1f);
        host.Step(0.1f);
        Assert.False(splash.panel!.activeSelf);
        Assert.False(splash.needToUseUpdate);
        // With a delay of 1 s, the first step and these eight make 0.9 s, still too early; three
        // more make 1.2 s, past the delay with room for rounding.
        host.Run(8, 0.1f);
        Assert.False(InNextScene);
        host.Run(3, 0.1f);
        Assert.True(InNextScene);

        host.LoadScene("Splash");
        Splash(delay: 0f);
        host.Step();
        Assert.True(InNextScene);
        Assert.DoesNotContain(SplashTimer.NoConnectionLog, host.Log.Lines);
    }

    [Fact]
    public void Offline_the_notice_stays_and_the_scene_loads_in_the_frame_the_network_returns_without_the_delay()
    {
        var host = Start();
        host.LoadScene("Splash");
        _online = false;
        // A delay this long cannot run out during the test, so the load at the end can only come
        // from the network's return.
        var splash = Splash(delay: 30f);
        var panel = splash.panel!;
        host.Run(150);
        Assert.True(panel.activeSelf);
        Assert.True(splash.needToUseUpdate);
        Assert.False(InNextScene);
        // Retried every frame, said once a second: 2.5 s give the first line and two more.
        Assert.Equal(3, host.Log.Lines.Count(l => l == SplashTimer.NoConnectionLog));
        // The identifier and the clean-up do not wait for the network.
        Assert.True(PlayerPrefs.HasKey(UserIdentity.Key));

        _online = true;
        host.Step();
        Assert.False(panel.activeSelf);
        Assert.True(InNextScene);
    }

    [Theory]
    [InlineData("time")]
    [InlineData("escape")]
    [InlineData("button")]
    public void Offline_the_splash_goes_on_after_its_grace_time_or_when_the_user_asks(string how)
    {
        var host = Start();
        host.LoadScene("Splash");
        _online = false;
        var splash = Splash(delay: 1f);
        // In the key and button cases the grace time is far beyond the frames run, 260 at most or
        // about 4.3 s, so only the user's request can end the wait. In the timed case, 60 frames
        // are 1 s, short of the 3 s.
        splash.offlineAfter = how == "time" ? 3f : 60f;
        host.Run(60);
        Assert.False(InNextScene);
        if (how == "escape") host.Input.PressKey(Relief.Engine.InputSystem.KeyCode.Escape);
        if (how == "button") splash.continueOffline();
        Assert.True(host.StepUntil(() => InNextScene, 200));
        Assert.Contains("splash: no connection, going on offline", host.Log.Lines);
    }

    [Fact]
    public void The_cache_of_an_earlier_run_is_gone_one_frame_after_the_start_and_a_missing_one_is_no_error()
    {
        var host = Start();
        // Read after Start, because the path depends on the folders of the current host.
        var cache = Application.temporaryCachePath;
        Directory.CreateDirectory(Path.Combine(cache, "models", "abc"));
        File.WriteAllText(Path.Combine(cache, "models", "abc", "model.glb"), "old");
        host.LoadScene("Splash");
        Splash();
        host.Step();
        Assert.False(Directory.Exists(cache));

        // The folder is gone by now, so this second splash covers the missing cache.
        host.LoadScene("Splash");
        Splash();
        host.Step();
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("cache not cleared") || l.Contains("Exception"));
    }
}
