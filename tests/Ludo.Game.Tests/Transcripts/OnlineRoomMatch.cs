/*
 * Setup turns a seed into the named values of a match, and PlayAsync plays them. It adds members
 * and sessions, steps the devices together through connect, create, join and start, then plays
 * until each device reports its game over. RecordOf finds the server's record, whose steps are
 * replayed through the rules to get the captures and check the winner. The wallet service must
 * have been started with the same seeds dictionary that is passed in, because a room's code is
 * known only after its creation.
 */
using System.Globalization;
using System.Reflection;
using Ludo.Game.Tests.Online.Devices;
using Ludo.Game.Tests.Support;
using Ludo.Rules;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>
/// A whole refereed online room ("online-N", or "online-N-leaver" where the last device to join leaves on its own
/// turn): every device a load context of its own over the real server, stakes taken, the server's seed and every
/// device's seed fixed. The transcript is the server's record of the match, with the captures the rules find in it.
/// </summary>
public static class OnlineRoomMatch
{
    public static MatchSetup Setup(int players, bool leaver, int seed)
    {
        // One generator supplies the colours, then the leaver's moment, then its throw count;
        // drawing in another order would change the set-up a seed stands for.
        var random = new Random(seed);
        string[] colours = ["Red", "Green", "Blue", "Yellow"];
        var values = new List<KeyValuePair<string, string>>
        {
            // Each device's own choice of colour in its lobby, in the order they join; the server seats the colours.
            new("chosen", string.Join(",", Enumerable.Range(0, players).Select(_ => colours[random.Next(4)]))),
            new("server", "5e" + Hex(seed)),
            new("devices", string.Join(",", Enumerable.Range(0, players).Select(i => "de" + Hex(seed * 10 + i)))),
            new("autoplay", string.Join(",", Enumerable.Range(0, players).Select(i => Int(seed * 10 + i)))),
            new("think", "0.05"),
            new("speed", LocalMatch.Speed.ToString(CultureInfo.InvariantCulture)),
            new("dt", "1/60"),
        };
        // With four players this may read "3:face:7": device 3, the last to join, leaves at its
        // next face after 7 throws of its own. The count runs from 2 to 15.
        if (leaver) values.Add(new("leaver", $"{Int(players - 1)}:{(random.Next(2) == 0 ? "face" : "throw")}:{Int(random.Next(2, 16))}"));
        return new($"online-{players}" + (leaver ? "-leaver" : ""), values);
    }

