/*
 * Checks that online components follow the network service and their own lifetime correctly. One
 * test swaps the host's service under an enabled listener and counts the connection callbacks it
 * hears; the other adds and removes each class-wide listener and reads its static field. Both
 * drive a headless host by hand, stepping it after a change before checking the effect.
 */
using System.Diagnostics;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Network;
using Ludo.TestSupport;
using Ludo.Engine.Scenes;
using Ludo.Game.Online;

namespace Ludo.Game.Tests.Online;

public sealed class NetworkListenerTests
{
    sealed class Ear : NetworkListener, INetworkCallbacks
    {
        public int Heard;
        void INetworkCallbacks.OnConnectedToMaster() => Heard++;
    }

    readonly HeadlessHost _host = new(new PlatformServices());

    /// <summary>
    /// Steps the host until the service reaches the master, failing after 10 s, and returns the
    /// same instance.
    /// </summary>
    InMemoryNetwork Connect(InMemoryNetwork network)
    {
        Assert.True(network.ConnectUsingSettings());
        var clock = Stopwatch.StartNew();
        while (network.State != NetworkState.ConnectedToMaster)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the room service did not answer");
            _host.Step();
            Thread.Sleep(1);
        }
        _host.Step();
        return network;
    }

    [Fact]
    public void AListenerHearsOnlyWhileEnabledAndLeavesTheServiceItJoinedEvenWhenTheHostSwappedIt()
    {
        var first = new InMemoryNetwork(_host.Runtime, new InMemoryRoomServer());
        _host.Platform.Network = first;
        var ear = _host.Runtime.CreateObject("ear").AddComponent<Ear>();
        // Stepped before the swap, so the service the ear joins is the first one.
        _host.Step();

        var second = new InMemoryNetwork(_host.Runtime, new InMemoryRoomServer());
        _host.Platform.Network = second;
        // The ear must leave the service it joined, not the host's current one; otherwise
        // connecting the first would raise the count to 1.
        ear.Owner.SetActive(false);
        Connect(first);
        Assert.Equal(0, ear.Heard);

        ear.Owner.SetActive(true);
        Connect(second);
        // Exactly one: enabled again, the ear joined the second service, and joined it once.
        Assert.Equal(1, ear.Heard);
    }

    /// <summary>
    /// Each name picks an arm of the switch below; "match events" takes the default arm, as would a
    /// new name without its own.
    /// </summary>
    public static TheoryData<string> ClassWideListeners => ["lobby", "room browser", "waiting room", "match events"];

    [Theory, MemberData(nameof(ClassWideListeners))]
    public void TheClassWideFieldNamesTheLiveInstanceAndForgetsItOnceRemoved(string kind)
    {
        // The field is wrapped in a delegate so it is read afresh after the removal.
        var owner = _host.Runtime.CreateObject(kind);
        (Component added, Func<Component?> field) = kind switch
        {
            "lobby" => ((Component)owner.AddComponent<LobbyCustomMatch>(), (Func<Component?>)(() => LobbyCustomMatch.lobby)),
            "room browser" => (owner.AddComponent<NetworkLobbyCustomMatch>(), () => NetworkLobbyCustomMatch.lobby),
            "waiting room" => (owner.AddComponent<NetworkRoomCustomMatch>(), () => NetworkRoomCustomMatch.room),
            _ => (owner.AddComponent<NetworkEvent>(), () => NetworkEvent.networkEvent),
        };
        _host.Step();
        Assert.Same(added, field());

        _host.Runtime.Remove(owner);
        _host.Step();
        Assert.Null(field());
    }
}
