namespace VeskPlugin.Localization;

/// <summary>One entry of a text table file.</summary>
[Serializable]
public class LocalizationItem
{
    /// <summary>The key the game asks by.</summary>
    public string key = "";

    /// <summary>The text shown.</summary>
    public string value = "";
}
