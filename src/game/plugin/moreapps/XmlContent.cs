using System.Globalization;

namespace VeskPlugin.MoreApps;

/// <summary>One entry of the thumbnail list: which app, its picture, its corner, its size and its page.</summary>
public class XmlContent
{
    /// <summary>The entry's weight in the rotation (at least 1 to be shown).</summary>
    public int priority;

    /// <summary>The thumbnail's side as a share of the canvas height.</summary>
    public float scale;

    /// <summary>The corner: "topleft", "topright", "bottomleft" or "bottomright".</summary>
    public string align = "";

    /// <summary>Address of the thumbnail picture.</summary>
    public string buttonDownloadLink = "";

    /// <summary>Address of the promotion page.</summary>
    public string buttonClickLink = "";

    /// <inheritdoc/>
    public override string ToString() =>
        "priority = " + priority.ToString(CultureInfo.InvariantCulture) + " scale = " + scale.ToString(CultureInfo.InvariantCulture) +
        " align = " + align + " button = " + buttonDownloadLink + " click = " + buttonClickLink;
}
