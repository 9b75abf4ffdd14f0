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
        return Between(this[i], this[i + 1], t) / Scale;
    }

    /// <summary>True for the actions of a character in the air.</summary>
    public static bool Airborne(byte flags) => (flags & 7) is 3 or 4 or 5;

    /// <summary>
    /// Where playback puts the character between <paramref name="a"/> and <paramref name="b"/>
    /// at a time (ms), in position steps: the arc under <see cref="Gravity"/> through both when
    /// either is airborne (a take-off, a flight, a landing), else the straight line; a hold stays put.
    /// </summary>
    public Vector2 Between(in Sample a, in Sample b, float timeMs)
    {
        var h = (float)(b.TimeMs - a.TimeMs);
        if (h <= 0) return new Vector2(b.X, b.Y);
        var s = Math.Clamp((timeMs - a.TimeMs) / h, 0f, 1f);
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

    /// <summary>
    /// The file: "HTG1", the sample count, a checksum of the samples, the gravity, then the samples
    /// deflated. Each sample is its time step in ms (doubled, plus one when the flags follow),
    /// its flags when they changed, and its move in position steps.
    /// </summary>
    public byte[] Encode()
    {
        var raw = new MemoryStream(Count * 4 + 16);
        int prevT = 0, prevX = 0, prevY = 0, prevFlags = -1;
        for (var i = 0; i < Count; i++)
        {
            var s = this[i];
            var flagsChanged = s.Flags != prevFlags;
            WriteVar(raw, ((uint)(s.TimeMs - prevT) << 1) | (flagsChanged ? 1u : 0u));
            if (flagsChanged) raw.WriteByte(s.Flags);
            WriteVar(raw, Zig(s.X - prevX));
            WriteVar(raw, Zig(s.Y - prevY));
            prevT = s.TimeMs; prevX = s.X; prevY = s.Y; prevFlags = s.Flags;
        }
        var payload = raw.GetBuffer().AsSpan(0, (int)raw.Length);
        var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> head = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(head, Count);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Checksum(payload));
        BinaryPrimitives.WriteSingleLittleEndian(head[8..], Gravity);
        file.Write(head);
        using (var z = new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(payload);
        return file.ToArray();
    }

    /// <summary>Reads a ghost file; anything that is not one throws <see cref="FormatException"/>.</summary>
    public static GhostTrack Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 16 || !file[..4].SequenceEqual(Magic)) throw new FormatException("not a ghost file");
        var n = BinaryPrimitives.ReadInt32LittleEndian(file[4..]);
        var sum = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        var gravity = BinaryPrimitives.ReadSingleLittleEndian(file[12..]);
        if (!float.IsFinite(gravity) || gravity < 0 || gravity > 1000) throw new FormatException($"a gravity of {gravity}");
        if (n < 0 || n > MaxSamples) throw new FormatException($"{n} samples");
        byte[] payload;
        try
        {
            using var z = new DeflateStream(new MemoryStream(file[16..].ToArray()), CompressionMode.Decompress);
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

        var track = new GhostTrack(Math.Max(n, 4)) { Gravity = gravity };
        var pos = 0;
        int prevT = 0, prevX = 0, prevY = 0;
        byte flags = 0;
        for (var i = 0; i < n; i++)
        {
            var head = ReadVar(payload, ref pos);
            var dt = (int)(head >> 1);
            if ((head & 1) != 0)
            {
                if (pos >= payload.Length) throw new FormatException("the samples end early");
                flags = payload[pos++];
            }
            else if (i == 0) throw new FormatException("the first sample has no action");
            var s = new Sample { TimeMs = prevT + dt, X = prevX + UnZig(ReadVar(payload, ref pos)), Y = prevY + UnZig(ReadVar(payload, ref pos)), Flags = flags };
            if (i > 0 && dt <= 0) throw new FormatException("time goes backwards");
            if ((flags & 7) >= Actions.Length || flags > 15) throw new FormatException("an unknown action");
            track.Append(s);
            prevT = s.TimeMs; prevX = s.X; prevY = s.Y;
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
