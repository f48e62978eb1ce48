namespace Vantor.Engine;

/// <summary>
/// A set of the 32 scene-object layers as bits (layer n is bit 1 &lt;&lt; n), and the project's layer
/// name table. Layers 0..7 are the engine's own; the project names the others with
/// <see cref="DefineLayer"/> at start-up.
/// </summary>
public struct LayerMask
{
    private static readonly string[] s_names = new string[32];
    private static readonly string[] s_builtin = { "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "" };

    static LayerMask() => ResetNames();

    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when <paramref name="layer"/> (0..31) is in the mask.</summary>
    public readonly bool Contains(int layer) => (uint)layer < 32u && (value & (1 << layer)) != 0;

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < 32; i++) if (s_names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed layer or a number outside 0..31.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? s_names[layer] : "";

    /// <summary>The mask of the named layers; names that name no layer are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names one of the project's layers (8..31); an empty name clears it.</summary>
    public static void DefineLayer(int layer, string? name)
    {
        if (layer < 8 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "project layers are 8..31; 0..7 are the engine's");
        name ??= "";
        int existing = NameToLayer(name);
        if (name.Length > 0 && existing >= 0 && existing != layer)
            throw new ArgumentException($"layer name '{name}' is already layer {existing}", nameof(name));
        s_names[layer] = name;
    }

    /// <summary>Back to the engine's own names only.</summary>
    public static void ResetNames()
    {
        Array.Fill(s_names, "");
        Array.Copy(s_builtin, s_names, s_builtin.Length);
    }

    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
