/*
 * Starts headless engine hosts and checks what PlayerPrefs and the hosts' own settings store bring
 * back from settings.json: after an unclean end, from damaged content, with odd values, under two
 * competing hosts and where the folder cannot be written. The static calls (PlayerPrefs, Screen,
 * GameObject.Find) answer for the current host, which is the one created or stepped last, so the
 * order in which hosts are made and stepped matters. Hosts built by NewHost on the same root share
 * one settings file, and that is how a restart is played out.
 */
using Relief.Engine.Platform;

namespace Relief.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own. Nothing
    /// creates it here, which is why Dispose first checks that it exists.
    /// </summary>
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
        // The stored value wins over the default passed in; the default comes back just for a
        // missing key, as with "missing" below.
        Assert.Equal("abc", PlayerPrefs.GetString("UserGUID", "kelmarUser"));
        Assert.Equal(1, PlayerPrefs.GetInt("firstTime"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
        Assert.Equal("kelmarUser", PlayerPrefs.GetString("missing", "kelmarUser"));
        // Reading a stored string as an int gives 0 instead of throwing.
        Assert.Equal(0, PlayerPrefs.GetInt("UserGUID"));
        PlayerPrefs.DeleteKey("firstTime");
        Assert.False(PlayerPrefs.HasKey("firstTime"));
    }

    /// <summary>
    /// The first two files yield nothing at all, so their user id is null and the test expects its
    /// own default. In the next two just the object, array, boolean and null values are lost, and
    /// UserGUID is still read.
    /// </summary>
    public static TheoryData<string, string?, string> Damaged => new()
    {
        // what is on disk, the user id still read from it, what the log says
        { "{ \"UserGUID\": \"x", null, "not JSON" },
        { "[\"UserGUID\", \"abc\"]", null, "not a JSON object" },
        { "{ \"UserGUID\": \"abc\", \"volume\": { \"level\": 1 }, \"on\": true }", "abc", "values no setting holds: volume, on" },
        { "{ \"firstTime\": null, \"UserGUID\": \"abc\", \"volume\": [0.5] }", "abc", "values no setting holds: firstTime, volume" },
        { "folder", null, "a folder stands where the settings file belongs" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_settings_file_is_moved_aside_whole_the_rest_read_and_the_user_told_once(string onDisk, string? userId, string logged)
    {
        var file = Path.Combine(EnginePaths.Under(_root).ConfigDirectory, "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (onDisk == "folder")
        {
            // The file inside proves later that the folder was moved with its contents and not
            // replaced by an empty one.
            Directory.CreateDirectory(file);
            File.WriteAllText(Path.Combine(file, "inside"), "kept");
        }
        else File.WriteAllText(file, onDisk);
        using (var host = NewHost())
        {
            Assert.Equal(userId ?? "default", PlayerPrefs.GetString("UserGUID", "default"));
            Assert.Equal(0, PlayerPrefs.GetInt("firstTime"));
            // Take hands over the pending names and leaves none behind, so the second call below
            // finds nothing even though a save has happened in between.
            Assert.Equal(["settings"], DataResets.Current.Take());
            Assert.Contains(host.Log.Lines, l => l.Contains(logged) && l.Contains("settings.json.unreadable-"));
            // This save writes a fresh settings.json holding the values that survived plus
            // firstTime, which the second host then reads.
            PlayerPrefs.SetInt("firstTime", 1);
            PlayerPrefs.Save();
            Assert.Empty(DataResets.Current.Take());
        }
        // What the user had is kept as it was found, beside the new file.
        var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!, "settings.json.unreadable-*"));
        if (onDisk == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        else Assert.Equal(onDisk, File.ReadAllText(aside));

        // The file is now sound, so a second start must report no reset and set no second copy
        // aside.
        using (NewHost())
        {
            Assert.Equal(userId ?? "default", PlayerPrefs.GetString("UserGUID", "default"));
            Assert.Equal(1, PlayerPrefs.GetInt("firstTime"));
            Assert.Empty(DataResets.Current.Take());
        }
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!, "settings.json.unreadable-*"));
    }

    [Fact]
    public void Two_hosts_side_by_side_keep_their_own_worlds()
    {
        using var a = EngineHost.CreateHeadless(100, 100);
        // Lands in a, because b does not exist yet. Creating b makes it current, so Find misses
        // the object and the width is 200 until a.Step() makes a current again.
        new GameObject("only-in-a");
        using var b = EngineHost.CreateHeadless(200, 100);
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
    /// JSON has no number literal for NaN or infinity, so those floats need some other form on disk
    /// to survive. The strings cover great length, characters that need escaping, a null character,
    /// one outside the basic plane and emptiness.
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
        // The default of 42 exposes a lost value; a default of 0 would pass for the stored -0f.
        // NaN can be compared because Assert.Equal relies on Equals, for which NaN equals itself.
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
                // Goes through each host's own settings, since PlayerPrefs would write to
                // whichever host is current.
                host.Context.Settings.SetString("who", who);
                host.Context.Settings.SetInt("round", i);
                host.Context.Settings.Save();
            }
        }
        Parallel.Invoke(() => SaveMany(a, "a"), () => SaveMany(b, "b"));

        Assert.DoesNotContain(a.Log.Lines.Concat(b.Log.Lines), l => l.Contains("not saved"));
        // Parse throws on a half-written file, so reaching the next line already shows that the
        // file is whole.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ConfigDir, "settings.json")))!;
        Assert.Contains((string)saved["who"]!, new[] { "a", "b" });
        // Either host may save last, so "who" is open. The last save of all is the final one of
        // its host, however, so the round is 39 in both cases.
        Assert.Equal(39, (int)saved["round"]!);
        // Only settings.json may remain: no temporary file left over from a save, and no copy set
        // aside as unreadable.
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
        // A failed save is reported in the log and does not throw, so the caller carries on with
        // the values in memory.
        Assert.Contains(host.Log.Lines, l => l.Contains("stored settings not saved"));
        Assert.Equal("abc", PlayerPrefs.GetString("UserGUID"));
    }
}
