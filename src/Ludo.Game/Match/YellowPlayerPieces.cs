/*
 * Marks its pieces as yellow on creation and takes the parent YellowBoard's die, or null.
 */
namespace Ludo.Game.Match;

public sealed class YellowPlayerPieces : PlayerPieces
{
    public RollingDice? yellowHomeRollingDice;

    protected override void OnCreated()
    {
        playerPiecesName = PlayerPiecesName.Yellow;
        yellowHomeRollingDice = GetComponentInParent<YellowBoard>()?.rollingDice;
    }
}
