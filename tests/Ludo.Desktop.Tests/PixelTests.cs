/*
 * Checks the byte arithmetic behind drawing and sound on small hand-made buffers: premultiplying
 * colours by alpha, halving a picture, and turning float samples into 16-bit ones.
 */
using Ludo.Desktop.Audio;
using Ludo.Desktop.Rendering;

namespace Ludo.Desktop.Tests;

public sealed class PixelTests
{
    [Fact]
    public void Premultiplying_scales_colour_by_alpha_and_rounds()
    {
        // For the first pixel 128 × 128 / 255 is 64.25, so 64. Alpha 0 clears the second pixel and
        // alpha 255 leaves the third as it was.
        byte[] straight = [255, 128, 0, 128, 200, 100, 50, 0, 10, 20, 30, 255];
        var result = new byte[straight.Length];

        PremultipliedPixels.FromStraight(straight, result);

        Assert.Equal<byte>([128, 64, 0, 128, 0, 0, 0, 0, 10, 20, 30, 255], result);
    }

    [Fact]
    public void Halving_next_to_transparency_keeps_the_colour_and_halves_the_cover()
    {
        // A red pixel beside transparent ones: averaging straight colours would pull it towards black.
        byte[] premultiplied = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        var half = new byte[4];

        var size = PremultipliedPixels.HalfSize(premultiplied, 2, 2, half);

        // 255 / 4 is 63.75, rounded to 64 for red and alpha alike, so the colour is still full red
        // at a quarter of the cover.
        Assert.Equal((1, 1), size);
        Assert.Equal<byte>([64, 0, 0, 64], half);
    }

    [Fact]
    public void Halving_an_odd_size_folds_the_last_row_and_column_in()
    {
        var pixels = new byte[3 * 3 * 4];
        Array.Fill(pixels, (byte)200);

        var half = new byte[4];

        var size = PremultipliedPixels.HalfSize(pixels, 3, 1, half);

        Assert.Equal((1, 1), size);
        Assert.All(half, b => Assert.Equal(200, b));
    }

    /// <summary>
    /// Full scale is 32767 both ways, so -1 gives -32767, not -32768. Half of it, 16383.5, rounds
    /// up to 16384, and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(3f, short.MaxValue)]
    [InlineData(-7f, -short.MaxValue)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.5f, 16384)]
    public void Samples_become_clamped_little_endian_16_bit(float sample, short expected)
    {
        var bytes = Pcm16.FromFloats([sample]);

        Assert.Equal(expected, BitConverter.ToInt16(bytes));
    }
}
