namespace Ludo.Desktop.Rendering;

/// <summary>Pixel work for textures: straight alpha to premultiplied, and the halved copies of a mip chain.</summary>
public static class PremultipliedPixels
{
    /// <summary>RGBA with straight alpha to RGBA with colour multiplied by alpha, rounded.</summary>
    public static byte[] FromStraight(ReadOnlySpan<byte> rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
        return result;
    }

    /// <summary>
    /// The next mip level: each pixel the average of up to 2x2 source pixels (odd edges fold in),
    /// done on premultiplied values so transparent pixels do not darken the edges.
    /// </summary>
    public static byte[] HalfSize(ReadOnlySpan<byte> rgba, int width, int height, out int halfWidth, out int halfHeight)
    {
        halfWidth = Math.Max(1, width / 2);
        halfHeight = Math.Max(1, height / 2);
        var result = new byte[halfWidth * halfHeight * 4];
        for (int y = 0; y < halfHeight; y++)
        {
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
            for (int x = 0; x < halfWidth; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                int p00 = (y0 * width + x0) * 4, p01 = (y0 * width + x1) * 4, p10 = (y1 * width + x0) * 4, p11 = (y1 * width + x1) * 4;
                int o = (y * halfWidth + x) * 4;
                for (int c = 0; c < 4; c++)
                    result[o + c] = (byte)((rgba[p00 + c] + rgba[p01 + c] + rgba[p10 + c] + rgba[p11 + c] + 2) / 4);
            }
        }
        return result;
    }
}
