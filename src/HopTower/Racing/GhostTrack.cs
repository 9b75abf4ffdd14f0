using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace HopTower.Racing;

/// <summary>
/// A run's path: the character's position, action and facing at play times, kept exact to
/// 1/64 unit and 1 ms. Playback runs along straight lines between the samples; the recorder
/// keeps only the samples needed for those lines to stay near every frame it saw, so standing
/// and walking cost next to nothing and an arc a few samples a second.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Position steps a unit.</summary>
    public const float Scale = 64f;
    public const int MaxSamples = 1 << 24;

    public static readonly string[] Actions = { "idle", "run", "crouch", "jump", "hurt", "fall", "slope" };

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

    public static Sample Make(float playTime, Vector2 position, string action, bool facesLeft) => new()
    {
        TimeMs = (int)MathF.Round(playTime * 1000f),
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
    public void TrimAfter(float playTime)
    {
        var limit = (int)MathF.Round(playTime * 1000f);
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
    public Sample At(float playTime)
    {
        var n = Count;
        if (n == 0) return default;
        Seek((int)MathF.Round(playTime * 1000f));
        return this[cursor];
    }

    /// <summary>The position at a play time: along the straight line between the samples around it, held before the first and after the last.</summary>
    public Vector2 PositionAt(float playTime)
    {
        var n = Count;
        if (n == 0) return Vector2.Zero;
        var t = playTime * 1000f;
        if (t <= this[0].TimeMs) return this[0].Position;
        var i = Seek((int)MathF.Floor(t));
        if (i >= n - 1) return this[n - 1].Position;
        var a = this[i];
        var b = this[i + 1];
        var s = Math.Clamp((t - a.TimeMs) / (b.TimeMs - a.TimeMs), 0f, 1f);
        return Vector2.Lerp(a.Position, b.Position, s);
    }

    /// <summary>Where the straight line from <paramref name="a"/> to <paramref name="b"/> is at a time, in position steps.</summary>
    public static Vector2 Between(in Sample a, in Sample b, int timeMs)
    {
        var s = b.TimeMs == a.TimeMs ? 1f : (float)(timeMs - a.TimeMs) / (b.TimeMs - a.TimeMs);
        return new Vector2(a.X + (b.X - a.X) * s, a.Y + (b.Y - a.Y) * s);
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

    /// <summary>
    /// The file: "HTG1", the sample count, a checksum of the samples, then the samples
    /// deflated. Each sample is its time step in ms, its flags, and its move: the change from
    /// the step before when the steps are even (a flight repeats one value), else the step itself.
    /// </summary>
    public byte[] Encode()
    {
        var raw = new MemoryStream(Count * 4 + 16);
        int prevT = 0, prevX = 0, prevY = 0, prevDt = -1, prevDx = 0, prevDy = 0;
        for (var i = 0; i < Count; i++)
        {
            var s = this[i];
            var dt = s.TimeMs - prevT;
            var dx = s.X - prevX;
            var dy = s.Y - prevY;
            WriteVar(raw, (uint)dt);
            raw.WriteByte(s.Flags);
            if (dt == prevDt)
            {
                WriteVar(raw, Zig(dx - prevDx));
                WriteVar(raw, Zig(dy - prevDy));
            }
            else
            {
                WriteVar(raw, Zig(dx));
                WriteVar(raw, Zig(dy));
            }
            prevT = s.TimeMs; prevX = s.X; prevY = s.Y; prevDt = dt; prevDx = dx; prevDy = dy;
        }
        var payload = raw.GetBuffer().AsSpan(0, (int)raw.Length);
        var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(head, Count);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Checksum(payload));
        file.Write(head);
        using (var z = new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(payload);
        return file.ToArray();
    }

    /// <summary>Reads a ghost file; anything that is not one throws <see cref="FormatException"/>.</summary>
    public static GhostTrack Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual(Magic)) throw new FormatException("not a ghost file");
        var n = BinaryPrimitives.ReadInt32LittleEndian(file[4..]);
        var sum = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (n < 0 || n > MaxSamples) throw new FormatException($"{n} samples");
        byte[] payload;
        try
        {
            using var z = new DeflateStream(new MemoryStream(file[12..].ToArray()), CompressionMode.Decompress);
            using var outStream = new MemoryStream();
            var buffer = new byte[16384];
            int read;
            // a sample takes at most 16 bytes: more than that is not our file
            while ((read = z.Read(buffer)) > 0)
            {
                outStream.Write(buffer, 0, read);
                if (outStream.Length > (long)n * 16 + 16) throw new FormatException("more data than samples");
            }
            payload = outStream.ToArray();
        }
        catch (InvalidDataException e) { throw new FormatException("the samples do not unpack: " + e.Message, e); }
        if (Checksum(payload) != sum) throw new FormatException("the checksum does not match");

        var track = new GhostTrack(Math.Max(n, 4));
        var pos = 0;
        int prevT = 0, prevX = 0, prevY = 0, prevDt = -1, prevDx = 0, prevDy = 0;
        for (var i = 0; i < n; i++)
        {
            var dt = (int)ReadVar(payload, ref pos);
            if (pos >= payload.Length) throw new FormatException("the samples end early");
            var flags = payload[pos++];
            var a = UnZig(ReadVar(payload, ref pos));
            var b = UnZig(ReadVar(payload, ref pos));
            int dx, dy;
            if (dt == prevDt) { dx = prevDx + a; dy = prevDy + b; }
            else { dx = a; dy = b; }
            var s = new Sample { TimeMs = prevT + dt, X = prevX + dx, Y = prevY + dy, Flags = flags };
            if (i > 0 && dt <= 0) throw new FormatException("time goes backwards");
            if ((flags & 7) >= Actions.Length || flags > 15) throw new FormatException("an unknown action");
            track.Append(s);
            prevT = s.TimeMs; prevX = s.X; prevY = s.Y; prevDt = dt; prevDx = dx; prevDy = dy;
        }
        if (pos != payload.Length) throw new FormatException("data after the last sample");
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
