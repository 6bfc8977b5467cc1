namespace Rampart.Engine.Physics;

/// <summary>
/// The 32 object layers by name. The engine names "Default" (0), "TransparentFX" (1), "Ignore Raycast" (2), "Water" (4)
/// and "UI" (5); the game names its own with <see cref="Define"/> before its scenes are built. Layer masks are plain
/// integers with bit n set for layer n.
/// </summary>
public static class Layers
{
    /// <summary>Layer of every object until a designer gives it another.</summary>
    public const int Default = 0;

    /// <summary>Layer whose colliders the default ray-cast mask leaves out.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Mask of every layer except "Ignore Raycast": the default of ray casts and sphere checks.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = CreateNames();
    private static readonly object Gate = new();

    /// <summary>Names a layer (0..31). Naming it again with the same name is harmless; another name is an error.</summary>
    /// <returns>The layer index, for a designer's constant.</returns>
    public static int Define(int layer, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        lock (Gate)
        {
            if (Names[layer] == name) return layer;
            if (Names[layer].Length != 0) throw new InvalidOperationException($"layer {layer} is already \"{Names[layer]}\"; cannot name it \"{name}\"");
            for (int i = 0; i < Names.Length; i++)
                if (Names[i] == name) throw new InvalidOperationException($"layer name \"{name}\" is already layer {i}");
            Names[layer] = name;
            return layer;
        }
    }

    /// <summary>The layer with the name, or −1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty when it has none.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] : "";

    /// <summary>The mask of the named layers; an unknown name is an error (a silent empty mask would hide a typo).</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"no layer is named \"{name}\"", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of one layer index.</summary>
    public static int MaskOf(int layer) => layer is >= 0 and <= 31 ? 1 << layer : 0;

    /// <summary>Whether a mask contains a layer.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;

    private static string[] CreateNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
