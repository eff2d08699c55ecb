/*
 * Sets the colour by which PlayerPieces picks redPathPoints as its walk.
 */
namespace Ludo.Game.Match;

public sealed class RedPlayerPieces : PlayerPieces
{
    public RollingDice? redHomeRollingDice;

    protected override void OnCreated()
    {
        playerPiecesName = PlayerPiecesName.Red;
        // Copied here once; a die the board gets later is not seen.
        redHomeRollingDice = GetComponentInParent<RedBoard>()?.rollingDice;
    }
}
