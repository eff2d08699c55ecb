using Ludo.Game.Match;

namespace Ludo.Game.Online;

/// <summary>The faces of this device's own throws in a refereed room: asked of the room's referee, raised by it to the room.</summary>
public sealed class OnlineFaces(NetworkEvent relay) : IFaceSource
{
    public void Ask() => relay.RequestThrow();

    public int? Take() => relay.dice.TakeLocalFace();

    public string? Refusal => null;
}
