namespace VeskPlugin.Ads;

/// <summary>The ad unit ids of one kind of ad, set in the game manager's template.</summary>
[Serializable]
public class AdID
{
    /// <summary>The ad unit used on Android, and by the desktop's stand-in.</summary>
    public string android = "";

    /// <summary>The ad unit of the other mobile platform; not used in this build.</summary>
    public string ios = "";

    /// <summary>The ad unit this build asks for.</summary>
    public string GetId() => android;
}
