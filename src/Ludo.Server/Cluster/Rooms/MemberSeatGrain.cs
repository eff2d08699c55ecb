namespace Ludo.Server.Cluster.Rooms;

/// <summary>The room a member last took a seat in; lost with its node, it is told again at the member's next seat.</summary>
internal sealed class MemberSeatGrain : Grain, IMemberSeatGrain
{
    string? _room;

    public Task Claim(string room)
    {
        _room = room;
        return Task.CompletedTask;
    }

    public Task<string?> Room() => Task.FromResult(_room);
}
