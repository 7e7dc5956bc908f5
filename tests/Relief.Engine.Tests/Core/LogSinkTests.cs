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

            sink.Write(["trois", "quatre"]);
            sink.Dispose();
            sink.Write("après");
            Assert.Equal("un\ndeux\ntrois\nquatre\n", ReadShared(file));
            Assert.Equal(["un", "deux", "trois", "quatre", "après"], sink.Lines);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Once_the_memory_is_full_the_oldest_lines_give_way_there_while_the_file_gets_every_line_in_order()
    {
        var folder = Directory.CreateTempSubdirectory("relief-log-");
        var file = Path.Combine(folder.FullName, "engine.log");
        try
        {
            var sink = new LogSink(file);
            var written = Enumerable.Range(0, LogSink.MaxKeptLines + 10).Select(i => "ligne " + i).ToList();
            foreach (var line in written) sink.Write(line);
            Assert.Equal(written[10..], sink.Lines);

            var huge = new string('x', LogSink.MaxKeptChars + 5);
            sink.Write(huge);
            Assert.Equal([huge[..(LogSink.MaxKeptChars - 1)]], sink.Lines);
            sink.Write("fin");
            Assert.Equal(["fin"], sink.Lines);
            sink.Dispose();

            Assert.Equal(string.Join("\n", [.. written, huge, "fin"]) + "\n", ReadShared(file));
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
