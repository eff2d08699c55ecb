/*
 * Builds a complete PNG in memory from raw pixels. EncodeRgb checks the sizes, compresses the rows
 * into a buffer and passes each chunk to WriteChunk, which frames it with a length and a checksum
 * from Crc. The calls share only the checksum table, filled once when the type initialises and
 * just read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ludo.Engine.Platform.Capture;

/// <summary>
/// Encodes 8-bit RGB pixels (rows top to bottom, three bytes a pixel) as a PNG of colour type 2:
/// one IHDR, one zlib-compressed IDAT with filter 0 on every row, and IEND.
/// </summary>
public static class PngWriter
{
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] EncodeRgb(ReadOnlySpan<byte> rgb, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Checked arithmetic makes oversized dimensions throw instead of wrapping to a small size;
        // a 2x2 image has stride 6 and needs 12 bytes.
        int stride = checked(width * 3);
        if (rgb.Length != checked(stride * height)) throw new ArgumentException($"{width}x{height} RGB needs {stride * height} bytes, not {rgb.Length}.", nameof(rgb));

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per sample
        header[9] = 2; // truecolour, no alpha
        // compression, filter and interlace methods: 0

        var compressed = new MemoryStream();
        // Disposal writes the last compressed bytes, so it must come before the length is read
        // below.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            Span<byte> filter = [0];
            for (int y = 0; y < height; y++)
            {
                zlib.Write(filter);
                zlib.Write(rgb.Slice(y * stride, stride));
            }
        }

        var png = new MemoryStream();
        png.Write(Signature);
        WriteChunk(png, "IHDR"u8, header);
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the slice.
        WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        // The checksum covers type and data but not the length; the inner result seeds the outer
        // call, as if both were one run.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
