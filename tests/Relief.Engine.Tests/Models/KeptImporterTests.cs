/*
 * Checks the life of the importer program that ModelImporter keeps between imports. The first test
 * goes through ModelImporter.Parse and watches IsolatedImport.IdleIds to see that one process is
 * reused. The others start the program themselves and send it requests with ImportProtocol, to see
 * it end when its input closes or its time runs out.
 */
using System.Diagnostics;
using System.Text;
using Relief.Engine.Models;
using Relief.ModelImport;

namespace Relief.Engine.Tests.Models;

/// <summary>The importer program kept between imports: reused while sound, and never left running on its own.</summary>
[Collection("model importer")]
public sealed class KeptImporterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder,
    /// removed by Dispose.
    /// </summary>
    private readonly ModelFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static Process StartProgram()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, ImporterProcess.ProgramName + ".dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--serve", "1024" }) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public void One_program_serves_imports_in_turn_and_a_refused_file_does_not_end_it()
    {
        var model = _folder.Write("a/a.dae", ModelFixtures.Collada());
        ModelImporter.Parse(model, ModelImportLimits.Default);
        var kept = Assert.Single(IsolatedImport.IdleIds);
        Assert.Contains(kept, RunningImporters());

        // Lines of OBJ faces under an .fbx name, which the importer has to refuse with a
        // ModelImportException.
        var broken = _folder.Write("b/b.fbx", "f 1 2 3\nf 4 5 6\n");
        Assert.Throws<ModelImportException>(() => ModelImporter.Parse(broken, ModelImportLimits.Default));
        Assert.NotEmpty(ModelImporter.Parse(model, ModelImportLimits.Default).Nodes);
        // The same single id means that the refusal neither replaced the program nor left a second
        // one beside it.
        Assert.Equal([kept], IsolatedImport.IdleIds);
    }

    [Fact]
    public void The_program_ends_when_the_viewer_closes_its_end()
    {
        using var program = StartProgram();
        var model = _folder.Write("c/c.dae", ModelFixtures.Collada());
        ImportProtocol.WriteRequest(program.StandardInput.BaseStream, model, "dae", TimeSpan.FromSeconds(30));
        // Only the first byte of the answer is read: it marks a successful import, so the program
        // is past its work when its input closes and must end with code 0.
        Assert.Equal(ImportProtocol.Bundle, program.StandardOutput.BaseStream.ReadByte());
        program.StandardInput.Close();
        Assert.True(program.WaitForExit(5000), "the importer outlived its viewer's end of the pipe");
        Assert.Equal(0, program.ExitCode);
    }

    [Fact]
    public void The_program_ends_itself_when_an_import_runs_past_its_own_time_limit()
    {
        using var program = StartProgram();
        var slow = ModelFixtures.SlowObj(_folder);
        // The viewer neither stops it nor closes its end: the limit is the program's own.
        ImportProtocol.WriteRequest(program.StandardInput.BaseStream, slow, "obj", TimeSpan.FromMilliseconds(1));
        // The import is allowed 1 ms and the test waits up to 10 s. Code 4 and the message tell
        // this end from the ordinary one, which gives 0.
        Assert.True(program.WaitForExit(10000), "the importer ran on past its time limit");
        Assert.Equal(4, program.ExitCode);
        Assert.Contains("time limit", program.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Finds processes by name across the whole machine, so importers started elsewhere can be
    /// among them; the caller therefore asks only whether its own id is included.
    /// </summary>
    private static int[] RunningImporters() =>
        Process.GetProcessesByName(ImporterProcess.ProgramName).Select(p => p.Id).ToArray();
}
