/*
 * Runs batches of seeded matches over several workers, each match played by LocalMatchDriver, and
 * fails with the joined reports if any match returns one.
 */
using Xunit.Abstractions;

namespace Ludo.Rules.Tests.Differential;

/// <summary>Whole seeded matches through the real game on the headless host and through the model side by side.</summary>
public sealed class LocalDifferentialTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false, 2, 2000, 10_000)]
    [InlineData(false, 3, 1500, 20_000)]
    [InlineData(false, 4, 1500, 30_000)]
    [InlineData(true, 2, 2000, 40_000)]
    [InlineData(true, 4, 2000, 50_000)]
    public void TheGameAndTheModelAgreeMoveForMove(bool computer, int players, int matches, int firstSeed)
    {
        // Seeds are consecutive: 2000 matches from 10_000 use 10000 to 11999, so the rows above
        // share no seed.
        var seeds = Enumerable.Range(firstSeed, matches).ToList();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The cast is needed because the driver is reached through a dynamic call.
        var found = Workers.Run<LocalMatchDriver>(seeds, (driver, seed) => (string)driver.Play(computer, players, seed), out long throws);
        output.WriteLine($"{matches} matches, {throws} throws in {watch.Elapsed.TotalSeconds:F1} s on {Workers.Count} workers");
        Assert.True(found.Count == 0, string.Join("\n\n", found));
    }
}
