using System.Buffers.Binary;

namespace HopTower.Desktop;

/// <summary>
/// A look at a TrueType or OpenType file before the font library reads it: the table directory
/// must lie inside the file, every table it lists too, and the tables a glyph needs must be
/// there. A truncated or damaged file would otherwise crash inside the native library.
/// </summary>
public static class FontFile
{
    private static readonly string[] Needed = { "cmap", "head", "hhea", "hmtx", "maxp" };

    /// <summary>Null when the file can be handed to the font library; otherwise what is wrong with it.</summary>
    public static string? Check(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = s.Length;
            Span<byte> head = stackalloc byte[12];
            if (length < 12 || s.Read(head) < 12) return $"it is {length} bytes long, too short for a font";
            var offset = 0L;
            if (head[..4].SequenceEqual("ttcf"u8))
            {
                // a collection: check its first font
                Span<byte> first = stackalloc byte[4];
                if (length < 16 || Read(s, 12, first) < 4) return "its collection header lies beyond its end";
                offset = BinaryPrimitives.ReadUInt32BigEndian(first);
                if (offset + 12 > length || Read(s, offset, head) < 12) return "its first font lies beyond its end";
            }
            var version = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */))
                return "it does not start like a TrueType or OpenType font";
            int count = BinaryPrimitives.ReadUInt16BigEndian(head[4..]);
            if (count == 0) return "its table directory is empty";
            var directory = new byte[16 * count];
            if (offset + 12 + directory.Length > length || Read(s, offset + 12, directory) < directory.Length)
                return $"its table directory of {count} tables lies beyond its end ({length} bytes)";
            var tags = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var entry = directory.AsSpan(16 * i, 16);
                var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
                var at = (long)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                var size = (long)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                if (at + size > length) return $"its table '{tag}' ({at}+{size}) lies beyond its end ({length} bytes)";
                tags.Add(tag);
            }
            foreach (var tag in Needed)
                if (!tags.Contains(tag)) return $"it has no '{tag}' table";
            if (!(tags.Contains("glyf") && tags.Contains("loca")) && !tags.Contains("CFF ") && !tags.Contains("CFF2"))
                return "it has no glyph outlines";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({e.Message})";
        }
    }

    private static int Read(Stream s, long at, Span<byte> into)
    {
        s.Position = at;
        var total = 0;
        while (total < into.Length)
        {
            var n = s.Read(into[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
