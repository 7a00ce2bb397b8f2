/*
 * Decodes a PNG into one flat RGBA array and answers questions about its pixels. Load is the only
 * way to get an instance: it walks the chunks, gathers the compressed data, inflates it and undoes
 * the row filters from top to bottom, since a row may be predicted from the one above. Count and
 * Differing then read through the indexer, over rectangles that must lie inside the picture.
 * Checksums are skipped, not verified.
 */
using System.IO.Compression;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// Reads the PNG files the game writes (8-bit RGB or RGBA, not interlaced) into RGBA pixels,
/// so the tests look at the pictures without any image tool.
/// </summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    /// <summary>Pixels of the rectangle (x0, y0 inclusive; x1, y1 exclusive) that pass the test.</summary>
    public int Count((int X0, int Y0, int X1, int Y1) r, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    /// <summary>Pixels of the rectangle whose colours differ by more than <paramref name="threshold"/> (sum over R, G, B).</summary>
    public static int Differing(Png a, Png b, (int X0, int Y0, int X1, int Y1) r, int threshold)
    {
        // Each picture finds the pixel by its own Width, so the sizes may differ as long as both
        // hold the rectangle.
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // Alpha is left out. Differences of 30, 30 and 30 add up to 90, which is not yet
                // over a threshold of 90.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > threshold) n++;
            }
        return n;
    }

    /// <summary>
    /// Keeps the array without copying it; Load builds a new one for each picture.
    /// </summary>
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    /// <summary>The pixel at (x, y), counted from the top-left corner.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows follow each other without padding: at a width of 1280, pixel (2, 1) starts at
            // byte (1280 + 2) * 4 = 5128. Callers must keep x below Width, as a larger one runs on
            // into the next row.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        // The length is tested first because AsSpan throws on a shorter array.
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file: " + path);
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, and the
            // length counts the body alone. The 13-byte header chunk at 8 has its body at 16, and
            // the next chunk starts at 16 + 13 + 4 = 33.
            int length = BigEndian(data, pos);
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(data, body);
                height = BigEndian(data, body + 4);
                byte depth = data[body + 8], colorType = data[body + 9], interlace = data[body + 12];
                // Colour type 2 is RGB and 6 is RGBA; the unpacking below knows only these, at one
                // byte per channel.
                if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}.");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data, body, length);
            else if (type == "IEND") break;
            pos = body + length + 4; // skip the CRC
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header: " + path);

        // The IDAT bodies form one zlib stream cut into pieces, so it is inflated only once all
        // are gathered. Writing left the position at the end, hence the rewind.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // A filter byte precedes each row: 1280 RGB pixels take 3840 + 1 bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // Read may return fewer bytes than asked for, so it is repeated until the buffer is full.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG data ends early: " + path);
            read += n;
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so this one holds the decoded row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Decodes the row in place. The bytes to the left (a), above (b) and above left (c) are those
    /// of the same channel, bpp bytes apart; left of the first pixel they count as 0. It must run
    /// left to right, because a is read from bytes already decoded.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException("Unknown PNG filter " + filter),
            };
            // The cast keeps the low eight bits, as the format's sums wrap: 200 + 100 gives 44.
            line[i] = (byte)(line[i] + add);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The bytes 0, 0, 5, 0 give 1280. A first byte of 128 or more turns the result negative, which
    /// Load's size check refuses for width and height.
    /// </summary>
    private static int BigEndian(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];
}
