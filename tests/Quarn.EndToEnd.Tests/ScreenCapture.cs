using System.Buffers.Binary;
using System.IO.Compression;

namespace Quarn.EndToEnd.Tests;

/// <summary>
/// Pictures of the virtual screen as the player sees it, read from the frame buffer file the X
/// server keeps (an XWD image), cut to a window and written as PNG for a person to look at.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The rectangle (screen pixels) of the frame buffer, as RGB bytes, row by row.</summary>
    public static byte[] Read(string xwdFile, int x, int y, int width, int height)
    {
        var data = File.ReadAllBytes(xwdFile);
        uint U(int field) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(field * 4, 4));
        int headerSize = (int)U(0), screenW = (int)U(4), screenH = (int)U(5), byteOrder = (int)U(7);
        int bitsPerPixel = (int)U(11), bytesPerLine = (int)U(12), colours = (int)U(19);
        if (bitsPerPixel != 32) throw new InvalidDataException($"frame buffer of {bitsPerPixel} bits per pixel");
        int pixels = headerSize + colours * 12;
        var rgb = new byte[width * height * 3];
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                int sx = x + col, sy = y + row;
                if (sx < 0 || sy < 0 || sx >= screenW || sy >= screenH) continue;
                int at = pixels + sy * bytesPerLine + sx * 4;
                uint p = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at, 4)) : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
                int o = (row * width + col) * 3;
                rgb[o] = (byte)(p >> 16);
                rgb[o + 1] = (byte)(p >> 8);
                rgb[o + 2] = (byte)p;
            }
        return rgb;
    }

    /// <summary>Writes RGB rows as an opaque PNG.</summary>
    public static void WritePng(string path, byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int row = 0; row < height; row++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgb, row * width * 3, width * 3);
            }
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4), .. body]));
        s.Write(crc);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
