namespace Storybook.Platform;

/// <summary>Named layers (0 to 31): cameras draw the layers in their mask, ray casts hit the layers in theirs.</summary>
public static class Layers
{
    static readonly string?[] names = new string?[32];

    static Layers()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
    }

    public const int Everything = ~0;

    /// <summary>Gives a free layer a name (scene data calls this for the layers it uses).</summary>
    public static void Define(int layer, string name) => names[layer] = name;

    /// <summary>The layer of that name, or -1 (logged) when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        int i = Array.IndexOf(names, name);
        if (i < 0) Log.Warning($"No layer is named \"{name}\".");
        return i;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";
    public static int Mask(params string[] layerNames) => layerNames.Select(NameToLayer).Where(l => l >= 0).Aggregate(0, (m, l) => m | (1 << l));
}
