namespace Platform.Engine;

/// <summary>Names of the 32 node layers. The game's entity and touch layers are "Layer_8" and "Layer_9".</summary>
public sealed class LayerTable
{
    private readonly string[] names = new string[32];

    /// <summary>Creates the table with the project's layers.</summary>
    public LayerTable()
    {
        names[0] = "Default";
        names[5] = "UI";
        names[8] = "Layer_8";
        names[9] = "Layer_9";
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(names, name);

    /// <summary>The name of a layer, or an empty string.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Names a free layer slot.</summary>
    public void SetName(int layer, string name) => names[layer] = name;

    /// <summary>The mask of the named layers (1 shifted by each index); unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
