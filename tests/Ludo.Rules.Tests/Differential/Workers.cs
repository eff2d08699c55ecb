using System.Collections.Concurrent;

namespace Ludo.Rules.Tests.Differential;

/// <summary>
/// Plays seeds on several workers at once, each a load context of its own (one process is one device), and
/// stops every worker at the first disagreement.
/// </summary>
static class Workers
{
    public static int Count => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Runs play(driver, seed) for every seed; the disagreements found, empty when game and model agreed.</summary>
    public static IReadOnlyList<string> Run<TDriver>(IReadOnlyList<int> seeds, Func<dynamic, int, string> play, out long throws)
    {
        var next = -1;
        var found = new ConcurrentBag<string>();
        long total = 0;
        var threads = Enumerable.Range(0, Math.Min(Count, seeds.Count)).Select(w => new Thread(() =>
        {
            var context = new DeviceContext("worker " + w);
            var driver = context.New<TDriver>();
            while (found.IsEmpty)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= seeds.Count) break;
                string result = play(driver, seeds[i]);
                if (result.Length > 0) found.Add(result);
            }
            Interlocked.Add(ref total, (long)driver.Throws);
            context.Unload();
        }, 16 * 1024 * 1024)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        throws = total;
        return found.ToList();
    }
}
