/*
 * Decodes a PNG file into plain RGB bytes so that tests can compare pixels. Read walks the chunks,
 * joins and inflates the IDAT data, undoes the row filters with Paeth's help, and drops any alpha;
 * Pixel then looks up single colours in the result. Other bit depths, interlacing and colour types
 * are refused with an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ludo.Desktop.Tests.Support;

/// <summary>A small PNG reader for 8-bit RGB and RGBA images, enough to look at the program's screenshots.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>RGB bytes, top row first.</summary>
    public byte[] Rgb { get; private init; } = [];

    /// <summary>
    /// Needs 0 &lt;= x &lt; Width, since x = Width would land on the next row. In a picture 900
    /// wide, (450, 95) starts at byte (95 * 900 + 450) * 3 = 257850.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        // A picture's compressed data may be split over several IDAT chunks, which form one zlib
        // stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at < bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced images");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 bytes are the length, the type and the trailing checksum, which is not
            // verified. The 13-byte IHDR moves the position from 8 to 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();

        // Inflated rows are one byte longer than this, for the filter number in front: 1280 RGBA
        // pixels give a stride of 5120 and rows of 5121.
        int stride = width * channels;
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left, taken from bytes already decoded, so rows and bytes
                // must be worked through in order.
                int a = i >= channels ? row[i - channels] : 0, b = up[i], c = i >= channels ? up[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        var rgb = new byte[width * height * 3];
        for (int p = 0; p < width * height; p++)
            for (int k = 0; k < 3; k++) rgb[p * 3 + k] = pixels[p * channels + k];
        return new Png { Width = width, Height = height, Rgb = rgb };
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 50, b = 60,
    /// c = 52 the estimate is 58, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
