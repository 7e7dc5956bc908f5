/*
 * Loads marker catalogues through CatalogueLoader, from a loopback server and from disk, and
 * checks which entries survive, what is logged and how failures surface. Loading is a task that
 * needs the headless host to be stepped, so each test starts it and hands it to StepUntilDone,
 * directly or through Load. Tests that expect a catalogue use Load, which rethrows a failure;
 * tests that expect a failure keep the task and inspect its exception.
 */
using System.Text;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Recognition;

public sealed class CatalogueLoaderTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 360);
    private readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A picture of one colour, so that a single pixel is enough to recognise it.
    /// </summary>
    private static byte[] Png(Color c, int w = 6, int h = 4)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodeToPNG();
    }

    private TargetDatabase Load(string source)
    {
        var task = CatalogueLoader.LoadAsync(source);
        StepUntilDone(task);
        // The task is complete by now, so this does not block. It rethrows a failure as the
        // exception itself, without an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Frames run instantly headless; the requests take real time, so step until they are answered.</summary>
    private void StepUntilDone(Task task)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _host.Step();
            Thread.Sleep(2);
        }
        // A failed task counts as completed too, so this checks only that loading ended in time.
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void Loads_a_served_catalogue_in_order_keeping_good_entries_and_standing_in_for_bad_pictures()
    {
        _server.Answer("/pics/a.png", 200, Png(Color.red));
        _server.Answer("/b.png", 200, Png(Color.blue, 4, 8));
        _server.Answer("/broken.png", 200, "not a picture"u8.ToArray());
        // A JPEG cut inside its first segment, and a PNG whose end is overwritten: each costs only its own place.
        _server.Answer("/cut.jpg", 200, [0xff, 0xd8, 0xff, 0xe0, 0x00, 0x10, 0x4a, 0x46]);
        _server.Answer("/end.png", 200, [.. Png(Color.green, 40, 30)[..^12], 0xF0, 0, 0, 0, (byte)'t', (byte)'E', (byte)'X', (byte)'t', 0, 0, 0, 0]);
        // With two dollar signs only doubled braces insert a value, so the JSON braces stand as
        // they are. The pictures are given relative to the catalogue, from the server root and as
        // a full address, and one width is a string.
        var json = $$"""
            [ {"id":"a","metadata":"ma","picture":"pics/a.png","width":300,"height":200,"title":"A"},
              {"id":"b","metadata":"mb","picture":"{{_server.Url("/")}}b.png","width":"200","height":400,"title":"B"},
              {"id":"","picture":"x"},
              {"id":"nosize","picture":"x","width":0,"height":3},
              {"id":"a","picture":"pics/a.png","width":1,"height":1},
              {"id":"c","picture":"/broken.png","width":1,"height":1},
              {"id":"d","picture":"/missing.png","width":1,"height":1},
              7,
              {"id":"\uD800","picture":"x","width":1,"height":1},
              {"\uDC00":"","id":"e","width":1,"height":1},
              {"id":"f","picture":"/cut.jpg","width":1,"height":1},
              {"id":"g","picture":"/end.png","width":1,"height":1} ]
            """;
        _server.Answer("/catalogue", 200, Encoding.UTF8.GetBytes(json));

        var db = Load(_server.Url("/catalogue"));
        // Entries 3, 4, 5, 8, 9 and 10 are dropped, counting from 1 as the log does. Entries c, d,
        // f and g stay although their pictures fail.
        Assert.Equal(["a", "b", "c", "d", "f", "g"], db.entries.Select(e => e.id));
        var a = db.entries[0];
        Assert.Equal(("ma", "A", 300f, 200f, 6, 4), (a.metadata, a.title, a.width, a.height, a.picture.width, a.picture.height));
        Assert.Equal((Color32)Color.red, a.picture.Pixels32[0]);
        // 200 by 400 is divided by 400, here the longer side.
        Assert.Equal(new Vector2(0.5f, 1f), db.entries[1].sizeInMarkerUnits);
        Assert.Equal(64, db.entries[2].picture.width);
        var log = string.Join("\n", _host.Log.Lines);
        Assert.Contains("entry 3 left out: no identifier", log);
        Assert.Contains("entry 4 left out: marker nosize has no usable width and height", log);
        Assert.Contains("entry 5 left out: identifier a already listed", log);
        Assert.Contains("marker c:", log);
        Assert.Contains("marker d:", log);
        Assert.Contains("marker f:", log);
        Assert.Contains("marker g:", log);
        // The status of the missing picture for d has to reach the log.
        Assert.Contains("404", log);
        Assert.Contains("entry 8 left out: not an object", log);
        Assert.Contains("entry 9 left out: text that is not valid Unicode", log);
        Assert.Contains("entry 10 left out: text that is not valid Unicode", log);
    }

    /// <summary>
    /// Valid JSON that is an object and not a list, text that is not JSON, and a valid empty list
    /// that must fail for its status alone.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"id\":\"a\"}")]
    [InlineData(200, "<html>")]
    [InlineData(500, "[]")]
    public void A_catalogue_that_cannot_be_read_fails_clearly(int status, string body)
    {
        _server.Answer("/catalogue", status, Encoding.UTF8.GetBytes(body));
        var task = CatalogueLoader.LoadAsync(_server.Url("/catalogue"));
        StepUntilDone(task);
        // The task wraps its failure in an AggregateException. Had the load succeeded, the value
        // here would be null and the assertion would fail.
        Assert.IsType<CatalogueException>(task.Exception?.InnerException);
    }

    [Fact]
    public void Loads_a_catalogue_file_with_pictures_beside_it()
    {
        var dir = Directory.CreateTempSubdirectory("relief-catalogue-");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "g.png"), Png(Color.green));
            // The picture is named without a folder, so it must be looked for beside the catalogue
            // file and not in the working directory.
            var file = Path.Combine(dir.FullName, "catalogue.json");
            File.WriteAllText(file, """[{"id":"g","metadata":"","picture":"g.png","width":2,"height":1,"title":"G"}]""");
            var db = Load(file);
            Assert.Equal((Color32)Color.green, Assert.Single(db.entries).picture.Pixels32[0]);
            // A missing file must fail through the task with the loader's own exception type, as a
            // bad answer from a server does.
            var missing = CatalogueLoader.LoadAsync(Path.Combine(dir.FullName, "none.json"));
            StepUntilDone(missing);
            Assert.IsType<CatalogueException>(missing.Exception?.InnerException);
        }
        finally
        {
            // Runs after a failed assertion too, and recursively, because the directory still
            // holds the files.
            dir.Delete(true);
        }
    }
}
