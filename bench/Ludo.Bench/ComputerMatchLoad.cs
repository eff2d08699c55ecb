using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Rules;

namespace Ludo.Bench;

/// <summary>
/// Clients playing whole matches against the computer on the server over HTTP, one request at a time each, as fast
/// as the answers come: the user's taps go up, the server plays the computer's seats and answers with every step.
/// Each client follows the steps through the rules, so a wrong answer fails the run. Counts the requests, the steps
/// they carried and every request's time; matches are started and played on until the time is over.
/// </summary>
sealed class ComputerMatchLoad(HttpClient http, string token)
{
    public long Requests { get; private set; }
    public long Steps { get; private set; }
    public long Matches { get; private set; }
    public long Refusals { get; private set; }
    public List<double> Latencies { get; } = [];

    static readonly Colour[] Colours = [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow];

    public async Task PlayAsync(long countFrom, long until)
    {
        while (Stopwatch.GetTimestamp() < until)
        {
            var started = await PostAsync("StartRefereedMatch", new StartRefereedMatch(50, [.. Colours.Select(c => c.ToString())], "bench", Guid.NewGuid().ToString("N")),
                RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted, countFrom, until);
            if (started.Code != 1) throw new InvalidOperationException("a computer match was not started: " + started.Code);
            Matches++;
            var model = MatchState.Start(MatchMode.Computer, Colours);
            int known = 0;
            while (!model.IsOver && Stopwatch.GetTimestamp() < until)
            {
                var tap = model.Face == null
                    ? new RefereedStep(started.MatchId, known, RefereedActionKind.Throw, Seed: known == 0 ? "00112233445566778899aabbccddeeff" : null)
                    : new RefereedStep(started.MatchId, known, RefereedActionKind.Move, ComputerChoice.Choose(model)!.Value.Piece);
                var answer = await PostAsync("RefereedStep", tap, RefereeJson.Default.RefereedStep, RefereeJson.Default.RefereedStepAnswer, countFrom, until);
                if (answer.Refusal != null || answer.Steps is null)
                {
                    Refusals++;
                    break;
                }
                foreach (var step in answer.Steps)
                {
                    model = step.Kind == (int)StepKind.Throw
                        ? Rules.Rules.Throw(model, step.Value, step.Cycle).State
                        : Rules.Rules.Apply(model, new Move(step.Seat, step.Value)).State;
                    known++;
                }
                if (Stopwatch.GetTimestamp() >= countFrom) Steps += answer.Steps.Count;
            }
            if (!model.IsOver)
                await PostAsync("EndRefereedMatch", new EndRefereedMatch(started.MatchId, Leave: true), RefereeJson.Default.EndRefereedMatch,
                    RefereeJson.Default.RefereedMatchEnded, countFrom, until);
        }
    }

    async Task<TAnswer> PostAsync<TRequest, TAnswer>(string path, TRequest body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest> requestType,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<TAnswer> answerType, long countFrom, long until)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, requestType), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        long sent = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        long now = Stopwatch.GetTimestamp();
        if (sent >= countFrom && sent < until)
        {
            Requests++;
            Latencies.Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
        }
        return JsonSerializer.Deserialize(text, answerType) ?? throw new InvalidOperationException("an empty answer from " + path);
    }
}
