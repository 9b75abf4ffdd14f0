using System.Buffers.Binary;
using System.IO.Compression;
using HopTower.Racing;

namespace HopTower.Tests.Racing;

/// <summary>Ghost files that are not what they say: bytes after the packed samples, and packed "bombs".</summary>
public sealed class GhostFileTests
{
    private static byte[] Deflate(byte[] raw)
    {
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return packed.ToArray();
    }

    private static uint Fnv(ReadOnlySpan<byte> data)
    {
        var h = 2166136261u;
        foreach (var b in data) h = (h ^ b) * 16777619u;
        return h;
    }

    /// <summary>An older one-block ghost file: "HTG1", the count, the checksum of the samples, the gravity, the samples packed.</summary>
    private static byte[] OldFile(int count, byte[] samples, byte[] packed)
    {
        var head = new byte[16];
        "HTG1"u8.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), count);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(8), Fnv(samples));
        BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(12), 9.81f);
        return [.. head, .. packed];
    }

    // two samples: idle at (0, 0), then 16 ms later two steps to the right
    private static readonly byte[] TwoSamples = [1, 0, 0, 0, 32, 4, 0];

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "1 bytes after the packed samples")]
    [InlineData(4096, "4096 bytes after the packed samples")]
    public void Bytes_after_the_packed_samples_make_a_ghost_damaged(int trailing, string? problem)
    {
        var file = OldFile(2, TwoSamples, [.. Deflate(TwoSamples), .. new byte[trailing]]);
        if (problem is null)
        {
            Assert.Equal(2, GhostTrack.Decode(file).Count);
            return;
        }
        Assert.Contains(problem, Assert.Throws<FormatException>(() => GhostTrack.Decode(file)).Message);
    }

    [Fact]
    public void A_packed_bomb_is_refused_by_the_declared_count_before_it_fills_the_memory()
    {
        // 16 MB of zeros packed into a few KB, declared as the most samples a file may hold
        var zeros = Deflate(new byte[16 * 1024 * 1024]);
        var huge = OldFile(GhostTrack.MaxSamples, [], zeros);
        Assert.Contains("cannot fit in", Assert.Throws<FormatException>(() => GhostTrack.Decode(huge)).Message);

        // a count the bytes could hold: unpacking stops one byte past what that many samples take
        var modest = OldFile(100_000, [], Deflate(new byte[64 * 1024 * 1024]));
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Contains("more data than samples", Assert.Throws<FormatException>(() => GhostTrack.Decode(modest)).Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16L * 1024 * 1024, "unpacked past the declared samples");
    }
}
