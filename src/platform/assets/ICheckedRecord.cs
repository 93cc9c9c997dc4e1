namespace Platform.Assets;

/// <summary>A [Serializable] value that can tell, once a file has set its fields, what is wrong with them.</summary>
internal interface ICheckedRecord
{
    /// <summary>What is wrong, or null when the value can be used.</summary>
    string? Problem();
}
