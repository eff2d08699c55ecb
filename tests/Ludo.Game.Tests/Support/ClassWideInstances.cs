using System.Reflection;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Xunit.Sdk;

namespace Ludo.Game.Tests.Support;

/// <summary>
/// Tests that build the game's scenes in this process share its class-wide instances (<c>GameManager.manager</c>,
/// <c>APIManager.API</c> ...), so they run one after another in this collection. Tests that touch none (the art,
/// and devices that live in load contexts of their own) run beside them and beside each other.
/// </summary>
[CollectionDefinition(Name)]
[CheckHostsWhenATestEnds]
public sealed class ClassWideInstances
{
    public const string Name = "class-wide instances";

    internal static readonly List<HeadlessHost> Hosts = [];

    /// <summary>A host for the test now running in this collection, checked once more when the test ends.</summary>
    public static HeadlessHost NewHost(PlatformServices? platform = null)
    {
        var host = new HeadlessHost(platform);
        lock (Hosts) Hosts.Add(host);
        return host;
    }
}

/// <summary>
/// A host throws at the step that ran a failing component, but a failure caught after the test's last step
/// (in a callback the test called itself) would pass unseen; it fails the test here.
/// </summary>
sealed class CheckHostsWhenATestEndsAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        foreach (var host in Forget()) host.ThrowIfFailed();
    }

    static HeadlessHost[] Forget()
    {
        lock (ClassWideInstances.Hosts)
        {
            var hosts = ClassWideInstances.Hosts.ToArray();
            ClassWideInstances.Hosts.Clear();
            return hosts;
        }
    }
}
