namespace VeskPlugin.Localization;

/// <summary>A text table file: a JSON object whose "items" array holds objects with "key" and "value".</summary>
[Serializable]
public class LocalizationData
{
    /// <summary>The entries, in file order.</summary>
    public LocalizationItem[] items = [];
}
