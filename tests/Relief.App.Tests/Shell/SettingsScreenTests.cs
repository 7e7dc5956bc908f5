/*
 * Drives the settings scene in a headless host and checks both directions between its controls and
 * what is stored in PlayerPrefs. A test seeds or changes values, opens the scene with Open, then
 * reaches controls by object name through Named and value labels through Screen. Loading the scene
 * a second time is what proves a value was read back from storage and not just remembered by a
 * control. The webcam list and the preferences are static state, so the constructor swaps in a
 * fixed list and Dispose restores the real one and deletes the keys.
 */
using Relief.Ar;
using Relief.Engine.Net;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.UI;
using Relief.History;
using Relief.Scenes;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

/// <summary>« Paramètres »: each setting shows what is stored (or its default when the stored value is bad) and stores a change at once.</summary>
[Collection(StaticEvents.Name)]
public sealed class SettingsScreenTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public SettingsScreenTests()
    {
        ContentServer.BaseAddress = "http://127.0.0.1:1/";
        // The gap between indices 0 and 2 shows that a source is named after its device index: the
        // second entry must become "webcam:2", not "webcam:1".
        CameraChoice.listWebcams = () => [new Webcam(0, "Caméra intégrée"), new Webcam(2, "USB Cam")];
        OfflineCache.Install(offline: false);
        SceneCatalog.RegisterAll();
    }

    public void Dispose()
    {
        // The delegate is static, so the made-up cameras would otherwise still be listed for
        // whichever test runs next.
        CameraChoice.listWebcams = () => Webcams.List();
        foreach (var key in new[] { CameraChoice.SourceKey, CameraChoice.FieldOfViewKey, CameraChoice.MirrorKey, PoseSmoothing.EnabledKey,
                     ControlsHelp.HiddenKey, OfflineCache.CapacitySetting, ContentManager2.KeepPageUntilCancelSetting })
            PlayerPrefs.DeleteKey(key);
        _host.Dispose();
    }

    /// <summary>
    /// Call it after seeding preferences: the controls take their values when the scene is built,
    /// and three frames pass before a test reads them.
    /// </summary>
    private void Open()
    {
        _host.LoadScene(SceneNames.Settings);
        _host.Run(3);
    }

    /// <summary>
    /// Inactive objects are searched too. A missing name throws from First, so a renamed control
    /// fails the test at the lookup.
    /// </summary>
    private static T Named<T>(string name) where T : Component =>
        SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<T>(true)).First(c => c.name == name);

    /// <summary>
    /// Looked up on each access because every Open replaces the scene; an instance kept across two
    /// calls would belong to the scene that is gone.
    /// </summary>
    private static SettingsScreen Screen => Object.FindObjectOfType<SettingsScreen>()!;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Every_label_fits_its_row(int width, int height)
    {
        // The size is set before the scene loads, so the rows are laid out for this shape of
        // window from the start.
        _host.SetScreenSize(width, height);
        Open();
        var labels = SceneManager.GetActiveScene().GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<Text>(true))
            .Where(t => t.text.Length > 0 && t.gameObject.activeInHierarchy);
        Assert.All(labels, t =>
        {
            // A line's own height may pass its box (a glyph's leading); a wrapped line that the box cannot hold is cut.
            var box = t.rectTransform.rect;
            // With no limit on width nothing wraps, which gives the unwrapped height. In a box 30
            // high with a 34-unit line the limit is 34.5, so one line passes and a second wrapped
            // one fails.
            var oneLine = t.GetPreferredHeight(float.MaxValue);
            Assert.True(t.GetPreferredHeight(box.width) <= MathF.Max(box.height, oneLine) + 0.5f,
                $"« {t.text} » wraps past its {box.height:0} units at {width}x{height}");
        });
    }

    [Fact]
    public void Bad_stored_values_show_the_defaults()
    {
        // Each value is bad in its own way: an unknown source, an angle out of range, a negative
        // size, and a flag that is neither 0 nor 1. They must fall back to the default and not to
        // the nearest limit, so 500 shows 60°.
        PlayerPrefs.SetString(CameraChoice.SourceKey, "usb");
        PlayerPrefs.SetFloat(CameraChoice.FieldOfViewKey, 500f);
        PlayerPrefs.SetInt(OfflineCache.CapacitySetting, -5);
        PlayerPrefs.SetInt(CameraChoice.MirrorKey, 2);
        Open();
        Assert.True(Named<Toggle>("Source-auto").isOn);
        Assert.False(Named<Toggle>("Miroir").isOn);
        Assert.Equal(CameraChoice.DefaultFieldOfView, Named<Slider>("ChampDeVision").value);
        Assert.Equal("60°", Screen.fieldOfViewValue!.text);
        Assert.Equal("500 Mo", Screen.cacheValue!.text);
        // The comparison is ordered: automatic first, then the webcams in list order, then file
        // and simulated.
        Assert.Equal(["Source-auto", "Source-webcam:0", "Source-webcam:2", "Source-file:", "Source-simulated"],
            SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Toggle>(true))
                .Select(t => t.name).Where(n => n.StartsWith("Source-", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_change_is_stored_at_once_and_shows_again_on_the_next_visit()
    {
        Open();
        // Assigning a control's value raises its change handler, and no frame runs before the
        // checks below, so they prove the store is immediate.
        Named<Toggle>("Source-webcam:2").isOn = true;
        Named<Slider>("ChampDeVision").value = 90f;
        Named<Toggle>("Lissage").isOn = false;
        Named<Toggle>("Miroir").isOn = true;
        Named<Toggle>("Aide").isOn = false;
        Named<Toggle>("ChangementDePage").isOn = false;
        Named<Slider>("TailleCache").value = 0f;
        Assert.Equal("webcam:2", CameraChoice.StoredSource);
        Assert.Equal(90f, CameraChoice.StoredFieldOfView);
        Assert.Equal("90°", Screen.fieldOfViewValue!.text);
        Assert.False(PoseSmoothing.FromPrefs().enabled);
        Assert.True(CameraChoice.StoredMirror);
        Assert.True(ControlsHelp.HiddenByUser);
        // This setting is the inverse of its toggle: page changes switched off is stored as 1,
        // keep the page. The help toggle is inverted likewise, off meaning hidden.
        Assert.Equal(1, PlayerPrefs.GetInt(ContentManager2.KeepPageUntilCancelSetting));
        Assert.Equal(100, SettingsScreen.StoredCacheSize);
        // The slider was set to 0 but 100 is stored, and the running cache takes it at once as 100
        // × 1024 × 1024 = 104,857,600 bytes.
        Assert.Equal(100L * 1024 * 1024, WebRequestService.Current.cache!.capacityBytes);

        Open();
        Assert.True(Named<Toggle>("Source-webcam:2").isOn);
        Assert.False(Named<Toggle>("Source-auto").isOn);
        Assert.Equal(90f, Named<Slider>("ChampDeVision").value);
        Assert.False(Named<Toggle>("Lissage").isOn);
        Assert.True(Named<Toggle>("Miroir").isOn);
        Assert.False(Named<Toggle>("Aide").isOn);
        Assert.False(Named<Toggle>("ChangementDePage").isOn);
        Assert.Equal("100 Mo", Screen.cacheValue!.text);
    }

    [Fact]
    public void Vider_le_cache_forgets_every_kept_answer_and_says_how_much_it_freed()
    {
        var cache = WebRequestService.Current.cache!;
        // Stored before the screen opens, so the first label already has to count it: 3 × 1024 ×
        // 1024 bytes read as 3 Mo.
        cache.Store("http://127.0.0.1:1/a", new byte[3 * 1024 * 1024], "\"a\"", null);
        Open();
        Assert.Equal("Occupé : 3 Mo", Screen.cacheUsed!.text);
        Named<Button>("ViderCache").onClick.Invoke();
        Assert.Equal(0, cache.totalBytes);
        Assert.Null(cache.Find("http://127.0.0.1:1/a"));
        Assert.Equal("Occupé : 0 Mo", Screen.cacheUsed.text);
        Assert.Equal("Cache vidé : 3 Mo libérés.", Screen.notice!.shown);
    }

    [Fact]
    public void Retour_goes_back_to_the_screen_it_was_opened_from()
    {
        // Starting from the history and not from the menu shows that the way back is remembered
        // and not a fixed destination.
        _host.LoadScene(SceneNames.History);
        _host.Run(2);
        Object.FindObjectOfType<MainMenuManager>()!.launchSettings();
        _host.Run(3);
        Assert.Equal(SceneNames.Settings, SceneManager.GetActiveScene().name);
        Named<Button>("Retour").onClick.Invoke();
        _host.Run(3);
        Assert.Equal(SceneNames.History, SceneManager.GetActiveScene().name);
    }
}
