/*
 * Checks operator accounts at two levels: the store's failure count and lock, seen through two
 * instances over one store, and the server program's account command, run as a separate process.
 * The steps of the store test continue from one another, so their order matters: each count builds
 * on the failures recorded before it. The command test runs several times on one data folder
 * through AddUser, then opens a ServerContext on that folder to see which accounts and passwords
 * were kept.
 */
using System.Diagnostics;
using Relief.Server.Studio;
using Relief.Server.Store;

namespace Relief.Server.Tests.Studio;

public sealed class OperatorAccountTests
{
    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public void Failures_from_every_instance_add_up_to_a_lock_that_runs_out(string kind)
    {
        using var store = new TestStore(kind);
        var (first, second) = (store.Instance().Operators, store.Instance().Operators);
        Assert.True(first.Add("marie", "hash"));
        Assert.False(second.Add("marie", "autre"));
        var now = DateTimeOffset.UtcNow;
        var until = now.AddMinutes(15);

        first.RecordFailure("marie", now, 3, until);
        second.RecordFailure("marie", now, 3, until);
        // Two failures stay under the limit of 3. The next one reaches it only if the failure
        // recorded by the other instance was counted too.
        Assert.Null(first.Find("marie")!.LockedUntil);
        first.RecordFailure("marie", now, 3, until);
        var locked = second.Find("marie")!;
        Assert.Equal(3, locked.FailedAttempts);
        // UtcNow carries ticks finer than a millisecond, so whole milliseconds are compared and a
        // store may round to that precision.
        Assert.Equal(until.ToUnixTimeMilliseconds(), locked.LockedUntil!.Value.ToUnixTimeMilliseconds());

        // A failure after the lock ran out counts from one again; a success clears everything.
        second.RecordFailure("marie", until.AddSeconds(1), 3, until.AddMinutes(15));
        Assert.Equal((1, (DateTimeOffset?)null), (first.Find("marie")!.FailedAttempts, first.Find("marie")!.LockedUntil));
        first.RecordFailure("marie", now, 3, until);
        // RecordSuccess also replaces the stored hash, so "hash" becomes "nouveau" as the count
        // returns to 0.
        first.RecordSuccess("marie", "nouveau");
        var cleared = second.Find("marie")!;
        Assert.Equal((0, "nouveau"), (cleared.FailedAttempts, cleared.PasswordHash));
        Assert.True(second.IsCurrent("marie", cleared.Stamp));
        Assert.False(second.IsCurrent("marie", "ancien"));
    }

    [Fact]
    public async Task User_add_takes_the_password_from_a_pipe_and_refuses_what_it_cannot_create()
    {
        var data = TempFolder.Create("user-add");
        try
        {
            // The password is the first line of the input. The sign-in below uses that line alone,
            // which proves the second was dropped.
            Assert.Equal((0, "Opérateur « lea » créé."), await AddUser(data, "lea", "une phrase assez longue\nligne suivante ignorée\n"));
            var (code, output) = await AddUser(data, "lea", "encore une autre phrase\n");
            Assert.Equal(1, code);
            Assert.Contains("existe déjà", output);
            (code, output) = await AddUser(data, "paul", "court\n");
            // Exit code 2 marks input the command rejects, here a password of 5 characters and
            // then a name holding a path; a name already taken gives 1.
            Assert.Equal(2, code);
            Assert.Contains("au moins 10 caractères", output);
            (code, _) = await AddUser(data, "../paul", "une phrase assez longue\n");
            Assert.Equal(2, code);

            using var server = new ServerContext(data);
            Assert.Equal(SignInResult.SignedIn, server.Accounts.SignIn("lea", "une phrase assez longue").Result);
            Assert.Equal(SignInResult.Refused, server.Accounts.SignIn("lea", "encore une autre phrase").Result);
            Assert.Null(server.Operators.Find("paul"));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>Runs the server program's command as an operator would, the password piped to it.</summary>
    private static async Task<(int Code, string Output)> AddUser(string data, string name, string input)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList passes each value as one argument, so a data path with spaces needs no
        // quoting.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Relief.Server.dll"), "user", "add", name, "--data", data })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        await process.StandardInput.WriteAsync(input);
        process.StandardInput.Close();
        // Both streams are read while the process runs. Waiting for exit first could hang, as a
        // full pipe blocks the process that writes to it.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, ((await output) + (await errors)).Trim());
    }
}
