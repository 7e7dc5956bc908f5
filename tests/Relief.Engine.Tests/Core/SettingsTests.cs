using Relief.Engine.Platform;

namespace Relief.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "relief-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private EngineHost NewHost() =>
        EngineHost.CreateHeadless(100, 100, new EngineOptions { Paths = EnginePaths.Under(_root) });

    [Fact]
    public void Saved_values_survive_a_new_host_even_without_a_clean_shutdown()
    {
        var first = NewHost();
        PlayerPrefs.SetString("UserGUID", "abc");
        PlayerPrefs.SetInt("firstTime", 1);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.Save();
        PlayerPrefs.SetString("unsaved", "lost");
        // No Dispose: the process "crashes" here; only what was saved is on disk.
        first.Context.Release();

        using var second = NewHost();
        Assert.Equal("abc", PlayerPrefs.GetString("UserGUID", "kelmarUser"));
        Assert.Equal(1, PlayerPrefs.GetInt("firstTime"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
        Assert.Equal("kelmarUser", PlayerPrefs.GetString("missing", "kelmarUser"));
        Assert.Equal(0, PlayerPrefs.GetInt("UserGUID"));
        PlayerPrefs.DeleteKey("firstTime");
        Assert.False(PlayerPrefs.HasKey("firstTime"));
    }

    [Fact]
    public void A_damaged_settings_file_starts_empty_with_a_log_line_and_is_replaced_on_save()
    {
        var file = Path.Combine(EnginePaths.Under(_root).ConfigDirectory, "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ \"UserGUID\": \"x");
        using (var host = NewHost())
        {
            Assert.False(PlayerPrefs.HasKey("UserGUID"));
            Assert.Contains(host.Log.Lines, l => l.Contains("stored settings unreadable"));
            PlayerPrefs.SetString("UserGUID", "new");
            PlayerPrefs.Save();
        }
        Assert.Contains("\"new\"", File.ReadAllText(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Two_hosts_side_by_side_keep_their_own_worlds()
    {
        using var a = EngineHost.CreateHeadless(100, 100);
        new GameObject("only-in-a");
        using var b = EngineHost.CreateHeadless(200, 100);
        Assert.Null(GameObject.Find("only-in-a"));
        Assert.Equal(200, Screen.width);
        a.Step();
        Assert.NotNull(GameObject.Find("only-in-a"));
        Assert.Equal(100, Screen.width);
    }
}
