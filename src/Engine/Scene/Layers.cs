namespace Varn.Engine;

/// <summary>The 32 object layers and their names. Layers 0 to 3 are named at start-up.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 1;
    public const int RaycastCollider = 2;
    public const int FogCollider = 3;

    private static readonly string[] names = new string[32];

    static Layers() => ResetNames();

    internal static void ResetNames()
    {
        Array.Fill(names, "");
        names[Default] = "Default";
        names[UI] = "UI";
        names[RaycastCollider] = "RaycastCollider";
        names[FogCollider] = "FogCollider";
    }

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < names.Length; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>Names (or renames) a layer; used when the game declares its own layers.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        names[layer] = layerName ?? "";
    }

    /// <summary>Bit mask of the named layers; unknown names are skipped.</summary>
    public static int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Mask with every layer set.</summary>
    public const int Everything = -1;
}
