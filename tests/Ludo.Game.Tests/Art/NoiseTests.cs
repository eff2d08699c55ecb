/*
 * Checks that a Noise seed fixes its sequence and that the floats drawn spread evenly over their
 * range.
 */
using Ludo.Game.Art;

namespace Ludo.Game.Tests.Art;

public class NoiseTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSpreadOfValues()
    {
        var a = new Noise(42);
        var b = new Noise(42);
        var values = Enumerable.Range(0, 10_000).Select(_ => a.NextFloat()).ToArray();
        Assert.All(values, v => Assert.Equal(v, b.NextFloat()));
        // The upper bound is the largest float below 1, so 1 itself fails.
        Assert.All(values, v => Assert.InRange(v, 0f, 0.99999994f));
        Assert.Equal(0.5, values.Average(), 0.02);
        Assert.NotEqual(values[0], new Noise(43).NextFloat());
        Assert.NotEqual(0u, new Noise(0).NextUInt());
    }
}
