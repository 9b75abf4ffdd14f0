using HopTower.Engine;

namespace HopTower.Desktop;

public enum PadChange { None, Connected, Lost }

/// <summary>
/// Which pad the game reads: the first connected one in any slot. When it goes, the next
/// poll says so (and the host pauses); the next pad to appear in any slot is taken up.
/// </summary>
public sealed class PadWatch
{
    public const int Slots = 4;

    /// <summary>The slot read now, or -1 while no pad is connected.</summary>
    public int Slot { get; private set; } = -1;
    /// <summary>The name the window library gives the pad in use ("" when none).</summary>
    public string Name { get; private set; } = "";
    public PadFamily Family { get; private set; }

    /// <summary>Looks at the slots; says whether the pad in use was lost or a pad was connected.</summary>
    public PadChange Poll(Func<int, bool> available, Func<int, string?> name)
    {
        if (Slot >= 0)
        {
            if (available(Slot)) return PadChange.None;
            Slot = -1;
            return PadChange.Lost;
        }
        for (var i = 0; i < Slots; i++)
        {
            if (!available(i)) continue;
            Slot = i;
            Name = name(i) ?? "";
            Family = FamilyOf(Name);
            return PadChange.Connected;
        }
        return PadChange.None;
    }

    /// <summary>The maker's labels a pad carries, told from its name where the name says it.</summary>
    public static PadFamily FamilyOf(string name)
    {
        var n = name.ToLowerInvariant();
        if (n.Contains("xbox") || n.Contains("x-box") || n.Contains("xinput")) return PadFamily.Xbox;
        if (n.Contains("playstation") || n.Contains("dualshock") || n.Contains("dualsense") || n.Contains("sony") ||
            n.Contains("ps3") || n.Contains("ps4") || n.Contains("ps5")) return PadFamily.PlayStation;
        if (n.Contains("nintendo") || n.Contains("switch") || n.Contains("joy-con") || n.Contains("joycon")) return PadFamily.Nintendo;
        return PadFamily.Generic;
    }
}
