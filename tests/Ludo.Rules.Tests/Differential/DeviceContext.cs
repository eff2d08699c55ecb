using System.Reflection;
using System.Runtime.Loader;

namespace Ludo.Rules.Tests.Differential;

/// <summary>
/// A load context with its own copy of the engine, the game, the room client and this test assembly, so that
/// the game's class-wide instances belong to it alone: one device, or one worker playing matches one by one.
/// The rules model is pure and shared.
/// </summary>
public sealed class DeviceContext : AssemblyLoadContext
{
    static readonly HashSet<string> OwnCopies = ["Ludo.Engine", "Ludo.Game", "Ludo.Net", "Ludo.Rules.Tests"];
    readonly string _folder = Path.GetDirectoryName(typeof(DeviceContext).Assembly.Location)!;

    public DeviceContext(string name) : base(name, isCollectible: true) { }

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name != null && OwnCopies.Contains(assemblyName.Name)
            ? LoadFromAssemblyPath(Path.Combine(_folder, assemblyName.Name + ".dll"))
            : null;

    /// <summary>A new T living in this context, reached through dynamic calls with texts and numbers only.</summary>
    public dynamic New<T>() =>
        Activator.CreateInstance(LoadFromAssemblyName(new AssemblyName("Ludo.Rules.Tests")).GetType(typeof(T).FullName!)!)!;
}
