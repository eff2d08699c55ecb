using Ludo.Engine.Platform;
using Ludo.Engine.Scenes;
using Ludo.Game.Match;

namespace Ludo.Game.Tools;

/// <summary>
/// A seeded bot for development and checks: for every seat on turn it taps the die, and once the throw has been
/// handed over it taps a playable piece at random, so a match plays itself. It plays like a person: through the
/// die's tap area and the pieces' tap decision, never around the rules.
/// </summary>
public sealed class AutoPlayer : Component
{
    public IRandomSource random = new SeededRandom(1);

    /// <summary>Seconds the bot waits before each tap, so a watched match can be followed.</summary>
    public float thinkSeconds;

    readonly List<PlayerPieces> _choices = new(4);
    double _readyAt = -1;

    public int Throws { get; private set; }

    protected override void OnFrame(float dt)
    {
        var gm = GameManager.manager;
        if (gm == null || gm.isGameOver || gm.selectedBoard.Count == 0 || gm.isMoving || !gm.PictureCaughtUp) return;
        var board = gm.selectedBoard[gm.turnMove];
        var die = board.rollingDice;
        if (die == null || die.diceSequence is { IsRunning: true }) return;
        // Only seats this device's player may play: the computer's and remote seats have their taps off.
        var area = die.GetComponent<Engine.Input.TapArea>();
        if (area == null || !area.IsActiveAndEnabled) return;

        // A throw may start while isDice is set; a face waits for a piece while it is clear and the die is this board's.
        bool wantsThrow = gm.isDice;
        bool wantsPiece = !gm.isDice && gm.currentRollingDice == die;
        if (!wantsThrow && !wantsPiece) return;
        if (_readyAt < 0) _readyAt = Runtime.Time + thinkSeconds;
        if (Runtime.Time < _readyAt) return;
        _readyAt = -1;

        if (wantsThrow)
        {
            Runtime.QueueTap(area.Centre);
            Throws++;
            return;
        }

        _choices.Clear();
        if (gm.State is { } state)
            foreach (var move in Rules.Rules.LegalMoves(state))
                _choices.Add(board.playerPieces[move.Piece]);
        if (_choices.Count == 0) return;
        _choices[random.Range(0, _choices.Count)].TouchOnPeace();
    }
}
