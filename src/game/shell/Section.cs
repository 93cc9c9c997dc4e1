using System.Text;

namespace Shell;

/// <summary>A block of the credits' rich text, built by chained calls that each add one line's markup.</summary>
public class Section
{
    private readonly StringBuilder output = new();

    /// <summary>A bold title line.</summary>
    public Section AddTitle(string title)
    {
        output.Append("<b>").Append(title).Append("</b><br>");
        return this;
    }

    /// <summary>A smaller heading line.</summary>
    public Section AddCategory(string category)
    {
        output.Append("<size=60%>").Append(category).Append("<size=100%><br>");
        return this;
    }

    /// <summary>A plain line.</summary>
    public Section AddName(string name)
    {
        output.Append(name).Append("<br>");
        return this;
    }

    /// <summary>An empty line.</summary>
    public Section BR()
    {
        output.Append("<br>");
        return this;
    }

    /// <summary>Text as it is, with no line break.</summary>
    public Section Add(string custom)
    {
        output.Append(custom);
        return this;
    }

    /// <inheritdoc/>
    public override string ToString() => output.ToString();
}
