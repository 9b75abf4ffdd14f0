using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace HopTower.Racing;

/// <summary>
/// A run's path: the character's position, action and facing at play times, kept exact to
/// 1/32 unit and 1 ms. Playback runs along straight lines between the samples, and along the
/// arc of the character's gravity in the air; the recorder keeps only the samples needed for
/// playback to stay near every frame it saw, so standing, walking and a clean flight cost next
/// to nothing, and a hit or a gust a sample or two.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Position steps a unit.</summary>
    public const float Scale = 32f;
    public const int MaxSamples = 1 << 24;

    public static readonly string[] Actions = { ActionNames.Idle, ActionNames.Run, ActionNames.Crouch, ActionNames.Jump, ActionNames.Hurt, ActionNames.Fall, ActionNames.Slope };

    private static ReadOnlySpan<byte> Magic => "HTG1"u8;

    public struct Sample
    {
        public int TimeMs;
        public int X;
        public int Y;
        /// <summary>Action index in the low 3 bits, bit 3 set when facing left.</summary>
        public byte Flags;

        public readonly float Time => TimeMs / 1000f;
        public readonly Vector2 Position => new(X / Scale, Y / Scale);
        public readonly string Action => Actions[Math.Min(Flags & 7, Actions.Length - 1)];
        public readonly bool FacesLeft => (Flags & 8) != 0;
    }

    /// <summary>
    /// The character's fall acceleration (units/s², downward). Between two samples of the
    /// airborne actions ("jump", "hurt", "fall") playback flies the arc this gives, so a
    /// flight needs its ends only; elsewhere it runs a straight line.
    /// </summary>
    public float Gravity { get; set; }

    private Sample[] samples;
    private int count;
    // the last still sample not written yet: flushed before the next change, so a hold stays flat
    private Sample pending;
    private bool hasPending;
    private int cursor;

    public GhostTrack(int capacity = 4096) => samples = new Sample[Math.Max(capacity, 4)];

    /// <summary>Samples written, with a still one at the end counted.</summary>
    public int Count => count + (hasPending ? 1 : 0);

    public Sample this[int i] => i < count ? samples[i] : hasPending && i == count ? pending : throw new ArgumentOutOfRangeException(nameof(i));

    public float EndTime => Count == 0 ? 0 : this[Count - 1].Time;

    public static byte ActionIndex(string action)
    {
        for (var i = 0; i < Actions.Length; i++)
            if (ReferenceEquals(Actions[i], action) || Actions[i] == action) return (byte)i;
        return 0;
    }

    public static Sample Make(double playTime, Vector2 position, string action, bool facesLeft) => new()
    {
        TimeMs = (int)Math.Round(playTime * 1000.0),
        X = (int)MathF.Round(position.X * Scale),
        Y = (int)MathF.Round(position.Y * Scale),
        Flags = (byte)(ActionIndex(action) | (facesLeft ? 8 : 0)),
    };

    /// <summary>
    /// Takes a sample. One at or before the last time is dropped; one that moved nothing and
    /// changed nothing is held back until something changes. Allocates only when the buffer
    /// fills (it doubles).
    /// </summary>
    public void Record(Sample s)
    {
        var lastTime = hasPending ? pending.TimeMs : count > 0 ? samples[count - 1].TimeMs : int.MinValue;
        if (s.TimeMs <= lastTime) return;
        if (count > 0)
        {
            ref var last = ref samples[count - 1];
            if (last.X == s.X && last.Y == s.Y && last.Flags == s.Flags)
            {
                pending = s;
                hasPending = true;
                return;
            }
        }
        if (hasPending)
        {
            Append(pending);
            hasPending = false;
        }
        Append(s);
    }

    /// <summary>Drops every sample after <paramref name="playTime"/> (a continued run restarts at its stored whole second).</summary>
    public void TrimAfter(double playTime)
    {
        var limit = (int)Math.Round(playTime * 1000.0);
        if (hasPending && pending.TimeMs > limit) hasPending = false;
        while (count > 0 && samples[count - 1].TimeMs > limit) count--;
        if (hasPending && count == 0) hasPending = false;
        cursor = 0;
    }

    private void Append(in Sample s)
    {
        if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
        samples[count++] = s;
    }

    // ---- playback ----

    /// <summary>The sample whose interval holds <paramref name="playTime"/> (the first before it starts, the last after it ends).</summary>
    public Sample At(double playTime)
    {
        var n = Count;
        if (n == 0) return default;
        Seek((int)Math.Round(playTime * 1000.0));
        return this[cursor];
    }

    /// <summary>The position at a play time: along the straight line between the samples around it, held before the first and after the last.</summary>
    public Vector2 PositionAt(double playTime)
    {
        var n = Count;
        if (n == 0) return Vector2.Zero;
        var t = playTime * 1000.0;
        if (t <= this[0].TimeMs) return this[0].Position;
        var i = Seek((int)Math.Floor(t));
        if (i >= n - 1) return this[n - 1].Position;
        return Between(this[i], this[i + 1], t) / Scale;
    }

    /// <summary>True for the actions of a character in the air.</summary>
    public static bool Airborne(byte flags) => (flags & 7) is 3 or 4 or 5;

    /// <summary>
    /// Where playback puts the character between <paramref name="a"/> and <paramref name="b"/>
    /// at a time (ms), in position steps: the arc under <see cref="Gravity"/> through both when
    /// either is airborne (a take-off, a flight, a landing), else the straight line; a hold stays put.
    /// </summary>
    public Vector2 Between(in Sample a, in Sample b, double timeMs)
    {
        var h = (float)(b.TimeMs - a.TimeMs);
        if (h <= 0) return new Vector2(b.X, b.Y);
        var s = Math.Clamp((float)((timeMs - a.TimeMs) / h), 0f, 1f);
        var p = new Vector2(a.X + (b.X - a.X) * s, a.Y + (b.Y - a.Y) * s);
        if (Gravity > 0 && (Airborne(a.Flags) || Airborne(b.Flags)) && (a.X != b.X || a.Y != b.Y))
        {
            // the arc through both ends: the line bowed up by g/2·(t−ta)(tb−t)
            var ta = s * h;
            var tb = h - ta;
            p.Y += 0.5f * Gravity * Scale * 1e-6f * ta * tb;
        }
        return p;
    }

    /// <summary>The last sample kept (a held still one included), or null when there is none.</summary>
    public bool TryLast(out Sample last)
    {
        if (Count == 0)
        {
            last = default;
            return false;
        }
        last = this[Count - 1];
        return true;
    }

    /// <summary>Moves the cursor to the last sample at or before the time (0 before the first); play goes forward, so this is a step or two.</summary>
    private int Seek(int timeMs)
    {
        var n = Count;
        if (cursor >= n) cursor = n - 1;
        if (this[cursor].TimeMs > timeMs)
        {
            // backwards (a replay, a continued run): search
            int lo = 0, hi = cursor;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (this[mid].TimeMs <= timeMs) lo = mid; else hi = mid - 1;
            }
            cursor = lo;
        }
        while (cursor + 1 < n && this[cursor + 1].TimeMs <= timeMs) cursor++;
        return cursor;
    }

    // ---- the file ----

    /// <summary>The version of the game that wrote the file read, or null for an older file.</summary>
    public string? Version { get; set; }

    /// <summary>True for a path read from a file that grows by appending (not one of the older kind).</summary>
    public bool Grows { get; private set; }

    /// <summary>Set when the file read ended in a torn tail: its whole samples were kept, the rest cut.</summary>
    public bool WasTorn { get; private set; }

    /// <summary>Turns a held still sample into a kept one, so everything counted is in what a save writes.</summary>
    public void Commit()
    {
        if (!hasPending) return;
        Append(pending);
        hasPending = false;
    }

    /// <summary>
    /// The whole file: "HTG2", the length and UTF-8 text of the version, the gravity, then
    /// chunks of samples (<see cref="EncodeChunk"/>); a save adds a chunk at the end, so the
    /// file grows by appending. Held still samples are committed first.
    /// </summary>
    public byte[] Encode()
    {
        Commit();
        var file = new MemoryStream();
        file.Write(Magic2);
        var version = System.Text.Encoding.UTF8.GetBytes(Version ?? "");
        if (version.Length > 255) version = version[..255];
        file.WriteByte((byte)version.Length);
        file.Write(version);
        Span<byte> g = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(g, Gravity);
        file.Write(g);
        if (count > 0) file.Write(EncodeChunk(0));
        return file.ToArray();
    }

    /// <summary>
    /// One chunk: the samples from <paramref name="from"/> on, each its time step in ms (doubled,
    /// plus one when the flags follow), its flags when they changed, and its move in position
    /// steps, all from the sample before (the chunk before's last); deflated, and framed by its
    /// packed length, its sample count and a checksum of the packed bytes. Held still samples are
    /// committed first. Empty when there is nothing new.
    /// </summary>
    public byte[] EncodeChunk(int from)
    {
        Commit();
        if (from >= count) return Array.Empty<byte>();
        var raw = new MemoryStream((count - from) * 4 + 16);
        int prevT = 0, prevX = 0, prevY = 0, prevFlags = -1;
        if (from > 0)
        {
            ref var p = ref samples[from - 1];
            prevT = p.TimeMs; prevX = p.X; prevY = p.Y; prevFlags = p.Flags;
        }
        for (var i = from; i < count; i++)
        {
            var s = samples[i];
            var flagsChanged = s.Flags != prevFlags;
            WriteVar(raw, ((uint)(s.TimeMs - prevT) << 1) | (flagsChanged ? 1u : 0u));
            if (flagsChanged) raw.WriteByte(s.Flags);
            WriteVar(raw, Zig(s.X - prevX));
            WriteVar(raw, Zig(s.Y - prevY));
            prevT = s.TimeMs; prevX = s.X; prevY = s.Y; prevFlags = s.Flags;
        }
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw.GetBuffer(), 0, (int)raw.Length);
        var body = packed.GetBuffer().AsSpan(0, (int)packed.Length);
        var chunk = new byte[ChunkHead + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(chunk, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), count - from);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(8), Checksum(body));
        body.CopyTo(chunk.AsSpan(ChunkHead));
        return chunk;
    }

    private const int ChunkHead = 12;
    private static ReadOnlySpan<byte> Magic2 => "HTG2"u8;

    /// <summary>
    /// Reads a ghost file. A tail torn by a write that did not finish (the last chunk short or
    /// not matching its checksum) is cut at its last whole sample (see <see cref="WasTorn"/>);
    /// anything else that is not a ghost file throws <see cref="FormatException"/>. Files of the
    /// older kind (one packed block, no version) still read.
    /// </summary>
    public static GhostTrack Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 4 && file[..4].SequenceEqual(Magic2)) return Decode2(file);
        return Decode1(file);
    }

    private static GhostTrack Decode2(ReadOnlySpan<byte> file)
    {
        if (file.Length < 5) throw new FormatException("not a ghost file");
        var vlen = file[4];
        if (file.Length < 5 + vlen + 4) throw new FormatException("the head ends early");
        string version;
        try { version = new System.Text.UTF8Encoding(false, true).GetString(file.Slice(5, vlen)); }
        catch (ArgumentException) { throw new FormatException("the version is not text"); }
        var gravity = BinaryPrimitives.ReadSingleLittleEndian(file[(5 + vlen)..]);
        if (!float.IsFinite(gravity) || gravity < 0 || gravity > 1000) throw new FormatException($"a gravity of {gravity}");
        var track = new GhostTrack(4096) { Gravity = gravity, Version = version, Grows = true };
        var pos = 5 + vlen + 4;
        var state = new DecodeState { Flags = -1 };
        // a save cut short by a crash may leave zeros where its bytes were to be (a packed chunk may end in a zero or two of its own)
        var zerosFrom = file.LastIndexOfAnyExcept((byte)0) + 1;
        if (file.Length - zerosFrom < 16) zerosFrom = file.Length;
        while (pos < file.Length)
        {
            var rest = file.Length - pos;
            if (rest < ChunkHead || !file[pos..].ContainsAnyExcept((byte)0))
            {
                track.WasTorn = true; // a chunk head cut short, or a tail of zeros: nothing of it is whole
                break;
            }
            var len = BinaryPrimitives.ReadInt32LittleEndian(file[pos..]);
            var n = BinaryPrimitives.ReadInt32LittleEndian(file[(pos + 4)..]);
            var sum = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 8)..]);
            if (len <= 0 || n <= 0 || n > MaxSamples || (long)track.count + n > MaxSamples)
            {
                if (pos + ChunkHead + Math.Max(len, 0) >= file.Length) { track.WasTorn = true; break; }
                throw new FormatException($"a chunk of {len} bytes and {n} samples");
            }
            var end = pos + ChunkHead + (long)len;
            var body = file.Slice(pos + ChunkHead, (int)Math.Min(len, rest - ChunkHead));
            var last = end >= zerosFrom;
            if (end > file.Length || Checksum(body) != sum)
            {
                // only the last chunk may be torn (cut short, or ending in zeros); a whole one that does not match is damage
                if (!(end > file.Length || (last && zerosFrom < end))) throw new FormatException("a chunk does not match its checksum");
                track.WasTorn = true;
                Salvage(track, body, n, ref state);
                break;
            }
            var raw = Unpack(body, n, strict: true);
            var st = state;
            var before = track.count;
            try { DecodeSamples(track, raw, n, ref st, strict: true); }
            catch (FormatException) when (last)
            {
                track.count = before;
                track.WasTorn = true;
                Salvage(track, body, n, ref state);
                break;
            }
            state = st;
            pos = (int)end;
        }
        return track;
    }

    private struct DecodeState
    {
        public int T, X, Y, Flags;
    }

    // the whole samples of a torn chunk, up to the first that does not make sense
    private static void Salvage(GhostTrack track, ReadOnlySpan<byte> body, int n, ref DecodeState state)
    {
        byte[] raw;
        try { raw = Unpack(body, n, strict: false); }
        catch (FormatException) { return; }
        DecodeSamples(track, raw, n, ref state, strict: false);
    }

    private static byte[] Unpack(ReadOnlySpan<byte> body, int n, bool strict)
    {
        // a sample takes 3 to 16 bytes unpacked, and deflate packs at most about 1032 to 1: a count
        // the packed bytes cannot hold is refused before anything is unpacked
        if ((long)n * 3 > (long)body.Length * 1032 + 64) throw new FormatException($"{n} samples cannot fit in {body.Length} packed bytes");
        var limit = (long)n * 16 + 16;
        var input = new OneByteAtATime(body.ToArray());
        using var z = new DeflateStream(input, CompressionMode.Decompress);
        using var outStream = new MemoryStream();
        var buffer = new byte[16384];
        try
        {
            int read;
            // never more than the declared samples can take: the next byte past that is refused
            while ((read = z.Read(buffer, 0, (int)Math.Min(buffer.Length, limit + 1 - outStream.Length))) > 0)
            {
                outStream.Write(buffer, 0, read);
                if (outStream.Length > limit) throw new FormatException("more data than samples");
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            if (strict) throw new FormatException("the samples do not unpack: " + e.Message, e);
        }
        if (strict && input.Position < input.Length) throw new FormatException($"{input.Length - input.Position} bytes after the packed samples");
        return outStream.ToArray();
    }

    /// <summary>Hands the unpacker one byte per read, so where its stream ends is where it stopped reading.</summary>
    private sealed class OneByteAtATime(byte[] data) : Stream
    {
        private int pos;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        public override long Position { get => pos; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (count == 0 || pos >= data.Length) return 0;
            buffer[offset] = data[pos++];
            return 1;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static void DecodeSamples(GhostTrack track, byte[] payload, int n, ref DecodeState st, bool strict)
    {
        var pos = 0;
        for (var i = 0; i < n; i++)
        {
            var at = pos;
            try
            {
                var head = ReadVar(payload, ref pos);
                var dt = (int)(head >> 1);
                var flags = st.Flags;
                if ((head & 1) != 0)
                {
                    if (pos >= payload.Length) throw new FormatException("the samples end early");
                    flags = payload[pos++];
                }
                else if (flags < 0) throw new FormatException("the first sample has no action");
                var s = new Sample { TimeMs = st.T + dt, X = st.X + UnZig(ReadVar(payload, ref pos)), Y = st.Y + UnZig(ReadVar(payload, ref pos)), Flags = (byte)flags };
                if (track.count > 0 && dt <= 0) throw new FormatException("time goes backwards");
                if ((flags & 7) >= Actions.Length || flags > 15) throw new FormatException("an unknown action");
                track.Append(s);
                st.T = s.TimeMs; st.X = s.X; st.Y = s.Y; st.Flags = flags;
            }
            catch (FormatException) when (!strict)
            {
                return;
            }
        }
        if (strict && pos != payload.Length) throw new FormatException("data after the last sample");
    }

    // the older file: "HTG1", the sample count, a checksum of the samples, the gravity, then the samples deflated
    private static GhostTrack Decode1(ReadOnlySpan<byte> file)
    {
        if (file.Length < 16 || !file[..4].SequenceEqual(Magic)) throw new FormatException("not a ghost file");
        var n = BinaryPrimitives.ReadInt32LittleEndian(file[4..]);
        var sum = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        var gravity = BinaryPrimitives.ReadSingleLittleEndian(file[12..]);
        if (!float.IsFinite(gravity) || gravity < 0 || gravity > 1000) throw new FormatException($"a gravity of {gravity}");
        if (n < 0 || n > MaxSamples) throw new FormatException($"{n} samples");
        var payload = Unpack(file[16..], n, strict: true);
        if (Checksum(payload) != sum) throw new FormatException("the checksum does not match");
        var track = new GhostTrack(Math.Max(n, 4)) { Gravity = gravity };
        var st = new DecodeState { Flags = -1 };
        DecodeSamples(track, payload, n, ref st, strict: true);
        return track;
    }

    private static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));
    private static int UnZig(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private static void WriteVar(Stream s, uint v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    private static uint ReadVar(byte[] data, ref int pos)
    {
        uint v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (pos >= data.Length) throw new FormatException("the samples end early");
            var b = data[pos++];
            v |= (uint)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("a number runs on");
    }

    // FNV-1a over the unpacked samples
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        var h = 2166136261u;
        foreach (var b in data) h = (h ^ b) * 16777619u;
        return h;
    }
}
