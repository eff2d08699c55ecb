/*
 * Drives the server's command line and checks exit codes, output and effects on a data folder.
 * Most tests call ServerCommandLine in this process through Run, with string writers in place of
 * the terminal; one starts the real program through Program. Commands that belong together share
 * state only through the folder named by --data, as separate invocations would. The tests expect 0
 * for success, 1 for an unknown user and 2 for a malformed command line.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed partial class CommandLineTests : IDisposable
{
    /// <summary>
    /// Each test instance gets a folder of its own, so user ids and the member list start afresh.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("ludo-wallet-cli-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerCommandLine.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task MemberAddPrintsOneLineWhosePasswordSignsIn()
    {
        var (code, output, error) = await Run("member", "add", "--data", _data, "--name", "Ann Lee", "--mobile", "9876543210",
            "--email", "ann@example.com", "--funds", "250", "--activate");

        // Comparing code and error text as one pair makes a failure show the message along with
        // the code.
        Assert.Equal((0, ""), (code, error));
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var m = AddedLine().Match(line);
        Assert.True(m.Success, line);
        // The server opens the same folder after the command has finished, which proves that the
        // member was stored and not merely printed.
        await using var server = await WalletServer.StartAsync(dataDirectory: _data);
        var record = await server.SignInAsync(m.Groups[2].Value, m.Groups[3].Value);
        Assert.Equal((1, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)), (record.LOGIN_STATUS, record.USER_ID));
        Assert.NotEqual(0, record.PIN_ID);
        // The --funds amount must arrive as the balance in the summary's field at index 7.
        Assert.Equal("250", (await server.SummaryAsync(record.USER_ID))[7]);
        // Shown once on the terminal, so no message for it waits in the outbox.
        Assert.DoesNotContain(Directory.GetFiles(server.Running.OutboxDirectory), f => File.ReadAllText(f).Contains(m.Groups[3].Value));
    }

    /// <summary>
    /// Anchored at both ends, so extra text on the line fails the match. From "user_id=2 username=X
    /// password=Y" the groups give 2, X and Y.
    /// </summary>
    [GeneratedRegex(@"^user_id=(\d+) username=(\S+) password=(\S+)$")]
    private static partial Regex AddedLine();

    [Fact]
    public async Task FundActivateAndListWorkOnTheDataFolder()
    {
        // The quotes in the name are there for the list command, which has to escape them.
        var (_, added, _) = await Run("member", "add", "--data", _data, "--name", "Bo \"B\" Li", "--mobile", "5550001", "--email", "bo@example.com");
        // Trim removes the line ending, which the anchored pattern would not accept if it held a
        // carriage return.
        var userName = AddedLine().Match(added.Trim()).Groups[2].Value;

        var fund = await Run("member", "fund", "--data", _data, "--user", userName, "--amount", "300");
        // A second amount must add to the first, 300 + 200 = 500, rather than replace it.
        var again = await Run("member", "fund", "--data", _data, "--user", userName, "--amount", "200");
        var activate = await Run("member", "activate", "--data", _data, "--user", userName);
        var list = await Run("member", "list", "--data", _data);

        Assert.Equal((0, 0, 0, 0), (fund.Code, again.Code, activate.Code, list.Code));
        Assert.Contains("balance=300", fund.Out);
        Assert.Contains("balance=500", again.Out);
        Assert.Matches(@"pin_id=[1-9]", activate.Out);
        var lines = list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two lines for one added member: the admin account, user 1, is in the folder as well.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("user_id=1 username=admin ", lines[0]);
        Assert.Contains($"username={userName} name=\"Bo \\\"B\\\" Li\" balance=500 ", lines[1]);
    }

    /// <summary>
    /// Every row must give exit code 2. The fund rows name a user that no row adds, yet 2 is
    /// expected and not the 1 of an unknown user, so a bad amount has to be judged before the user
    /// is looked up.
    /// </summary>
    public static TheoryData<string[]> BadCommandLines => new()
    {
        new[] { "--no-such-option" },
        new[] { "member" },
        new[] { "member", "add", "--name", "Ann" },
        new[] { "member", "add", "--name", "Ann", "--mobile", "5550001", "--email", "a@b.c", "--funds", "lots" },
        new[] { "member", "fund", "--user", "LD000002", "--amount", "-5" },
        new[] { "member", "fund", "--user", "LD000002", "--amount", "1.5" },
        new[] { "member", "add", "--name", "Ann", "--mobile", "5550001", "--email", "a@b.c", "--position", "Up" },
        new[] { "member", "add", "--name", "Ann", "--mobile", "5550001", "--email", "a@b.c", "--funds", "100001" },
        new[] { "member", "add", "--name", "Ann", "--mobile", "5550001", "--email", "no-at-sign" },
        new[] { "member", "add", "--name", "", "--mobile", "5550001", "--email", "a@b.c" },
        new[] { "serve", "--Wallet:MinimumStake" },
        new[] { "serve", "stray" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task ABadCommandLineIsOneLineAndExitCodeTwo(string[] args)
    {
        // The folder goes last, so a command line wrongly accepted would work on the test's own
        // data. It also means that "--Wallet:MinimumStake" is followed by another option instead
        // of a value.
        var (code, output, error) = await Run([.. args, "--data", _data]);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task AnUnknownUserNameExitsWithOne()
    {
        // Well formed but impossible to carry out, hence 1 and not 2; the error line must repeat
        // the name.
        var (code, output, error) = await Run("member", "fund", "--data", _data, "--user", "nobody", "--amount", "5");

        Assert.Equal((1, ""), (code, output));
        Assert.Contains("nobody", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public async Task TheProgramListsItsCommandsAndExitsWithTwoOnABadOption()
    {
        var help = await Program("--help");
        var bad = await Program("member", "frob", "--data", _data);

        Assert.Equal(0, help.Code);
        Assert.Contains("serve", help.Out);
        Assert.Contains("member", help.Out);
        Assert.Equal(2, bad.Code);
        Assert.Single(bad.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The real program in its own process, for its true exit code.</summary>
    static async Task<(int Code, string Out, string Err)> Program(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Runs the server assembly from the tests' own output folder, so it is the build under
        // test.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Throws OperationCanceledException if the program has not ended within a minute, so a
        // hang fails the test.
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromMinutes(1)).Token);
        return (process.ExitCode, await output, await error);
    }
}
