namespace HopTower.Engine;

/// <summary>
/// Named physics layers. A layer is an index 0..30; its bit (1 &lt;&lt; index) is the layer's
/// Aether collision category and its place in layer masks. The game names its own.
/// </summary>
public static class Layers
{
    /// <summary>Layers are indices 0..30 (Aether has 31 collision categories).</summary>
    public const int Count = 31;

    /// <summary>Layer 0, named "Default": what an object is on until it is given another.</summary>
    public const int Default = 0;

    private static readonly object gate = new();
    private static readonly string?[] names = new string?[Count];

    static Layers() => names[Default] = "Default";

    /// <summary>Names a layer index; naming it again with the same name is harmless, another name throws.</summary>
    public static void Name(int layer, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layer < 0 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..30.");
        lock (gate)
        {
            if (names[layer] == name) return;
            if (names[layer] is not null) throw new InvalidOperationException($"Physics layer {layer} is '{names[layer]}' already, not '{name}'.");
            var other = NameToLayer(name);
            if (other >= 0) throw new InvalidOperationException($"Physics layer '{name}' is layer {other} already.");
            names[layer] = name;
        }
    }

    /// <summary>Every layer bit set.</summary>
    public const int All = int.MaxValue;

    /// <summary>The index of a named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (gate)
        {
            for (var i = 0; i < Count; i++)
                if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer index, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer >= Count) return "";
        lock (gate) return names[layer] ?? "";
    }

    /// <summary>Names a free layer (or returns the layer that already has the name).</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            var existing = NameToLayer(name);
            if (existing >= 0) return existing;
            for (var i = 0; i < Count; i++)
                if (names[i] is null) { names[i] = name; return i; }
        }
        throw new InvalidOperationException($"No free physics layer for '{name}'.");
    }

    /// <summary>The mask with the bits of the named layers set; an unknown name throws.</summary>
    public static int Mask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var i = NameToLayer(n);
            if (i < 0) throw new ArgumentException($"Unknown physics layer '{n}'.", nameof(layerNames));
            mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The bit of one layer index.</summary>
    public static int Bit(int layer)
    {
        if (layer < 0 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..30.");
        return 1 << layer;
    }

    internal static int Clamp(int layer) => layer < 0 || layer >= Count ? Default : layer;
}
