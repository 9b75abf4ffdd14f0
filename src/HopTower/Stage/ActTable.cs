namespace HopTower.Stage;

/// <summary>
/// The ten acts of the climb by height: the one table that the stage controller, the stage
/// file's reader, the stage scene and the tools read. A height above a boundary lies in the
/// act above it; a height on a boundary belongs to the act below.
/// </summary>
/// <remarks>Self-contained on purpose: the asset and stage generators compile this file in.</remarks>
public static class ActTable
{
    public const int Count = 10;

    /// <summary>The top of the last act.</summary>
    public const int Top = 1000;

    private static readonly int[] lines = [100, 180, 280, 360, 460, 560, 660, 800, 860];

    /// <summary>Heights of the nine act boundaries, ascending: above the k-th (0-based) lies act k + 2.</summary>
    public static IReadOnlyList<int> Lines { get; } = Array.AsReadOnly(lines);

    /// <summary>Act 1 to 10 of a height: the thresholds tested from the top.</summary>
    public static int ActAt(float y)
    {
        for (var act = Count; act > 1; act--)
            if (y > lines[act - 2]) return act;
        return 1;
    }

    /// <summary>First and last whole height of an act ((1, 100) for act 1); (0, 0) outside 1 to 10.</summary>
    public static (int Start, int End) Size(int act) => act switch
    {
        < 1 or > Count => (0, 0),
        1 => (1, lines[0]),
        Count => (lines[^1] + 1, Top),
        _ => (lines[act - 2] + 1, lines[act - 1]),
    };

    /// <summary>The boundary an act starts at (0 for act 1).</summary>
    public static int Bottom(int act) => act <= 1 ? 0 : lines[Math.Min(act, Count) - 2];
}
