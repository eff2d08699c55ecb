using Ludo.Rules;

namespace Ludo.Game.Match;

/// <summary>An online match's dice once the server revealed its seed; the seeds are in the server's seat order.</summary>
public sealed record RevealedDice(string Commitment, IReadOnlyList<string> Seeds, string ServerSeed);

/// <summary>
/// The room of an online match as the match sees it. The room's server referees every online match: this device asks
/// it for its player's throws and sends its player's moves; every accepted throw (this device's too), the other
/// devices' moves, the dice's check and the server's own state come back through the hooks it attaches.
/// </summary>
public interface IMatchRelay
{
    /// <summary>What the room takes from every player it seats, in whole units; 0 for a room without a stake.</summary>
    int Stake { get; }

    /// <summary>Asks the server for this device's player's throw; asked again before any step came, it is the same request.</summary>
    void RequestThrow();

    /// <summary>This device's player moved the piece (already applied here).</summary>
    void RaiseMove(int piece);

    /// <summary>A face shown on this device, with the faces its die could show then, for the dice check at the end.</summary>
    void Shown(int face, FaceRange range);

    /// <summary>Remote throws and moves, the dice check and the server's state go to this match until it detaches.</summary>
    void Attach(GameManager manager);

    /// <summary>
    /// The decided match's dice: the commitment, the seats' seeds in the server's seat order and the seed the server
    /// revealed; null until it is revealed.
    /// </summary>
    RevealedDice? Revealed { get; }

    void Detach(GameManager manager);

    /// <summary>The match's seats are on the board: the server's state of a match returned to can be loaded now.</summary>
    void Seated(GameManager manager);
}
