namespace Ludo.Game.Match;

/// <summary>Where a refereed throw's face comes from: the server draws it, asked for as the die starts rolling.</summary>
public interface IFaceSource
{
    /// <summary>Asks for the face of the throw under way; asked again while its answer is slow to come.</summary>
    void Ask();

    /// <summary>The face index (0 to 5) of the throw asked for, once it has come.</summary>
    int? Take();

    /// <summary>Why no face will come (the server stopped refereeing the match), or null.</summary>
    string? Refusal { get; }
}

/// <summary>
/// A staked match the server referees a throw at a time: it draws every face, hears every move, and settles the
/// end itself. The board reports; the referee answers on later frames.
/// </summary>
public interface IMatchReferee : IFaceSource
{
    /// <summary>A move started: the seat's piece, by its number.</summary>
    void Moved(int seat, int piece);

    /// <summary>
    /// The match was decided (<paramref name="winner"/> the winning seat) or left by the player; the server settles
    /// it. Once it reveals its seed, <paramref name="diceChecked"/> hears whether every face of the match was fair.
    /// </summary>
    void Ended(int? winner, bool left, Action<bool>? diceChecked);
}
