/*
 * Keeps one shared table of 32 layer names, which lookups scan by name or index and masks turn
 * into bits; a reset restores the built-in names.
 */
namespace Engine;

/// <summary>The 32 named object layers; cameras cull by layer masks.</summary>
public static class Layers
{
    static readonly string[] names = new string[32];

    static Layers()
    {
        ResetDefaults();
        EngineReset.Join("layers", ResetDefaults);
    }

    internal static void ResetDefaults()
    {
        // Unnamed slots must hold "" rather than null, since NameToLayer reads each Length; this
        // also wipes names set through Define.
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Index of the layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // The lowest index wins when names repeat; an empty name matches nothing.
        for (int i = 0; i < names.Length; i++)
            if (names[i].Length > 0 && names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name ?? "";
    }

    public static int MaskOf(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // Unknown names add no bit; "Default" and "UI" give 1 | 32 = 33.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