    /// <param name="seeds">the server's seeds by room code, which the wallet service was started with</param>
    public static async Task<MatchTranscript> PlayAsync(WalletService wallet, System.Collections.Concurrent.ConcurrentDictionary<string, string> seeds, MatchSetup setup)
    {
        int players = setup["devices"].Split(',').Length;
        // Undoes the times ten of Setup: for seed 12 the first autoplay value is 120 and the tag
        // is 12, which keeps member names of different seeds apart.
        string tag = Int(int.Parse(setup["autoplay"].Split(',')[0], CultureInfo.InvariantCulture) / 10);
        var members = new List<Ludo.Server.Wallet.WalletOperator.NewMember>();
        for (int i = 0; i < players; i++)
            members.Add(await wallet.Operator.AddMemberAsync($"O{tag}P{i}", "56" + tag + Int(i), $"o{tag}p{i}@example.com", funds: 500, activate: true));
        var sessions = new List<string>();
        foreach (var member in members) sessions.Add(await wallet.Operator.StartSessionAsync(member.UserId));
        var nicks = members.Select(m => m.UserName).ToList();

        var contexts = new List<DeviceContext>();
        var devices = new List<dynamic>();
        try
        {
            await Task.Run(() =>
            {
                for (int i = 0; i < players; i++)
                {
                    var context = new DeviceContext($"{setup.Mode} {tag} device {i}");
                    contexts.Add(context);
                    // The type is looked up by name inside the device's context, so it is not the
                    // type this assembly knows and cannot be cast to it; hence dynamic, with only
                    // texts and numbers read back.
                    dynamic d = Activator.CreateInstance(context.LoadFromAssemblyName(new AssemblyName("Ludo.Game.Tests")).GetType(typeof(OnlineTranscriptDevice).FullName!)!)!;
                    d.Start(wallet.BaseUrl, nicks[i], members[i].UserId, setup["chosen"].Split(',')[i], int.Parse(setup["autoplay"].Split(',')[i], CultureInfo.InvariantCulture),
                        setup["devices"].Split(',')[i], sessions[i]);
                    devices.Add(d);
                }
                StepAll(devices, () => devices.All(d => (bool)d.Connected), 20, "connect");
                devices[0].CreateRoom(players);
                // RoomCode is empty until the device is in a room, so its full length of eight
                // shows that the room exists.
                StepAll(devices, () => ((string)devices[0].RoomCode).Length == 8, 20, "create");
                string code = devices[0].RoomCode;
                // Filed before the others join and the match starts, so that the server can find
                // its seed under this code.
                seeds[code] = setup["server"];
                for (int i = 1; i < players; i++)
                {
                    devices[i].JoinRoom(code);
                    int expected = i + 1;
                    // Each device joins only after the creator has seen the one before, which
                    // keeps the join order equal to the device order.
                    StepAll(devices, () => (int)devices[0].PlayersInRoom == expected, 20, "join");
                }
                devices[0].StartMatch();
                StepAll(devices, () => devices.All(d => (string)d.Scene == "Ludo 1"), 20, "start");
                if (setup.Find("leaver") is { } leaver)
                {
                    var parts = leaver.Split(':');
                    devices[int.Parse(parts[0], CultureInfo.InvariantCulture)].LeaveWhen(parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture));
                }
                // A device that has left counts as over, so the loop ends once the remaining ones
                // have finished.
                PlayUntil(devices, () => devices.All(d => (bool)d.GameOver));
            });

            var record = await RecordOf(wallet, nicks);
            // Without this check a match played with other seeds would be recorded under a set-up
            // that cannot reproduce it.
            if (record.ServerSeed != setup["server"] || !record.DeviceSeeds.SequenceEqual(setup["devices"].Split(',')))
                throw new InvalidOperationException($"{setup.Mode}: the server played other seeds than those asked for");
            // The chosen colours may repeat, as in "Red,Red", so the colours the server really
            // seated are put in front for the replay.
            var start = LocalMatch.WithFirstTurn(setup with
            {
                Values = setup.Values.Prepend(new("colours", string.Join(",", record.Seats.Select(s => s.Colour)))).ToList(),
            }, record.FirstTurn);
            var (captures, winner) = RulesReplay.Play(RulesReplay.Start(start), record.Steps);
            if (winner != record.Winner) throw new InvalidOperationException($"{setup.Mode}: the rules end the server's steps with another winner");
            return new MatchTranscript(start, record.Steps.ToList(), captures, record.Winner);
        }
        finally
        {
            // Devices disconnect before their contexts are unloaded. A context is listed before
            // its device is created, so a failed start still unloads it.
            foreach (var d in devices) d.Dispose();
            contexts.ForEach(c => c.Unload());
        }
    }

    /// <summary>The settled match whose seats are these players, once the server has written it.</summary>
    static async Task<MatchRecord> RecordOf(WalletService wallet, IReadOnlyList<string> nicks)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 20)
        {
            // Walks the match ids from 1 until the operator throws, which is taken as the end of
            // the list, then waits and starts again from 1, as the record may be written later.
            for (long id = 1; ; id++)
            {
                Ludo.Server.Wallet.WalletOperator.SettledMatch match;
                try
                {
                    match = await wallet.Operator.MatchAsync(id);
                }
                catch (Ludo.Server.Wallet.OperatorException)
                {
                    break;
                }
                // Names are compared in order, so the seats must follow the order in which the
                // devices joined.
                if (match.Record.Seats.Select(s => s.Name).SequenceEqual(nicks)) return match.Record;
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server wrote no record of the room's match");
    }

    /// <summary>
    /// Both bounds must pass without progress: 60 game seconds are 3600 frames, which can run by
    /// faster than a real server answers.
    /// </summary>
    const double StallGameSeconds = 60, StallRealSeconds = 5;

    static void PlayUntil(IReadOnlyList<dynamic> devices, Func<bool> until)
    {
        long progress = -1;
        double since = 0, time = 0;
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            foreach (var d in devices) d.Step();
            time += 1.0 / 60;
            // Progress is the sum of the steps seen by all devices, so one device catching up is
            // enough to restart both clocks. Starting from -1 makes the first pass count as a
            // change.
            long now = devices.Sum(d => (long)(int)d.Progress);
            if (now != progress)
            {
                (progress, since) = (now, time);
                quiet.Restart();
            }
            else if (time - since > StallGameSeconds && quiet.Elapsed.TotalSeconds > StallRealSeconds)
                throw new TimeoutException("the match stopped: " + string.Join(" || ", devices.Select(d => (string)d.State())));
            Thread.Yield();
        }
    }

    /// <summary>
    /// Bounded by real time only, since these phases wait for the server; on a timeout the message
    /// names the phase and each device's state.
    /// </summary>
    static void StepAll(IReadOnlyList<dynamic> devices, Func<bool> until, double realSeconds, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException(what + ": " + string.Join(" || ", devices.Select(d => (string)d.State())));
            foreach (var d in devices) d.Step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Pads to 30 digits, so 12 becomes 29 zeros and a c; with the two-digit prefix a seed is 32
    /// hex digits long.
    /// </summary>
    static string Hex(int value) => value.ToString("x30", CultureInfo.InvariantCulture);

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
