using Ludo.Engine.Scenes;
using Ludo.Game.Match;

namespace Ludo.Game.Ai;

/// <summary>
/// The computer opponent's single instance; the turn controller starts it whenever a computer seat is to throw.
/// Its throws and choices come with the staked match against the computer; until then it has no seat to play.
/// </summary>
public sealed class Computer : Component
{
    public static Computer? computer;

    protected override void OnCreated() => computer = this;

    protected override void OnRemoved()
    {
        if (computer == this) computer = null;
    }

    public void StartAI(LudoBoard ludoBoard) { }
}
