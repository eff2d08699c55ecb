namespace Ludo.Desktop.Rendering;

/// <summary>Pixel work for textures: straight alpha to premultiplied, and the halved copies of a mip chain.</summary>
public static class PremultipliedPixels
{
    /// <summary>RGBA with straight alpha to RGBA with colour multiplied by alpha, rounded; result may be longer than the source.</summary>
    public static void FromStraight(ReadOnlySpan<byte> rgba, Span<byte> result)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
    }

    /// <summary>
    /// The next mip level: each pixel the average of up to 2x2 source pixels (odd edges fold in),
    /// done on premultiplied values so transparent pixels do not darken the edges.
    /// </summary>
    public static (int Width, int Height) HalfSize(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> result)
    {
        int halfWidth = Math.Max(1, width / 2);
        int halfHeight = Math.Max(1, height / 2);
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
        return (halfWidth, halfHeight);
    }

    /// <summary>Bilinear resampling to an exact size; good for shrinking by less than half, the mip chain does the rest.</summary>
    public static void Resize(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> result, int toWidth, int toHeight)
    {
        float sx = (float)width / toWidth, sy = (float)height / toHeight;
        for (int y = 0; y < toHeight; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, height - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, height - 1);
            float ty = fy - y0;
            for (int x = 0; x < toWidth; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, width - 1);
                float tx = fx - x0;
                int p00 = (y0 * width + x0) * 4, p01 = (y0 * width + x1) * 4, p10 = (y1 * width + x0) * 4, p11 = (y1 * width + x1) * 4;
                int o = (y * toWidth + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = rgba[p00 + c] + (rgba[p01 + c] - rgba[p00 + c]) * tx;
                    float bottom = rgba[p10 + c] + (rgba[p11 + c] - rgba[p10 + c]) * tx;
                    result[o + c] = (byte)MathF.Round(top + (bottom - top) * ty);
                }
            }
        }
    }
}
