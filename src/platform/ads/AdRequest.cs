namespace Platform.Ads;

/// <summary>
/// What a load asks for: whether the ad is for a child-directed audience, and string extras such as
/// "npa" = "1" (no personalised ads). Made with <see cref="Builder"/>; the SDK records every request it is given.
/// </summary>
public sealed class AdRequest
{
    private AdRequest(bool? childDirected, IReadOnlyList<KeyValuePair<string, string>> extras)
    {
        TagForChildDirectedTreatment = childDirected;
        Extras = extras;
    }

    /// <summary>True or false when the request says so; null when it does not.</summary>
    public bool? TagForChildDirectedTreatment { get; }

    /// <summary>The extras in the order they were added; a key added again keeps its place and takes the new value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    /// <summary>The value of an extra, or null.</summary>
    public string? Extra(string key)
    {
        foreach (var (k, v) in Extras)
            if (k == key) return v;
        return null;
    }

    /// <summary>Builds a request.</summary>
    public sealed class Builder
    {
        private bool? childDirected;
        private readonly List<KeyValuePair<string, string>> extras = [];

        /// <summary>Marks the request as for (or not for) a child-directed audience.</summary>
        public Builder TagForChildDirectedTreatment(bool tag)
        {
            childDirected = tag;
            return this;
        }

        /// <summary>Adds a string extra.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            ArgumentNullException.ThrowIfNull(value);
            int at = extras.FindIndex(e => e.Key == key);
            if (at >= 0) extras[at] = new(key, value);
            else extras.Add(new(key, value));
            return this;
        }

        /// <summary>The request as built so far; the builder may go on.</summary>
        public AdRequest Build() => new(childDirected, extras.ToArray());
    }
}
