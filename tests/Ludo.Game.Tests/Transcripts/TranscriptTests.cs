using System.Diagnostics;
using Ludo.Game.Tests.Support;
using Ludo.Rules;
using Xunit.Abstractions;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>
/// The game plays every recorded match of one device again exactly as it was recorded: the same faces, the same
/// pieces moved, the same captures and the same winner, step for step.
/// </summary>
[Collection(ClassWideInstances.Name)]
public sealed class TranscriptTests(ITestOutputHelper output)
{
    public static TheoryData<string> LocalModes => new(TranscriptRecorder.LocalModes.Select(m => LocalMatch.Setup(m.Computer, m.Players, m.FirstSeed).Mode));

    [Theory]
    [MemberData(nameof(LocalModes))]
    public void TheGamePlaysEveryRecordedMatchAgain(string mode)
    {
        var recorded = Transcript.ReadFile(mode);
        Assert.NotEmpty(recorded);
        var watch = Stopwatch.StartNew();
        var apart = recorded
            .Select(expected => (Expected: expected, Actual: LocalMatch.Play(expected.Setup)))
            .Where(p => p.Expected.ToString() != p.Actual.ToString())
            .Select(p => TranscriptDifference.Describe(p.Expected, p.Actual))
            .ToList();
        output.WriteLine($"{mode}: {recorded.Count} matches, {recorded.Sum(m => m.Steps.Count)} steps, replayed in {watch.Elapsed.TotalSeconds:F2} s");
        Assert.True(apart.Count == 0, $"{apart.Count} of {recorded.Count} matches play differently:\n" + string.Join("\n", apart.Take(5)));
    }

    /// <summary>
    /// Staked matches against the computer, refereed by the real server, which now plays the computer's seats itself:
    /// the same seeds give the same faces, the server's computer chooses what the device's did, and the bot the same.
    /// </summary>
    [Theory]
    [InlineData("computer-2-refereed")]
    [InlineData("computer-4-refereed")]
    public Task TheServerAndTheGamePlayEveryRecordedRefereedMatchAgain(string mode) =>
        ReplayOnTheServerAsync(mode, Transcript.ReadFile(mode), RefereedComputerPlay.PlayAsync);

    /// <summary>
    /// Refereed rooms of devices over the real server, from the same seeds, the same bots and the same leaver: the
    /// server's record of each match is the recorded one. The first matches of each mode; the rest take long. Set
    /// LUDO_REPLAY_ONLINE=1 to run them: a leaver's moment is read off the frames of devices that the test steps in
    /// turn, and on a loaded machine one replay in a few has left a step early.
    /// </summary>
    [OnlineReplayTheory]
    [InlineData("online-2", 3)]
    [InlineData("online-3", 2)]
    [InlineData("online-4", 2)]
    [InlineData("online-2-leaver", 3)]
    [InlineData("online-3-leaver", 2)]
    [InlineData("online-4-leaver", 2)]
    public Task EveryRecordedRoomIsPlayedAgain(string mode, int matches) =>
        ReplayOnTheServerAsync(mode, Transcript.ReadFile(mode).Take(matches).ToList(), (wallet, seeds, setup) =>
            OnlineRoomMatch.PlayAsync(wallet, seeds, setup with { Values = setup.Values.Where(v => v.Key is not ("colours" or "first")).ToList() }));

    /// <summary>Plays every recorded match again on one real server, whose seeds the table gives, and compares it with the record.</summary>
    async Task ReplayOnTheServerAsync(string mode, IReadOnlyList<MatchTranscript> recorded,
        Func<WalletService, System.Collections.Concurrent.ConcurrentDictionary<string, string>, MatchSetup, Task<MatchTranscript>> play)
    {
        Assert.NotEmpty(recorded);
        var seeds = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        await using var wallet = await RefereedComputerPlay.ServerAsync(seeds);
        var watch = Stopwatch.StartNew();
        var apart = new List<string>();
        foreach (var expected in recorded)
        {
            var actual = await play(wallet, seeds, expected.Setup);
            if (expected.ToString() != actual.ToString()) apart.Add(TranscriptDifference.Describe(expected, actual));
        }
        output.WriteLine($"{mode}: {recorded.Count} matches, {recorded.Sum(m => m.Steps.Count)} steps, replayed in {watch.Elapsed.TotalSeconds:F2} s");
        Assert.True(apart.Count == 0, $"{apart.Count} of {recorded.Count} matches play differently:\n" + string.Join("\n", apart.Take(5)));
    }

    /// <summary>Every file of transcripts beside the tests, by its mode.</summary>
    public static TheoryData<string> AllModes => new(Directory.GetFiles(Transcript.Folder, "*.txt").Select(Path.GetFileNameWithoutExtension).Order().Cast<string>());

    /// <summary>
    /// What the transcripts hold is a sound match by the rules, whatever the game does: legal steps, their captures,
    /// a winner; and where the server refereed, every face and cycle is the one its seed and the devices' seeds draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllModes))]
    public void EveryRecordedMatchIsSoundByTheRules(string mode)
    {
        var matches = Transcript.ReadFile(mode);
        Assert.NotEmpty(matches);
        foreach (var match in matches)
        {
            Assert.Equal(mode, match.Setup.Mode);
            var start = RulesReplay.Start(match.Setup);
            var (captures, winner) = RulesReplay.Play(start, match.Steps);
            Assert.Equal(captures, match.Captures);
            Assert.NotNull(match.Winner);
            Assert.Equal(winner, match.Winner);
            if (match.Setup.Find("server") is not { } server) continue;
            var record = new MatchRecord
            {
                Mode = start.Mode,
                Seats = start.Seats.Select((s, i) => new RecordSeat(s.Colour, i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList(),
                FirstTurn = start.Turn,
                Commitment = VerifiableDice.Commitment(server),
                ServerSeed = server,
                // Against the computer only the user's device sends a seed; the computer's seats count as empty ones.
                DeviceSeeds = match.Setup.Find("devices")?.Split(',') ?? [match.Setup["device"], .. Enumerable.Repeat("", start.Seats.Length - 1)],
                Steps = match.Steps,
                Winner = match.Winner,
            };
            var replay = MatchReplay.Verify(record);
            Assert.True(replay.Passed, $"{mode} server seed {server}: {replay.Fault}");
        }
    }
}

/// <summary>A theory that runs only when LUDO_REPLAY_ONLINE=1: whole rooms of devices over the real server take a minute.</summary>
public sealed class OnlineReplayTheoryAttribute : TheoryAttribute
{
    public const string Variable = "LUDO_REPLAY_ONLINE";

    public OnlineReplayTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") Skip = $"replays whole online rooms; set {Variable}=1 to run them";
    }
}
