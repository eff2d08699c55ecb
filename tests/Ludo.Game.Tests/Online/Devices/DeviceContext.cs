using System.Reflection;
using System.Runtime.Loader;

namespace Ludo.Game.Tests.Online.Devices;

/// <summary>A load context with its own copy of the engine, the game, the room client and this test assembly: one device.</summary>
public sealed class DeviceContext : AssemblyLoadContext
{
    static readonly HashSet<string> OwnCopies = ["Ludo.Engine", "Ludo.Game", "Ludo.Net", "Ludo.Game.Tests"];
    readonly string _folder = Path.GetDirectoryName(typeof(DeviceContext).Assembly.Location)!;

    public DeviceContext(string name) : base(name, isCollectible: true) { }

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name != null && OwnCopies.Contains(assemblyName.Name)
            ? LoadFromAssemblyPath(Path.Combine(_folder, assemblyName.Name + ".dll"))
            : null;

    /// <summary>A driver living in this context; it is reached through reflection with texts and numbers only.</summary>
    public dynamic NewDriver() =>
        Activator.CreateInstance(LoadFromAssemblyName(new AssemblyName("Ludo.Game.Tests")).GetType(typeof(DeviceDriver).FullName!)!)!;
}
