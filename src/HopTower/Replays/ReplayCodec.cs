using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using HopTower.Engine;

namespace HopTower.Replays;

/// <summary>
/// The replay file: <c>HTREPLAY</c> and a format byte, then records, each a type byte, a
/// length, the payload and a CRC-32 of type and payload. A record cut short or with a wrong
/// checksum at the end is a torn tail (the game stopped while writing) and is cut; one in the
/// middle means the file was damaged. Records: a play session's start, blocks of frames
/// (deflated), a play session's end.
/// </summary>
public static class ReplayCodec
{
    public static ReadOnlySpan<byte> Magic => "HTREPLAY"u8;
    public const byte FormatVersion = 3;
    public const int HeaderBytes = 9;

    public const byte SessionStartRecord = 1;
    public const byte FramesRecord = 2;
    public const byte SessionEndRecord = 3;

    /// <summary>Limits a reader holds a file to: nothing in a file makes it take more.</summary>
    public const int MaxRecordBytes = 1 << 20;
    public const int MaxBlockBytes = 4 << 20;
    public const int MaxFramesPerBlock = 100_000;
    public const int MaxEventsPerFrame = 4096;
    public const int MaxRows = 100_000;
    public const int MaxString = 4096;

    /// <summary>A state check is kept before every frame whose number in its session is a multiple of this.</summary>
    public const int CheckEvery = 60;

    // a frame's first byte: its time in ticks (0..126) or RawTime (the time's four bytes follow),
    // with HasEvents set when a count of events and the events follow
    private const byte RawTime = 0x7f;
    private const byte HasEvents = 0x80;

    // ---- primitives ----

