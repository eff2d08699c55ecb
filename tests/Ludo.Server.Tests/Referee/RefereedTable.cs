using System.Globalization;
using Ludo.Engine.Platform.Network;
using Ludo.Contracts.Rooms;
using Ludo.Rules;
using Ludo.Server.Tests.Rooms;

namespace Ludo.Server.Tests.Referee;

/// <summary>
/// Devices at one staked table on the real server, played by bots over the wire. The test's own model follows the
/// room's events as device 0 hears them (every device hears one order), and tells the bot on turn what to send.
/// </summary>
sealed class RefereedTable
{
    public const int Stake = 50;
    public const long Funds = 500;

    RefereedTable(RoomWorld world, Device[] devices, string[] nicks) => (World, Devices, Nicks) = (world, devices, nicks);

    public RoomWorld World { get; }
    public Device[] Devices { get; }
    public string[] Nicks { get; }
    public MatchState Model { get; private set; } = null!;
    public string? Commitment { get; private set; }
    public string[]? Seeds { get; private set; }
    public string? Revealed { get; private set; }
    public string? WinnerNick { get; private set; }
    public List<(int Face, FaceRange Range)> Throws { get; } = [];
    /// <summary>The seat and face of the last move heard.</summary>
    public (int Seat, int Face) LastMove { get; private set; } = (-1, 0);
    int _read;
    bool _asked;

    /// <summary>Funded members seated in one staked room of their number, the match started by the first.</summary>
    public static Task<RefereedTable> SeatAsync(RoomWorld world, params string[] nicks) => SeatAsync(world, nicks, silent: null);

    /// <summary>The same, the <paramref name="silent"/> player's device never sending its seed; back once the seeds are out.</summary>
    public static async Task<RefereedTable> SeatAsync(RoomWorld world, string[] nicks, string? silent, int stake = Stake)
    {
        var devices = new List<Device>();
        foreach (var nick in nicks)
        {
            var d = await world.DeviceAsync(nick);
            await world.FundAsync(nick, Funds);
            d.Network.AutomaticallySyncScene = true;
            Assert.True(d.Network.ConnectUsingSettings());
            await world.Until(() => d.HasHeard("connected"));
            if (devices.Count == 0) d.Network.CreateRoom("24681357", new RoomOptions((byte)nicks.Length, Stake: stake));
            else d.Network.JoinRoom("24681357");
            await world.Until(() => d.Network.InRoom && devices.All(o => o.Network.PlayerList.Count == devices.Count + 1), "seating " + nick);
            Assert.True(d.Network.CurrentRoom!.IsRefereed);
            devices.Add(d);
        }
        var table = new RefereedTable(world, [.. devices], nicks);
        Colour[] colours = nicks.Length == 2 ? [Colour.Red, Colour.Blue] : Board.Clockwise[..nicks.Length].ToArray();
        table.Model = MatchState.Start(MatchMode.Online, colours);
        devices[0].Network.LoadLevel("Ludo 1");
        await world.Until(() => table.Commitment != null || table.Read() && table.Commitment != null, "the commitment");
        for (int i = 0; i < nicks.Length; i++)
            if (nicks[i] != silent) devices[i].Network.RaiseEvent(MatchEventCodes.Seed, Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + "#" + nicks[i]);
        await world.Until(() => table.Read() && table.Seeds != null, "the seeds");
        return table;
    }

    public Device Of(string nick) => Devices[Array.IndexOf(Nicks, nick)];

    public string OnTurn => Nicks[Model.Turn];

    /// <summary>Takes in what device 0 heard since last time; true so it can sit in a wait's condition.</summary>
    public bool Read()
    {
        var heard = Devices[0].Heard;
        for (; _read < heard.Count; _read++)
        {
            var line = heard[_read];
            if (!line.StartsWith("event ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            byte code = byte.Parse(parts[1], CultureInfo.InvariantCulture);
            string data = parts[2];
            string before = data.Split('#')[0], sender = data.Contains('#') ? data.Split('#')[1] : "";
            switch (code)
            {
                case MatchEventCodes.Commitment: Commitment = data; break;
                case MatchEventCodes.Seed when !data.Contains('#'): Seeds = data.Split(','); break;
                case MatchEventCodes.Dice:
                    Assert.Equal(OnTurn, sender);
                    int face = int.Parse(before, CultureInfo.InvariantCulture) + 1;
                    Throws.Add((face, DiceBounds.For(Model)));
                    Model = Rules.Rules.Throw(Model, face).State;
                    _asked = false;
                    break;
                case MatchEventCodes.Move:
                    Assert.Equal(OnTurn, sender);
                    LastMove = (Model.Turn, Model.Face!.Value);
                    Model = Rules.Rules.Apply(Model, new Move(Model.Turn, int.Parse(before, CultureInfo.InvariantCulture))).State;
                    _asked = false;
                    break;
                case MatchEventCodes.Result:
                    Revealed = before;
                    WinnerNick = sender;
                    break;
            }
        }
        return true;
    }

    /// <summary>A player left: the model skips their seat as the server does.</summary>
    public void Departed(string nick) => Model = Rules.Rules.Depart(Model, Array.IndexOf(Nicks, nick));

    /// <summary>The bot on turn asks for its throw or sends the computer's choice, once per step of the match.</summary>
    public void Play()
    {
        Read();
        if (_asked || Model.IsOver || Revealed != null) return;
        var device = Of(OnTurn);
        if (!device.Network.InRoom) return;
        _asked = true;
        if (Model.Face == null) device.Network.RaiseEvent(MatchEventCodes.Dice, "0#" + OnTurn);
        else device.Network.RaiseEvent(MatchEventCodes.Move, ComputerChoice.Choose(Model)!.Value.Piece.ToString(CultureInfo.InvariantCulture) + "#" + OnTurn);
    }

    /// <summary>Plays until the condition holds or the result is in.</summary>
    public async Task PlayUntil(Func<bool> stop, string what)
    {
        await World.WhileProgressing(() =>
        {
            Play();
            return stop() || Revealed != null;
        }, what);
    }

    /// <summary>The events of the match as one device heard them: throws, moves, seeds, commitment and result.</summary>
    public static List<string> MatchEvents(Device d) =>
        d.Heard.Where(h => h.StartsWith("event ", StringComparison.Ordinal) && h.Split(' ')[1] is "0" or "1" or "3" or "6"
            || h.StartsWith("event 4 ", StringComparison.Ordinal) && !h.Split(' ')[2].Contains('#'))
            .Select(h => h[..h.LastIndexOf(" from ", StringComparison.Ordinal)]).ToList();
}
