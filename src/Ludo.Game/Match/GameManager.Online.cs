using System.Globalization;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>Seats whose player left a match of three or four; the turn skips them.</summary>
    readonly HashSet<int> _leftSeats = [];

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

    enum RemoteInput { Dice, Move, Departure }

    /// <summary>
    /// Remote throws, moves and departures wait here until this device's board is where the sender's was: a throw
    /// that arrives while this device still plays the sender's last move out would otherwise be lost, and a player
    /// who leaves right after a move still has that move played here, as the room's server did, before the seat goes.
    /// </summary>
    readonly Queue<(RemoteInput Kind, int Seat, string Value, double Since)> _remoteInputs = new();

    const double RemoteInputPatience = 20;

    public void RemoteDiceRoll(string diceValue, string playerUserId)
    {
        Runtime.Log("Remote Dice rolled by : " + playerUserId);
        int seat = SeatOf(playerUserId);
        if (!int.TryParse(diceValue, NumberStyles.None, CultureInfo.InvariantCulture, out int face) || face > 5) return;
        // In a refereed room this device's own faces come from the server too; its die is waiting for them.
        if (playerUserId == LocalNickName && Relay is { IsRefereed: true } relay)
        {
            relay.OwnFaceIn(face);
            return;
        }
        if (seat < 0 || playerUserId == LocalNickName || seat >= selectedBoard.Count) return;
        _remoteInputs.Enqueue((RemoteInput.Dice, seat, diceValue, Runtime.Time));
        ApplyRemoteInputs();
    }

    public void RemotePlayerPiecesMove(string picesName, string playerUserId)
    {
        if (!isMultiplayer || playerUserId == LocalNickName) return;
        int seat = SeatOf(playerUserId);
        if (seat < 0 || seat >= selectedBoard.Count) return;
        _remoteInputs.Enqueue((RemoteInput.Move, seat, picesName, Runtime.Time));
        ApplyRemoteInputs();
    }

    protected override void OnFrame(float dt)
    {
        if (_remoteInputs.Count > 0) ApplyRemoteInputs();
    }

    void ApplyRemoteInputs()
    {
        while (_remoteInputs.Count > 0 && !isGameOver)
        {
            var (kind, seat, value, since) = _remoteInputs.Peek();
            var board = selectedBoard[seat];
            var die = board.rollingDice;
            bool dieBusy = die?.diceSequence is { IsRunning: true };
            if (kind == RemoteInput.Departure)
            {
                // Everything the player did before leaving has been started here; their seat goes now.
                _remoteInputs.Dequeue();
                SeatLeaves(seat);
                continue;
            }
            if (kind == RemoteInput.Dice)
            {
                // Only the player on turn throws, once this device has finished what came before.
                bool ready = seat == turnMove && isDice && !isMoving && !AnyDieRolling();
                if (!ready)
                {
                    if (Runtime.Time - since < RemoteInputPatience) return;
                    Runtime.Log("A remote throw that never fitted the board was dropped");
                    _remoteInputs.Dequeue();
                    continue;
                }
                _remoteInputs.Dequeue();
                die!.remoteDice = true;
                die.numberGot = int.Parse(value, CultureInfo.InvariantCulture);
                die.RollTheDice(0, 6);
                continue;
            }
            if (dieBusy || isMoving) return;
            _remoteInputs.Dequeue();
            // The throw was used here already (a lone piece moved by itself, or nothing could move): nothing to do.
            if (currentRollingDice != die || seat != turnMove) continue;
            Runtime.Log("Selected Board :" + board.Boardname + " and PicesName :" + value);
            var piece = board.playerPieces.FirstOrDefault(p => p.Owner.Name == value);
            if (piece == null) continue;
            piece.isRemotePicesMove = true;
            Runtime.Log(board.Boardname + " pices " + value + " Moving");
            piece.TouchOnPeace();
        }
    }

    bool AnyDieRolling()
    {
        foreach (var b in selectedBoard)
            if (b.rollingDice?.diceSequence is { IsRunning: true }) return true;
        return false;
    }

    /// <summary>
    /// Another player left during the match. With two players the one remaining wins. With more, the leaver's seat is
    /// skipped from then on and the match goes on until one player remains: each device would otherwise declare its
    /// own player the winner and the pot would be paid several times.
    /// </summary>
    public void PlayerLeftMatch(string nickName)
    {
        if (isGameOver) return;
        int seat = SeatOf(nickName);
        if (selectedBoard.Count <= 2 || seat <= 0)
        {
            if (seat > 0) _leftSeats.Add(seat);
            WinShow();
            return;
        }
        // The room's server sent this after every throw and move of the leaver's; it takes its place behind them.
        _remoteInputs.Enqueue((RemoteInput.Departure, seat, nickName, Runtime.Time));
        ApplyRemoteInputs();
    }

    /// <summary>The seats whose player left during the match, as this device has played it so far.</summary>
    public IReadOnlyCollection<int> LeftSeats => _leftSeats;

    void SeatLeaves(int seat)
    {
        if (!_leftSeats.Add(seat)) return;
        if (selectedBoard.Count - _leftSeats.Count <= 1)
        {
            WinShow();
            return;
        }
        if (seat == turnMove && !isMoving)
        {
            // A throw of the leaver's still rolling or showing is theirs alone: dropped, never decided on the next seat's board.
            selectedBoard[seat].rollingDice?.CancelThrow();
            ManageCircle(false, "rollingDice");
            PassingTheDiceToNextPlayer();
        }
    }

    bool SeatIsOut(int seat) => selectedBoard[seat].isWin || _leftSeats.Contains(seat);

    public void WinShow()
    {
        isGameOver = true;
        winnerPanel?.SetActive(true);
        SetWinnerLabel(LocalNickName + " is the winner");
        ShowCelebration();
        try
        {
            WinAPI(Wallet!.UserId);
        }
        catch (Exception ex)
        {
            Runtime.Log("Settlement failed: " + ex.Message);
        }
    }

    /// <summary>The room of an online match; the event relay hangs itself here when it is created.</summary>
    public static IMatchRelay? Relay;

    void InstallOnlineHooks()
    {
        Relay?.Attach(this);
        _refereed = Relay?.IsRefereed == true;
    }

    /// <summary>The result panel says whether every face of the match was the one the server committed to.</summary>
    internal void ShowDiceCheck(bool passed)
    {
        var label = PanelLabel(2);
        if (label != null) label.Text = DiceCheckText(passed);
    }

    public static string DiceCheckText(bool passed) => passed ? "Dice check passed" : "Dice check failed";

    /// <summary>The server draws, checks and settles this match; the device only shows it.</summary>
    internal bool IsRefereed => isMultiplayer && _refereed;

    /// <summary>Taken when the match starts, so leaving the room does not make the match look unrefereed.</summary>
    bool _refereed;

    void RemoveOnlineHooks() => Relay?.Detach(this);

    /// <summary>Whether this device's player may raise a move for the piece: only pieces of its own board.</summary>
    internal bool IsLocalPlayersPiece(PlayerPieces piece) => selectedBoard.Count > 0 && selectedBoard[0].playerPieces.Contains(piece);

    internal static void RaiseDice(int numberGot) => Relay?.RaiseDice(numberGot);

    internal static void RaiseMove(int picesIndex) => Relay?.RaiseMove(picesIndex);
}
