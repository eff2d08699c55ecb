namespace Ludo.Game.Tests.Support;

/// <summary>
/// Tests that build the game's scenes in this process share its class-wide instances (<c>GameManager.manager</c>,
/// <c>APIManager.API</c> ...), so they run one after another in this collection. Tests that touch none (the art,
/// and devices that live in load contexts of their own) run beside them and beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClassWideInstances
{
    public const string Name = "class-wide instances";
}