    public static void WriteVar(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    public static void WriteVarSigned(Stream s, long v) => WriteVar(s, (ulong)((v << 1) ^ (v >> 63)));

    public static void WriteFloat(Stream s, float f)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, f);
        s.Write(b);
    }

    public static void WriteDouble(Stream s, double d)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, d);
        s.Write(b);
    }

    public static void WriteString(Stream s, string? text)
    {
        if (text is null) { WriteVar(s, 0); return; }
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteVar(s, (ulong)bytes.Length + 1);
        s.Write(bytes);
    }

    public static void WriteBytes(Stream s, ReadOnlySpan<byte> bytes)
    {
        WriteVar(s, (ulong)bytes.Length);
        s.Write(bytes);
    }

    /// <summary>One whole record: type, length, payload, CRC.</summary>
    public static byte[] Record(byte type, ReadOnlySpan<byte> payload)
    {
        var m = new MemoryStream(payload.Length + 16);
        m.WriteByte(type);
        WriteVar(m, (ulong)payload.Length);
        m.Write(payload);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Of(type, payload));
        m.Write(crc);
        return m.ToArray();
    }

    public static byte[] FileHeader()
    {
        var h = new byte[HeaderBytes];
        Magic.CopyTo(h);
        h[8] = FormatVersion;
        return h;
    }

    // ---- frames ----

    /// <summary>
    /// Frames as the recorder keeps them before a block is written, in two parts that pack
    /// apart: one code byte a frame (its time, and whether events follow), then for the frames
    /// that need it their raw time, the number of events and each event. A pointer's place is
    /// kept in eighths of a canvas unit, as a step from the last place, when it is one exactly;
    /// otherwise as its four-byte floats.
    /// </summary>
    public sealed class FrameWriter
    {
        private readonly MemoryStream codes = new(1024);
        private readonly MemoryStream body = new(16 * 1024);
        private long lastX8, lastY8;

        public int Frames { get; private set; }
        public long Length => codes.Length + body.Length;

        public void Frame(float dt, IReadOnlyList<InputEvent> raw)
        {
            var ticks = (int)MathF.Round(dt * GameTime.TicksPerSecond);
            var events = raw.Count > 0 ? HasEvents : (byte)0;
            if (ticks is >= 0 and < RawTime && BitConverter.SingleToInt32Bits(GameTime.TicksToSeconds(ticks)) == BitConverter.SingleToInt32Bits(dt))
                codes.WriteByte((byte)(ticks | events));
            else
            {
                codes.WriteByte((byte)(RawTime | events));
                WriteFloat(body, dt);
            }
            if (raw.Count == 0) { Frames++; return; }
            WriteVar(body, (ulong)raw.Count);
            for (var i = 0; i < raw.Count; i++) Event(raw[i]);
            Frames++;
        }

        private void Event(InputEvent e)
        {
            switch (e.Kind)
            {
                case InputKind.PointerDown or InputKind.PointerMove or InputKind.PointerUp:
                    var x8 = e.Position.X * 8f;
                    var y8 = e.Position.Y * 8f;
                    var exact = x8 == MathF.Round(x8) && y8 == MathF.Round(y8) && MathF.Abs(x8) < 1e7f && MathF.Abs(y8) < 1e7f
                                && !(x8 == 0 && float.IsNegative(x8)) && !(y8 == 0 && float.IsNegative(y8));
                    body.WriteByte((byte)((int)e.Kind | (exact ? 0 : 0x80)));
                    WriteVar(body, (ulong)(uint)e.Pointer);
                    if (exact)
                    {
                        WriteVarSigned(body, (long)x8 - lastX8);
                        WriteVarSigned(body, (long)y8 - lastY8);
                        (lastX8, lastY8) = ((long)x8, (long)y8);
                    }
                    else
                    {
                        WriteFloat(body, e.Position.X);
                        WriteFloat(body, e.Position.Y);
                    }
                    return;
                case InputKind.Back:
                    body.WriteByte((byte)e.Kind);
                    return;
                case InputKind.KeyDown or InputKind.KeyUp:
                    body.WriteByte((byte)e.Kind);
                    WriteVar(body, (ulong)(int)e.Key);
                    return;
                case InputKind.PadDown or InputKind.PadUp:
                    body.WriteByte((byte)e.Kind);
                    WriteVar(body, (ulong)(int)e.Button);
                    return;
                case InputKind.PadStick:
                    body.WriteByte((byte)e.Kind);
                    WriteFloat(body, e.Position.X);
                    WriteFloat(body, e.Position.Y);
                    return;
                default:
                    throw new ArgumentException($"{e.Kind} is not a raw event");
            }
        }

        /// <summary>Starts the next block (each block reads on its own).</summary>
        public void Reset()
        {
            codes.SetLength(0);
            body.SetLength(0);
            Frames = 0;
            lastX8 = lastY8 = 0;
        }

        /// <summary>The raw body of the frames so far, not taken (what a block would hold).</summary>
        public byte[] PeekBody()
        {
            var all = new byte[codes.Length + body.Length];
            codes.GetBuffer().AsSpan(0, (int)codes.Length).CopyTo(all);
            body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(all.AsSpan((int)codes.Length));
            return all;
        }
    }

    /// <summary>A block record: where it starts, its frames' count, its checks and its body, deflated.</summary>
    public static byte[] BlockRecord(long firstFrame, int frames, IReadOnlyList<(long Frame, uint Check)> checks, byte[] body)
    {
        var payload = new MemoryStream(body.Length / 4 + 64);
        WriteVar(payload, (ulong)firstFrame);
        WriteVar(payload, (ulong)frames);
        WriteVar(payload, (ulong)checks.Count);
        Span<byte> b = stackalloc byte[2];
        // the checks' frames follow from the block's place: every CheckEvery-th frame after the first;
        // each keeps 16 bits of the state's check (a difference shows at the next check or at the end)
        foreach (var (_, check) in checks)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)check);
            payload.Write(b);
        }
        WriteVar(payload, (ulong)body.Length);
        using (var z = new DeflateStream(payload, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(body);
        return Record(FramesRecord, payload.GetBuffer().AsSpan(0, (int)payload.Length));
    }

    /// <summary>One frame as read back.</summary>
    public readonly record struct Frame(float Dt, InputEvent[] Events);

    /// <summary>Reads the frames of one block body; throws <see cref="ReplayFormatException"/> on anything out of bounds.</summary>
    public static List<Frame> ReadFrames(ReadOnlySpan<byte> body, int count)
    {
        if (body.Length < count) throw new ReplayFormatException("a block is shorter than its frames");
        var codes = body[..count];
        var r = new SpanReader(body[count..]);
        var frames = new List<Frame>(Math.Min(count, 4096));
        long lastX8 = 0, lastY8 = 0;
        for (var f = 0; f < count; f++)
        {
            var code = codes[f];
            var time = code & RawTime;
            var dt = time == RawTime ? r.Float() : GameTime.TicksToSeconds(time);
            if (!float.IsFinite(dt) || dt < 0 || dt > 10f) throw new ReplayFormatException($"a frame lasts {dt} s");
            var n = (code & HasEvents) == 0 ? 0 : r.Count(MaxEventsPerFrame, "events in a frame");
            var events = n == 0 ? Array.Empty<InputEvent>() : new InputEvent[n];
            for (var i = 0; i < n; i++)
            {
                var kb = r.Byte();
                var kind = (InputKind)(kb & 0x7f);
                switch (kind)
                {
                    case InputKind.PointerDown or InputKind.PointerMove or InputKind.PointerUp:
                        var pointer = r.Count(1 << 16, "pointer number");
                        Vector2 p;
                        if ((kb & 0x80) == 0)
                        {
                            lastX8 += r.VarSigned();
                            lastY8 += r.VarSigned();
                            if (Math.Abs(lastX8) >= 10_000_000 || Math.Abs(lastY8) >= 10_000_000) throw new ReplayFormatException("a pointer lies far off the screen");
                            p = new Vector2(lastX8 / 8f, lastY8 / 8f);
                        }
                        else p = new Vector2(r.Float(), r.Float());
                        events[i] = new InputEvent(kind, p, Pointer: pointer);
                        break;
                    case InputKind.Back:
                        events[i] = InputEvent.BackKey();
                        break;
                    case InputKind.KeyDown or InputKind.KeyUp:
                        var key = (Key)r.Count(1 << 16, "key");
                        if (!Enum.IsDefined(key)) throw new ReplayFormatException($"key {(int)key} is unknown");
                        events[i] = new InputEvent(kind, Key: key);
                        break;
                    case InputKind.PadDown or InputKind.PadUp:
                        var button = (PadButton)r.Count(1 << 16, "pad button");
                        if (!Enum.IsDefined(button)) throw new ReplayFormatException($"pad button {(int)button} is unknown");
                        events[i] = new InputEvent(kind, Button: button);
                        break;
                    case InputKind.PadStick:
                        events[i] = InputEvent.PadStick(r.Float(), r.Float());
                        break;
                    default:
                        throw new ReplayFormatException($"event kind {kb} is unknown");
                }
            }
            frames.Add(new Frame(dt, events));
        }
        if (!r.AtEnd) throw new ReplayFormatException("a block holds more than its frames");
        return frames;
    }

    /// <summary>A block record's payload read: where it starts, its checks and its frames.</summary>
    public static (long FirstFrame, List<(long Frame, uint Check)> Checks, List<Frame> Frames) ReadBlock(ReadOnlySpan<byte> payload)
    {
        var r = new SpanReader(payload);
        var first = r.Long();
        var count = r.Count(MaxFramesPerBlock, "frames in a block");
        var nChecks = r.Count(MaxFramesPerBlock, "checks in a block");
        var checks = new List<(long, uint)>(nChecks);
        for (var f = Math.Max(first, 1); f < first + count; f++)
            if (f % CheckEvery == 0) checks.Add((f, 0));
        if (checks.Count != nChecks) throw new ReplayFormatException($"a block of {count} frames holds {nChecks} checks, not {checks.Count}");
        for (var i = 0; i < nChecks; i++) checks[i] = (checks[i].Item1, r.UInt16());
        var bodyLength = r.Count(MaxBlockBytes, "bytes of a block");
        var body = new byte[bodyLength];
        using (var z = new DeflateStream(new MemoryStream(r.Rest.ToArray()), CompressionMode.Decompress))
        {
            var got = 0;
            try
            {
                while (got < bodyLength)
                {
                    var n = z.Read(body, got, bodyLength - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got < bodyLength) throw new ReplayFormatException("a block is shorter than it says");
                Span<byte> extra = stackalloc byte[1];
                if (z.Read(extra) != 0) throw new ReplayFormatException("a block is longer than it says");
            }
            catch (InvalidDataException e) { throw new ReplayFormatException($"a block cannot be unpacked: {e.Message}"); }
        }
        return (first, checks, ReadFrames(body, count));
    }
}

/// <summary>A replay file that cannot be read, with the reason.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>Reads the codec's primitives from a span, each bounded.</summary>
public ref struct SpanReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int at;

    public readonly bool AtEnd => at == data.Length;
    public readonly ReadOnlySpan<byte> Rest => data[at..];

    public byte Byte()
    {
        if (at >= data.Length) throw new ReplayFormatException("a record ends early");
        return data[at++];
    }

    public ulong Var()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException("a number is too long");
    }

    public long VarSigned()
    {
        var v = Var();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    public long Long()
    {
        var v = Var();
        if (v > long.MaxValue / 2) throw new ReplayFormatException("a number is too large");
        return (long)v;
    }

    /// <summary>A count of at most <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        var v = Var();
        if (v > (ulong)max) throw new ReplayFormatException($"{v} {what} is more than {max}");
        return (int)v;
    }

    public int Signed32()
    {
        var v = VarSigned();
        if (v is < int.MinValue or > int.MaxValue) throw new ReplayFormatException("a number is too large");
        return (int)v;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || at + n > data.Length) throw new ReplayFormatException("a record ends early");
        var s = data.Slice(at, n);
        at += n;
        return s;
    }

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public uint UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public string? String()
    {
        var n = Count(ReplayCodec.MaxString + 1, "bytes of a text");
        if (n == 0) return null;
        return Encoding.UTF8.GetString(Take(n - 1));
    }

    public byte[] Bytes(int max)
    {
        var n = Count(max, "bytes");
        return Take(n).ToArray();
    }
}

/// <summary>CRC-32 (the zip polynomial).</summary>
public static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(byte first, ReadOnlySpan<byte> rest)
    {
        var c = 0xFFFFFFFFu;
        c = Table[(c ^ first) & 0xff] ^ (c >> 8);
        foreach (var b in rest) c = Table[(c ^ b) & 0xff] ^ (c >> 8);
        return ~c;
    }
}
