namespace Ludo.Game.Match;

/// <summary>
/// The room of an online match as the match sees it: this device's throws and moves go out through it, the other
/// devices' come back through the hooks it attaches, and in a refereed room the server's faces and its dice check.
/// </summary>
public interface IMatchRelay
{
    /// <summary>Whether the room's server draws the faces and checks the moves.</summary>
    bool IsRefereed { get; }

    /// <summary>This device's own throws in a refereed room: asked of the referee.</summary>
    IFaceSource Faces { get; }

    void RaiseDice(int faceIndex);

    void RaiseMove(int piece);

    /// <summary>A face the referee drew for this device's player, waiting for its die.</summary>
    void OwnFaceIn(int faceIndex);

    /// <summary>A face shown on this device, with the six count it was shown at, for the dice check at the end.</summary>
    void Shown(int face, int sixCount);

    /// <summary>Remote throws and moves, and the dice check, go to this match until it detaches.</summary>
    void Attach(GameManager manager);

    void Detach(GameManager manager);
}
