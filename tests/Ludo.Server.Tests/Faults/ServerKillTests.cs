using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ludo.Contracts.Referee;
using Ludo.Rules;

namespace Ludo.Server.Tests.Faults;

/// <summary>
/// The server program killed with SIGKILL in the middle of matches, online and against the computer, and started
/// again on the same folder and port: every match goes on from where the devices were, ends once, and the books balance.
/// </summary>
[Collection(FaultCollection.Name)]
public sealed class ServerKillTests
{
    [Fact]
    public async Task EveryMatchInPlayGoesOnAfterAKillAndIsSettledOnce()
    {
        await using var world = await FaultWorld.StartAsync(2 + 4 + 1);
        var two = await world.RoomAsync("two", 2);
        var four = await world.RoomAsync("four", 4);
        var (_, computerToken) = world.NextMember();
        using var http = new HttpClient { BaseAddress = world.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
        var computer = new ComputerDevice(http, computerToken);
        var playing = computer.PlayAsync();

        await FaultWorld.Until(() => two[0].Steps > 20 && four[0].Steps > 20 && computer.Steps > 10, "every match under way");
        await world.Server.KillAsync();
        int[] stepsAtKill = [two[0].Steps, four[0].Steps, computer.Steps];
        await world.Server.RestartAsync();

        await world.AssertDecidedAsync("two", two);
        await world.AssertDecidedAsync("four", four);
        await playing.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(computer.Model.IsOver);
        Assert.NotEqual(0, computer.RecordId);
        // The matches went on from where they were: nothing the devices had seen was lost.
        Assert.All(two.Concat(four), b => Assert.NotEmpty(b.ReturnTimes));
        Assert.True(two[0].Steps > stepsAtKill[0] && four[0].Steps > stepsAtKill[1] && computer.Steps > stepsAtKill[2]);
        // The computer match's one stake, settled by that one record.
        Assert.Equal(computer.RecordId, world.Scalar<long>("SELECT match_id FROM stakes WHERE remarks = 'faults'"));
        Assert.Equal(1L, world.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE remarks = 'faults'"));
        var (record, _) = await world.RecordAsync(computer.RecordId);
        Assert.Equal(computer.Steps, record.Steps.Count);
        Assert.True(MatchReplay.Verify(record).State.Equals(computer.Model));
        await world.AssertBooksAsync();
    }

    /// <summary>
    /// A device playing a staked match against the computer over HTTP, as the game does: each request says how many
    /// steps it knows, so one sent again after a lost answer (or a server that was down) is answered as the first.
    /// </summary>
    sealed class ComputerDevice(HttpClient http, string token)
    {
        static readonly string[] Colours = ["Red", "Blue"];

        public MatchState Model { get; private set; } = MatchState.Start(MatchMode.Computer, [Colour.Red, Colour.Blue]);
        public int Steps { get; private set; }
        public long RecordId { get; private set; }

        public async Task PlayAsync()
        {
            var started = await PostAsync("StartRefereedMatch", new StartRefereedMatch(FaultWorld.Stake, Colours, "faults", Guid.NewGuid().ToString("N")),
                RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted);
            Assert.Equal(1, started.Code);
            while (!Model.IsOver)
            {
                var tap = Model.Face == null
                    ? new RefereedStep(started.MatchId, Steps, RefereedActionKind.Throw, Seed: Steps == 0 ? "00112233445566778899aabbccddeeff" : null)
                    : new RefereedStep(started.MatchId, Steps, RefereedActionKind.Move, ComputerChoice.Choose(Model)!.Value.Piece);
                var answer = await PostAsync("RefereedStep", tap, RefereeJson.Default.RefereedStep, RefereeJson.Default.RefereedStepAnswer);
                Assert.True(answer.Refusal is null && answer.Steps is not null, $"step {Steps} refused: {answer.Refusal}");
                Assert.Equal(Steps, answer.First);
                foreach (var step in answer.Steps)
                {
                    Model = step.Kind == (int)StepKind.Throw
                        ? Rules.Rules.Throw(Model, step.Value, step.Cycle).State
                        : Rules.Rules.Apply(Model, new Move(step.Seat, step.Value)).State;
                    Steps++;
                }
            }
            var ended = await PostAsync("EndRefereedMatch", new EndRefereedMatch(started.MatchId, Leave: false), RefereeJson.Default.EndRefereedMatch,
                RefereeJson.Default.RefereedMatchEnded);
            Assert.Null(ended.Refusal);
            RecordId = ended.RecordId;
        }

        /// <summary>A request sent until it is answered: a server that is down is asked again, as the game's retry does.</summary>
        async Task<TAnswer> PostAsync<TRequest, TAnswer>(string path, TRequest body, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TAnswer> answerType)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, path)
                {
                    Content = new StringContent(JsonSerializer.Serialize(body, requestType), Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                try
                {
                    using var response = await http.SendAsync(request);
                    if ((int)response.StatusCode < 500)
                        return JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), answerType)!;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                }
                await Task.Delay(50);
            }
        }
    }
}
