/*
 * Checks that LogSink brings lines to its file in order without waiting for disposal, and that
 * disposal writes out the rest. A line written after disposal is kept in memory only.
 */
namespace Relief.Engine.Tests.Core;

public sealed class LogSinkTests
{
    [Fact]
    public void Lines_reach_the_file_in_order_shortly_after_they_are_written_and_all_of_them_at_disposal()
    {
        var folder = Directory.CreateTempSubdirectory("relief-log-");
        var file = Path.Combine(folder.FullName, "sub", "engine.log");
        try
        {
            var sink = new LogSink(file, echoToConsole: false);
            sink.Write("un");
            sink.Write("deux");
            // Writing to the file may lag behind Write, so the test polls for up to ten seconds.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (ReadShared(file) != "un\ndeux\n" && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.Equal("un\ndeux\n", ReadShared(file));

            sink.Write("trois");
            sink.Dispose();
            sink.Write("après");
            Assert.Equal("un\ndeux\ntrois\n", ReadShared(file));
            Assert.Equal(["un", "deux", "trois", "après"], sink.Lines);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string ReadShared(string file)
    {
        // Sharing for reading and writing lets this open succeed while the sink still holds the
        // file.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Replace(Environment.NewLine, "\n");
    }
}
