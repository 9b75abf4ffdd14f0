namespace HopTower.Replays;

/// <summary>
/// Reads a replay file record by record from a stream, each bounded: a record longer than
/// <see cref="ReplayCodec.MaxRecordBytes"/>, a wrong checksum or a cut end stops it. A bad
/// record at the very end is a torn tail (<see cref="TornAt"/>); one followed by more bytes
/// means the file was damaged (<see cref="Damage"/>).
/// </summary>
public sealed class ReplayReader
{
    /// <summary>Larger files are refused without reading them.</summary>
    public const long MaxFileBytes = 256L << 20;

    private readonly Stream stream;
    private readonly long length;

    /// <summary>Where the last whole record ends (a writer cuts the file here).</summary>
    public long GoodEnd { get; private set; }
    /// <summary>Set when the file ends in a record cut short: its offset.</summary>
    public long? TornAt { get; private set; }
    /// <summary>Set when a record in the middle is damaged: why.</summary>
    public string? Damage { get; private set; }

    /// <summary>Opens the stream and checks the header; throws <see cref="ReplayFormatException"/> when it is not a replay this game reads.</summary>
    public ReplayReader(Stream stream)
    {
        this.stream = stream;
        length = stream.Length;
        if (length > MaxFileBytes) throw new ReplayFormatException($"the file is {length / (1 << 20)} MB, more than a replay can be ({MaxFileBytes >> 20} MB)");
        Span<byte> header = stackalloc byte[ReplayCodec.HeaderBytes];
        if (ReadFully(header) < header.Length || !header[..8].SequenceEqual(ReplayCodec.Magic))
            throw new ReplayFormatException("it is not a HopTower replay");
        if (header[8] != ReplayCodec.FormatVersion)
            throw new ReplayFormatException($"it is a replay of format {header[8]}; this game reads format {ReplayCodec.FormatVersion}");
        GoodEnd = ReplayCodec.HeaderBytes;
    }

    private int ReadFully(Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = stream.Read(into[got..]);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    /// <summary>The next whole record; false at the end, at a torn tail or at damage.</summary>
    public bool Next(out byte type, out byte[] payload)
    {
        type = 0;
        payload = Array.Empty<byte>();
        if (Damage is not null || TornAt is not null) return false;
        var start = GoodEnd;
        stream.Position = start;
        var t = stream.ReadByte();
        if (t < 0) return false;
        ulong len = 0;
        var ok = false;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = stream.ReadByte();
            if (b < 0) break;
            len |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) { ok = true; break; }
        }
        if (!ok) return Torn(start, "its length is cut");
        if (t is not (ReplayCodec.SessionStartRecord or ReplayCodec.FramesRecord or ReplayCodec.SessionEndRecord))
            return Bad(start, $"a record of unknown type {t}");
        if (len > ReplayCodec.MaxRecordBytes) return Bad(start, $"a record of {len} bytes, more than {ReplayCodec.MaxRecordBytes}");
        if (stream.Position + (long)len + 4 > length) return Torn(start, "a record is cut");
        var data = new byte[(int)len];
        if (ReadFully(data) < data.Length) return Torn(start, "a record is cut");
        Span<byte> crc = stackalloc byte[4];
        if (ReadFully(crc) < 4) return Torn(start, "a record is cut");
        if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(crc) != Crc32.Of((byte)t, data))
        {
            if (stream.Position >= length) return Torn(start, "the last record's checksum is wrong");
            return Bad(start, $"the record at byte {start} has a wrong checksum");
        }
        GoodEnd = stream.Position;
        type = (byte)t;
        payload = data;
        return true;
    }

    private bool Torn(long at, string _)
    {
        TornAt = at;
        return false;
    }

    private bool Bad(long at, string why)
    {
        Damage = $"{why} (at byte {at})";
        return false;
    }
}
