namespace QvArena.Engine.Physics;

/// <summary>A set of layers as a bit mask, and the table that names the 32 layers.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] names = new string[32];

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
            return -1;
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] == layerName)
                return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or an empty string for an unnamed or out-of-range one.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < 32 ? names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        for (int i = 0; i < layerNames.Length; i++)
        {
            int layer = NameToLayer(layerNames[i]);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer (an empty name clears it); the project's table is set up by <see cref="ResetLayerNames"/>.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer >= 0 && layer < 32)
            names[layer] = layerName ?? string.Empty;
    }

    /// <summary>Restores the built-in layer names and the game's own layers on their slots.</summary>
    public static void ResetLayerNames()
    {
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        // The game's own layers take the first free slots, as a project's layer table would.
        names[8] = "Enemy_Body";
        names[9] = "Player_Body";
        names[10] = "Weapon_Props";
        names[11] = "mirror_layer";
    }

    static LayerMask() => ResetLayerNames();

    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (value & (1 << layer)) != 0;

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;

    public override readonly int GetHashCode() => value;

    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
