using System.Globalization;
using Ludo.Rules;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>
    /// The seats of an online match: this device's player first, then the others in the room's join order rotated
    /// to start after the local player, so that every device agrees who throws after whom.
    /// </summary>
    void SeatOnlinePlayers()
    {
        var net = Runtime.Platform.Network;
        LocalNickName = net.NickName;
        remotePlayerIds.Clear();
        var joined = net.PlayerList.Select(p => p.NickName).ToList();
        int me = joined.IndexOf(LocalNickName);
        _localJoinIndex = Math.Max(me, 0);
        remotePlayerIds.Add(LocalNickName);
        if (me >= 0)
            for (int i = 1; i < joined.Count; i++)
            {
                var name = joined[(me + i) % joined.Count];
                if (!remotePlayerIds.Contains(name)) remotePlayerIds.Add(name);
            }
        if (!net.IsMasterClient && net.MasterClient != null)
        {
            int master = remotePlayerIds.IndexOf(net.MasterClient.NickName);
            if (master >= 0) turnMove = master;
        }
        Runtime.Log((net.MasterClient?.NickName ?? "") + " Turn Move :" + turnMove.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The local player's place in the room's join order, which places the empty corner of a match of three.</summary>
    int _localJoinIndex;

    /// <summary>The seat of a sender's nick name; exact, so "Ann" is never taken for "Anna".</summary>
    int SeatOf(string nickName) => remotePlayerIds.IndexOf(nickName);

    /// <summary>A throw the room's server drew for a seat, this device's own included: the face index (0 to 5) and the thrower.</summary>
    public void RemoteDiceRoll(string diceValue, string playerUserId)
    {
        Runtime.Log("Remote Dice rolled by : " + playerUserId);
        int seat = SeatOf(playerUserId);
        if (seat < 0 || !int.TryParse(diceValue, NumberStyles.None, CultureInfo.InvariantCulture, out int face) || face > 5) return;
        Apply(MatchStep.Thrown(seat, face + 1));
    }

    /// <summary>
    /// A move as the room's server accepted it. This device's own come back too: played here already, unless the board
    /// took the server's state since, which did not have them yet.
    /// </summary>
    public void RemotePlayerPiecesMove(string picesName, string playerUserId)
    {
        if (!isMultiplayer) return;
        if (playerUserId == LocalNickName && _ownMovesUnheard > 0)
        {
            _ownMovesUnheard--;
            return;
        }
        int seat = SeatOf(playerUserId);
        if (seat < 0 || !int.TryParse(picesName, NumberStyles.None, CultureInfo.InvariantCulture, out int piece)) return;
        Runtime.Log("Selected Board :" + selectedBoard[seat].Boardname + " and PicesName :" + picesName);
        Apply(MatchStep.Moved(new Move(seat, piece)));
    }

    /// <summary>This device's player moved: the server's acceptance will come back like anyone's.</summary>
    void OwnMoveSent() => _ownMovesUnheard++;

    /// <summary>
    /// Another player left during the match: their seat is skipped from then on, and the last player in play wins. The
    /// server sent this after every throw and move of theirs, so it takes its place behind them.
    /// </summary>
    public void PlayerLeftMatch(string nickName)
    {
        int seat = SeatOf(nickName);
        if (seat <= 0) return;
        Apply(MatchStep.Left(seat));
    }

    /// <summary>This device's own moves played here and sent, whose acceptance has not come back from the server yet.</summary>
    int _ownMovesUnheard;

    /// <summary>
    /// Back after a drop, on a board the server's match agrees with: an acceptance lost with the connection never
    /// comes, so only this device's own moves past the server's last step are still to be heard. Counted any other way,
    /// a move the server later makes for this seat would be taken for the echo of one of them and not played.
    /// </summary>
    /// <summary>This device's own moves played here whose acceptance has not been heard.</summary>
    internal int OwnMovesAhead => _ownMovesUnheard;

    internal void OwnMovesPast(int serverStepCount)
    {
        int ahead = Math.Max(0, StepCount - serverStepCount);
        _ownMovesUnheard = _steps.Skip(_steps.Count - Math.Min(ahead, _steps.Count)).Count(s => s.Kind == StepKind.Move && s.Seat == 0);
    }

    /// <summary>
    /// The server's state of this match after its first <paramref name="stepCount"/> steps, with the seats in the
    /// server's order (the room's join order, in which this device's player has its join place). The board takes it
    /// when its own state after as many steps differs; it may be ahead by moves of its own still on their way.
    /// </summary>
    /// <returns>whether the board took it (it differed)</returns>
    public bool TakeServerState(MatchState server, int stepCount)
    {
        if (State is not { } local || server.Seats.Length != local.Seats.Length) return false;
        int localServerSeat = _localJoinIndex;
        int n = local.Seats.Length;
        int ToLocal(int serverSeat) => (serverSeat - localServerSeat + n) % n;
        var counts = new int[n * MatchState.PiecesPerSeat];
        var seats = local.Seats.ToBuilder();
        for (int s = 0; s < n; s++)
        {
            int from = (s + localServerSeat) % n;
            for (int p = 0; p < MatchState.PiecesPerSeat; p++) counts[s * MatchState.PiecesPerSeat + p] = server.Count(from, p);
            seats[s] = local.Seats[s] with { Departed = server.Seats[from].Departed };
        }
        var taken = server with
        {
            Seats = seats.MoveToImmutable(),
            Counts = [.. counts],
            Turn = ToLocal(server.Turn),
            Winner = server.Winner is int w ? ToLocal(w) : null,
        };
        if (StateAfter(stepCount) is { } same && same.Equals(taken)) return false;
        Runtime.Log("This device's board differs from the server's; taking the server's: " + taken);
        Load(taken, stepCount);
        _ownMovesUnheard = 0;
        return true;
    }
}
