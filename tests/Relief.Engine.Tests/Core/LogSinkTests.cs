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
            var sink = new LogSink(file);
            sink.Write("un");
            sink.Write("deux", LogLevel.Warning);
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

    [Theory]
    [InlineData(LogLevel.Warning, "", "attention\npanne\n")]
    [InlineData(LogLevel.Info, "JSON = {}\n", "attention\npanne\n")]
    [InlineData(LogLevel.Error, "", "panne\n")]
    [InlineData(LogLevel.Off, "", "")]
    public void The_terminal_echoes_lines_from_its_level_up_while_every_line_is_kept(LogLevel from, string output, string errors)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var sink = new LogSink(null, from, stdout, stderr);
        sink.Write("JSON = {}");
        sink.Write("attention", LogLevel.Warning);
        sink.Write("panne", LogLevel.Error);
        Assert.Equal(output, stdout.ToString());
        Assert.Equal(errors, stderr.ToString());
        Assert.Equal(["JSON = {}", "attention", "panne"], sink.Lines);
    }

    private static string ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Replace(Environment.NewLine, "\n");
    }
}
