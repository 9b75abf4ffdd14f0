/*
 * Encodes an Img as a complete PNG file in memory. Encode lays out the rows, compresses them and
 * emits the chunks in the order the format requires, while Chunk frames each one with its length
 * and a checksum from Crc.
 */
using System.IO.Compression;
using System.Text;

namespace AssetGen;

/// <summary>Writes 8-bit RGBA PNG files (no filter, zlib data), same bytes for the same picture.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Standard CRC-32 with the reflected polynomial, working from the low bit.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Returns the running value without the final inversion, so a result can be passed back in to
    /// continue over more data.
    /// </summary>
    public static uint Crc(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFFu)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static byte[] Encode(Img img)
    {
        // Each row takes one filter byte plus four per pixel: 16x16 needs 65 * 16 = 1040 bytes.
        var raw = new byte[(img.W * 4 + 1) * img.H];
        var p = 0;
        for (var y = 0; y < img.H; y++)
        {
            raw[p++] = 0;
            for (var x = 0; x < img.W; x++)
            {
                var c = img.Px[y * img.W + x];
                if ((c >> 24) == 0) c = 0; // fully clear pixels carry no colour
                // Pixels are packed with alpha in the top byte, whereas PNG wants red, green,
                // blue, alpha.
                raw[p++] = (byte)(c >> 16);
                raw[p++] = (byte)(c >> 8);
                raw[p++] = (byte)c;
                raw[p++] = (byte)(c >> 24);
            }
        }

        byte[] z;
        using (var ms = new MemoryStream())
        {
            using (var zs = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
                zs.Write(raw);
            // Read only after the zlib stream is disposed, which writes its final data and
            // checksum.
            z = ms.ToArray();
        }

        using var o = new MemoryStream();
        o.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)img.W);
        BE(ihdr, 4, (uint)img.H);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", z);
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    private static void Chunk(Stream o, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, (uint)data.Length);
        o.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        o.Write(t);
        o.Write(data);
        // The checksum covers type and data but not the length.
        var crc = Crc(data, Crc(t)) ^ 0xFFFFFFFFu;
        var cb = new byte[4];
        BE(cb, 0, crc);
        o.Write(cb);
    }

    /// <summary>
    /// PNG integers are big-endian: 260 is stored as 0, 0, 1, 4.
    /// </summary>
    private static void BE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
