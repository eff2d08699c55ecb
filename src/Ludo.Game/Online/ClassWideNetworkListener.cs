namespace Ludo.Game.Online;

/// <summary>
/// A network listener that is also its class's single instance: the class-wide field forgets it once it is removed,
/// so the next scene's copy (or the next test's) never finds a dead one there.
/// </summary>
public abstract class ClassWideNetworkListener<TSelf> : NetworkListener where TSelf : ClassWideNetworkListener<TSelf>
{
    /// <summary>The class-wide field that names the instance.</summary>
    protected abstract ref TSelf? Instance { get; }

    protected override void OnRemoved()
    {
        ref var instance = ref Instance;
        if (instance == this) instance = null;
    }
}
