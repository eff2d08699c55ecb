/*
 * Marks a piece as Blue on creation and takes its parent BlueBoard's die, null without one.
 */
namespace Ludo.Game.Match;

public sealed class BluePlayerPieces : PlayerPieces
{
    public RollingDice? blueHomeRollingDice;

    protected override void OnCreated()
    {
        playerPiecesName = PlayerPiecesName.Blue;
        blueHomeRollingDice = GetComponentInParent<BlueBoard>()?.rollingDice;
    }
}
