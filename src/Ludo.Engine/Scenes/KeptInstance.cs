namespace Ludo.Engine.Scenes;

/// <summary>
/// The rule of the objects that outlive scenes: the first live instance serves the whole run and is kept across
/// loads; a copy met in a scene loaded later removes its own object at once. An instance of another device's
/// runtime (tests run several devices in one process, one after the other) counts as gone.
/// </summary>
public static class KeptInstance
{
    /// <summary>Claims the class-wide slot for the candidate; false when another live instance holds it (the candidate is then removed).</summary>
    public static bool Claim<T>(ref T? slot, T candidate) where T : Component
    {
        if (slot != null && slot != candidate && !slot.Owner.IsDestroyed && slot.Runtime == candidate.Runtime)
        {
            candidate.Runtime.Remove(candidate.Owner);
            return false;
        }
        slot = candidate;
        if (candidate.Owner.Parent == null) candidate.Runtime.KeepAcrossLoads(candidate.Owner);
        return true;
    }
}
