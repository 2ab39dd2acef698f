/*
 * Decodes a PNG file into plain RGBA bytes so that tests can check a screenshot's size and
 * colours. Load walks the chunks, gathers the compressed data, inflates it and undoes the row
 * filters, with Paeth as the predictor for one of them. Formats outside the supported ones end in
 * an InvalidDataException rather than in wrong pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Deckhand.Desktop.Tests;

/// <summary>A small PNG reader for 8-bit RGB and RGBA images, enough to look at a screenshot.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Rows run from top to bottom without padding, four bytes a pixel.
    /// </summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Alpha is left out. x must stay below Width, since a larger one lands in a later row. At
    /// width 1280, pixel (10, 2) starts at byte (2 * 1280 + 10) * 4 = 10280.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum. The loop
        // needs the first eight bytes to go on, and each step moves 12 + length.
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    byte depth = body[8], colorType = body[9], interlace = body[12];
                    if (depth != 8 || interlace != 0)
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, interlace {interlace}");
                    channels = colorType switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"unsupported PNG colour type {colorType}"),
                    };
                    break;
                case "IDAT":
                    // The image data may be split over several IDAT chunks that form one zlib
                    // stream, so they are joined before inflating.
                    idat.Write(body);
                    break;
            }
            // Stands outside the switch, where a break would leave the switch and not the loop.
            if (type == "IEND") break;
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");

        // Writing left the position at the end; without the rewind the inflater would read
        // nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();

        // Counts pixel bytes only. Each stored row has one filter byte in front, so 1280 RGB
        // pixels take 3840 + 1 bytes.
        int stride = width * channels;
        if (bytes.Length < height * (stride + 1)) throw new InvalidDataException("PNG data is cut short");
        var current = new byte[stride];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so this one holds the finished row above.
        var previous = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = bytes[row];
            for (int i = 0; i < stride; i++)
            {
                int x = bytes[row + 1 + i];
                // The left neighbour is the same channel one pixel back, hence channels bytes and
                // not one; the first pixel has zero there.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low eight bits, as PNG filters add modulo 256: 200 + 100 =
                // 300 becomes 44.
                current[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 4;
                rgba[o] = current[px * channels];
                rgba[o + 1] = current[px * channels + 1];
                rgba[o + 2] = current[px * channels + 2];
                rgba[o + 3] = channels == 4 ? current[px * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, and ties go to a, then b. With a = 50, b = 60,
        // c = 50 the estimate is 60, the distances are 10, 0 and 10, and b is returned.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
