namespace VeskPlugin.MoreApps;

/// <summary>One entry of the video list: the app's name, its clip and its store page (with the referral).</summary>
[Serializable]
public class URL
{
    /// <summary>The promoted app's name, shown on the panel (plain text).</summary>
    public string AppName = "";

    /// <summary>Address of the clip.</summary>
    public string VideoLink = "";

    /// <summary>The app's store page with the referral query.</summary>
    public string AppLink = "";
}
