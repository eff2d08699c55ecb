/*
 * Scripted values are spent first in, first out, one per Range call, and the seeded fallback
 * advances only on calls that find the queue empty.
 */
using Ludo.Engine.Platform;

namespace Ludo.Game.Tests.Support;

/// <summary>Hands out queued values (checked against the asked bounds), then seeded ones; remembers every range asked for.</summary>
public sealed class ScriptedRandom(int seed = 7) : IRandomSource
{
    readonly Queue<int> _queued = new();
    readonly SeededRandom _fallback = new(seed);

    public List<(int Min, int Max)> Asked { get; } = [];

    public void Queue(params int[] values)
    {
        foreach (var v in values) _queued.Enqueue(v);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        if (_queued.Count == 0) return _fallback.Range(minInclusive, maxExclusive);
        int v = _queued.Dequeue();
        // With bounds 0 and 6, a queued 5 passes and a 6 throws; by then the value has left the
        // queue and its range is in Asked.
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"Scripted value {v} is outside [{minInclusive}, {maxExclusive}).");
        return v;
    }
}
