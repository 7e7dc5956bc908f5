/*
 * Runs LogSink against files in temporary folders and against string writers standing for the
 * terminal. A written line goes to a bounded memory, read through Lines, and separately to the
 * file, which is filled a little later. The tests therefore either poll the file or dispose the
 * sink before they compare it, and they look at memory and file apart because their contents
 * differ once the memory is full or the sink is disposed.
 */
namespace Relief.Engine.Tests.Core;

public sealed class LogSinkTests
{
    [Fact]
    public void Lines_reach_the_file_in_order_shortly_after_they_are_written_and_all_of_them_at_disposal()
    {
        var folder = Directory.CreateTempSubdirectory("relief-log-");
        // The "sub" folder does not exist yet, so the sink has to create it along with the file.
        var file = Path.Combine(folder.FullName, "sub", "engine.log");
        try
        {
            var sink = new LogSink(file);
            sink.Write("un");
            sink.Write("deux", LogLevel.Warning);
            // Write returns before the line is in the file, hence the polling. The ten-second
            // limit turns a flush that never comes into a failed assertion below instead of an
            // endless loop.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (ReadShared(file) != "un\ndeux\n" && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.Equal("un\ndeux\n", ReadShared(file));

            var batch = new LogBatch();
            batch.Add("trois");
            // The pieces become the single line "quatre" at EndLine. The text appended next has no
            // EndLine, so it must show up neither in the file nor in Lines.
            batch.Append("qua").AppendUtf8("tre"u8).EndLine();
            batch.Append("pas encore une ligne");
            sink.Write(batch);
            sink.Dispose();
            // A disposed sink still accepts lines into memory, but the file stays as disposal left
            // it. This call and the loop together write MaxKeptLines / 4 + 2 lines, the count
            // expected in Lines.
            sink.Write("après");
            // Enough lines after disposal that an open sink would ask its timer for an early flush.
            for (var i = 0; i < LogSink.MaxKeptLines / 4 + 1; i++) sink.Write("après");
            Assert.Equal("un\ndeux\ntrois\nquatre\n", ReadShared(file));
            Assert.Equal(["un", "deux", "trois", "quatre", .. Enumerable.Repeat("après", LogSink.MaxKeptLines / 4 + 2)], sink.Lines);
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
            // Ten lines more than the memory holds, so "ligne 0" to "ligne 9" are dropped there
            // and Lines starts at "ligne 10".
            var written = Enumerable.Range(0, LogSink.MaxKeptLines + 10).Select(i => "ligne " + i).ToList();
            foreach (var line in written) sink.Write(line);
            Assert.Equal(written[10..], sink.Lines);

            var huge = new string('x', LogSink.MaxKeptChars + 5);
            sink.Write(huge);
            // A line beyond the character limit pushes out the others and is itself cut to
            // MaxKeptChars - 1 in memory, while the file gets it whole. The three characters of
            // "fin" then no longer fit beside it, so it is dropped in turn.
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

    [Fact]
    public void Lines_from_several_writers_past_the_memory_s_limits_reach_the_file_once_each_in_each_writer_s_order()
    {
        var folder = Directory.CreateTempSubdirectory("relief-log-");
        var file = Path.Combine(folder.FullName, "engine.log");
        try
        {
            // Four writers of half the limit each produce twice as many lines as the memory keeps,
            // so old lines are being dropped while others are still on their way to the file.
            const int writers = 4, perWriter = LogSink.MaxKeptLines / 2;
            var sink = new LogSink(file);
            Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, w =>
            {
                var batch = new LogBatch();
                for (var i = 0; i < perWriter; i++)
                {
                    // Lines of every length up to a few hundred characters, alone and in batches.
                    var line = $"{w} {i} " + new string('x', i % 300);
                    if (i % 3 == 0) sink.Write(line);
                    else batch.Add(line);
                    if (i % 3 == 2) sink.Write(batch);
                    if (i % 3 == 2) batch.Clear();
                }
                // When the loop ends on i % 3 == 1, that last line is still waiting in the batch.
                sink.Write(batch);
            });
            sink.Dispose();

            var next = new int[writers];
            foreach (var line in File.ReadLines(file))
            {
                var parts = line.Split(' ');
                var (w, i) = (int.Parse(parts[0]), int.Parse(parts[1]));
                // next[w] is the number due from writer w, so a lost, repeated or swapped line
                // fails here. Lines of different writers may interleave freely.
                Assert.Equal(next[w]++, i);
                Assert.Equal(i % 300, parts[2].Length);
            }
            Assert.All(next, n => Assert.Equal(perWriter, n));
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
        // With a null path the sink works without a file. A line written without a level counts as
        // Info; Info goes to the output writer, Warning and Error to the error writer.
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
        // The sink may still hold the file open for writing, so this reader has to allow that by
        // sharing ReadWrite; sharing Read alone can fail on Windows.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Replace(Environment.NewLine, "\n");
    }
}
