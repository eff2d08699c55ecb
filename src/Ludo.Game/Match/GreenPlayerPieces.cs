/*
 * Sets the colour by which PlayerPieces picks greenPathPoints as its walk.
 */
namespace Ludo.Game.Match;

public sealed class GreenPlayerPieces : PlayerPieces
{
    public RollingDice? greenHomeRollingDice;

    protected override void OnCreated()
    {
        playerPiecesName = PlayerPiecesName.Green;
        // Null if no GreenBoard is found.
        greenHomeRollingDice = GetComponentInParent<GreenBoard>()?.rollingDice;
    }
}
