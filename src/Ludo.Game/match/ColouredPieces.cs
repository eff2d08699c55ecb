/*
 * Ties each colour's pieces to the die of that colour's board. On creation a subclass sets its
 * colour name, then searches its parents for its own board type and keeps that board's
 * rollingDice, which HomeDie passes to the base class. The die is read just once, so the board
 * must hold it by then.
 */
namespace Ludo.Game.Match;

public sealed class RedPlayerPieces : PlayerPieces
{
    public RollingDice? redHomeRollingDice;

    protected override RollingDice? HomeDie => redHomeRollingDice;

    protected override void OnCreated()
    {
        playerPiecesName = PlayerPiecesName.Red;
        // With no RedBoard above this object the lookup yields null, and HomeDie is then null as
        // well.
        redHomeRollingDice = GetComponentInParent<RedBoard>()?.rollingDice;
    }
}

public sealed class GreenPlayerPieces : PlayerPieces
{
    public RollingDice? greenHomeRollingDice;

    protected override RollingDice? HomeDie => greenHomeRollingDice;

    protected override void OnCreated()
    {
        playerPiecesName = PlayerPiecesName.Green;
        greenHomeRollingDice = GetComponentInParent<GreenBoard>()?.rollingDice;
    }
}

public sealed class YellowPlayerPieces : PlayerPieces
{
    public RollingDice? yellowHomeRollingDice;

    protected override RollingDice? HomeDie => yellowHomeRollingDice;

    protected override void OnCreated()
    {
        playerPiecesName = PlayerPiecesName.Yellow;
        yellowHomeRollingDice = GetComponentInParent<YellowBoard>()?.rollingDice;
    }
}

public sealed class BluePlayerPieces : PlayerPieces
{
    public RollingDice? blueHomeRollingDice;

    protected override RollingDice? HomeDie => blueHomeRollingDice;

    protected override void OnCreated()
    {
        playerPiecesName = PlayerPiecesName.Blue;
        blueHomeRollingDice = GetComponentInParent<BlueBoard>()?.rollingDice;
    }
}
