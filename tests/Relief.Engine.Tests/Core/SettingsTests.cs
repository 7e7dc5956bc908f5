/*
 * Tests how settings are kept on disk and in memory, and how hosts stay apart. The static
 * PlayerPrefs, GameObject and Screen calls go to the current host, which is the one created or
 * stepped last. Tests that need a second host on the same data use NewHost, which points both at
 * one temporary folder. That folder has a fresh name per test instance and is deleted afterwards
 * if it was created.
 */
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
        // Asking for a number where a string is stored gives the default instead of an error.
        Assert.Equal(0, PlayerPrefs.GetInt("UserGUID"));
        PlayerPrefs.DeleteKey("firstTime");
        Assert.False(PlayerPrefs.HasKey("firstTime"));
    }

    [Fact]
    public void A_damaged_settings_file_starts_empty_with_a_log_line_and_is_replaced_on_save()
    {
        var file = Path.Combine(EnginePaths.Under(_root).ConfigDirectory, "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The JSON breaks off inside a string, as after an interrupted write, so the whole file is
        // unreadable.
        File.WriteAllText(file, "{ \"UserGUID\": \"x");
        using (var host = NewHost())
        {
            Assert.False(PlayerPrefs.HasKey("UserGUID"));
            Assert.Contains(host.Log.Lines, l => l.Contains("stored settings unreadable"));
            PlayerPrefs.SetString("UserGUID", "new");
            PlayerPrefs.Save();
        }
        Assert.Contains("\"new\"", File.ReadAllText(file));
        // A temporary file beside the settings must not be left over once the save is done.
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Two_hosts_side_by_side_keep_their_own_worlds()
    {
        using var a = EngineHost.CreateHeadless(100, 100);
        new GameObject("only-in-a");
        using var b = EngineHost.CreateHeadless(200, 100);
        // Creating b made it current, so a's object can't be found until a.Step() makes a current
        // again.
        Assert.Null(GameObject.Find("only-in-a"));
        Assert.Equal(200, Screen.width);
        a.Step();
        Assert.NotNull(GameObject.Find("only-in-a"));
        Assert.Equal(100, Screen.width);
    }
}

public sealed class SettingsEdgeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "relief-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private EngineHost NewHost() =>
        EngineHost.CreateHeadless(100, 100, new EngineOptions { Paths = EnginePaths.Under(_root) });

    private string ConfigDir => EnginePaths.Under(_root).ConfigDirectory;

    /// <summary>
    /// Values that are hard to store as JSON: a very long text, characters that need escaping or a
    /// surrogate pair, and NaN and infinity, which JSON has no number for.
    /// </summary>
    public static TheoryData<string, float> Values => new()
    {
        { new string('é', 1_000_000), 1e30f },
        { "ligne 1\nligne 2\t\"guillemets\" \\ \u0000 🙂", -0f },
        { "", float.NaN },
        { "x", float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Any_string_and_float_is_saved_without_failing_and_read_back(string text, float number)
    {
        using (NewHost())
        {
            PlayerPrefs.SetString("text", text);
            PlayerPrefs.SetFloat("number", number);
            PlayerPrefs.SetInt("kept", 3);
            PlayerPrefs.Save();
        }
        using var again = NewHost();
        Assert.Equal(text, PlayerPrefs.GetString("text"));
        // The default of 42 differs from every stored number, so a value lost on the way shows up.
        // NaN passes because Assert.Equal treats it as equal to itself.
        Assert.Equal(number, PlayerPrefs.GetFloat("number", 42f));
        Assert.Equal(3, PlayerPrefs.GetInt("kept"));
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("stored settings"));
    }

    [Fact]
    public void Two_hosts_saving_into_one_folder_at_once_never_fail_or_tear_the_file()
    {
        using var a = NewHost();
        using var b = NewHost();
        void SaveMany(EngineHost host, string who)
        {
            for (var i = 0; i < 40; i++)
            {
                // Goes through the host's own settings, because PlayerPrefs would send both
                // threads to whichever host is current.
                host.Context.Settings.SetString("who", who);
                host.Context.Settings.SetInt("round", i);
                host.Context.Settings.Save();
            }
        }
        Parallel.Invoke(() => SaveMany(a, "a"), () => SaveMany(b, "b"));

        Assert.DoesNotContain(a.Log.Lines.Concat(b.Log.Lines), l => l.Contains("not saved"));
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ConfigDir, "settings.json")))!;
        Assert.Contains((string)saved["who"]!, new[] { "a", "b" });
        // Whichever host saved last was in its final round, so the value is 39 in either case,
        // while "who" may be a or b.
        Assert.Equal(39, (int)saved["round"]!);
        // A single file also means that no temporary file of either host was left behind.
        Assert.Single(Directory.GetFiles(ConfigDir));
    }

    [Fact]
    public void A_folder_that_refuses_writes_logs_and_keeps_the_values_in_memory()
    {
        // A file where the folder should be refuses writes even to a superuser.
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigDir)!);
        File.WriteAllText(ConfigDir, "not a folder");
        using var host = NewHost();
        PlayerPrefs.SetString("UserGUID", "abc");
        PlayerPrefs.Save();
        // Save reports the failure in the log and doesn't throw, so the caller goes on with the
        // values it has set.
        Assert.Contains(host.Log.Lines, l => l.Contains("stored settings not saved"));
        Assert.Equal("abc", PlayerPrefs.GetString("UserGUID"));
    }
}
