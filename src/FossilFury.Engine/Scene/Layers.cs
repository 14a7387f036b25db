/*
 * Physics layers are numbers 0..31, held as bits of one int in LayerMask and named by a 32-slot
 * table in Layers. GetMask joins the two by looking up each name and setting that layer's bit. A
 * name must be defined before a mask is built from it, and a finished mask holds bits, so later
 * renames leave it unchanged.
 */
namespace FossilFury.Engine;

/// <summary>A set of physics layers as a bit mask.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>
    /// The cast turns a negative layer into a huge number, so one comparison checks both ends.
    /// Without it the shift would wrap, and layer 32 would test layer 0. Layer 31 is the sign bit,
    /// hence != 0 and not &gt; 0.
    /// </summary>
    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;

    public static LayerMask Everything => new(~0);
    public static LayerMask Nothing => new(0);

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask(0x{value:X})";
}

/// <summary>The world's named physics layers (0..31).</summary>
public sealed class Layers
{
    private readonly string?[] names = new string?[32];

    public Layers()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>
    /// Defining a layer again renames it; a name held by another layer throws, which keeps name
    /// lookup unambiguous.
    /// </summary>
    public void Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (int i = 0; i < 32; i++)
            if (i != layer && names[i] == name) throw new ArgumentException($"layer name '{name}' is already layer {i}");
        names[layer] = name;
    }

    /// <summary>The layer of <paramref name="name"/>, or -1 when no layer has it.</summary>
    public int NameToLayer(string name) => Array.IndexOf(names, name);

    public string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; an unknown name is an error.</summary>
    public LayerMask GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l < 0) throw new ArgumentException($"no layer is named '{n}'");
            // OR makes repeated names harmless: "Default" and "Water" give 1 | 16 = 17.
            mask |= 1 << l;
        }
        return new LayerMask(mask);
    }
}
