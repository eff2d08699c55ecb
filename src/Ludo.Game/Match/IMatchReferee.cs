using Ludo.Rules;

namespace Ludo.Game.Match;

/// <summary>What the server decided since the device last asked: its steps in order, and its state after the last of them.</summary>
/// <param name="Steps">accepted steps the device has not taken yet: the user's throws, and every throw and move of the computer's seats</param>
/// <param name="State">the server's state after those steps; a device whose own model differs takes this one</param>
public sealed record RefereeUpdate(IReadOnlyList<MatchStep> Steps, MatchState? State);

/// <summary>
/// A staked match against the computer, refereed by the server a request at a time: the server draws every face and
/// plays the computer's seats itself; the device sends only the user's taps (a throw, a move) and animates the steps
/// the server sends back. The board asks; the answers come on later frames.
/// </summary>
public interface IMatchReferee
{
    /// <summary>The user asks for a throw; asked again (the same request) while its answer is slow to come.</summary>
    void Throw();

    /// <summary>The user moved a piece of seat 0 with the face waiting; the device has applied it already.</summary>
    void Moved(Move move);

    /// <summary>The steps that came since the last take, or null when nothing new came.</summary>
    RefereeUpdate? Take();

    /// <summary>Why the server will go on no more (it refused a request, or lost the match), or null.</summary>
    string? Refusal { get; }

    /// <summary>
    /// The match is over on this device (decided) or the user leaves it; the server settles it. Once the server reveals
    /// its seed, <paramref name="diceChecked"/> hears whether every face of the match was the one the seeds give.
    /// </summary>
    void Ended(bool left, Action<bool>? diceChecked);

    /// <summary>
    /// The match as the server logged it and this device received it (the seats named by their seat numbers), with
    /// the server's seed once it is revealed.
    /// </summary>
    MatchRecord Record { get; }
}
